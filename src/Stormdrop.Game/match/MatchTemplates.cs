using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Content;
using Stormdrop.Game.Cosmetics;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using Stormdrop.Game.UI;
using Stormdrop.Game.World;

namespace Stormdrop.Game.Match;

/// <summary>The templates of the match: the two characters, the loot spot, a kill-feed entry and the celebration figure.</summary>
public static class MatchTemplates
{
    public static readonly Template Player = new(NetworkResources.Player, PlayerTemplate.Build);
    public static readonly Template PlayerAI = new(NetworkResources.PlayerAI, BotTemplate.Build);
    public static readonly Template LootSpot = new("ItemPickUp", BuildLootSpot);
    public static readonly Template KillEntry = new("KillInfo", BuildKillEntry);
    public static readonly Template Celebration = new("CharacterCelebration", BuildCelebration);
    public static readonly Template ShootIndicator = new("ShootIndicator", BuildShootIndicator);

    /// <summary>A red mark with a dark rim on the minimap where somebody started firing.</summary>
    static void BuildShootIndicator(SceneObject root)
    {
        var rect = root.Add<UIRect>();
        rect.Size = new Vector2(14, 14);
        var image = root.Add<UIImage>();
        image.Sprite = "circle";
        image.Color = new Color(1f, 0.22f, 0.15f, 1f);
        image.RaycastTarget = false;
        root.Add<UIOutline>().Color = new Color(0.1f, 0f, 0f, 0.9f);
        root.Add<ScreenFit>();
        root.Add<Match.ShootIndicatorController>();
    }

    /// <summary>What every character carries: tag, network view, mover, figure, parachute and marker.</summary>
    internal static void CharacterBody(SceneObject root, string tag)
    {
        root.Tag = tag;
        var view = root.Get<NetworkView>() ?? root.Add<NetworkView>();
        var mover = root.Add<CharacterMover>();
        mover.Radius = 0.4f;
        mover.Height = 1.8f;
        mover.Center = new Vector3(0, 0.9f, 0);
        CharacterModel.Build(root);
        CharacterModel.BuildParachute(root);
        root.Add<CharacterPose>();
        var indicator = root.Scene.Create("Indicator", root.Transform);
        indicator.Transform.LocalPosition = new Vector3(0, 2.3f, 0);
        indicator.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        // The emitter carries the marker's colour (green for the local player's character, red for the others);
        // what shows is a small steady cone over the head in that colour, not a trickle of stray particles.
        var marker = indicator.Add<ParticleEmitter>();
        marker.StartColor = new Color(1f, 0.3f, 0.25f);
        marker.StartSize = 0.09f;
        marker.Rate = 0;
        marker.StartSpeed = 0.5f;
        marker.Lifetime = 0.5f;
        var mark = root.Scene.Create("Mark", indicator.Transform);
        mark.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        var cone = mark.Add<MeshRenderer>();
        cone.Shape = MeshShape.Cone;
        cone.Size = new Vector3(0.26f, 0.3f, 0.26f);
        cone.Lit = false;
        cone.Color = marker.StartColor;
        mark.Add<IndicatorMark>();
        _ = view;
    }

    /// <summary>Builds a loot spot's trigger, pad and content under an object of another template.</summary>
    internal static void BuildLootSpotInto(SceneObject root) => BuildLootSpot(root);

    static void BuildLootSpot(SceneObject root)
    {
        root.Tag = Tags.ItemPickUps;
        var trigger = root.Add<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(1.6f, 2f, 1.6f);
        trigger.Center = new Vector3(0, 1f, 0);
        var pad = root.Scene.Create("Pad", root.Transform);
        var r = pad.Add<MeshRenderer>();
        r.Shape = MeshShape.Cylinder;
        r.Size = new Vector3(1.2f, 0.06f, 1.2f);
        r.Color = new Color(1f, 1f, 1f, 0.5f);
        LootModels.BuildSpot(root, root.Add<LootController>());
    }

