using System.Globalization;
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Match;

namespace Stormdrop.Game.Controls;

/// <summary>
/// The control scheme of one client and what the desktop scheme reads from the input snapshot: the walk from the
/// bound keys or the left stick, the look from the mouse's motion or the right stick, the bound actions, and the
/// device used last. Before each frame's physics it sets the aim point (the crosshair in the middle of the screen,
/// or the cursor in the touch scheme), whether fire is held, and whether the window should capture the cursor:
/// only while the local player is in play and no menu, map or dialog lies over the crosshair.
/// </summary>
/// <remarks>
/// A client without one (tests, headless runs, the scripted player) plays the touch scheme, which reads the
/// on-screen sticks, touches and the space key exactly as the document describes.
/// </remarks>
public sealed class PlayerControls : IFrameHook
{
    /// <summary>Preference: "touch" for the touch scheme; anything else (or nothing) is the desktop scheme.</summary>
    public const string SchemeKey = "controls";
    public const string TouchValue = "touch";
    public const string DesktopValue = "desktop";
    /// <summary>Preference: "1" turns the vertical look over (mouse and right stick).</summary>
    public const string InvertKey = "invertmouse";

    /// <summary>Degrees the camera turns per pixel of mouse motion, per step of the camera sensitivity (+ 2).</summary>
    public const float MouseDegreesPerPixel = 0.022f;
    /// <summary>Degrees per second the right stick turns the camera at full deflection, per step of the camera sensitivity (+ 2).</summary>
    public const float PadDegreesPerSecond = 25f;
    /// <summary>Stick deflections below this are the stick's own noise.</summary>
    public const float StickDeadZone = 0.2f;
    /// <summary>The right trigger fires once pulled this far.</summary>
    public const float TriggerThreshold = 0.5f;

    readonly GameClient _client;

    PlayerControls(GameClient client, ControlScheme? forced)
    {
        _client = client;
        Forced = forced;
    }

    /// <summary>Gives a client its controls; <paramref name="forced"/> (the command line's choice) wins over the setting.</summary>
    public static PlayerControls Attach(GameClient client, ControlScheme? forced = null)
    {
        var controls = new PlayerControls(client, forced);
        client.Services.Provide(controls);
        client.AddFrameHook(controls);
        return controls;
    }

    public static PlayerControls? Of(GameClient client) => client.Services.Find<PlayerControls>();

    /// <summary>The scheme in force; the touch scheme where no controls were attached.</summary>
    public static ControlScheme SchemeOf(GameClient client) => Of(client)?.Scheme ?? ControlScheme.Touch;

    public static bool IsDesktop(GameClient client) => SchemeOf(client) == ControlScheme.Desktop;

    /// <summary>The command line's choice; a choice made in the settings clears it for the rest of the run.</summary>
    public ControlScheme? Forced { get; private set; }

    /// <summary>Stores the scheme as the setting and plays it from now on.</summary>
    public void Choose(ControlScheme scheme)
    {
        _client.Prefs.SetString(SchemeKey, scheme == ControlScheme.Touch ? TouchValue : DesktopValue);
        Forced = null;
    }

    public ControlScheme Scheme => Forced ?? Stored(_client.Prefs);

    public static ControlScheme Stored(IPreferences prefs) =>
        prefs.GetString(SchemeKey) == TouchValue ? ControlScheme.Touch : ControlScheme.Desktop;

    public static bool Inverted(IPreferences prefs) => prefs.GetString(InvertKey) == "1";

    /// <summary>The device the player used last: a key, a mouse button or motion, or the gamepad's buttons, sticks and trigger.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>Whether the local player is in play with the camera on the mouse (no menu over the crosshair), as of this frame.</summary>
    public bool Playing { get; private set; }

    void IFrameHook.BeforePhysics()
    {
        var input = _client.Input;
        if (input.AnyPadPressed || Beyond(input.PadLeftStick) || Beyond(input.PadRightStick) || input.PadRightTrigger > TriggerThreshold)
            LastDevice = InputDevice.Gamepad;
        else if (input.AnyKeyPressed || input.PointerPressed || input.PointerDelta.LengthSquared() > 4f)
            LastDevice = InputDevice.KeyboardMouse;

        if (Scheme != ControlScheme.Desktop)
        {
            Playing = false;
            _client.Screen.CursorCaptured = false;
            input.AimScreenPoint = input.Pointer;
            return;
        }
        var centre = Crosshair(_client.Screen);
        Playing = InPlay(_client, centre);
        _client.Screen.CursorCaptured = Playing;
        input.AimScreenPoint = centre;
        input.FireHeld = Playing && (Held(_client, GameAction.Fire) || input.PadRightTrigger > TriggerThreshold);
    }

    /// <summary>The crosshair: the middle of the screen, in pixels from the bottom-left corner.</summary>
    public static Vector2 Crosshair(ScreenInfo screen) => new(screen.Width / 2f, screen.Height / 2f);

    static bool Beyond(Vector2 stick) => stick.LengthSquared() > StickDeadZone * StickDeadZone;

    /// <summary>
    /// The local character is down and alive, the pause menu and the full map are closed, and nothing of the
    /// interface that takes clicks lies under the crosshair (a dialog, a panel, an end screen).
    /// </summary>
    static bool InPlay(GameClient client, Vector2 centre)
    {
        var scene = client.Scene;
        if (scene.Find(ObjectNames.GameManager)?.Get<GameManager>() is not { isJumped: true, gameEnded: false } gm) return false;
        if (gm.myPlayer is not { IsDestroyed: false } me || me.Get<Player.PlayerController>() is not { _isAlive: true }) return false;
        foreach (var menu in scene.Tracked<PauseMenu>()) if (menu.IsOpen) return false;
        foreach (var map in scene.Tracked<MinimapController>()) if (map.isFullMap) return false;
        return !UIEventSystem.For(client).IsOverUI(centre);
    }

