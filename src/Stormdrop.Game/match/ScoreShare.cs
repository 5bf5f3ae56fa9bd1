using System.Globalization;
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Services;
using Stormdrop.Game.UI;

namespace Stormdrop.Game.Match;

/// <summary>
/// The share control of the score screen: SHARE opens a small dialog that saves a picture of this result
/// (SAVE) or cancels (CANCEL); a line on the panel tells how it went and what the reward brought.
/// </summary>
public static class ScoreShare
{
    public const string ButtonName = "Share";
    public const string DialogName = "ShareDialog";
    public const string StatusName = "ShareStatus";

    static readonly Color ShareColor = new(0.3f, 0.55f, 0.95f);
    static readonly Color QuietColor = new(0.25f, 0.3f, 0.4f);

    /// <summary>Builds the control on the score panel and the dialog under <paramref name="root"/>.</summary>
    public static void Build(Scene scene, Transform panel, Transform root, GameManager gm, Vector2 at, Vector2 size)
    {
        var button = UiKit.Button(scene, ButtonName, panel, at, size, "SHARE", ShareColor);
        // Between the level bar and the controls; a long file name takes a second line.
        var status = UiKit.Text(scene, StatusName, panel, new Vector2(0, at.Y + size.Y / 2 + 30), new Vector2(480, 44), "", 15, color: Palette.Accent);

        var dialog = UiKit.Image(scene, DialogName, root, Vector2.Zero, new Vector2(480, 220), new Color(0.08f, 0.1f, 0.16f, 0.98f), "rounded").Object;
        dialog.Add<ScreenFit>();
        dialog.Add<UIOutline>().Color = ShareColor;
        UiKit.Text(scene, "Title", dialog.Transform, new Vector2(0, 70), new Vector2(440, 44), "SHARE YOUR RESULT", 28, color: Palette.Accent);
        UiKit.Text(scene, "Text", dialog.Transform, new Vector2(0, 15), new Vector2(440, 50),
            $"Save a picture of this result in your Pictures folder? The first share of the day earns {SocialShareController.ShareReward} coins.", 18);
        var save = UiKit.Button(scene, "Save", dialog.Transform, new Vector2(-95, -60), new Vector2(170, 48), "SAVE", ShareColor);
        var cancel = UiKit.Button(scene, "Cancel", dialog.Transform, new Vector2(95, -60), new Vector2(170, 48), "CANCEL", QuietColor);
        dialog.SetActive(false);

        var share = scene.Create("SocialShare").Add<SocialShareController>();
        var control = button.Object.Add<ScoreShareControl>();
        (control.gm, control.share, control.dialog, control.status) = (gm, share, dialog, status);
        button.OnClick.Add(control.Open);
        save.OnClick.Add(control.Save);
        cancel.OnClick.Add(control.Cancel);
    }
}