    static void BuildKillEntry(SceneObject root)
    {
        var rect = root.Add<UIRect>();
        rect.Size = new Vector2(520, 30);
        rect.Pivot = new Vector2(1, 0.5f);
        var back = root.Add<UIImage>();
        back.Color = Palette.PanelBack;
        back.Sprite = "rounded";
        back.RaycastTarget = false;
        // The entry's pivot is its right edge; the text fills it, read from the left with a margin.
        var text = UiKit.Text(root.Scene, "Text", root.Transform, Vector2.Zero, new Vector2(496, 30), "", 20, TextAlignment.MiddleLeft);
        text.Rect.Pivot = new Vector2(0.5f, 0.5f);
        text.Object.Add<UIOutline>().Color = new Color(0, 0, 0, 0.5f);
        root.Add<ScreenFit>();
    }

    /// <summary>The figure shown at an elimination or a match end, high above the island with its own camera view.</summary>
    static void BuildCelebration(SceneObject root)
    {
        var scene = root.Scene;
        var figure = scene.Create("Figure", root.Transform);
        CharacterModel.Build(figure, holding: false);
        var animator = figure.Add<Animator>();
        for (int i = 0; i < CharacterModel.EmoteItems; i++) animator.AddState(ItemIds.ToText(i), 2f);
        // The winner's (or the killer's) emote moves the figure.
        figure.Add<CharacterPose>();
        // A camera of its own in front of the figure.
        var camObj = scene.Create("CelebrationCamera", root.Transform);
        camObj.Transform.LocalPosition = new Vector3(0, 1.1f, 4.2f);
        camObj.Transform.LocalRotation = Mathx.LookRotation(new Vector3(0, 0.05f, -1f));
        var cam = camObj.Add<Camera>();
        cam.Depth = 10;
        cam.Background = new Color(0.16f, 0.18f, 0.3f);

        var canvasObj = scene.Create("CelebrationCanvas", root.Transform);
        var canvas = canvasObj.Add<UICanvas>();
        canvas.SortOrder = 5;
        var banner = UiKit.Text(scene, "Banner", canvasObj.Transform, new Vector2(0, 250), new Vector2(900, 70), "", 44, color: Palette.Accent);
        banner.Object.Add<UIOutline>().Color = new Color(0, 0, 0, 0.8f);
        // The local player's place and kills, under the banner.
        var standing = UiKit.Text(scene, Match.GameManager.StandingObject, canvasObj.Transform, new Vector2(0, 196), new Vector2(700, 40), "", 28);
        standing.Object.Add<UIOutline>().Color = new Color(0, 0, 0, 0.8f);
        // Two banners, shown only when the match end enables one: an elimination shows neither.
        var won = UiKit.Image(scene, "WinnerBanner", canvasObj.Transform, new Vector2(0, -250), new Vector2(520, 90), new Color(1f, 0.78f, 0.2f, 1f), "rounded");
        var wonText = UiKit.Text(scene, "WinnerText", won.Transform, Vector2.Zero, new Vector2(500, 80), "WINNER WINNER!", 40);
        var lost = UiKit.Image(scene, "LoserBanner", canvasObj.Transform, new Vector2(0, -250), new Vector2(520, 90), new Color(0.75f, 0.2f, 0.2f, 1f), "rounded");
        var lostText = UiKit.Text(scene, "LoserText", lost.Transform, Vector2.Zero, new Vector2(500, 80), "MATCH OVER", 40);
        // The plates fade out (both through the winner's yellow) and leave the labels over the dark backdrop:
        // light letters with a dark border read on the plates, on the backdrop and on everything in between.
        foreach (var label in new[] { wonText, lostText })
        {
            var border = label.Object.Add<UIOutline>();
            border.Color = Color.Black;
            border.Distance = new Vector2(2, 2);
        }
        foreach (var graphic in new UIGraphic[] { won, wonText, lost, lostText }) graphic.Enabled = false;
    }
}
