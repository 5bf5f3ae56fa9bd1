using System.Collections.Immutable;
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Cosmetics;
using Stormdrop.Game.Player;
using Stormdrop.Game.Services;
using Stormdrop.Game.UI;
using Stormdrop.Shared;

namespace Stormdrop.Game.Lobby;

/// <summary>
/// The lobby scene "LobbyV2": the character on a small beach in front of the camera, lit like the match, with
/// the sign-in, sign-up and password-reset forms, the main menu with the profile panel, the play group, the
/// lives panels and the connection panel laid over it.
/// </summary>
public static class LobbyScene
{
    public const string Name = NetworkConnect.SceneName;
    /// <summary>The way the resting character faces, and its right hand side, on the ground.</summary>
    static readonly Vector3 Facing = new(MathF.Sin(NetworkConnect.RestYaw * MathF.PI / 180f), 0, MathF.Cos(NetworkConnect.RestYaw * MathF.PI / 180f));
    static readonly Vector3 RightSide = new(Facing.Z, 0, -Facing.X);

    /// <summary>Where the camera stands: in front of the resting character, a little above its head.</summary>
    public static readonly Vector3 CameraPosition = NetworkConnect.RestPosition + Facing * 5.6f + new Vector3(0, 1.7f, 0);

    public static void Register(GameClient client) => client.Scenes.Register(Name, Build);

    /// <summary>The parts of the scene that tests and the autopilot look at.</summary>
    public sealed class Refs
    {
        public NetworkConnect Lobby = null!;
        public UIButton SignInButton = null!, SignUpButton = null!, ShowSignUp = null!, ShowReset = null!, ResetButton = null!;
        public UIButton PlayButton = null!, CancelButton = null!;
        public SceneObject Reset = null!;
        public LobbyMenus.Parts Menus = null!;
    }

    public static void Build(Scene scene) => BuildWithRefs(scene);

