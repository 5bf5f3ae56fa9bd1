using System.Collections.Immutable;
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Controls;
using Stormdrop.Game.UI;

namespace Stormdrop.Game.Lobby;

/// <summary>
/// The lobby's settings: a control on the main menu that opens the "Settings" panel, whose five sliders, tutorial,
/// sign-out and close controls sit in a framed window over a dimmed screen.
/// </summary>
public static class LobbySettingsPanel
{
    public const string ObjectName = "Settings";
    public const string OpenButtonName = "SettingsButton";
    public const string SignOutQuestion = "Sign out? You will need your name and password to sign in again.";

    /// <summary>Each row: the caption, the slider's range. The order is the controller's.</summary>
    public static readonly ImmutableArray<(string Caption, int Min, int Max)> Rows =
    [
        ("GRAPHICS QUALITY", 0, 5), ("AIM SENSITIVITY", 0, 10), ("MUSIC VOLUME", 0, 10), ("EFFECTS VOLUME", 0, 10), ("CAMERA SENSITIVITY", 0, 10),
    ];

    static readonly Vector2 WindowSize = new(640, 620);
    static readonly Color WindowColor = new(0.06f, 0.08f, 0.13f, 0.96f);
    static readonly Color QuietColor = new(0.25f, 0.3f, 0.4f);
    static readonly Color SignOutColor = new(0.85f, 0.3f, 0.25f);

    /// <summary>
    /// Builds the panel (hidden) and, in the lobby, its open control on the main menu; returns the panel's
    /// controller. Without a lobby controller (the match's pause menu) the panel has no tutorial and no sign-out.
    /// </summary>
    public static SettingsController Build(Scene scene, Transform root, NetworkConnect? nc)
    {
        var dim = UiKit.Image(scene, ObjectName, root, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.03f, 0.06f, 0.55f), "");
        dim.Rect.StretchToParent = true;
        var panel = dim.Object;
        var window = UiKit.Image(scene, "Window", panel.Transform, Vector2.Zero, WindowSize, WindowColor, "rounded").Object;
        window.Add<ScreenFit>();
        window.Add<UIManager>().yPos = -0.02f;
        window.Add<UIOutline>().Color = Palette.Accent;
        var w = window.Transform;
        UiKit.Text(scene, "Title", w, new Vector2(0, WindowSize.Y / 2 - 40), new Vector2(560, 48), "SETTINGS", 32, color: Palette.Accent);

        var labels = new UIText[Rows.Length];
        var sliders = new UISlider[Rows.Length];
        for (int i = 0; i < Rows.Length; i++)
        {
            float y = 170 - i * 62;
            UiKit.Text(scene, "Caption", w, new Vector2(-175, y), new Vector2(230, 32), Rows[i].Caption, 18, TextAlignment.MiddleLeft);
            var track = UiKit.Rect(scene, "Slider", w, new Vector2(45, y), new Vector2(200, 14));
            var slider = track.Add<UISlider>();
            slider.Min = Rows[i].Min;
            slider.Max = Rows[i].Max;
            slider.WholeNumbers = true;
            slider.HandleSize = 24;
            sliders[i] = slider;
            labels[i] = UiKit.Text(scene, "Value", w, new Vector2(230, y), new Vector2(130, 32), "", 20, TextAlignment.MiddleRight, Palette.Accent);
        }
        UiKit.Text(scene, "Hint", w, new Vector2(0, -140), new Vector2(560, 24), "Drag a slider, or point at it and use the arrow keys.", 15,
            color: new Color(0.7f, 0.74f, 0.82f));

        var settings = panel.Add<SettingsController>();
        (settings.quality, settings.aimsensitivity, settings.backgroundmusic, settings.soundeffects, settings.camerasensitivity) =
            (labels[0], labels[1], labels[2], labels[3], labels[4]);
        (settings._quality, settings._aimsensitivity, settings._backgroundmusic, settings._soundeffects, settings._camerasensitivity) =
            (sliders[0], sliders[1], sliders[2], sliders[3], sliders[4]);

        ControlSettingsPanel.BuildRow(scene, w, root, -195);

        float by = -WindowSize.Y / 2 + 50;
        if (nc != null)
        {
            UiKit.Button(scene, "ShowTutorial", w, new Vector2(-200, by), new Vector2(180, 48), "TUTORIAL", QuietColor).OnClick.Add(() =>
            {
                panel.SetActive(false);
                nc.tutorial?.Get<TutorialController>()?.ShowFromStart();
            });
            UiKit.Button(scene, "SignOut", w, new Vector2(0, by), new Vector2(180, 48), "SIGN OUT", SignOutColor).OnClick.Add(() =>
                ConfirmDialog.AskIn(scene, SignOutQuestion, "SIGN OUT", settings.SignOut));
        }
        UiKit.Button(scene, "Close", w, new Vector2(nc != null ? 200 : 0, by), new Vector2(180, 48), "CLOSE", QuietColor)
            .OnClick.Add(() => panel.SetActive(false));
        panel.Add<EscapeCloses>();
        panel.SetActive(false);

        if (nc?.MainMenuCanvas is { } menu)
        {
            var open = UiKit.Button(scene, OpenButtonName, menu.Transform, Vector2.Zero, new Vector2(160, 44), "SETTINGS", QuietColor);
            open.Object.Add<ScreenFit>();
            var place = open.Object.Add<UIManager>();
            (place.xPos, place.yPos) = (0.42f, 0.44f);
            open.OnClick.Add(() => panel.SetActive(true));
            // The menu's reveal shows it with the other children of the main menu.
            open.Object.SetActive(false);
        }
        return settings;
    }
}
