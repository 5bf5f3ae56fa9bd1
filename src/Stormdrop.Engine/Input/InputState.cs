using System.Numerics;

namespace Stormdrop.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse's left button) on the screen. Positions are pixels from the bottom-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase, int TapCount);

public enum Key
{
    None, Space, Escape, Enter, Backspace, Tab, Delete, Left, Right, Up, Down, Home, End,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    LeftShift, LeftControl, F1, F2, F12,
    F3, F4, F5, F6, F7, F8, F9, F10, F11, LeftAlt, CapsLock, PageUp, PageDown, Insert,
    Comma, Period, Slash, Semicolon, Apostrophe, Minus, Equal, LeftBracket, RightBracket, Backslash, Grave,
    /// <summary>The mouse's buttons, held as keys too, so that a control can be bound to one.</summary>
    MouseLeft, MouseRight, MouseMiddle,
}

/// <summary>A gamepad's buttons, by their place on the usual layout (A bottom, B right, X left, Y top).</summary>
public enum PadButton { A, B, X, Y, LeftShoulder, RightShoulder, Back, Start, DPadUp, DPadDown, DPadLeft, DPadRight, LeftStick, RightStick }

/// <summary>
/// The input of one frame, as a neutral snapshot: touches, keys, pointer and the on-screen sticks.
/// The desktop writes it from mouse and keyboard before each frame; tests write it directly.
/// Per-frame parts (touches, presses, typed text) are cleared after the frame.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _held = new();
    readonly HashSet<Key> _pressed = new();
    readonly HashSet<Key> _released = new();
    readonly HashSet<Key> _repeated = new();
    readonly List<Touch> _touches = new();
    readonly Dictionary<string, Vector2> _sticks = new();
    readonly Dictionary<string, Vector2> _stickOverrides = new();
    readonly HashSet<PadButton> _padHeld = new();
    readonly HashSet<PadButton> _padPressed = new();

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    /// <summary>Pointer (mouse) position in pixels from the bottom-left corner.</summary>
    public Vector2 Pointer { get; set; }
    public bool PointerHeld { get; set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float Scroll { get; set; }

    /// <summary>How far the mouse moved this frame, in pixels (x right, y up); read while the cursor is captured.</summary>
    public Vector2 PointerDelta { get; set; }

    /// <summary>Screen point (pixels, bottom-left origin) the player aims at: the cursor, or the crosshair.</summary>
    public Vector2? AimScreenPoint { get; set; }
    /// <summary>The fire control is held (left button, right trigger).</summary>
    public bool FireHeld { get; set; }

    /// <summary>Whether a gamepad is connected; its sticks and trigger below hold their last values.</summary>
    public bool PadConnected { get; set; }
    /// <summary>The gamepad's left stick, each axis in [-1, 1], y up.</summary>
    public Vector2 PadLeftStick { get; set; }
    /// <summary>The gamepad's right stick, each axis in [-1, 1], y up.</summary>
    public Vector2 PadRightStick { get; set; }
    /// <summary>The gamepad's right trigger, 0 at rest to 1 fully pulled.</summary>
    public float PadRightTrigger { get; set; }

    public bool IsPadHeld(PadButton button) => _padHeld.Contains(button);
    public bool WasPadPressed(PadButton button) => _padPressed.Contains(button);
    public bool AnyPadPressed => _padPressed.Count > 0;

    public void PressPad(PadButton button)
    {
        if (_padHeld.Add(button)) _padPressed.Add(button);
    }

    public void ReleasePad(PadButton button) => _padHeld.Remove(button);

    /// <summary>Takes this frame's press of a gamepad button, so that nothing after the taker sees it.</summary>
    public void ConsumePad(PadButton button) => _padPressed.Remove(button);

    /// <summary>Characters typed this frame, for the focused input field.</summary>
    public string TypedText { get; set; } = "";

    public bool IsHeld(Key key) => _held.Contains(key);
    public bool WasPressed(Key key) => _pressed.Contains(key);
    public bool WasReleased(Key key) => _released.Contains(key);
    public bool AnyKeyPressed => _pressed.Count > 0;

    /// <summary>Pressed this frame, or held long enough that the keyboard repeats it (for editing keys).</summary>
    public bool WasPressedOrRepeated(Key key) => _pressed.Contains(key) || _repeated.Contains(key);

    /// <summary>The keyboard's auto-repeat of a held key, for this frame.</summary>
    public void Repeat(Key key) => _repeated.Add(key);

    public void Press(Key key)
    {
        if (_held.Add(key)) _pressed.Add(key);
    }

    public void Release(Key key)
    {
        if (_held.Remove(key)) _released.Add(key);
    }

    /// <summary>Presses and releases a key within one frame.</summary>
    public void Tap(Key key)
    {
        _pressed.Add(key);
        _released.Add(key);
    }

    public void AddTouch(Touch touch) => _touches.Add(touch);

    public void PointerDown(Vector2 at)
    {
        Pointer = at;
        PointerHeld = true;
        PointerPressed = true;
    }

    public void PointerUp(Vector2 at)
    {
        Pointer = at;
        PointerHeld = false;
        PointerReleased = true;
    }

    /// <summary>The axes in [-1, 1] of an on-screen stick by name; an override from keys or mouse wins over the stick itself.</summary>
    public Vector2 GetStick(string name)
    {
        if (_stickOverrides.TryGetValue(name, out var o)) return o;
        return _sticks.TryGetValue(name, out var v) ? v : Vector2.Zero;
    }

    /// <summary>Written by the on-screen stick from the touches it follows.</summary>
    public void SetStick(string name, Vector2 value) => _sticks[name] = ClampUnit(value);

    /// <summary>Written by the desktop (keys, mouse) or a test; holds until changed or cleared.</summary>
    public void OverrideStick(string name, Vector2 value) => _stickOverrides[name] = ClampUnit(value);

    public void ClearStickOverride(string name) => _stickOverrides.Remove(name);

    public bool HasStickOverride(string name) => _stickOverrides.ContainsKey(name);

    static Vector2 ClampUnit(Vector2 v) => new(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Y, -1f, 1f));

    /// <summary>Clears what belongs to one frame only.</summary>
    internal void EndFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _repeated.Clear();
        _touches.Clear();
        _padPressed.Clear();
        PointerDelta = Vector2.Zero;
        PointerPressed = false;
        PointerReleased = false;
        TypedText = "";
        Scroll = 0;
    }
}
