using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.UI;

namespace Stormdrop.Game.Controls;

/// <summary>
/// The settings panel's desktop row (control scheme, mouse inversion, full screen, KEYS) and the rebinding screen
/// KEYS opens over the panel.
/// </summary>
public static class ControlSettingsPanel
{
    static readonly Color QuietColor = new(0.25f, 0.3f, 0.4f);
    /// <summary>The toggles and key buttons: lighter than the window, so that they read as controls.</summary>
    static readonly Color ToggleColor = new(0.32f, 0.4f, 0.55f);
    static readonly Color WindowColor = new(0.06f, 0.08f, 0.13f, 0.97f);
    static readonly Vector2 KeysWindow = new(600, 640);

    /// <summary>Builds the row in the settings window at height <paramref name="y"/>, and the rebinding screen (hidden) under <paramref name="root"/>.</summary>
    public static ControlSettings BuildRow(Scene scene, Transform window, Transform root, float y)
    {
        var holder = UiKit.Rect(scene, "ControlSettings", window, new Vector2(0, y), new Vector2(600, 44));
        var settings = holder.Add<ControlSettings>();
        var size = new Vector2(146, 40);
        settings.scheme = UiKit.Button(scene, "SchemeButton", holder.Transform, new Vector2(-228, 0), size, "", ToggleColor);
        settings.invert = UiKit.Button(scene, "InvertButton", holder.Transform, new Vector2(-76, 0), size, "", ToggleColor);
        settings.fullscreen = UiKit.Button(scene, "FullscreenButton", holder.Transform, new Vector2(76, 0), size, "", ToggleColor);
        settings.keys = UiKit.Button(scene, "KeysButton", holder.Transform, new Vector2(228, 0), size, "KEYS", new Color(0.2f, 0.45f, 0.7f));
        foreach (var b in new[] { settings.scheme, settings.invert, settings.fullscreen })
            if (b.Object.GetInChildren<UIText>() is { } label) label.FontSize = 14;
        settings.keysPanel = BuildKeysScreen(scene, root);
        return settings;
    }

    static SceneObject BuildKeysScreen(Scene scene, Transform root)
    {
        var dim = UiKit.Image(scene, KeyBindingsScreen.ObjectName, root, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.03f, 0.06f, 0.6f), "");
        dim.Rect.StretchToParent = true;
        var panel = dim.Object;
        var window = UiKit.Image(scene, "KeysWindow", panel.Transform, Vector2.Zero, KeysWindow, WindowColor, "rounded").Object;
        window.Add<ScreenFit>();
        window.Add<UIManager>();
        window.Add<UIOutline>().Color = Palette.Accent;
        var w = window.Transform;
        UiKit.Text(scene, "Title", w, new Vector2(0, KeysWindow.Y / 2 - 40), new Vector2(520, 44), "KEYS", 32, color: Palette.Accent);
        var screen = panel.Add<KeyBindingsScreen>();
        for (int i = 0; i < KeyBindings.Table.Count; i++)
        {
            float y = 205 - i * 50;
            UiKit.Text(scene, "Caption", w, new Vector2(-110, y), new Vector2(280, 36), KeyBindings.Table[i].Caption, 18, TextAlignment.MiddleLeft);
            screen.keyButtons.Add(UiKit.Button(scene, "Key" + KeyBindings.Table[i].Action, w, new Vector2(150, y), new Vector2(200, 40), "", ToggleColor));
        }
        screen.note = UiKit.Text(scene, "Note", w, new Vector2(0, -205), new Vector2(560, 28), "", 16, color: new Color(0.7f, 0.74f, 0.82f));
        UiKit.Text(scene, "Fixed", w, new Vector2(0, -237), new Vector2(560, 24), "Escape opens the menu and F11 switches full screen; neither can be rebound.", 14,
            color: new Color(0.6f, 0.64f, 0.72f));
        float by = -KeysWindow.Y / 2 + 40;
        UiKit.Button(scene, "RestoreDefaults", w, new Vector2(-120, by), new Vector2(220, 46), "RESTORE DEFAULTS", new Color(0.6f, 0.42f, 0.15f))
            .OnClick.Add(screen.RestoreDefaults);
        UiKit.Button(scene, "KeysBack", w, new Vector2(120, by), new Vector2(220, 46), "BACK", QuietColor).OnClick.Add(screen.Back);
        var escape = panel.Add<EscapeCloses>();
        escape.modal = true;
        escape.close = screen.Back;
        panel.SetActive(false);
        return panel;
    }
}
