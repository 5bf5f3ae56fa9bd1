using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Player;
using Stormdrop.Game.UI;

namespace Stormdrop.Game.Match;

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


    /// <summary>The corner map window on the reference screen.</summary>
    public static readonly Vector2 MapWindowSize = new(230, 230);

    public static Refs Build(Scene scene)
    {
        var refs = new Refs();
        var canvasObj = scene.Create(ObjectNames.UICanvas);
        canvasObj.Layer = 5;
        var canvas = canvasObj.Add<UICanvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        refs.Canvas = canvasObj;
        var root = canvasObj.Transform;

        // Countdown panel and jump prompt, centre top.
        var panel = UiKit.Image(scene, "CountDownPanel", root, Vector2.Zero, new Vector2(360, 110), Palette.PanelBack, "rounded").Object;
        UiKit.Place(panel, 0f, 0.3f);
        UiKit.Text(scene, "CountDownTitle", panel.Transform, new Vector2(0, 28), new Vector2(340, 30), "MATCH STARTS IN", 20, color: Palette.Accent);
        refs.CountDown = UiKit.Text(scene, "CountDownText", panel.Transform, new Vector2(0, -14), new Vector2(340, 60), "", 48);
        var tap = UiKit.Text(scene, "Tap to jump", root, Vector2.Zero, new Vector2(600, 60), "TAP OR PRESS SPACE TO JUMP", 30, color: Palette.Accent);
        UiKit.Place(tap.Object, 0f, 0.12f);
        tap.Object.Add<UIOutline>().Color = new Color(0, 0, 0, 0.7f);

        // Top right: alive and kills.
        // Every label is at least 20 pixels on the reference screen, so at least 10 on a 640x360 window.
        var info = UiKit.Image(scene, "GameInfoFrame", root, Vector2.Zero, new Vector2(300, 52), HudPlate, "rounded").Object;
        UiKit.Place(info, 0.37f, 0.44f);
        refs.Alive = UiKit.Text(scene, "AliveText", info.Transform, new Vector2(-100, 0), new Vector2(60, 48), "20", 30, TextAlignment.MiddleRight);
        UiKit.Text(scene, "AliveLabel", info.Transform, new Vector2(-26, 0), new Vector2(76, 48), "ALIVE", 20, TextAlignment.MiddleLeft, Palette.Accent);
        refs.Kills = UiKit.Text(scene, "KillsText", info.Transform, new Vector2(40, 0), new Vector2(50, 48), "0", 30, TextAlignment.MiddleRight);
        UiKit.Text(scene, "KillsLabel", info.Transform, new Vector2(106, 0), new Vector2(70, 48), "KILLS", 20, TextAlignment.MiddleLeft, Palette.Accent);
        // The storm timer on a plate of its own under the counts: what it counts, and the time.
        var ringPlate = UiKit.Image(scene, "RingPanel", info.Transform, new Vector2(0, -50), new Vector2(240, 40), HudPlate, "rounded");
        var ringLabel = UiKit.Text(scene, "RingLabel", ringPlate.Transform, new Vector2(-38, 0), new Vector2(130, 40), StormTimerLabel.Waiting, 20,
            TextAlignment.MiddleRight, Palette.StormText);
        refs.RingTimer = UiKit.Text(scene, "RingTimer", ringPlate.Transform, new Vector2(78, 0), new Vector2(80, 40), "", 26, TextAlignment.MiddleLeft);
        var stormLabel = ringPlate.Object.Add<StormTimerLabel>();
        stormLabel.label = ringLabel;
        stormLabel.plate = ringPlate;
        stormLabel.waitingPlate = HudPlate;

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
        UiKit.Place(move, -0.36f, -0.3f);
        var moveStick = move.Add<OnScreenStick>();
        moveStick.MovementRange = 70;
        moveStick.Knob = UiKit.Image(scene, "Knob", move.Transform, Vector2.Zero, new Vector2(70, 70), new Color(1, 1, 1, 0.5f), "circle").Rect;
        var aim = UiKit.Image(scene, "ShootJoystick", root, Vector2.Zero, new Vector2(180, 180), new Color(1, 0.4f, 0.3f, 0.18f), "circle").Object;
        UiKit.Place(aim, 0.36f, -0.3f);
        var aimStick = aim.Add<OnScreenStick>();
        aimStick.MovementRange = 70;
        aimStick.Knob = UiKit.Image(scene, "Knob", aim.Transform, Vector2.Zero, new Vector2(70, 70), new Color(1, 0.5f, 0.4f, 0.6f), "circle").Rect;

        // Health and shield bars, bottom centre, and the weapon in hand above them.
        Bar(scene, root, "health", -0.42f, Palette.Health);
        Bar(scene, root, "shield", -0.36f, Palette.Shield);
        BuildWeaponPanel(scene, root);
        CrosshairUi.Build(scene, root);

        // The notice of a pick-up, under the middle of the screen.
        var noticePlate = UiKit.Image(scene, ObjectNames.PickUpNotice, root, Vector2.Zero, new Vector2(420, 44), HudPlate, "rounded");
        UiKit.Place(noticePlate.Object, 0f, -0.16f);
        noticePlate.RaycastTarget = false;
        var notice = noticePlate.Object.Add<PickUpNotice>();
        notice.plate = noticePlate;
        notice.text = UiKit.Text(scene, "NoticeText", noticePlate.Transform, Vector2.Zero, new Vector2(400, 44), "", 24, color: Palette.Accent);

        BuildControlHints(scene, root, tap, move, aim);

        // The dimmed screen behind the full map.
        var shade = UiKit.Image(scene, "MapShade", root, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.04f, 0.08f, 0.75f), "");
        shade.Rect.StretchToParent = true;
        shade.RaycastTarget = false;
        shade.Enabled = false;

        // Minimap: the root sits at the centre; its first child is the window the controller moves to the corner.
        var mapRoot = UiKit.Rect(scene, "Map", root, Vector2.Zero, new Vector2(10, 10));
        var window = UiKit.Image(scene, "MapWindow", mapRoot.Transform, Vector2.Zero, MapWindowSize, Palette.MapSea, "").Object;
        window.Add<UIMask>();
        window.Add<UIOutline>().Color = Palette.MapFrame;
        var mapHolder = UiKit.Rect(scene, "MapHolder", window.Transform, Vector2.Zero, new Vector2(10, 10));
        mapHolder.Add<UIManager>();
        var minimap = mapRoot.Add<MinimapController>();
        var mapFit = mapRoot.Add<MapFit>();
        mapFit.worldExtent = MapPicture.WorldSize;
        mapFit.cornerWindow = MapWindowSize;
        mapFit.window = window.Get<UIRect>();
        mapFit.shade = shade;
        // The island seen from above, drawn from its height field, over the whole world square.
        var map = UiKit.Image(scene, "MapImage", mapHolder.Transform, Vector2.Zero, new Vector2(10, 10), Color.White, "");
        map.Picture = MapPicture.Build();
        map.RaycastTarget = false;
        map.Object.Add<MapScale>().worldSize = new Vector2(MapPicture.WorldSize, MapPicture.WorldSize);
        var route = UiKit.Image(scene, "HelicopterRoute", mapHolder.Transform, Vector2.Zero, new Vector2(10, 3), new Color(1f, 1f, 1f, 0.85f), "");
        route.RaycastTarget = false;
        route.Object.Add<HelicopterRoute>();
        var ring = UiKit.Image(scene, "Ring", mapHolder.Transform, Vector2.Zero, new Vector2(100, 100), new Color(1, 1, 1, 0.9f), "ring").Rect;
        var nextRing = UiKit.Image(scene, "NextRing", mapHolder.Transform, Vector2.Zero, new Vector2(100, 100), new Color(1, 0.85f, 0.3f, 0.9f), "ring").Rect;
        var shots = UiKit.Rect(scene, "ShootIndicators", mapHolder.Transform, Vector2.Zero, new Vector2(10, 10));
        var arrow = UiKit.Image(scene, "PlayerArrow", window.Transform, Vector2.Zero, new Vector2(18, 18), Palette.Accent, "arrow").Rect;
        var ringDirection = UiKit.Image(scene, "RingDirection", window.Transform, new Vector2(0, -95), new Vector2(22, 22), new Color(0.75f, 0.45f, 1f), "arrow").Rect;
        // What the purple arrow shows, under the map window (outside its mask).
        var legend = UiKit.Rect(scene, "MapLegend", mapRoot.Transform, Vector2.Zero, new Vector2(230, 30));
        legend.Add<ScreenFit>();
        var legendPlate = UiKit.Image(scene, "LegendPlate", legend.Transform, Vector2.Zero, new Vector2(230, 30), HudPlate, "rounded");
        legendPlate.RaycastTarget = false;
        UiKit.Image(scene, "LegendArrow", legendPlate.Transform, new Vector2(-96, 0), new Vector2(18, 18), new Color(0.75f, 0.45f, 1f), "arrow")
            .RaycastTarget = false;
        var legendText = UiKit.Text(scene, "LegendText", legendPlate.Transform, new Vector2(14, 0), new Vector2(196, 30), MapLegend.Text, 20,
            TextAlignment.MiddleLeft, new Color(0.85f, 0.7f, 1f));
        legendText.RaycastTarget = false;
        var legendPlace = legend.Add<MapLegend>();
        (legendPlace.window, legendPlace.mmc) = (window.Get<UIRect>(), minimap);
        var toggle = window.Add<UIButton>();
        toggle.OnClick.Add(minimap.ToggleMap);
        // The gamepad opens the map with BACK; were the D-pad to reach it, A would open the map instead of jumping.
        toggle.PadNavigable = false;
        minimap.arrow = arrow;
        minimap.map = map.Rect;
        minimap.ring = ring;
        minimap.nextRing = nextRing;
        minimap.RingDirection = ringDirection;
        refs.Minimap = minimap;
        refs.ShootIndicatorParent = shots.Transform;

        // The way out, shown after an elimination.
        var leave = UiKit.Button(scene, ObjectNames.LeaveGame, root, Vector2.Zero, new Vector2(260, 60), "RETURN TO LOBBY", new Color(0.85f, 0.3f, 0.25f));
        // Bottom right, clear of the figure shown in the middle of the screen.
        UiKit.Place(leave.Object, 0.36f, -0.42f);
        leave.Object.SetActive(false);

        // Who the camera follows once the player is out, top middle where the counts were.
        var spectating = UiKit.Rect(scene, "Spectating", root, Vector2.Zero, new Vector2(10, 10));
        var spectator = spectating.Add<Spectator>();
        var watchPlate = UiKit.Image(scene, "SpectatorPlate", spectating.Transform, Vector2.Zero, new Vector2(520, 90), HudPlate, "rounded");
        watchPlate.RaycastTarget = false;
        UiKit.Place(watchPlate.Object, 0f, 0.38f);
        spectator.plate = watchPlate.Object;
        spectator.label = UiKit.Text(scene, "WatchingLabel", watchPlate.Transform, new Vector2(0, 14), new Vector2(500, 44), "", 30, color: Palette.Accent);
        spectator.hint = UiKit.Text(scene, "WatchingHint", watchPlate.Transform, new Vector2(0, -24), new Vector2(500, 28), Spectator.HintText, 20,
            color: new Color(0.8f, 0.84f, 0.9f));

        // The red flash of a hit, under the fader.
        var blood = UiKit.Image(scene, "Blood", root, Vector2.Zero, new Vector2(0, 0), new Color(0.85f, 0f, 0f, 0f), "vignette");
        blood.Rect.StretchToParent = true;
        blood.RaycastTarget = false;
        var bic = blood.Object.Add<Player.BloodIndicatorController>();
        bic.image = blood;
        bic.reduceSpeed = 1.2f;

        BuildPauseMenu(scene, root);
        BuildConnectionLost(scene, root);
        ConfirmDialogUi.Build(scene, root);
        var prompts = canvasObj.Add<MatchPrompts>();
        prompts.jumpPrompt = tap.Object;
        prompts.countdownPanel = panel;

        // Fader over everything, opaque until the match controller fades it out.
        var fader = UiKit.Image(scene, ObjectNames.Fader, root, Vector2.Zero, new Vector2(0, 0), new Color(0, 0, 0, 1), "");
        fader.Rect.StretchToParent = true;
        fader.Object.Add<Fader>().fadeImage = fader;
        return refs;
    }

    /// <summary>
    /// The menu Escape opens: a dimmed screen under a panel with resume, leave and quit. Settings join it once the
    /// game has a settings panel to open.
    /// </summary>
    static void BuildPauseMenu(Scene scene, Transform root)
    {
        var menuObj = scene.Create("PauseMenu", root);
        var menuRect = menuObj.Add<UIRect>();
        menuRect.StretchToParent = true;
        var menu = menuObj.Add<PauseMenu>();
        var shade = UiKit.Image(scene, "PausePanel", menuObj.Transform, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.03f, 0.06f, 0.55f), "");
        shade.Rect.StretchToParent = true;
        menu.panel = shade.Object;
        var box = UiKit.Image(scene, "PauseBox", shade.Transform, Vector2.Zero, new Vector2(380, 400), new Color(0.06f, 0.08f, 0.12f, 0.92f), "rounded").Object;
        UiKit.Place(box, 0f, 0f);
        box.Add<UIOutline>().Color = Palette.MapFrame;
        UiKit.Text(scene, "PauseTitle", box.Transform, new Vector2(0, 150), new Vector2(340, 44), "PAUSED", 34, color: Palette.Accent);
        UiKit.Text(scene, "PauseNote", box.Transform, new Vector2(0, 112), new Vector2(340, 26), "The match goes on meanwhile", 20,
            color: new Color(0.8f, 0.84f, 0.9f));
        var resume = UiKit.Button(scene, "ResumeButton", box.Transform, new Vector2(0, 55), new Vector2(300, 50), "RESUME", new Color(0.25f, 0.6f, 0.3f));
        resume.OnClick.Add(menu.Resume);
        var settings = LobbySettingsPanel.Build(scene, root, null);
        var open = UiKit.Button(scene, "PauseSettingsButton", box.Transform, new Vector2(0, -5), new Vector2(300, 50), "SETTINGS", new Color(0.25f, 0.3f, 0.4f));
        open.OnClick.Add(() =>
        {
            menu.Resume();
            settings.Object.SetActive(true);
        });
        var leave = UiKit.Button(scene, "LeaveMatchButton", box.Transform, new Vector2(0, -65), new Vector2(300, 50), "LEAVE MATCH", new Color(0.8f, 0.5f, 0.15f));
        leave.OnClick.Add(menu.Leave);
        var quit = UiKit.Button(scene, "QuitButton", box.Transform, new Vector2(0, -125), new Vector2(300, 50), "QUIT GAME", new Color(0.75f, 0.22f, 0.2f));
        quit.OnClick.Add(menu.Quit);
    }

    /// <summary>The panel over the match while its room connection is lost: the seconds left to come back, and LEAVE.</summary>
    static void BuildConnectionLost(Scene scene, Transform root)
    {
        var holder = scene.Create("ConnectionLost", root);
        holder.Add<UIRect>().StretchToParent = true;
        var controller = holder.Add<Match.ReconnectController>();
        var shade = UiKit.Image(scene, "ConnectionLostPanel", holder.Transform, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.03f, 0.06f, 0.6f), "");
        shade.Rect.StretchToParent = true;
        var box = UiKit.Image(scene, "ConnectionLostBox", shade.Transform, Vector2.Zero, new Vector2(560, 200), new Color(0.06f, 0.08f, 0.12f, 0.94f), "rounded").Object;
        UiKit.Place(box, 0f, 0f);
        box.Add<UIOutline>().Color = Palette.MapFrame;
        controller.label = UiKit.Text(scene, "ConnectionLostText", box.Transform, new Vector2(0, 40), new Vector2(520, 44),
            Match.ReconnectController.Reconnecting, 28, color: Palette.Accent);
        var leave = UiKit.Button(scene, "ConnectionLostLeave", box.Transform, new Vector2(0, -45), new Vector2(240, 54), "LEAVE", new Color(0.8f, 0.5f, 0.15f));
        leave.OnClick.Add(controller.Leave);
        controller.panel = shade.Object;
    }

    /// <summary>
    /// The desktop scheme's pick-up prompt under the crosshair, and the line of control hints at the foot of the
    /// screen; neither takes clicks, so the crosshair stays free for the camera.
    /// </summary>
    static void BuildControlHints(Scene scene, Transform root, UIText jumpPrompt, SceneObject moveStick, SceneObject aimStick)
    {
        var promptPlate = UiKit.Image(scene, PickUpPrompt.ObjectName, root, Vector2.Zero, new Vector2(420, 44), HudPlate, "rounded");
        UiKit.Place(promptPlate.Object, 0f, -0.085f);
        promptPlate.RaycastTarget = false;
        var prompt = promptPlate.Object.Add<PickUpPrompt>();
        prompt.plate = promptPlate;
        prompt.text = UiKit.Text(scene, "PromptText", promptPlate.Transform, Vector2.Zero, new Vector2(400, 44), "", 24);

        var hintPlate = UiKit.Image(scene, ControlHints.ObjectName, root, Vector2.Zero, new Vector2(1060, 30), HudPlate, "rounded");
        UiKit.Place(hintPlate.Object, 0f, -0.475f);
        hintPlate.RaycastTarget = false;
        var hints = hintPlate.Object.Add<ControlHints>();
        hints.plate = hintPlate;
        hints.line = UiKit.Text(scene, "HintText", hintPlate.Transform, Vector2.Zero, new Vector2(1040, 30), "", 20, color: new Color(0.85f, 0.88f, 0.94f));
        hints.jumpPrompt = jumpPrompt;
        hints.moveStick = moveStick;
        hints.aimStick = aimStick;
    }

    /// <summary>The dark plate behind the match screen's counts and notices: readable over grass, sand and sea.</summary>
    static readonly Color HudPlate = new(0.05f, 0.07f, 0.11f, 0.72f);

    /// <summary>The weapon in hand: its icon and its name on a plate above the bars.</summary>
    static void BuildWeaponPanel(Scene scene, Transform root)
    {
        var panel = UiKit.Rect(scene, "WeaponPanel", root, Vector2.Zero, new Vector2(320, 64));
        UiKit.Place(panel, 0f, -0.27f);
        var ui = panel.Add<Player.WeaponUIController>();
        var plate = UiKit.Image(scene, "WeaponPlate", panel.Transform, Vector2.Zero, new Vector2(320, 64), HudPlate, "rounded");
        plate.RaycastTarget = false;
        ui.content = plate.Object;
        var icon = UiKit.Image(scene, "WeaponIcon", plate.Transform, new Vector2(-96, 0), new Vector2(112, 56), Color.White, "");
        icon.RaycastTarget = false;
        ui.weaponUI = icon;
        ui.weaponName = UiKit.Text(scene, "WeaponName", plate.Transform, new Vector2(58, 0), new Vector2(190, 56), "", 24, TextAlignment.MiddleLeft);
        foreach (var weapon in Weapons.All) ui.AllWeaponUI.Add(new Player.WeaponUI(weapon.Name, WeaponIcons.Build(weapon)));
    }

    static void Bar(Scene scene, Transform root, string kind, float y, Color color)
    {
        var outside = UiKit.Image(scene, kind + "BarOutside", root, Vector2.Zero, new Vector2(320, 24), new Color(0, 0, 0, 0.6f), "rounded");
        UiKit.Place(outside.Object, 0f, y);
        var label = UiKit.Text(scene, kind + "Label", outside.Transform, new Vector2(-214, 0), new Vector2(96, 24), kind == "health" ? "HEALTH" : "SHIELD", 20,
            TextAlignment.MiddleRight, color);
        label.Object.Add<UIOutline>().Color = new Color(0, 0, 0, 0.8f);
        var inside = UiKit.Image(scene, kind + "BarInside", root, Vector2.Zero, new Vector2(314, 18), color, "");
        inside.FillMethod = FillMethod.Horizontal;
        inside.FillAmount = kind == "health" ? 1f : 0f;
        UiKit.Place(inside.Object, 0f, y);
    }
}
