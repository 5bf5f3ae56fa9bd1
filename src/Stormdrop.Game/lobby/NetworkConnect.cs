using System.Globalization;
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Lobby.Boxes;
using Stormdrop.Game.Lobby.Locker;
using Stormdrop.Game.Replication;
using Stormdrop.Game.Runners;
using Stormdrop.Game.Server;
using Stormdrop.Game.UI;

namespace Stormdrop.Game.Lobby;

/// <summary>
/// The lobby controller on the lobby's main camera: its fields are the lobby's objects and state, its status line and
/// lives pop-up its own. Its jobs have their own classes: <see cref="SignInForms"/>, <see cref="ProfileLoader"/>,
/// <see cref="RoomConnection"/>, <see cref="Lobby.Matchmaking"/>, <see cref="LobbyAnimations"/>,
/// <see cref="LockerGrids"/> and <see cref="CrateDrop"/>; the controller's methods are the ones the lobby's controls
/// and scenes call.
/// </summary>
public sealed class NetworkConnect : Behaviour
{
    public const string SceneName = "LobbyV2";
    /// <summary>Where the lobby stands in the build order; part of the version text.</summary>
    public const int BuildIndex = 0;

    public const string LoggingIn = "Logging in";
    public const string RetrievingPlayerInfo = "Retrieving Player info";
    public const string ConnectingToServer = "Connecting to server..";
    public const string RetrievingPlayerInfoDots = "Retrieving player Info..";
    public const string CouldNotConnect = "Could not connect to server.";
    public const int MaxPlayers = Stormdrop.Shared.GameRules.MaxParticipants;
    public const string MatchScene = "SampleScene";
    public const string SearchingForGame = "Searching for game..";
    public const string CreatingAGame = "Creating a game..";
    /// <summary>The longest pause between two connection attempts, in seconds.</summary>
    public const float MaxRetryPause = RoomConnection.MaxRetryPause;
    public const string RoomRetryCancelled = "Not connected to the room server: PLAY tries again.";

    public static readonly Vector3 WalkBackFrom = new(58.25f, 0.05f, -33.89f);
    public static readonly Vector3 RestPosition = new(54.02f, 0.05f, -34.67f);
    public const float RestYaw = -122.434f;

    public bool AutoConnect = true;
    public byte Version = 1;
    public bool isInRoom;
    public bool ConnectInUpdate = true;
    public bool connectedToServer;
    public bool retrievedPlayerInfo;
    public SceneObject? MainMenuCanvas;
    public UIText? messageText;
    public SceneObject? PlayMenuObject;
    public SceneObject? headsv, bodysv, parachutesv, emotesv;
    public Template? lootBox;
    public SceneObject? headContainer, bodyContainer;
    public SceneObject? logo;
    public UIInputField? username_signin, password_signin;
    public UIInputField? username_signup, password_signup, email_signup;
    public SceneObject? signIn, signUp;
    public float waitTimer;
    public float maxWaitTime = 15f;
    public bool canConnect;
    public bool gameStarted;
    public SceneObject? lifeContent;
    public SceneObject? cancelMatchmaking;
    public SceneObject? tutorial;
    public PlayerInfoController? pi;
    public List<ItemShopItem> weeklyItems = new();
    public List<ItemShopItem> dailyItems = new();
    public SceneObject? connection;
    public UIInputField? usernameoremail;
    public SceneObject? passwordSuccess, passwordFailed;
    public SceneObject? LifeContent;

    /// <summary>The short reason shown in a form after the server refused it; hidden while empty.</summary>
    public UIText? signInReason, signUpReason;

    /// <summary>CANCEL beside the status line while a failed room-server connection waits for its retry.</summary>
    public SceneObject? roomRetryCancel;

    /// <summary>Runs after the crate is made, before it falls: the scene fills in its reward lists and cards.</summary>
    public Action<ItemBoxController>? crateMade;

    /// <summary>Panels laid over the lobby that the crate hides while it is open (the locker, the shop…).</summary>
    public SceneObject?[]? menuPanels;

    public NetworkConnect()
    {
        Forms = new SignInForms(this);
        Profile = new ProfileLoader(this);
        Connection = new RoomConnection(this);
        Matchmaking = new Matchmaking(this);
        Animations = new LobbyAnimations(this);
        Locker = new LockerGrids(this);
        Crate = new CrateDrop(this);
    }

    /// <summary>The sign-in, sign-up and reset forms.</summary>
    public SignInForms Forms { get; }

    /// <summary>The profile and the shop offers.</summary>
    public ProfileLoader Profile { get; }

