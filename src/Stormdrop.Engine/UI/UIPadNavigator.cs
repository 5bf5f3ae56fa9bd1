using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>
/// Lets a gamepad work the buttons on screen: the D-pad moves a highlight to the nearest button in its direction
/// (the first press highlights the top-left one), A presses the highlighted button, B lets the highlight go. Only
/// a button that a click at its centre would reach counts, so buttons under a dialog or outside their mask are
/// skipped. Moving or pressing the mouse lets the highlight go too: the pointer has the interface again.
/// </summary>
public sealed class UIPadNavigator
{
    static readonly (PadButton Button, Vector2 Direction)[] Moves =
    [
        (PadButton.DPadUp, Vector2.UnitY), (PadButton.DPadDown, -Vector2.UnitY),
        (PadButton.DPadLeft, -Vector2.UnitX), (PadButton.DPadRight, Vector2.UnitX),
    ];

    readonly GameClient _client;
    readonly UIEventSystem _events;
    readonly List<UIButton> _reachable = new();
    Vector2 _lastPointer;

    internal UIPadNavigator(GameClient client, UIEventSystem events)
    {
        _client = client;
        _events = events;
    }

    /// <summary>The button the gamepad would press, or null when there is none (or the mouse took over).</summary>
    public UIButton? Highlighted { get; private set; }

    internal void Process(InputState input)
    {
        bool pointerMoved = input.Pointer != _lastPointer;
        _lastPointer = input.Pointer;
        if (Highlighted != null && (pointerMoved || input.PointerPressed || input.TouchCount > 0 || !Reachable(Highlighted)))
            Highlighted = null;
        if (!input.PadConnected) return;

        foreach (var (button, direction) in Moves)
            if (input.WasPadPressed(button)) Move(direction);

        if (Highlighted is null) return;
        if (input.WasPadPressed(PadButton.B))
        {
            Highlighted = null;
            input.ConsumePad(PadButton.B);
        }
        else if (input.WasPadPressed(PadButton.A))
        {
            // The press is the button's, not the match's: A would jump as well.
            input.ConsumePad(PadButton.A);
            Highlighted.Click();
        }
    }

    void Move(Vector2 direction)
    {
        _reachable.Clear();
        foreach (var button in _client.Scene.FindAll<UIButton>())
            if (Reachable(button)) _reachable.Add(button);
        if (_reachable.Count == 0) return;

        if (Highlighted is null)
        {
            // Reading order: the highest row first, then the leftmost in it.
            Highlighted = _reachable.OrderByDescending(b => MathF.Round(b.Rect.ScreenRect.Center.Y / 8f)).ThenBy(b => b.Rect.ScreenRect.Center.X).First();
            return;
        }

        var from = Highlighted.Rect.ScreenRect.Center;
        UIButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var button in _reachable)
        {
            if (ReferenceEquals(button, Highlighted)) continue;
            var offset = button.Rect.ScreenRect.Center - from;
            float along = Vector2.Dot(offset, direction);
            if (along <= 1f) continue;
            // Straight on is nearer than the same distance off to the side.
            float across = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = button;
            }
        }
        if (best != null) Highlighted = best;
    }

    bool Reachable(UIButton button)
    {
        if (button.IsDestroyed || !button.IsActiveAndEnabled || !button.Interactable || !button.PadNavigable) return false;
        var rect = button.Rect.ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0) return false;
        var center = rect.Center;
        if (center.X < 0 || center.Y < 0 || center.X > _client.Screen.Width || center.Y > _client.Screen.Height) return false;
        return ReferenceEquals(_events.HandlerAt(center), button);
    }
}
