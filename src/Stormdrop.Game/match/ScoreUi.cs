using System.Collections.Immutable;
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Services;
using Stormdrop.Game.UI;

namespace Stormdrop.Game.Match;

/// <summary>The score screen of the match end: the score rows, the level bar, the return control and the two notices.</summary>
public static class ScoreUi
{
    public static readonly ImmutableArray<(string Label, string Value)> Rows =
    [
        ("WON MATCH", "Won Match Value"), ("TIME SURVIVED", "Time Survided Value"), ("KILLS", "Kills Value"),
        ("DAMAGE DONE", "Damage Done Value"), ("COINS", "Coins Value"),
    ];

    /// <summary>Builds the panel and the notices under <paramref name="root"/>, all hidden, and gives them to the match controller.</summary>
    public static void Build(Scene scene, Transform root, GameManager gm)
    {
        var panel = UiKit.Image(scene, "Score", root, Vector2.Zero, new Vector2(520, 540), new Color(0.05f, 0.07f, 0.11f, 0.88f), "rounded").Object;
        panel.Add<ScreenFit>();
        UiKit.Text(scene, "ScoreTitle", panel.Transform, new Vector2(0, 218), new Vector2(480, 44), "MATCH RESULTS", 32, color: Palette.Accent);
        // The place and the kills of the match: "#4 of 20  ·  2 kills".
        UiKit.Text(scene, GameManager.StandingObject, panel.Transform, new Vector2(0, 180), new Vector2(480, 30), "", 22);
        for (int i = 0; i < Rows.Length; i++)
        {
            float y = 140 - i * 46;
            UiKit.Text(scene, Rows[i].Label, panel.Transform, new Vector2(-90, y), new Vector2(260, 40), Rows[i].Label, 22, TextAlignment.MiddleLeft);
            UiKit.Text(scene, Rows[i].Value, panel.Transform, new Vector2(150, y), new Vector2(160, 40), "+0", 26, TextAlignment.MiddleRight,
                i == Rows.Length - 1 ? Palette.Accent : Palette.TextLight);
        }

        // The level bar between the badges of this level and the next.
        gm.currentLevelImage = Badge(scene, panel.Transform, "CurrentLevel", new Vector2(-205, -110));
        gm.nextLevelImage = Badge(scene, panel.Transform, "NextLevel", new Vector2(205, -110));
        UiKit.Image(scene, "ProgressBack", panel.Transform, new Vector2(0, -110), new Vector2(330, 20), new Color(0, 0, 0, 0.6f), "rounded");
        var bar = UiKit.Image(scene, "ProgressValue", panel.Transform, new Vector2(0, -110), new Vector2(324, 14), Palette.Health, "");
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        UiKit.Text(scene, "LevelLabel", panel.Transform, new Vector2(0, -84), new Vector2(330, 24), "LEVEL PROGRESS", 16, color: Palette.Accent);

        // The controls at the foot, with room above them for the two lines of the share status.
        var back = UiKit.Button(scene, "ReturnToLobby", panel.Transform, new Vector2(-70, -225), new Vector2(300, 56), "RETURN TO LOBBY", new Color(0.85f, 0.3f, 0.25f));
        ScoreShare.Build(scene, panel.Transform, root, gm, new Vector2(165, -225), new Vector2(130, 56));
        back.Interactable = false;
        back.OnClick.Add(() => ReturnPressed(scene, gm));
        gm.score = panel;
        panel.SetActive(false);

        gm.levelUpObject = Notice(scene, root, "LevelUp", "LEVEL UP!", "You reached a new level.", withBadge: true, out var levelUpBadge);
        gm.levelUpImage = levelUpBadge;
        gm.unlockedObject = Notice(scene, root, "KestraBoxUnlocked", "KESTRA BOX UNLOCKED", "Open it in the lobby for three rewards.", withBadge: false, out _);
    }

    /// <summary>
    /// The return control shows the interstitial when one is loaded (the room is left when it opens); without one
    /// it leaves at once, so a player is never kept in a finished match.
    /// </summary>
    static void ReturnPressed(Scene scene, GameManager gm)
    {
        var ads = scene.Find(InterstitialAds.ObjectName)?.Get<InterstitialAds>();
        if (ads is { IsLoaded: true }) ads.LeaveToLobby();
        else gm.LeaveToLobby();
    }

    static UIImage Badge(Scene scene, Transform parent, string name, Vector2 at)
    {
        var badge = UiKit.Image(scene, name, parent, at, new Vector2(56, 56), Palette.Accent, "circle");
        UiKit.Text(scene, "Number", badge.Transform, Vector2.Zero, new Vector2(56, 56), "1", 26, color: new Color(0.1f, 0.1f, 0.12f));
        return badge;
    }

    static SceneObject Notice(Scene scene, Transform root, string name, string title, string text, bool withBadge, out UIImage? badge)
    {
        // Large enough to cover the score's level bar with both badges, rounded corners included.
        var notice = UiKit.Image(scene, name, root, Vector2.Zero, new Vector2(500, 320), new Color(0.08f, 0.1f, 0.16f, 0.96f), "rounded").Object;
        notice.Add<ScreenFit>();
        notice.Add<UIOutline>().Color = Palette.Accent;
        UiKit.Text(scene, "Title", notice.Transform, new Vector2(0, 80), new Vector2(440, 50), title, 34, color: Palette.Accent);
        badge = withBadge ? Badge(scene, notice.Transform, "Badge", new Vector2(0, 10)) : null;
        if (!withBadge)
            UiKit.Image(scene, "Crate", notice.Transform, new Vector2(0, 10), new Vector2(70, 56), new Color(0.55f, 0.35f, 0.85f), "rounded");
        UiKit.Text(scene, "Text", notice.Transform, new Vector2(0, -50), new Vector2(440, 30), text, 18);
        UiKit.Text(scene, "Hint", notice.Transform, new Vector2(0, -95), new Vector2(440, 26), "Click or press C to continue", 16,
            color: new Color(0.75f, 0.78f, 0.85f));
        notice.SetActive(false);
        return notice;
    }
}
