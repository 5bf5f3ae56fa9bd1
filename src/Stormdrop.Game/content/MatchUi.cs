using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Match;
using Stormdrop.Game.UI;

namespace Stormdrop.Game.Content;

/// <summary>The match screen: countdown, jump prompt, counts, kill feed, sticks, bars, storm timer, map and the way out.</summary>
public static class MatchUi
{
    /// <summary>References the match behaviours are given.</summary>
    public sealed class Refs
    {
        public UIText CountDown = null!;
        public UIText Kills = null!;
        public UIText Alive = null!;
        public UIText RingTimer = null!;
        public SceneObject KillInfoHolder = null!;
        public SceneObject Canvas = null!;
        public MinimapController Minimap = null!;
        public Transform ShootIndicatorParent = null!;
    }

    /// <summary>Where the kill feed's corner sits, as fractions of the screen: above the move stick, below the map.</summary>
    public static readonly Vector2 KillFeedCorner = new(0.01f, 0.2f);

    /// <summary>Places an element at fractions of the screen from its centre and keeps its authored size on any window.</summary>
    static UIManager Place(SceneObject o, float x, float y, bool onlyAtStart = false)
    {
        o.Add<ScreenFit>();
        var um = o.Add<UIManager>();
        um.xPos = x;
        um.yPos = y;
        um.onlyAtStart = onlyAtStart;
        return um;
    }

    /// <summary>The corner map window on the reference screen.</summary>
    public static readonly Vector2 MapWindowSize = new(230, 230);