    public static Refs BuildWithRefs(Scene scene)
    {
        var refs = new Refs();
        BuildWorld(scene);
        var player = BuildCharacter(scene, out var bodyContainer, out var headContainer);

        var camObj = scene.Create(ObjectNames.MainCamera);
        camObj.Tag = Tags.MainCamera;
        camObj.Transform.Position = CameraPosition;
        camObj.Transform.Rotation = Mathx.LookRotation(NetworkConnect.RestPosition + new Vector3(0, 1.25f, 0) - CameraPosition);
        var cam = camObj.Add<Camera>();
        cam.FieldOfView = 50f;
        cam.Background = Palette.Sky;
        camObj.Add<CameraShake>().shakeAmount = 0.08f;
        // The no-lives sound that Play makes without a life.
        Sound.SoundObjects.AddEffect(camObj, Sound.GameSounds.Denied, Sound.SoundObjects.EffectVolume);
        camObj.Add<Replication.NetworkView>().ViewId = Replication.NetworkResources.LobbyView;
        var nc = camObj.Add<NetworkConnect>();
        nc.bodyContainer = bodyContainer;
        nc.headContainer = headContainer;
        refs.Lobby = nc;

        var data = scene.Create(AllGameData.ObjectName).Add<AllGameData>();
        for (int level = 1; level <= LevelCurve.MaxLevel + 2; level++)
            data.levelImages.Add(new ItemImage(ItemIds.Plain(level), "circle", Palette.Accent));
        data.tierColors.AddRange(Tiers);

        Sound.SoundObjects.AddMusic(scene.Create(ObjectNames.BackgroundMusic), Sound.GameSounds.LobbyMusic);
        var keys = scene.Create("QuitKey");
        keys.Add<QuitOnEscapeOrBack>();
        keys.Add<Presentation.TakeScreenshot>();
        scene.Create(ObjectNames.RewardedAds).Add<RewardedAds>();

        var canvasObj = scene.Create(ObjectNames.Canvas);
        canvasObj.Layer = 5;
        canvasObj.Add<UICanvas>().ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvasObj.Add<Sound.ButtonSounds>();
        var root = canvasObj.Transform;

        var logo = UiKit.Text(scene, "Logo", root, Vector2.Zero, new Vector2(640, 110), "STORMDROP", 86, color: Palette.Accent);
        logo.Object.Add<UIOutline>().Color = new Color(0.05f, 0.05f, 0.1f, 0.85f);
        UiKit.Place(logo.Object, 0f, 0.3f);
        var status = UiKit.Text(scene, "MessageText", root, Vector2.Zero, new Vector2(900, 40), "", 26);
        status.Object.Add<UIOutline>().Color = new Color(0, 0, 0, 0.75f);
        UiKit.Place(status.Object, 0f, -0.3f);
        var wait = UiKit.Text(scene, "WaitCountdown", root, Vector2.Zero, new Vector2(640, 30), "", 20, color: Palette.Accent);
        wait.Object.Add<UIOutline>().Color = new Color(0, 0, 0, 0.75f);
        UiKit.Place(wait.Object, 0f, -0.36f);
        var countdown = wait.Object.Add<WaitCountdown>();
        (countdown.nc, countdown.text) = (nc, wait);
        var roomRetryCancel = UiKit.Button(scene, "CancelRoomRetry", root, Vector2.Zero, new Vector2(160, 40), "CANCEL", QuietButton);
        UiKit.Place(roomRetryCancel.Object, 0f, -0.38f);
        roomRetryCancel.OnClick.Add(nc.CancelRoomRetry);
        roomRetryCancel.Object.Add<EscapeCloses>().close = nc.CancelRoomRetry;
        roomRetryCancel.Object.SetActive(false);
        nc.roomRetryCancel = roomRetryCancel.Object;

        BuildForms(scene, root, nc, refs);
        BuildMainMenu(scene, root, nc, refs);
        BuildPanels(scene, root, nc);
        refs.Menus = LobbyMenus.Build(scene, root, nc, player);
        LobbySettingsPanel.Build(scene, root, nc);
        // The tutorial opens from the settings over any tab's panel, so it is drawn after all of them.
        nc.tutorial?.Transform.SetAsLastSibling();
        ConfirmDialogUi.Build(scene, root);

        var fader = UiKit.Image(scene, ObjectNames.Fader, root, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 1), "");
        fader.Rect.StretchToParent = true;
        fader.Object.Add<Fader>().fadeImage = fader;
        _ = player;
        return refs;
    }

    public static readonly ImmutableArray<Color> Tiers =
    [
        new(0.75f, 0.75f, 0.78f), new(0.35f, 0.75f, 0.35f), new(0.3f, 0.55f, 0.95f), new(0.65f, 0.35f, 0.9f), new(1f, 0.7f, 0.15f),
    ];


    // ---- The world ------------------------------------------------------------------------------------

    static void BuildWorld(Scene scene)
    {
        var sun = scene.Create("Directional Light");
        sun.Transform.EulerAngles = new Vector3(50, -35, 0);
        var light = sun.Add<DirectionalLight>();
        light.FogDistance = 120f;
        light.FogColor = Palette.Sky;

        var at = NetworkConnect.RestPosition;
        // The character stands on a beach; behind it, as the camera sees it, grass, rocks, palms and the sea.
        Vector3 Behind(float back, float side) => at - Facing * back + RightSide * side;
        scene.CreatePart(null, "Sea", MeshShape.Box, new Vector3(at.X, -0.45f, at.Z), new Vector3(600, 0.2f, 600), Palette.Sea);
        scene.CreatePart(null, "Sand", MeshShape.Cylinder, new Vector3(at.X, -0.45f, at.Z), new Vector3(46, 0.9f, 46), Palette.Sand);
        var grass = Behind(16, 0);
        scene.CreatePart(null, "Grass", MeshShape.Cylinder, new Vector3(grass.X, -0.3f, grass.Z), new Vector3(30, 0.9f, 22), Palette.Grass);
        scene.CreatePart(null, "Rock", MeshShape.Sphere, Behind(7, -5) + new Vector3(0, 0.4f, 0), new Vector3(2.4f, 1.8f, 2.2f), Palette.Rock);
        scene.CreatePart(null, "Rock", MeshShape.Sphere, Behind(9, 6.5f) + new Vector3(0, 0.3f, 0), new Vector3(1.6f, 1.2f, 1.5f), Palette.Rock);
        scene.CreatePart(null, "Crate", MeshShape.Box, Behind(3.5f, 3.2f) + new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f), Palette.Wood);
        float[] sides = { -9f, -4.5f, 4f, 8.5f, 12f };
        for (int i = 0; i < sides.Length; i++)
        {
            var p = Behind(11 + (i % 2) * 3, sides[i]);
            scene.CreatePart(null, "Trunk", MeshShape.Cylinder, p + new Vector3(0, 1.8f, 0), new Vector3(0.35f, 3.6f, 0.35f), Palette.Wood);
            scene.CreatePart(null, "Leaves", MeshShape.Sphere, p + new Vector3(0, 4.1f, 0), new Vector3(3f, 1.6f, 3f), Palette.Leaves);
        }
        var house = Behind(20, -3);
        scene.CreatePart(null, "House", MeshShape.Box, house + new Vector3(0, 1.6f, 0), new Vector3(6, 3.2f, 5), Palette.Wall);
        scene.CreatePart(null, "Roof", MeshShape.Box, house + new Vector3(0, 3.8f, 0), new Vector3(6.8f, 1.2f, 5.8f), Palette.Roof);
    }

    /// <summary>The lobby character "Player": the match figure with its body and head containers and the walk and idle states.</summary>
    static SceneObject BuildCharacter(Scene scene, out SceneObject bodyContainer, out SceneObject headContainer)
    {
        var player = scene.Create(ObjectNames.LobbyPlayer);
        player.Transform.Position = NetworkConnect.RestPosition;
        player.Transform.EulerAngles = new Vector3(0, NetworkConnect.RestYaw, 0);
        CharacterModel.Build(player, holding: false);
        var animator = player.Add<Animator>();
        animator.AddState("Idle", 2f);
        animator.AddState("Walk", 1f);
        for (int i = 0; i < CharacterModel.EmoteItems; i++) animator.AddState(ItemIds.ToText(i), 2f);
        animator.Play("Idle");
        player.Add<CharacterPose>();
        bodyContainer = player.Transform.FindDeep(ObjectNames.BodyContainer)?.Object ?? scene.Create(ObjectNames.BodyContainer, player.Transform);
        headContainer = player.Transform.FindDeep(ObjectNames.MiscContainer)?.Object ?? scene.Create(ObjectNames.MiscContainer, player.Transform);
        // The profile load shows the equipped items; until then the figure wears nothing of its own.
        foreach (var c in bodyContainer.Transform.Children) c.Object.SetActive(false);
        foreach (var c in headContainer.Transform.Children) c.Object.SetActive(false);
        return player;
    }

    // ---- Forms ----------------------------------------------------------------------------------------

    static readonly Color PanelColor = LobbyMenus.PanelColor;
    static readonly Color ButtonColor = LobbyMenus.ButtonColor;
    static readonly Color QuietButton = LobbyMenus.QuietButton;
    static readonly Color ReasonColor = new(1f, 0.45f, 0.4f);

    static SceneObject Panel(Scene scene, Transform root, string name, Vector2 size, string title)
    {
        var panel = UiKit.Image(scene, name, root, Vector2.Zero, size, PanelColor, "rounded").Object;
        // Tall forms sit lower, so that the logo above them stays clear.
        UiKit.Place(panel, 0f, size.Y > 440 ? -0.1f : -0.05f);
        UiKit.Text(scene, "Title", panel.Transform, new Vector2(0, size.Y / 2 - 36), new Vector2(size.X - 40, 44), title, 30, color: Palette.Accent);
        return panel;
    }

    static UIInputField Field(Scene scene, Transform parent, string name, float y, string placeholder, bool password = false)
    {
        UiKit.Text(scene, name + "Label", parent, new Vector2(0, y + 34), new Vector2(360, 22), placeholder.ToUpperInvariant(), 15,
            TextAlignment.MiddleLeft, new Color(0.75f, 0.78f, 0.85f));
        var o = UiKit.Rect(scene, name, parent, new Vector2(0, y), new Vector2(360, 44));
        var field = o.Add<UIInputField>();
        field.Placeholder = placeholder;
        field.IsPassword = password;
        field.FontSize = 22;
        field.CharacterLimit = 64;
        return field;
    }

    static UIText Reason(Scene scene, Transform parent, float y)
    {
        var t = UiKit.Text(scene, "Reason", parent, new Vector2(0, y), new Vector2(400, 26), "", 17, color: ReasonColor);
        t.Object.SetActive(false);
        return t;
    }

    static void BuildForms(Scene scene, Transform root, NetworkConnect nc, Refs refs)
    {
        var forms = scene.Create("Forms").Add<LobbyForms>();

        var signIn = Panel(scene, root, "SignIn", new Vector2(460, 420), "SIGN IN");
        var t = signIn.Transform;
        nc.username_signin = Field(scene, t, "Username", 95, "Name");
        nc.password_signin = Field(scene, t, "Password", 15, "Password", password: true);
        nc.signInReason = Reason(scene, t, -30);
        refs.SignInButton = UiKit.Button(scene, "SignInButton", t, new Vector2(0, -75), new Vector2(360, 50), "SIGN IN", ButtonColor);
        refs.SignInButton.OnClick.Add(nc.SubmitSignIn);
        refs.ShowSignUp = UiKit.Button(scene, "ShowSignUp", t, new Vector2(-92, -145), new Vector2(176, 40), "CREATE ACCOUNT", QuietButton);
        refs.ShowReset = UiKit.Button(scene, "ShowReset", t, new Vector2(92, -145), new Vector2(176, 40), "FORGOT PASSWORD", QuietButton);
        nc.signIn = signIn;

        var signUp = Panel(scene, root, "SignUp", new Vector2(460, 470), "CREATE ACCOUNT");
        t = signUp.Transform;
        nc.username_signup = Field(scene, t, "Username", 125, "Name");
        nc.password_signup = Field(scene, t, "Password", 45, "Password", password: true);
        nc.email_signup = Field(scene, t, "Email", -35, "E-mail");
        nc.signUpReason = Reason(scene, t, -80);
        refs.SignUpButton = UiKit.Button(scene, "SignUpButton", t, new Vector2(0, -125), new Vector2(360, 50), "SIGN UP", ButtonColor);
        refs.SignUpButton.OnClick.Add(nc.SubmitSignUp);
        var backFromSignUp = UiKit.Button(scene, "Back", t, new Vector2(0, -190), new Vector2(176, 40), "BACK", QuietButton);
        signUp.SetActive(false);
        nc.signUp = signUp;

        var reset = Panel(scene, root, "PasswordReset", new Vector2(460, 330), "RESET PASSWORD");
        t = reset.Transform;
        nc.usernameoremail = Field(scene, t, "UsernameOrEmail", 50, "Name or e-mail");
        refs.ResetButton = UiKit.Button(scene, "ResetButton", t, new Vector2(0, -30), new Vector2(360, 50), "SEND RESET LINK", ButtonColor);
        refs.ResetButton.OnClick.Add(nc.RequestPassword);
        var backFromReset = UiKit.Button(scene, "Back", t, new Vector2(0, -100), new Vector2(176, 40), "BACK", QuietButton);
        reset.SetActive(false);
        refs.Reset = reset;

        nc.passwordSuccess = Message(scene, root, "PasswordSuccess", "If that account exists, a reset link is on its way.");
        nc.passwordFailed = Message(scene, root, "PasswordFailed", "The reset could not be sent. Check the name or e-mail.");

        void Show(SceneObject panel)
        {
            signIn.SetActive(panel == signIn);
            signUp.SetActive(panel == signUp);
            reset.SetActive(panel == reset);
        }
        refs.ShowSignUp.OnClick.Add(() => Show(signUp));
        refs.ShowReset.OnClick.Add(() => Show(reset));
        backFromSignUp.OnClick.Add(() => Show(signIn));
        backFromReset.OnClick.Add(() => Show(signIn));

        forms.Add(signIn, [nc.username_signin, nc.password_signin], nc.SubmitSignIn, back: null);
        forms.Add(signUp, [nc.username_signup, nc.password_signup, nc.email_signup], nc.SubmitSignUp, () => Show(signIn));
        forms.Add(reset, [nc.usernameoremail], nc.RequestPassword, () => Show(signIn));
    }

    /// <summary>A small panel with one line and an OK control that hides it.</summary>
    static SceneObject Message(Scene scene, Transform root, string name, string text)
    {
        var panel = UiKit.Image(scene, name, root, Vector2.Zero, new Vector2(520, 170), PanelColor, "rounded").Object;
        UiKit.Place(panel, 0f, -0.05f);
        panel.Add<UIOutline>().Color = Palette.Accent;
        UiKit.Text(scene, "Text", panel.Transform, new Vector2(0, 30), new Vector2(480, 60), text, 20);
        UiKit.Button(scene, "Ok", panel.Transform, new Vector2(0, -45), new Vector2(140, 44), "OK", ButtonColor).OnClick.Add(() => panel.SetActive(false));
        panel.SetActive(false);
        return panel;
    }

    // ---- Main menu ------------------------------------------------------------------------------------

    static void BuildMainMenu(Scene scene, Transform root, NetworkConnect nc, Refs refs)
    {
        var info = scene.Create(PlayerInfoController.ObjectName);
        var pi = info.Add<PlayerInfoController>();
        foreach (var e in ItemCatalogue.OfKind(ItemCatalogue.Body))
            pi.allBodyItems.Add(new BodyItem(e.Id, e.Name, Tiers[Math.Clamp(e.Tier, 0, Tiers.Length - 1)]));
        foreach (var e in ItemCatalogue.OfKind(ItemCatalogue.Misc))
            pi.allMiscItems.Add(new MiscItem(e.Id, e.Name, Tiers[Math.Clamp(e.Tier, 0, Tiers.Length - 1)]));
        nc.pi = pi;

        var menu = scene.Create("MainMenuCanvas", root);
        menu.Add<UIRect>().StretchToParent = true;
        nc.MainMenuCanvas = menu;

        // The profile panel, top left.
        var profile = UiKit.Image(scene, "ProfilePanel", menu.Transform, Vector2.Zero, new Vector2(360, 150), PanelColor, "rounded").Object;
        UiKit.Place(profile, -0.34f, 0.37f);
        var p = profile.Transform;
        var badge = UiKit.Image(scene, "LevelBadge", p, new Vector2(-130, 28), new Vector2(64, 64), Palette.Accent, "circle");
        pi.level = badge;
        var levelNumber = UiKit.Text(scene, "LevelNumber", badge.Transform, Vector2.Zero, new Vector2(64, 64), "", 28, color: new Color(0.1f, 0.1f, 0.12f));
        info.Add<LevelNumberText>().Setup(pi, levelNumber);
        pi.username = UiKit.Text(scene, "Username", p, new Vector2(40, 48), new Vector2(250, 34), "", 26, TextAlignment.MiddleLeft);
        UiKit.Text(scene, "CoinsLabel", p, new Vector2(-40, 12), new Vector2(80, 26), "COINS", 15, TextAlignment.MiddleLeft, Palette.Accent);
        pi.coins = UiKit.Text(scene, "Coins", p, new Vector2(75, 12), new Vector2(150, 26), "", 22, TextAlignment.MiddleLeft);
        UiKit.Image(scene, "ProgressBack", p, new Vector2(-18, -18), new Vector2(134, 12), new Color(0, 0, 0, 0.6f), "rounded");
        var progress = UiKit.Image(scene, "Progress", p, new Vector2(-18, -18), new Vector2(130, 8), Palette.Health, "");
        progress.FillMethod = FillMethod.Horizontal;
        progress.FillAmount = 0;
        pi.progress = progress;
        pi.progressText = UiKit.Text(scene, "ProgressNumbers", p, new Vector2(112, -18), new Vector2(116, 24), "", 14, TextAlignment.MiddleRight,
            new Color(0.8f, 0.84f, 0.9f));
        // Lives: count, timer, and the control that opens the lives pop-up.
        UiKit.Image(scene, "Heart", p, new Vector2(-140, -52), new Vector2(26, 26), new Color(0.9f, 0.25f, 0.3f), "circle");
        pi.liveCount = UiKit.Text(scene, "LiveCount", p, new Vector2(-100, -52), new Vector2(40, 30), "", 24, TextAlignment.MiddleLeft);
        pi.lifeTimerMainMenu = UiKit.Text(scene, "LifeTimer", p, new Vector2(-10, -52), new Vector2(120, 30), "", 20, TextAlignment.MiddleLeft);
        var more = UiKit.Button(scene, "MoreLives", p, new Vector2(125, -52), new Vector2(80, 30), "LIVES", QuietButton);
        more.OnClick.Add(nc.EnableLifeContent);
        var boxes = UiKit.Image(scene, "KestraBoxes", menu.Transform, Vector2.Zero, new Vector2(220, 40), new Color(0.4f, 0.2f, 0.6f, 0.9f), "rounded").Object;
        UiKit.Place(boxes, -0.385f, 0.22f);
        UiKit.Text(scene, "Count", boxes.Transform, Vector2.Zero, new Vector2(210, 36), "", 18);
        pi.kestraBoxes = boxes;
        foreach (var c in menu.Transform.Children) c.Object.SetActive(false);
        menu.SetActive(false);

        var play = UiKit.Image(scene, "PlayMenu", root, Vector2.Zero, new Vector2(300, 90), new Color(0, 0, 0, 0), "").Object;
        UiKit.Place(play, 0.34f, -0.36f);
        refs.PlayButton = UiKit.Button(scene, "PlayButton", play.Transform, Vector2.Zero, new Vector2(280, 80), "PLAY", ButtonColor);
        refs.PlayButton.OnClick.Add(nc.StartGame);
        play.SetActive(false);
        nc.PlayMenuObject = play;

        var cancel = UiKit.Button(scene, "CancelMatchmaking", root, Vector2.Zero, new Vector2(220, 60), "CANCEL", new Color(0.85f, 0.3f, 0.25f));
        UiKit.Place(cancel.Object, 0.36f, -0.38f);
        cancel.OnClick.Add(nc.CancelMatchmaking);
        cancel.Object.SetActive(false);
        nc.cancelMatchmaking = cancel.Object;
        refs.CancelButton = cancel;

        nc.tutorial = TutorialPages.Build(scene, root);
    }

    static void BuildPanels(Scene scene, Transform root, NetworkConnect nc)
    {
        var pi = nc.pi!;
        // The lives pop-up: its second child's first child holds the count the controller writes.
        var lives = UiKit.Image(scene, "LifeContent", root, Vector2.Zero, new Vector2(440, 300), PanelColor, "rounded").Object;
        UiKit.Place(lives, 0f, -0.02f);
        lives.Add<UIOutline>().Color = Palette.Accent;
        UiKit.Text(scene, "Title", lives.Transform, new Vector2(0, 110), new Vector2(400, 44), "LIVES", 30, color: Palette.Accent);
        var row = UiKit.Rect(scene, "CountRow", lives.Transform, new Vector2(0, 50), new Vector2(400, 50));
        var holder = UiKit.Image(scene, "Heart", row.Transform, new Vector2(-40, 0), new Vector2(46, 46), new Color(0.9f, 0.25f, 0.3f), "circle").Object;
        UiKit.Text(scene, "Count", holder.Transform, new Vector2(70, 0), new Vector2(60, 46), "", 32, TextAlignment.MiddleLeft);
        pi.lifeTimer = UiKit.Text(scene, "NextLife", lives.Transform, new Vector2(0, 0), new Vector2(400, 30), "", 20);
        var watch = UiKit.Button(scene, "WatchVideo", lives.Transform, new Vector2(0, -60), new Vector2(340, 50), "WATCH A VIDEO FOR A LIFE", ButtonColor);
        watch.OnClick.Add(() =>
        {
            lives.SetActive(false);
            scene.Find(ObjectNames.RewardedAds)?.Get<RewardedAds>()?.UserChoseToWatchAd();
        });
        UiKit.Button(scene, "Close", lives.Transform, new Vector2(0, -120), new Vector2(160, 40), "CLOSE", QuietButton).OnClick.Add(nc.DisableLifeContent);
        var livesLines = lives.Add<LivesPanel>();
        (livesLines.pi, livesLines.nextLife, livesLines.watch) = (pi, pi.lifeTimer, watch);
        lives.SetActive(false);
        nc.lifeContent = lives;

        var none = UiKit.Image(scene, "OutOfLives", root, Vector2.Zero, new Vector2(460, 260), PanelColor, "rounded").Object;
        UiKit.Place(none, 0f, -0.02f);
        none.Add<UIOutline>().Color = new Color(0.9f, 0.25f, 0.3f);
        UiKit.Text(scene, "Title", none.Transform, new Vector2(0, 95), new Vector2(420, 44), "OUT OF LIVES", 30, color: new Color(1f, 0.45f, 0.4f));
        var noneNext = UiKit.Text(scene, "NextLife", none.Transform, new Vector2(0, 55), new Vector2(420, 30), "", 22, color: Palette.Accent);
        UiKit.Text(scene, "Text", none.Transform, new Vector2(0, 25), new Vector2(420, 26), "A life comes back every 30 minutes.", 17);
        var watch2 = UiKit.Button(scene, "WatchVideo", none.Transform, new Vector2(0, -30), new Vector2(340, 50), "WATCH A VIDEO FOR A LIFE", ButtonColor);
        watch2.OnClick.Add(() =>
        {
            none.SetActive(false);
            scene.Find(ObjectNames.RewardedAds)?.Get<RewardedAds>()?.UserChoseToWatchAd();
        });
        UiKit.Button(scene, "Close", none.Transform, new Vector2(0, -92), new Vector2(160, 40), "CLOSE", QuietButton).OnClick.Add(nc.DisableOutOfLives);
        var noneLines = none.Add<LivesPanel>();
        (noneLines.pi, noneLines.nextLife, noneLines.watch) = (pi, noneNext, watch2);
        none.SetActive(false);
        nc.LifeContent = none;

        var connection = UiKit.Image(scene, "Connection", root, Vector2.Zero, new Vector2(620, 200), PanelColor, "rounded").Object;
        UiKit.Place(connection, 0f, -0.05f);
        connection.Add<UIOutline>().Color = new Color(0.9f, 0.25f, 0.3f);
        UiKit.Text(scene, "Title", connection.Transform, new Vector2(0, 60), new Vector2(580, 40), "CONNECTION PROBLEM", 28, color: new Color(1f, 0.45f, 0.4f));
        var connectionText = UiKit.Text(scene, "Text", connection.Transform, new Vector2(0, 10), new Vector2(580, 40), "", 20);
        var retry = UiKit.Button(scene, "Retry", connection.Transform, new Vector2(-100, -55), new Vector2(180, 44), "TRY AGAIN", ButtonColor);
        retry.OnClick.Add(() => scene.Client.LoadScene(Name));
        var cancelRetry = UiKit.Button(scene, "CancelRetry", connection.Transform, new Vector2(100, -55), new Vector2(180, 44), "CANCEL", QuietButton);
        var countdown = connection.Add<ConnectionRetryCountdown>();
        countdown.text = connectionText;
        countdown.retry = retry;
        countdown.cancelButton = cancelRetry;
        cancelRetry.OnClick.Add(countdown.Cancel);
        connection.Add<EscapeCloses>().close = countdown.Cancel;
        connection.SetActive(false);
        nc.connection = connection;
    }
}
