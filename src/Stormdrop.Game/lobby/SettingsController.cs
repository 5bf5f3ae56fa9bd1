using System.Globalization;
using Stormdrop.Engine;
using Stormdrop.Game.Replication;
using Stormdrop.Game.Server;

namespace Stormdrop.Game.Lobby;

/// <summary>
/// The lobby's settings panel: five whole-number sliders, each stored at once as the text of its value under its
/// preference and echoed in its label, the quality level applied to the window, and sign-out.
/// </summary>
public sealed class SettingsController : Behaviour
{
    public UIText? quality, aimsensitivity, backgroundmusic, soundeffects, camerasensitivity;
    public UISlider? _quality, _aimsensitivity, _backgroundmusic, _soundeffects, _camerasensitivity;

    /// <summary>The label shown and the engine level applied for each stored quality text; any other text is "Ultra", level 5.</summary>
    public static readonly IReadOnlyList<(string Value, string Label, int Level)> QualityTable =
    [
        ("0", "Very low", 0), ("1", "Low", 1), ("2", "Medium", 2), ("3", "High", 3), ("4", "Very high", 4),
    ];

    public const string UltraLabel = "Ultra";
    public const int UltraLevel = 5;

    public static (string Label, int Level) QualityFor(string value)
    {
        foreach (var row in QualityTable)
            if (row.Value == value) return (row.Label, row.Level);
        return (UltraLabel, UltraLevel);
    }

    bool _bound;

    /// <summary>Binds the sliders once; every opening of the panel restores them from the store.</summary>
    protected override void Awake() => Bind();

    void Bind()
    {
        if (_bound) return;
        _bound = true;
        _quality?.OnValueChanged.Add(_ => SetQuality());
        _aimsensitivity?.OnValueChanged.Add(_ => SetAS());
        _backgroundmusic?.OnValueChanged.Add(_ => SetBM());
        _soundeffects?.OnValueChanged.Add(_ => SetSFX());
        _camerasensitivity?.OnValueChanged.Add(_ => SetCS());
    }

    protected override void OnEnable() => Restore();

    /// <summary>
    /// Puts each slider at the integer value of its preference, in the order quality, as, bm, sfx, cs, and shows it
    /// in its label. The restore does not fire the change bindings, so opening the panel applies nothing.
    /// </summary>
    public void Restore()
    {
        Bind();
        RestoreOne(_quality, PreferenceKeys.Quality, quality, isQuality: true);
        RestoreOne(_aimsensitivity, PreferenceKeys.AimSpeed, aimsensitivity);
        RestoreOne(_backgroundmusic, PreferenceKeys.Music, backgroundmusic);
        RestoreOne(_soundeffects, PreferenceKeys.Effects, soundeffects);
        RestoreOne(_camerasensitivity, PreferenceKeys.CameraSmoothing, camerasensitivity);
    }

    void RestoreOne(UISlider? slider, string key, UIText? label, bool isQuality = false)
    {
        var stored = Client.Prefs.GetString(key);
        int value = int.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        slider?.SetValueWithoutNotify(value);
        if (label == null) return;
        string text = slider != null ? Text(slider) : value.ToString(CultureInfo.InvariantCulture);
        label.Text = isQuality ? QualityFor(text).Label : text;
    }

    static string Text(UISlider slider) => ((int)MathF.Round(slider.Value)).ToString(CultureInfo.InvariantCulture);

    public void SetQuality()
    {
        if (_quality == null) return;
        string value = Text(_quality);
        Client.Prefs.SetString(PreferenceKeys.Quality, value);
        var (label, level) = QualityFor(value);
        if (quality != null) quality.Text = label;
        Client.Quality.SetLevel(level);
    }

    public void SetAS() => Store(_aimsensitivity, PreferenceKeys.AimSpeed, aimsensitivity);
    public void SetBM() => Store(_backgroundmusic, PreferenceKeys.Music, backgroundmusic);
    public void SetSFX() => Store(_soundeffects, PreferenceKeys.Effects, soundeffects);
    public void SetCS() => Store(_camerasensitivity, PreferenceKeys.CameraSmoothing, camerasensitivity);

    void Store(UISlider? slider, string key, UIText? label)
    {
        if (slider == null) return;
        string value = Text(slider);
        Client.Prefs.SetString(key, value);
        if (label != null) label.Text = value;
    }

    /// <summary>
    /// Ends the session on the game server, deletes every preference, disconnects from the room service and loads
    /// the lobby anew, which then shows the sign-in form. The server's answer is not waited for: the token is
    /// forgotten here either way, and a session the server did not hear the end of still expires.
    /// </summary>
    public void SignOut()
    {
        if (Client.Services.Find<GameServerConnection>() is { } server)
        {
            if (server.HasSession && Client.Prefs.GetString(PreferenceKeys.Username).Length > 0)
                StartSequence(server.SignOut().Run());
            server.ForgetSession();
        }
        Client.Prefs.DeleteAll();
        Client.Services.Find<NetworkRoom>()?.Client.Disconnect();
        Client.LoadScene(NetworkConnect.SceneName);
    }

    /// <summary>The stored quality level applied to the window, for the start of the program (the panel applies it on change).</summary>
    public static void ApplyStoredQuality(GameClient client)
    {
        if (client.Prefs.HasKey(PreferenceKeys.Quality))
            client.Quality.SetLevel(QualityFor(client.Prefs.GetString(PreferenceKeys.Quality)).Level);
    }
}
