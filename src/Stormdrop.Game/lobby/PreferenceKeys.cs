using Stormdrop.Engine;

namespace Stormdrop.Game.Lobby;

/// <summary>How a preference is stored. Settings are texts that hold a decimal integer.</summary>
public enum PreferenceType { Int, Float, Text }

/// <summary>One key of the preferences store: its type, and the value written at lobby creation when it has one.</summary>
public sealed record PreferenceKey(string Name, PreferenceType Type, string? LobbyDefault = null);

/// <summary>
/// Every key the game keeps in the preferences store. A text read while absent gives "", an integer 0.
/// Settings get their defaults when the lobby is created; the profile copies are written by each profile load.
/// </summary>
public static class PreferenceKeys
{
    /// <summary>The account this device last signed in or signed up with, in capitals. Absent until then.</summary>
    public const string Username = "username";

    // Settings, texts holding an integer.
    public const string Quality = "quality";
    /// <summary>Aim turning speed setting (the speed is the value + 2).</summary>
    public const string AimSpeed = "as";
    /// <summary>Music volume, 10 is full.</summary>
    public const string Music = "bm";
    /// <summary>Effects volume, 10 is full.</summary>
    public const string Effects = "sfx";
    /// <summary>Camera smoothing setting (the speed is the value + 2).</summary>
    public const string CameraSmoothing = "cs";

    /// <summary>Integer set to 1 on the first profile load; only whether it exists is read.</summary>
    public const string Tutorial = "tutorial";

    // Profile copies the match scene reads, integers written by each profile load.
    public const string CurrentBody = "currentBody";
    public const string CurrentMisc = "currentMisc";
    public const string CurrentParachute = "currentParachute";
    public const string CurrentEmote = "currentEmote";
    public const string Level = "level";
    public const string Exp = "exp";

    /// <summary>Float: the fraction of the current level's experience, written at match end.</summary>
    public const string Progress = "progress";

    /// <summary>All keys, with the setting defaults in the order they are written at lobby creation.</summary>
    public static IReadOnlyList<PreferenceKey> All { get; } =
    [
        new(Username, PreferenceType.Text),
        new(Quality, PreferenceType.Text, "2"),
        new(AimSpeed, PreferenceType.Text, "2"),
        new(Music, PreferenceType.Text, "10"),
        new(Effects, PreferenceType.Text, "10"),
        new(CameraSmoothing, PreferenceType.Text, "5"),
        new(Tutorial, PreferenceType.Int),
        new(CurrentBody, PreferenceType.Int),
        new(CurrentMisc, PreferenceType.Int),
        new(CurrentParachute, PreferenceType.Int),
        new(CurrentEmote, PreferenceType.Int),
        new(Level, PreferenceType.Int),
        new(Exp, PreferenceType.Int),
        new(Progress, PreferenceType.Float),
    ];

    /// <summary>Writes each setting default whose key is absent; values the user has changed stay.</summary>
    public static void WriteLobbyDefaults(IPreferences prefs)
    {
        foreach (var key in All)
            if (key.LobbyDefault is { } value && !prefs.HasKey(key.Name))
                prefs.SetString(key.Name, value);
    }

    /// <summary>Writes the copies of the loaded profile that the match scene reads: the four equipped items, level and experience.</summary>
    public static void WriteProfileCopies(IPreferences prefs, Cosmetics.PlayerInfo info)
    {
        prefs.SetInt(CurrentBody, info.currentBody);
        prefs.SetInt(CurrentMisc, info.currentMisc);
        prefs.SetInt(CurrentParachute, info.currentParachute);
        prefs.SetInt(CurrentEmote, info.currentEmote);
        prefs.SetInt(Level, info.level);
        prefs.SetInt(Exp, info.exp);
    }
}