    /// <summary>The pad button that does an action, where one does.</summary>
    public static PadButton? PadButtonFor(GameAction action) => action switch
    {
        GameAction.Jump => PadButton.A,
        GameAction.PickUp => PadButton.X,
        GameAction.Map => PadButton.Back,
        _ => null,
    };

    /// <summary>
    /// The action was asked for this frame. The touch scheme knows only the document's keys (space jumps, M opens
    /// the map); the desktop scheme reads the bound key and the pad's button.
    /// </summary>
    public static bool Pressed(GameClient client, GameAction action)
    {
        var input = client.Input;
        if (!IsDesktop(client))
            return action switch { GameAction.Jump => input.WasPressed(Key.Space), GameAction.Map => input.WasPressed(Key.M), _ => false };
        return input.WasPressed(KeyBindings.Get(client.Prefs, action)) || PadButtonFor(action) is { } b && input.WasPadPressed(b);
    }

    /// <summary>The action's key (or pad button) is held, in the desktop scheme.</summary>
    public static bool Held(GameClient client, GameAction action)
    {
        var input = client.Input;
        return IsDesktop(client) &&
               (input.IsHeld(KeyBindings.Get(client.Prefs, action)) || PadButtonFor(action) is { } b && input.IsPadHeld(b));
    }

    /// <summary>
    /// The desktop scheme's walk, x right and y forward in the camera's frame: the bound keys, or the left stick
    /// when it is deflected beyond its noise. Either way every deflection walks at full speed, as in the touch scheme.
    /// </summary>
    public static Vector2 Move(GameClient client)
    {
        var input = client.Input;
        if (Beyond(input.PadLeftStick)) return Mathx.Normalized(input.PadLeftStick);
        float x = (Held(client, GameAction.Right) ? 1 : 0) - (Held(client, GameAction.Left) ? 1 : 0);
        float y = (Held(client, GameAction.Forward) ? 1 : 0) - (Held(client, GameAction.Back) ? 1 : 0);
        return Mathx.Normalized(new Vector2(x, y));
    }

    /// <summary>
    /// This frame's turn of the camera in degrees: x to the right, y upwards. The mouse counts only while the cursor
    /// is captured; the right stick turns at a rate. Both scale with the camera sensitivity, and the setting to
    /// invert turns the vertical over.
    /// </summary>
    public static Vector2 Look(GameClient client, float dt)
    {
        var input = client.Input;
        float sensitivity = Math.Max(1, SettingInt(client.Prefs, Lobby.PreferenceKeys.CameraSmoothing) + 2);
        var look = Vector2.Zero;
        if (client.Screen.CursorCaptured) look += input.PointerDelta * MouseDegreesPerPixel * sensitivity;
        if (Beyond(input.PadRightStick)) look += input.PadRightStick * PadDegreesPerSecond * sensitivity * dt;
        if (Inverted(client.Prefs)) look.Y = -look.Y;
        return look;
    }

    /// <summary>A setting stored as decimal text; missing or unreadable text counts as 0.</summary>
    public static int SettingInt(IPreferences prefs, string key) =>
        int.TryParse(prefs.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>How the match screen names the control of an action for the device used last: "E", "X", "LEFT MOUSE", "RT".</summary>
    public string HintFor(GameAction action)
    {
        if (LastDevice == InputDevice.Gamepad)
            return action == GameAction.Fire ? "RT" : PadButtonFor(action) is { } b ? PadName(b) : KeyBindings.Name(KeyBindings.Get(_client.Prefs, action));
        return KeyBindings.Name(KeyBindings.Get(_client.Prefs, action));
    }

    static string PadName(PadButton b) => b switch { PadButton.Back => "BACK", PadButton.Start => "START", _ => b.ToString().ToUpperInvariant() };

    readonly Key[] _hintKeys = new Key[KeyBindings.Table.Count];
    InputDevice? _hintDevice;
    string _hintLine = "";

    /// <summary>
    /// The line of hints at the foot of the match screen, for the device used last. It is read every frame, so it is
    /// made again only when the device or a binding has changed.
    /// </summary>
    public string HintLine()
    {
        bool same = _hintDevice == LastDevice;
        for (int i = 0; i < _hintKeys.Length; i++)
        {
            var key = KeyBindings.Get(_client.Prefs, KeyBindings.Table[i].Action);
            same &= _hintKeys[i] == key;
            _hintKeys[i] = key;
        }
        if (same) return _hintLine;
        _hintDevice = LastDevice;
        return _hintLine = MakeHintLine();
    }

    string MakeHintLine() => LastDevice == InputDevice.Gamepad
        ? "L-STICK move   R-STICK look   RT fire   A jump   X pick up   BACK map   START menu"
        : $"{MoveKeys()} move   MOUSE look   {HintFor(GameAction.Fire)} fire   {HintFor(GameAction.Jump)} jump   " +
          $"{HintFor(GameAction.PickUp)} pick up   {HintFor(GameAction.Map)} map   ESC menu";

    string MoveKeys()
    {
        var keys = new[] { GameAction.Forward, GameAction.Left, GameAction.Back, GameAction.Right }.Select(a => KeyBindings.Name(KeyBindings.Get(_client.Prefs, a)));
        string joined = string.Concat(keys);
        return joined.Length == 4 ? joined : string.Join("/", keys);
    }
}
