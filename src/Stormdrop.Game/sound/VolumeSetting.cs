using System.Globalization;
using Stormdrop.Engine;
using Stormdrop.Game.Lobby;

namespace Stormdrop.Game.Sound;

/// <summary>Reads a volume setting: a text holding a whole number, 10 being full volume.</summary>
public static class VolumeSetting
{
    /// <summary>
    /// The stored value of a volume key. A key that is missing or does not hold a whole number (a match started
    /// without the lobby having written its defaults) counts as its lobby default, so the game is never silent by
    /// accident.
    /// </summary>
    public static int Read(IPreferences prefs, string key)
    {
        string text = prefs.GetString(key);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) return value;
        string? fallback = PreferenceKeys.All.FirstOrDefault(k => k.Name == key)?.LobbyDefault;
        return fallback != null && int.TryParse(fallback, NumberStyles.Integer, CultureInfo.InvariantCulture, out int d) ? d : 10;
    }

    /// <summary>The volume of a source: <paramref name="maxVolume"/> ÷ 10 × the stored setting.</summary>
    public static float Volume(IPreferences prefs, string key, float maxVolume) => maxVolume / 10f * Read(prefs, key);
}

/// <summary>
/// Sets the volume of the sound source on its object from the stored music volume, once, when the object is
/// created: a changed setting reaches the source at its next creation (the next scene load).
/// </summary>
public sealed class BackgroundMusicVolumeController : Behaviour
{
    /// <summary>The source's volume at the setting 10.</summary>
    public float maxVolume = 1f;

    protected override void Awake()
    {
        if (Object.Get<AudioSource>() is { } source) source.Volume = VolumeSetting.Volume(Client.Prefs, PreferenceKeys.Music, maxVolume);
    }
}

/// <summary>
/// Sets the volume of the sound source on its object from the stored effects volume, once, when the object is
/// created.
/// </summary>
public sealed class SoundEffectsVolumeController : Behaviour
{
    /// <summary>The source's volume at the setting 10.</summary>
    public float maxVolume = 1f;

    protected override void Awake()
    {
        if (Object.Get<AudioSource>() is { } source) source.Volume = VolumeSetting.Volume(Client.Prefs, PreferenceKeys.Effects, maxVolume);
    }
}