    public static Refs Build(Scene scene)
    {
        var refs = new Refs();
        var canvasObj = scene.Create("UI Canvas");
        canvasObj.Layer = 5;
        var canvas = canvasObj.Add<UICanvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        refs.Canvas = canvasObj;
        var root = canvasObj.Transform;

        // Countdown panel and jump prompt, centre top.
        var panel = UiKit.Image(scene, "CountDownPanel", root, Vector2.Zero, new Vector2(360, 110), Palette.PanelBack, "rounded").Object;
        Place(panel, 0f, 0.3f);
        UiKit.Text(scene, "CountDownTitle", panel.Transform, new Vector2(0, 28), new Vector2(340, 30), "MATCH STARTS IN", 20, color: Palette.Accent);
        refs.CountDown = UiKit.Text(scene, "CountDownText", panel.Transform, new Vector2(0, -14), new Vector2(340, 60), "", 48);
        var tap = UiKit.Text(scene, "Tap to jump", root, Vector2.Zero, new Vector2(600, 60), "TAP OR PRESS SPACE TO JUMP", 30, color: Palette.Accent);
        Place(tap.Object, 0f, 0.12f);
        tap.Object.Add<UIOutline>().Color = new Color(0, 0, 0, 0.7f);

        // Top right: alive and kills.
        var info = UiKit.Image(scene, "GameInfoFrame", root, Vector2.Zero, new Vector2(260, 44), Palette.PanelBack, "rounded").Object;
        Place(info, 0.38f, 0.44f);
        refs.Alive = UiKit.Text(scene, "AliveText", info.Transform, new Vector2(-60, 0), new Vector2(120, 40), "20", 22);
        UiKit.Text(scene, "AliveLabel", info.Transform, new Vector2(-10, 0), new Vector2(60, 40), "ALIVE", 14, TextAlignment.MiddleLeft, Palette.Accent);
        refs.Kills = UiKit.Text(scene, "KillsText", info.Transform, new Vector2(50, 0), new Vector2(60, 40), "0", 22);
        UiKit.Text(scene, "KillsLabel", info.Transform, new Vector2(100, 0), new Vector2(60, 40), "KILLS", 14, TextAlignment.MiddleLeft, Palette.Accent);
        // The storm timer on a plate of its own under the counts.
        var ringPanel = UiKit.Image(scene, "RingPanel", info.Transform, new Vector2(0, -44), new Vector2(170, 30), Palette.PanelBack, "rounded").Object;
        UiKit.Text(scene, "RingLabel", ringPanel.Transform, new Vector2(-40, 0), new Vector2(70, 30), "STORM", 14, TextAlignment.MiddleRight, Palette.StormText);
        refs.RingTimer = UiKit.Text(scene, "RingTimer", ringPanel.Transform, new Vector2(36, 0), new Vector2(76, 30), "", 20, TextAlignment.MiddleLeft);

        // Kill feed: entries are placed from the bottom-left corner of the screen.
        var holder = UiKit.Rect(scene, "KillInfoHolder", root, Vector2.Zero, new Vector2(10, 10));
        var holderRect = holder.Get<UIRect>()!;
        holderRect.Pivot = Vector2.Zero;
        holderRect.Anchor = Vector2.Zero;
        holderRect.StretchToParent = false;
        var feedPlace = holder.Add<UIManager>();
        feedPlace.xPos = KillFeedCorner.X;
        feedPlace.yPos = KillFeedCorner.Y;
        refs.KillInfoHolder = holder;

        // Sticks, bottom corners.
        var move = UiKit.Image(scene, "MoveJoystick", root, Vector2.Zero, new Vector2(180, 180), new Color(1, 1, 1, 0.18f), "circle").Object;
        Place(move, -0.36f, -0.3f);
        var moveStick = move.Add<OnScreenStick>();
        moveStick.MovementRange = 70;
        moveStick.Knob = UiKit.Image(scene, "Knob", move.Transform, Vector2.Zero, new Vector2(70, 70), new Color(1, 1, 1, 0.5f), "circle").Rect;
        var aim = UiKit.Image(scene, "ShootJoystick", root, Vector2.Zero, new Vector2(180, 180), new Color(1, 0.4f, 0.3f, 0.18f), "circle").Object;
        Place(aim, 0.36f, -0.3f);
        var aimStick = aim.Add<OnScreenStick>();
        aimStick.MovementRange = 70;
        aimStick.Knob = UiKit.Image(scene, "Knob", aim.Transform, Vector2.Zero, new Vector2(70, 70), new Color(1, 0.5f, 0.4f, 0.6f), "circle").Rect;

        // Health and shield bars, bottom centre.
        Bar(scene, root, "health", -0.42f, Palette.Health);
        Bar(scene, root, "shield", -0.37f, Palette.Shield);

        // Minimap: the root sits at the centre; its first child is the window the controller moves to the corner.
        var mapRoot = UiKit.Rect(scene, "Map", root, Vector2.Zero, new Vector2(10, 10));
        var window = UiKit.Image(scene, "MapWindow", mapRoot.Transform, Vector2.Zero, MapWindowSize, Palette.MapSea, "").Object;
        window.Add<UIMask>();
        window.Add<UIOutline>().Color = Palette.MapFrame;
        var fit = window.Add<ScreenFit>();
        fit.scaleChildren = false;
        fit.baseSize = MapWindowSize;
        var mapHolder = UiKit.Rect(scene, "MapHolder", window.Transform, Vector2.Zero, new Vector2(10, 10));
        mapHolder.Add<UIManager>();
        var minimap = mapRoot.Add<MinimapController>();
        // The island drawn to the map's scale: its land disc and the world square around it.
        float islandPx = 2 * Island.Radius;
        var map = UiKit.Image(scene, "MapImage", mapHolder.Transform, Vector2.Zero, new Vector2(10, 10), new Color(0.42f, 0.68f, 0.33f, 1f), "circle");
        map.Object.Add<MapScale>().worldSize = new Vector2(islandPx, islandPx);
        var ring = UiKit.Image(scene, "Ring", mapHolder.Transform, Vector2.Zero, new Vector2(100, 100), new Color(1, 1, 1, 0.9f), "ring").Rect;
        var nextRing = UiKit.Image(scene, "NextRing", mapHolder.Transform, Vector2.Zero, new Vector2(100, 100), new Color(1, 0.85f, 0.3f, 0.9f), "ring").Rect;
        var shots = UiKit.Rect(scene, "ShootIndicators", mapHolder.Transform, Vector2.Zero, new Vector2(10, 10));
        var arrow = UiKit.Image(scene, "PlayerArrow", window.Transform, Vector2.Zero, new Vector2(18, 18), Palette.Accent, "arrow").Rect;
        var ringDirection = UiKit.Image(scene, "RingDirection", window.Transform, new Vector2(0, -95), new Vector2(22, 22), new Color(0.75f, 0.45f, 1f), "arrow").Rect;
        var toggle = window.Add<UIButton>();
        toggle.OnClick.Add(minimap.ToggleMap);
        minimap.arrow = arrow;
        minimap.map = map.Rect;
        minimap.ring = ring;
        minimap.nextRing = nextRing;
        minimap.RingDirection = ringDirection;
        refs.Minimap = minimap;
        refs.ShootIndicatorParent = shots.Transform;

        // The way out, shown after an elimination.
        var leave = UiKit.Button(scene, "LeaveGame", root, Vector2.Zero, new Vector2(260, 60), "RETURN TO LOBBY", new Color(0.85f, 0.3f, 0.25f));
        // Bottom right, clear of the figure shown in the middle of the screen.
        Place(leave.Object, 0.36f, -0.42f);
        leave.Object.SetActive(false);

        // The red flash of a hit, under the fader.
        var blood = UiKit.Image(scene, "Blood", root, Vector2.Zero, new Vector2(0, 0), new Color(0.85f, 0f, 0f, 0f), "vignette");
        blood.Rect.StretchToParent = true;
        blood.RaycastTarget = false;
        var bic = blood.Object.Add<Player.BloodIndicatorController>();
        bic.image = blood;
        bic.reduceSpeed = 1.2f;

        // Fader over everything, opaque until the match controller fades it out.
        var fader = UiKit.Image(scene, "Fader", root, Vector2.Zero, new Vector2(0, 0), new Color(0, 0, 0, 1), "");
        fader.Rect.StretchToParent = true;
        fader.Object.Add<Fader>().fadeImage = fader;
        return refs;
    }

    static void Bar(Scene scene, Transform root, string kind, float y, Color color)
    {
        var outside = UiKit.Image(scene, kind + "BarOutside", root, Vector2.Zero, new Vector2(320, 18), new Color(0, 0, 0, 0.55f), "rounded");
        Place(outside.Object, 0f, y);
        UiKit.Text(scene, kind + "Label", outside.Transform, new Vector2(-200, 0), new Vector2(70, 18), kind == "health" ? "HEALTH" : "SHIELD", 13,
            TextAlignment.MiddleRight, color).Object.Add<UIOutline>().Color = new Color(0, 0, 0, 0.6f);
        var inside = UiKit.Image(scene, kind + "BarInside", root, Vector2.Zero, new Vector2(314, 12), color, "");
        inside.FillMethod = FillMethod.Horizontal;
        inside.FillAmount = kind == "health" ? 1f : 0f;
        Place(inside.Object, 0f, y);
    }
}