    /// <summary>The connection to the room service.</summary>
    public RoomConnection Connection { get; }

    /// <summary>Play, cancel and the match start.</summary>
    public Matchmaking Matchmaking { get; }

    /// <summary>The menu reveal and the lobby's moves.</summary>
    public LobbyAnimations Animations { get; }

    /// <summary>The locker's grids and the character preview.</summary>
    public LockerGrids Locker { get; }

    /// <summary>The kestra-box crate.</summary>
    public CrateDrop Crate { get; }

    internal Fader? Fader { get; private set; }

    /// <summary>The text the status line shows, whether or not it is visible.</summary>
    public string StatusText => messageText?.Text ?? "";

    public bool StatusShown => messageText != null && messageText.Object.ActiveSelf;

    /// <summary>How many profile loads finished with a readable answer in this lobby visit.</summary>
    public int ProfileLoads => Profile.Loads;

    /// <summary>The main menu has been revealed in this lobby visit.</summary>
    public bool MainMenuShown => Animations.MainMenuShown;

    /// <summary>Why the room server could not be reached, while its retry waits; null otherwise.</summary>
    public string? RoomConnectionProblem => Connection.Problem;

    /// <summary>Connection attempts made in this lobby visit.</summary>
    public int ConnectAttempts => Connection.Attempts;

    /// <summary>"LoadLevel" calls this client sent as its room's master: one per match.</summary>
    public int LoadLevelsSent => Matchmaking.LoadLevelsSent;

    /// <summary>The version text given to the room service: the version, ".", the lobby's build index.</summary>
    public string VersionText => Version.ToString(CultureInfo.InvariantCulture) + "." + BuildIndex.ToString(CultureInfo.InvariantCulture);

    internal NetworkRoom? Room => Connection.Room;

    protected override void Awake()
    {
        var view = Object.Get<NetworkView>() ?? Object.Add<NetworkView>();
        // The same identity on every client, so that "LoadLevel" reaches each lobby controller.
        if (view.ViewId != NetworkResources.LobbyView) view.AssignId(NetworkResources.LobbyView);
        view.On(Replication.Calls.LoadLevel, LoadLevel);
    }

    protected override void Start()
    {
        if (Client.Services.Find<LobbySettings>()?.MaxWaitTime is { } wait) maxWaitTime = wait;
        waitTimer = maxWaitTime;
        pi = Scene.Find(PlayerInfoController.ObjectName)?.Get<PlayerInfoController>() ?? pi;
        Fader = Scene.Find(ObjectNames.Fader)?.Get<Fader>();
        Fader?.FadeOutFull();
        logo = Scene.Find("Logo") ?? logo;
        messageText = Scene.Find("MessageText")?.Get<UIText>() ?? messageText;
        messageText?.Object.SetActive(false);
        Animations.Camera = Object.Get<Camera>();
        // The room service here has no lobby of its own to join: rooms are found by a random join only.
        PreferenceKeys.WriteLobbyDefaults(Client.Prefs);
        SetReason(signInReason, "");
        SetReason(signUpReason, "");

        if (Client.Prefs.GetString(PreferenceKeys.Username).Length == 0) return;
        canConnect = true;
        signIn?.SetActive(false);
        Profile.StartProfileAndOffers();
    }

    protected override void OnDestroy() => Connection.Unsubscribe();

    protected override void Update()
    {
        // A typed user name is always sent and stored in capitals.
        Capitalise(username_signin);
        Capitalise(username_signup);
        PulseStatus();
        Connection.Update();
        Matchmaking.Update(Client.Time.DeltaTime);
        UpdateLivesDisplay();
        Crate.Update();
    }

    static void Capitalise(UIInputField? field)
    {
        if (field == null) return;
        string upper = field.Text.ToUpperInvariant();
        if (upper != field.Text) field.SetTextWithoutNotify(upper);
    }

    // ---- The status line ------------------------------------------------------------------------------

    void PulseStatus()
    {
        if (messageText == null || !messageText.Object.ActiveInHierarchy) return;
        float t = PingPong((float)Client.Time.Time, 1f);
        messageText.Color = Color.Lerp(Color.White, new Color(0.5f, 0.5f, 0.5f), t);
    }

    static float PingPong(float t, float length)
    {
        float m = t % (2f * length);
        return m <= length ? m : 2f * length - m;
    }

    /// <summary>Shows the status line with a text.</summary>
    public void ShowStatus(string text)
    {
        if (messageText == null) return;
        messageText.Text = text;
        messageText.Object.SetActive(true);
    }

