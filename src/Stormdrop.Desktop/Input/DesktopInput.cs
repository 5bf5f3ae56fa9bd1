using System.Numerics;
using System.Text;
using Raylib_cs;
using Stormdrop.Engine;

namespace Stormdrop.Desktop.Input;

/// <summary>
/// Writes mouse, keyboard and gamepad into a client's input snapshot before each frame. Keys are pressed and
/// released as they change, the mouse buttons as keys too, and the gamepad's sticks, trigger and buttons as they
/// are. While the game captures the cursor (the desktop scheme in play) the mouse reports only its motion and the
/// pointer rests on the crosshair; otherwise the left button is finger 0 and the pointer, the cursor is the aim
/// screen point and a held button over the 3D view holds the fire control. In the touch scheme WASD/arrows drive
/// the move stick and the held button drives the aim stick through <see cref="AimProvider"/>; the desktop scheme
/// reads keys and motion in the game itself, which also sets its aim point and fire control.
/// </summary>
public sealed class DesktopInput
{
    public const string MoveStick = "MoveJoystick";
    public const string AimStick = "ShootJoystick";

    /// <summary>Two presses closer than this (in seconds) make a double tap.</summary>
    public const double DoubleClickSeconds = 0.3;
    /// <summary>…and at most this far apart, in pixels.</summary>
    const float DoubleClickPixels = 16f;

    static readonly (Key key, KeyboardKey[] raylib)[] KeyTable = BuildKeyTable();

    readonly StringBuilder _typed = new();
    readonly HashSet<KeyboardKey> _queued = new();
    double _lastPressTime = double.NegativeInfinity;
    Vector2 _lastPressAt;
    Vector2 _lastPointer;
    int _tapCount;
    bool _moveOverridden;
    bool _aimOverridden;
    bool _aimHold;

    /// <summary>
    /// The aim direction on the ground (x right, y forward) from the local character towards the cursor,
    /// or null when there is nothing to aim with. Set by the match once it has a player.
    /// </summary>
    public Func<Vector2?>? AimProvider { get; set; }

    /// <summary>True when a point (bottom-left origin) lies on the user interface, which then gets the press instead of the aim.</summary>
    public Func<Vector2, bool>? PointerOverUi { get; set; }

    /// <summary>Whether the client plays the touch scheme, whose sticks this mapping drives from keys and the mouse.</summary>
    public Func<bool> TouchScheme { get; set; } = () => true;

    /// <summary>Where the gamepad's state comes from: the first pad Raylib sees, unless replaced.</summary>
    public IGamepadSource Gamepad { get; set; } = new RaylibGamepad();

    bool _captured;

    /// <summary>Maps this frame's devices onto <paramref name="input"/>; what Escape does is up to the scene.</summary>
    public void Map(InputState input, ScreenInfo screen, double now)
    {
        FollowCapture(screen.CursorCaptured);
        if (_captured)
        {
            // The cursor is hidden and held by the window: only its motion counts, and no click reaches the interface.
            var delta = Raylib.GetMouseDelta();
            input.PointerDelta = new Vector2(delta.X, -delta.Y);
            input.Pointer = new Vector2(screen.Width / 2f, screen.Height / 2f);
            if (input.PointerHeld) input.PointerUp(input.Pointer);
        }
        else
        {
            var mouse = Raylib.GetMousePosition();
            var at = new Vector2(mouse.X, screen.Height - mouse.Y);
            MapPointer(input, at, now,
                Raylib.IsMouseButtonPressed(MouseButton.Left),
                Raylib.IsMouseButtonReleased(MouseButton.Left),
                Raylib.IsMouseButtonDown(MouseButton.Left));
        }
        input.Scroll = Raylib.GetMouseWheelMove();
        foreach (var (key, button) in MouseKeys)
        {
            if (Raylib.IsMouseButtonPressed(button)) input.Press(key);
            else if (!Raylib.IsMouseButtonDown(button)) input.Release(key);
        }

        // Raylib tells presses by the key's state between two polls, which misses a tap shorter than a frame;
        // its queue of pressed keys keeps every press, so both are read.
        _queued.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _queued.Add((KeyboardKey)k);
        var pad = Gamepad;
        foreach (var (key, raylibKeys) in KeyTable)
        {
            if (pad.UsesKeypad && key is >= Key.Alpha0 and <= Key.Alpha9) continue;
            bool pressed = false, released = false, down = false;
            foreach (var k in raylibKeys)
            {
                pressed |= Raylib.IsKeyPressed(k) || _queued.Contains(k);
                released |= Raylib.IsKeyReleased(k);
                down |= Raylib.IsKeyDown(k);
            }
            if (pressed) input.Press(key);
            // A tap shorter than a frame is pressed and released in one poll: it is let go in the next frame.
            else if ((released || input.IsHeld(key)) && !down) input.Release(key);
            else if (down && raylibKeys.Any(k => Raylib.IsKeyPressedRepeat(k))) input.Repeat(key);
        }

        _typed.Clear();
        // The number pad played as a gamepad types nothing: its keys' characters are dropped while one is down.
        bool keypadTyping = pad.UsesKeypad && KeypadKeys.Any(k => Raylib.IsKeyDown(k) || _queued.Contains(k));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (keypadTyping && (char.IsAsciiDigit((char)c) || c is '.' or ',' or '+' or '-' or '*' or '/')) continue;
            if (c >= 32 && c <= 0x10FFFF && c is < 0xD800 or > 0xDFFF) _typed.Append(char.ConvertFromUtf32(c));
        }
        if (_typed.Length > 0) input.TypedText += _typed.ToString();

