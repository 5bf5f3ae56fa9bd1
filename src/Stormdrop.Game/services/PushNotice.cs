using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.UI;

namespace Stormdrop.Game.Services;

/// <summary>
/// A short notice at the top of the screen, over every scene: the latest push message for a few seconds,
/// then it fades. Its object lives across scene loads, made on first use.
/// </summary>
public sealed class PushNotice : Behaviour
{
    public const string ObjectName = "PushNotice";
    public const float ShowSeconds = 5f;
    public const float FadeSeconds = 0.6f;

    public UIImage? bar;
    public UIText? text;

    float _left;

    /// <summary>The text on show, or null when no notice is showing.</summary>
    public string? Showing => bar != null && bar.Object.ActiveSelf ? text?.Text : null;

    /// <summary>Shows a text as the notice of a client, making the notice the first time.</summary>
    public static PushNotice Show(GameClient client, string message)
    {
        var notice = client.Scene.FindIncludingInactive(ObjectName)?.Get<PushNotice>() ?? Create(client);
        notice.Display(message);
        return notice;
    }

    static PushNotice Create(GameClient client)
    {
        var scene = client.Scene;
        var o = scene.Create(ObjectName);
        scene.KeepAcrossLoads(o);
        var canvas = o.Add<UICanvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.SortOrder = 100;
        var bar = UiKit.Image(scene, "Bar", o.Transform, Vector2.Zero, new Vector2(500, 64), new Color(0.08f, 0.1f, 0.16f, 0.95f), "rounded");
        bar.RaycastTarget = false;
        bar.Object.Add<UIOutline>().Color = Palette.Accent;
        bar.Object.Add<ScreenFit>();
        var place = bar.Object.Add<UI.UIManager>();
        // Under the lobby's tab bar and the match's top corners, clear of both on the common window sizes.
        place.yPos = 0.3f;
        UiKit.Text(scene, "Title", bar.Transform, new Vector2(-185, 0), new Vector2(100, 40), "MESSAGE", 15, TextAlignment.MiddleLeft, Palette.Accent);
        var text = UiKit.Text(scene, "Text", bar.Transform, new Vector2(45, 0), new Vector2(390, 56), "", 17, TextAlignment.MiddleLeft);
        var notice = o.Add<PushNotice>();
        (notice.bar, notice.text) = (bar, text);
        bar.Object.SetActive(false);
        return notice;
    }

    public void Display(string message)
    {
        if (bar == null || text == null) return;
        text.Text = message;
        bar.Object.SetActive(true);
        _left = ShowSeconds;
        SetAlpha(1f);
    }

    protected override void Update()
    {
        if (bar == null || !bar.Object.ActiveSelf) return;
        _left -= Client.Time.DeltaTime;
        if (_left <= 0f) bar.Object.SetActive(false);
        else if (_left < FadeSeconds) SetAlpha(_left / FadeSeconds);
    }

    void SetAlpha(float a)
    {
        if (bar == null || text == null) return;
        bar.Color = bar.Color with { A = 0.95f * a };
        text.Color = text.Color with { A = a };
    }
}