    public void HideStatus() => messageText?.Object.SetActive(false);

    internal static void SetReason(UIText? reason, string text)
    {
        if (reason == null) return;
        reason.Text = text;
        reason.Object.SetActive(text.Length > 0);
    }

    // ---- The lives pop-up and the out-of-lives panel ----------------------------------------------------

    public void EnableLifeContent() => lifeContent?.SetActive(true);

    public void DisableLifeContent() => lifeContent?.SetActive(false);

    /// <summary>Hides the out-of-lives panel.</summary>
    public void DisableOutOfLives() => LifeContent?.SetActive(false);

    /// <summary>The pop-up's count: the first text on or below the first child of its second child.</summary>
    void UpdateLivesDisplay()
    {
        if (lifeContent == null || pi == null) return;
        var children = lifeContent.Transform.Children;
        if (children.Count < 2) return;
        var second = children[1];
        if (second.Children.Count < 1) return;
        if (second.Children[0].Object.GetInChildren<UIText>(includeInactive: true) is { } text)
            text.Text = pi.PlayerInfo.lives.ToString(CultureInfo.InvariantCulture);
    }

    // ---- What the lobby's controls and scenes call --------------------------------------------------------

    public void SubmitSignIn() => Forms.SubmitSignIn();

    /// <summary>Signs up with the typed name, password and e-mail; the new account gets body item 0 and misc item 0.</summary>
    public void SubmitSignUp() => Forms.SubmitSignUp();

    public void RequestPassword() => Forms.RequestPassword();

    /// <summary>Loads the profile into the holder, then the lives, and reveals the main menu.</summary>
    public Sequence getPlayerInfo() => Profile.GetPlayerInfo();

    /// <summary>Reads a profile answer into the holder, dresses the lobby character and stores the profile copies.</summary>
    public bool DeserializePlayerInfo(string text) => Profile.Deserialize(text);

    public void GetWeeklyItemsHTTPRequest() => Profile.GetWeeklyItems();

    public void GetDailyItemsHTTPRequest() => Profile.GetDailyItems();

    /// <inheritdoc cref="ProfileLoader.Reload"/>
    public Sequence ReloadProfile() => Profile.Reload();

    /// <inheritdoc cref="ProfileLoader.Reloading"/>
    public bool ProfileReloading => Profile.Reloading;

    /// <summary>Runs after each reload that read a profile.</summary>
    public event Action? ProfileReloaded
    {
        add => Profile.Reloaded += value;
        remove => Profile.Reloaded -= value;
    }

    /// <inheritdoc cref="RoomConnection.CancelRetry"/>
    public void CancelRoomRetry() => Connection.CancelRetry();

    public void StartGame() => Matchmaking.StartGame();

    public void CancelMatchmaking() => Matchmaking.CancelMatchmaking();

    /// <inheritdoc cref="Matchmaking.LoadLevel"/>
    public void LoadLevel() => Matchmaking.LoadLevel();

    public IEnumerator<Wait> StartGameAnimation() => Animations.StartGameAnimation();

    public IEnumerator<Wait> CancelGameAnimation() => Animations.CancelGameAnimation();

    /// <summary>Every child of <paramref name="trans"/> active when <paramref name="on"/>, inactive otherwise.</summary>
    public static void ToggleMainMenu(Transform trans, bool on)
    {
        foreach (var child in trans.Children.ToList()) child.Object.SetActive(on);
    }

    public void EnableHead() => Locker.ShowGrid(headsv);
    public void EnableBody() => Locker.ShowGrid(bodysv);
    public void EnableParachute() => Locker.ShowGrid(parachutesv);
    public void EnableEmote() => Locker.ShowGrid(emotesv);

    /// <inheritdoc cref="LockerGrids.ReturnLocker"/>
    public void ReturnLocker() => Locker.ReturnLocker();

    /// <summary>Shows only the body model named <paramref name="bodyName"/> on the lobby character.</summary>
    public void ChangeBody(string bodyName) => LockerGrids.ShowOnly(bodyContainer, bodyName);

    /// <summary>Shows only the head model named <paramref name="headName"/> on the lobby character.</summary>
    public void ChangeHead(string headName) => LockerGrids.ShowOnly(headContainer, headName);

    /// <inheritdoc cref="CrateDrop.OpenCrate"/>
    public ItemBoxController? OpenCrate => Crate.OpenCrate;

    /// <inheritdoc cref="CrateDrop.OpenBox"/>
    public void OpenBox() => Crate.OpenBox();
}
