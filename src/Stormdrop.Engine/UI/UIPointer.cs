using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>A press followed by the event system: a finger or the pointer. Positions are screen pixels from the bottom-left.</summary>
public readonly record struct UIPointerEvent(int PointerId, Vector2 Position, Vector2 PressPosition);

/// <summary>
/// A component that takes pointer presses. The press goes to the nearest handler at or above the topmost element hit;
/// that handler then hears every drag and the release of the same press, wherever the pointer goes.
/// </summary>
public interface IUIPointerHandler
{
    void OnPointerDown(UIPointerEvent e) { }
    void OnPointerDrag(UIPointerEvent e) { }
    /// <summary>The press ended; <paramref name="overSelf"/> tells whether it ended over this same handler.</summary>
    void OnPointerUp(UIPointerEvent e, bool overSelf) { }
}

/// <summary>A component that can refuse hits on its object's rectangle.</summary>
public interface IUIRaycastFilter
{
    bool IsRaycastValid(Vector2 screenPoint);
}