        pad.Map(input);
        if (TouchScheme()) MapSticks(input);
        else ClearSticks(input);
    }

    static readonly KeyboardKey[] KeypadKeys =
    [
        KeyboardKey.Kp0, KeyboardKey.Kp1, KeyboardKey.Kp2, KeyboardKey.Kp3, KeyboardKey.Kp4, KeyboardKey.Kp5, KeyboardKey.Kp6,
        KeyboardKey.Kp7, KeyboardKey.Kp8, KeyboardKey.Kp9, KeyboardKey.KpDecimal, KeyboardKey.KpAdd, KeyboardKey.KpSubtract,
        KeyboardKey.KpMultiply, KeyboardKey.KpDivide,
    ];

    static readonly (Key, MouseButton)[] MouseKeys =
        [(Key.MouseLeft, MouseButton.Left), (Key.MouseRight, MouseButton.Right), (Key.MouseMiddle, MouseButton.Middle)];

    /// <summary>Hides and holds the cursor while the game captures it, and gives it back when it lets go.</summary>
    void FollowCapture(bool wanted)
    {
        if (wanted == _captured) return;
        _captured = wanted;
        if (wanted) Raylib.DisableCursor();
        else Raylib.EnableCursor();
        // The first motion after a change is the jump to or from the window's middle, not the player's.
        Raylib.GetMouseDelta();
    }

    /// <summary>The desktop scheme reads no sticks: overrides this mapping made in the touch scheme are let go.</summary>
    void ClearSticks(InputState input)
    {
        if (_moveOverridden) input.ClearStickOverride(MoveStick);
        if (_aimOverridden) input.ClearStickOverride(AimStick);
        _moveOverridden = _aimOverridden = false;
        _aimHold = false;
    }

    /// <summary>The left button as finger 0 and the pointer; pixel positions with the origin bottom-left.</summary>
    public void MapPointer(InputState input, Vector2 at, double now, bool pressed, bool released, bool held)
    {
        input.Pointer = at;
        if (pressed)
        {
            bool repeat = now - _lastPressTime <= DoubleClickSeconds && Vector2.Distance(at, _lastPressAt) <= DoubleClickPixels;
            _tapCount = repeat ? _tapCount + 1 : 1;
            _lastPressTime = now;
            _lastPressAt = at;
            input.PointerDown(at);
            input.AddTouch(new Touch(0, at, TouchPhase.Began, _tapCount));
            _aimHold = !(PointerOverUi?.Invoke(at) ?? false);
        }
        else if (released)
        {
            input.PointerUp(at);
            input.AddTouch(new Touch(0, at, TouchPhase.Ended, _tapCount));
            _aimHold = false;
        }
        else if (held)
        {
            input.PointerHeld = true;
            input.AddTouch(new Touch(0, at, at != _lastPointer ? TouchPhase.Moved : TouchPhase.Stationary, _tapCount));
        }
        else
        {
            input.PointerHeld = false;
            _aimHold = false;
        }
        _lastPointer = at;
        // The cursor is what the player aims at; a press that began on the 3D view holds the fire control.
        input.AimScreenPoint = at;
        input.FireHeld = _aimHold && input.PointerHeld;
    }

    /// <summary>Keys override the move stick while held; the aim stick follows the held button. Released, the on-screen sticks rule again.</summary>
    public void MapSticks(InputState input)
    {
        bool left = input.IsHeld(Key.A) || input.IsHeld(Key.Left);
        bool right = input.IsHeld(Key.D) || input.IsHeld(Key.Right);
        bool forward = input.IsHeld(Key.W) || input.IsHeld(Key.Up);
        bool back = input.IsHeld(Key.S) || input.IsHeld(Key.Down);
        if (left || right || forward || back)
        {
            var v = new Vector2((right ? 1 : 0) - (left ? 1 : 0), (forward ? 1 : 0) - (back ? 1 : 0));
            input.OverrideStick(MoveStick, Mathx.Normalized(v));
            _moveOverridden = true;
        }
        else if (_moveOverridden)
        {
            input.ClearStickOverride(MoveStick);
            _moveOverridden = false;
        }

        Vector2? aim = _aimHold && input.PointerHeld ? AimProvider?.Invoke() : null;
        if (aim is { } dir && dir.LengthSquared() > 1e-8f)
        {
            input.OverrideStick(AimStick, Mathx.Normalized(dir));
            _aimOverridden = true;
        }
        else if (_aimOverridden)
        {
            input.ClearStickOverride(AimStick);
            _aimOverridden = false;
        }
    }

    static (Key, KeyboardKey[])[] BuildKeyTable()
    {
        var table = new List<(Key, KeyboardKey[])>
        {
            (Key.Space, [KeyboardKey.Space]), (Key.Escape, [KeyboardKey.Escape]), (Key.Enter, [KeyboardKey.Enter, KeyboardKey.KpEnter]),
            (Key.Backspace, [KeyboardKey.Backspace]), (Key.Tab, [KeyboardKey.Tab]), (Key.Delete, [KeyboardKey.Delete]),
            (Key.Left, [KeyboardKey.Left]), (Key.Right, [KeyboardKey.Right]), (Key.Up, [KeyboardKey.Up]), (Key.Down, [KeyboardKey.Down]),
            (Key.Home, [KeyboardKey.Home]), (Key.End, [KeyboardKey.End]),
            (Key.LeftShift, [KeyboardKey.LeftShift, KeyboardKey.RightShift]),
            (Key.LeftControl, [KeyboardKey.LeftControl, KeyboardKey.RightControl]),
            (Key.F1, [KeyboardKey.F1]), (Key.F2, [KeyboardKey.F2]), (Key.F12, [KeyboardKey.F12]),
            (Key.LeftAlt, [KeyboardKey.LeftAlt, KeyboardKey.RightAlt]), (Key.CapsLock, [KeyboardKey.CapsLock]),
            (Key.PageUp, [KeyboardKey.PageUp]), (Key.PageDown, [KeyboardKey.PageDown]), (Key.Insert, [KeyboardKey.Insert]),
            (Key.Comma, [KeyboardKey.Comma]), (Key.Period, [KeyboardKey.Period]), (Key.Slash, [KeyboardKey.Slash]),
            (Key.Semicolon, [KeyboardKey.Semicolon]), (Key.Apostrophe, [KeyboardKey.Apostrophe]), (Key.Minus, [KeyboardKey.Minus]),
            (Key.Equal, [KeyboardKey.Equal]), (Key.LeftBracket, [KeyboardKey.LeftBracket]), (Key.RightBracket, [KeyboardKey.RightBracket]),
            (Key.Backslash, [KeyboardKey.Backslash]), (Key.Grave, [KeyboardKey.Grave]),
        };
        for (int i = 0; i < 9; i++) table.Add((Key.F3 + i, [KeyboardKey.F3 + i]));
        for (int i = 0; i < 26; i++) table.Add((Key.A + i, [KeyboardKey.A + i]));
        for (int i = 0; i < 10; i++) table.Add((Key.Alpha0 + i, [KeyboardKey.Zero + i, KeyboardKey.Kp0 + i]));
        return table.ToArray();
    }
}
