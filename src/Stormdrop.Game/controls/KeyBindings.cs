using Stormdrop.Engine;

namespace Stormdrop.Game.Controls;

/// <summary>
/// The desktop scheme's key for each action, kept in the preferences store as the key's name under
/// "key." + the action (for example "key.Jump" = "Space"). A missing or unreadable entry is the default key, so
/// deleting the entries restores the defaults. No two actions share a key: binding a key that another action
/// holds gives that action the key this one had.
/// </summary>
public static class KeyBindings
{
    public const string PrefixKey = "key.";

    /// <summary>Every action in the order the rebinding screen lists them, with its caption and default key.</summary>
    public static IReadOnlyList<(GameAction Action, string Caption, Key Default)> Table { get; } =
    [
        (GameAction.Forward, "MOVE FORWARD", Key.W),
        (GameAction.Back, "MOVE BACK", Key.S),
        (GameAction.Left, "MOVE LEFT", Key.A),
        (GameAction.Right, "MOVE RIGHT", Key.D),
        (GameAction.Jump, "JUMP / PARACHUTE", Key.Space),
        (GameAction.PickUp, "PICK UP", Key.E),
        (GameAction.Fire, "FIRE", Key.MouseLeft),
        (GameAction.Map, "MAP", Key.M),
    ];

    /// <summary>Keys that keep their own meaning and cannot be bound: the menu key and the window's full-screen key.</summary>
    public static bool Reserved(Key key) => key is Key.None or Key.Escape or Key.F11 or Key.F12;

    public static string PreferenceName(GameAction action) => PrefixKey + action;

    public static Key Default(GameAction action)
    {
        foreach (var row in Table)
            if (row.Action == action) return row.Default;
        return Key.None;
    }

    /// <summary>The key bound to an action: the stored one, else the default.</summary>
    public static Key Get(IPreferences prefs, GameAction action)
    {
        string stored = prefs.GetString(PreferenceName(action));
        return stored.Length > 0 && Enum.TryParse<Key>(stored, out var key) && Enum.IsDefined(key) && !Reserved(key) ? key : Default(action);
    }

    /// <summary>
    /// Binds a key to an action and stores it. The action that held the key before gets this action's old key,
    /// so every action keeps a key of its own. A reserved key changes nothing; returns whether the key was bound.
    /// </summary>
    public static bool Set(IPreferences prefs, GameAction action, Key key)
    {
        if (Reserved(key) || !Enum.IsDefined(key)) return false;
        var old = Get(prefs, action);
        foreach (var row in Table)
            if (row.Action != action && Get(prefs, row.Action) == key)
                prefs.SetString(PreferenceName(row.Action), old.ToString());
        prefs.SetString(PreferenceName(action), key.ToString());
        return true;
    }

    /// <summary>Deletes every stored binding, so each action has its default key again.</summary>
    public static void RestoreDefaults(IPreferences prefs)
    {
        foreach (var row in Table) prefs.DeleteKey(PreferenceName(row.Action));
    }

    /// <summary>How the screen names a key: "W", "SPACE", "LEFT MOUSE".</summary>
    public static string Name(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.MouseLeft => "LEFT MOUSE",
        Key.MouseRight => "RIGHT MOUSE",
        Key.MouseMiddle => "MIDDLE MOUSE",
        Key.LeftShift => "SHIFT",
        Key.LeftControl => "CTRL",
        Key.LeftAlt => "ALT",
        Key.CapsLock => "CAPS LOCK",
        Key.PageUp => "PAGE UP",
        Key.PageDown => "PAGE DOWN",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Grave => "`",
        _ => key.ToString().ToUpperInvariant(),
    };
}
