using Stormdrop.Engine;

namespace Stormdrop.Game.Controls;

/// <summary>
/// The settings panel's row of desktop settings: the control scheme, mouse inversion and full screen, each a
/// button that shows its state and flips it (stored at once), and KEYS, which opens the rebinding screen.
/// </summary>
public sealed class ControlSettings : Behaviour
{
    public UIButton? scheme;
    public UIButton? invert;
    public UIButton? fullscreen;
    public UIButton? keys;
    /// <summary>The rebinding screen KEYS opens.</summary>
    public SceneObject? keysPanel;

    bool _bound;

    protected override void Awake() => Bind();

    void Bind()
    {
        if (_bound) return;
        _bound = true;
        scheme?.OnClick.Add(FlipScheme);
        invert?.OnClick.Add(FlipInvert);
        fullscreen?.OnClick.Add(FlipFullscreen);
        keys?.OnClick.Add(() => keysPanel?.SetActive(true));
    }

    protected override void OnEnable() => Refresh();

    // Full screen also changes with F11 while the panel shows.
    protected override void Update()
    {
        if (fullscreen != null && LabelOf(fullscreen) is { } label && label.Text != FullscreenLabel) label.Text = FullscreenLabel;
    }

    ControlScheme CurrentScheme => PlayerControls.Of(Client)?.Scheme ?? PlayerControls.Stored(Client.Prefs);

    public void FlipScheme()
    {
        var next = CurrentScheme == ControlScheme.Desktop ? ControlScheme.Touch : ControlScheme.Desktop;
        if (PlayerControls.Of(Client) is { } controls) controls.Choose(next);
        else Client.Prefs.SetString(PlayerControls.SchemeKey, next == ControlScheme.Touch ? PlayerControls.TouchValue : PlayerControls.DesktopValue);
        Refresh();
    }

    public void FlipInvert()
    {
        Client.Prefs.SetString(PlayerControls.InvertKey, PlayerControls.Inverted(Client.Prefs) ? "0" : "1");
        Refresh();
    }

    public void FlipFullscreen()
    {
        WindowPreferences.SetFullscreen(Client, !Client.Screen.Fullscreen);
        Refresh();
    }

    string FullscreenLabel => Client.Screen.Fullscreen ? "FULL SCREEN: ON" : "FULL SCREEN: OFF";

    /// <summary>Shows each setting's state on its button.</summary>
    public void Refresh()
    {
        Bind();
        Set(scheme, CurrentScheme == ControlScheme.Desktop ? "DESKTOP CONTROLS" : "TOUCH CONTROLS");
        Set(invert, PlayerControls.Inverted(Client.Prefs) ? "INVERT MOUSE: ON" : "INVERT MOUSE: OFF");
        Set(fullscreen, FullscreenLabel);
    }

    static void Set(UIButton? button, string text)
    {
        if (button != null && LabelOf(button) is { } label) label.Text = text;
    }

    static UIText? LabelOf(UIButton button) => button.Object.GetInChildren<UIText>(includeInactive: true);
}
