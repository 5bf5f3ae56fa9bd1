using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Cosmetics;
using Stormdrop.Game.Replication;
using Stormdrop.Game.Runners;
using Stormdrop.Game.Server;
using Stormdrop.Game.UI;

namespace Stormdrop.Game.Lobby;

/// <summary>
/// The lobby controller on the lobby's main camera: signs the user in, loads the profile and the shop offers,
/// reveals the main menu, and drives matchmaking, the lives panels and the lobby's animations.
/// </summary>
public sealed partial class NetworkConnect : Behaviour
{
    public const string SceneName = "LobbyV2";
    /// <summary>Where the lobby stands in the build order; part of the version text.</summary>
    public const int BuildIndex = 0;

    public const string LoggingIn = "Logging in";
    public const string RetrievingPlayerInfo = "Retrieving Player info";
    public const string ConnectingToServer = "Connecting to server..";
    public const string RetrievingPlayerInfoDots = "Retrieving player Info..";
    public const string CouldNotConnect = "Could not connect to server.";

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

    Fader? _fader;
    Camera? _camera;
    /// <summary>The lives request of the last profile load, while Play must wait for its answer.</summary>
    Sequence? _livesRequest;

    GameServerConnection? Server => Client.Services.Find<GameServerConnection>();

    /// <summary>The text the status line shows, whether or not it is visible.</summary>
    public string StatusText => messageText?.Text ?? "";

    public bool StatusShown => messageText != null && messageText.Object.ActiveSelf;

    /// <summary>How many profile loads finished with a readable answer in this lobby visit.</summary>
    public int ProfileLoads { get; private set; }

    /// <summary>The main menu has been revealed in this lobby visit.</summary>
    public bool MainMenuShown { get; private set; }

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
        _fader = Scene.Find("Fader")?.Get<Fader>();
        _fader?.FadeOutFull();
        logo = Scene.Find("Logo") ?? logo;
        messageText = Scene.Find("MessageText")?.Get<UIText>() ?? messageText;
        messageText?.Object.SetActive(false);
        _camera = Object.Get<Camera>();
        // The room service here has no lobby of its own to join: rooms are found by a random join only.
        PreferenceKeys.WriteLobbyDefaults(Client.Prefs);
        SetReason(signInReason, "");
        SetReason(signUpReason, "");

        if (Client.Prefs.GetString(PreferenceKeys.Username).Length == 0) return;
        canConnect = true;
        signIn?.SetActive(false);
        StartProfileAndOffers();
    }

    protected override void Update()
    {
        // A typed user name is always sent and stored in capitals.
        Capitalise(username_signin);
        Capitalise(username_signup);
        PulseStatus();
        UpdateConnection();
        UpdateMatchmaking(Client.Time.DeltaTime);
        UpdateLivesDisplay();
        UpdatePresentation();
    }

    static void Capitalise(UIInputField? field)
    {
        if (field == null) return;
        string upper = field.Text.ToUpperInvariant();
        if (upper != field.Text) field.SetTextWithoutNotify(upper);
    }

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

    static void SetReason(UIText? reason, string text)
    {
        if (reason == null) return;
        reason.Text = text;
        reason.Object.SetActive(text.Length > 0);
    }

    // ---- Sign-in, sign-up and password reset ----------------------------------------------------------

    public void SubmitSignIn() => StartSequence(SignInHTTPRequest(username_signin?.Text ?? "", password_signin?.Text ?? ""));

    /// <summary>Signs up with the typed name, password and e-mail; the new account gets body item 0 and misc item 0.</summary>
    public void SubmitSignUp() => StartSequence(SignUpHTTPRequest(username_signup?.Text ?? "", password_signup?.Text ?? "",
        email_signup?.Text ?? ""));

    public void RequestPassword() => StartSequence(RequestPasswordHTTPRequest());

    IEnumerator<Wait> SignInHTTPRequest(string username, string password)
    {
        if (Server is not { } server) yield break;
        signIn?.SetActive(false);
        SetReason(signInReason, "");
        ShowStatus(LoggingIn);
        var call = server.SignIn(username.ToUpperInvariant(), password);
        yield return call.Send(this);
        if (!call.Succeeded || !call.Result)
        {
            HideStatus();
            signIn?.SetActive(true);
            SetReason(signInReason, FormAnswers.SignInReason(call));
            yield break;
        }
        if (password_signin != null) password_signin.Text = "";
        Client.Prefs.SetString(PreferenceKeys.Username, username.ToUpperInvariant());
        StartProfileAndOffers();
    }

    IEnumerator<Wait> SignUpHTTPRequest(string username, string password, string email)
    {
        if (Server is not { } server) yield break;
        SetReason(signUpReason, "");
        var call = server.SignUp(username.ToUpperInvariant(), password, email);
        yield return call.Send(this);
        if (!call.Succeeded || !call.Result)
        {
            signUp?.SetActive(true);
            SetReason(signUpReason, FormAnswers.SignUpReason(call));
            yield break;
        }
        signUp?.SetActive(false);
        if (password_signup != null) password_signup.Text = "";
        Client.Prefs.SetString(PreferenceKeys.Username, username.ToUpperInvariant());
        canConnect = true;
        signIn?.SetActive(false);
        StartProfileAndOffers();
    }

    IEnumerator<Wait> RequestPasswordHTTPRequest()
    {
        if (Server is not { } server) yield break;
        var call = server.ResetPassword(usernameoremail?.Text ?? "");
        yield return call.Send(this);
        if (!call.IsDone || call.Error != null) yield break;
        (call.Result ? passwordSuccess : passwordFailed)?.SetActive(true);
    }

    // ---- Profile and shop offers ----------------------------------------------------------------------

    /// <summary>The profile load and the two offer requests, in this order; a report kept from a match goes first.</summary>
    void StartProfileAndOffers()
    {
        StartSequence(SendPendingReportThenProfile());
        GetWeeklyItemsHTTPRequest();
        GetDailyItemsHTTPRequest();
    }

    IEnumerator<Wait> SendPendingReportThenProfile()
    {
        yield return Wait.For(PendingReport.For(Client).Send());
        yield return Wait.For(getPlayerInfo());
    }

    /// <summary>Loads the profile into the holder, then the lives, and reveals the main menu.</summary>
    public Sequence getPlayerInfo() => StartSequence(GetPlayerInfoHTTPRequest());

    IEnumerator<Wait> GetPlayerInfoHTTPRequest()
    {
        if (!Client.Prefs.HasKey(PreferenceKeys.Tutorial))
        {
            tutorial?.SetActive(true);
            Client.Prefs.SetInt(PreferenceKeys.Tutorial, 1);
        }
        ShowStatus(RetrievingPlayerInfo);
        if (Server is not { } server) yield break;
        var call = server.GetPlayerInfo();
        yield return call.Send(this);
        if (!call.Succeeded)
        {
            // The panel counts down to its next attempt (see ConnectionRetryCountdown).
            HideStatus();
            connection?.SetActive(true);
            yield break;
        }
        LobbyRetry.For(Client).Backoff.Succeeded();
        if (!DeserializePlayerInfo(call.Body)) yield break;
        ProfileLoads++;
        var lives = pi?.StartLivesRequest();
        _livesRequest = lives;
        canConnect = true;
        StartSequence(LoadGame());
        if (lives != null) yield return Wait.For(lives);
        LobbyEvents.For(Client).ProfileLoaded(this);
    }

    /// <summary>Reads a profile answer into the holder, dresses the lobby character and stores the profile copies.</summary>
    public bool DeserializePlayerInfo(string text)
    {
        pi ??= Scene.Find(PlayerInfoController.ObjectName)?.Get<PlayerInfoController>();
        if (pi == null || !pi.DeserializePlayerInfo(text)) return false;
        var info = pi.PlayerInfo;
        if (info.currentBody >= 0 && info.currentBody < pi.allBodyItems.Count)
            ShowChild(bodyContainer, ItemIds.ToText(pi.allBodyItems[info.currentBody].body_id));
        if (info.currentMisc >= 0 && info.currentMisc < pi.allMiscItems.Count)
            ShowChild(headContainer, ItemIds.ToText(pi.allMiscItems[info.currentMisc].misc_id));
        SetProfilePreferences(info);
        return true;
    }

    static void ShowChild(SceneObject? container, string name)
    {
        if (container == null) return;
        foreach (var child in container.Transform.Children)
            if (child.Object.Name == name) child.Object.SetActive(true);
    }

    void SetProfilePreferences(PlayerInfo holder) => PreferenceKeys.WriteProfileCopies(Client.Prefs, holder);

    public void GetWeeklyItemsHTTPRequest()
    {
        if (Server is { } server) StartSequence(GetOffers(server.GetWeeklyItems(), weeklyItems));
    }

    public void GetDailyItemsHTTPRequest()
    {
        if (Server is { } server) StartSequence(GetOffers(server.GetDailyItems(), dailyItems));
    }

    IEnumerator<Wait> GetOffers(ServerCall<List<ItemShopItem>> call, List<ItemShopItem> into)
    {
        yield return call.Send(this);
        if (call.Succeeded) into.AddRange(call.Result);
    }

    // ---- Main-menu reveal -----------------------------------------------------------------------------

    IEnumerator<Wait> LoadGame()
    {
        // A connection that failed before the profile arrived keeps its reason on the status line until the retry.
        ShowStatus(_connectionProblem ?? ConnectingToServer);
        SetBlur(true);
        while (!connectedToServer && !_roomRetryCancelled)
        {
            // The status line may carry the reason of a failed attempt; it comes back once the retry starts.
            yield return Wait.NextFrame;
        }
        if (!_roomRetryCancelled) ShowStatus(RetrievingPlayerInfoDots);
        if (!retrievedPlayerInfo)
        {
            retrievedPlayerInfo = true;
            yield return Wait.NextFrame;
        }
        if (!_roomRetryCancelled) HideStatus();
        Vector2 start = Vector2.Zero;
        if (logo?.Get<UIManager>() is { } layout)
            start = new Vector2(layout.xPos * Client.Screen.Width, layout.yPos * Client.Screen.Height);
        var end = new Vector2(0, 1.5f * Client.Screen.Height);
        SetBlur(false);
        if (MainMenuCanvas != null) ToggleMainMenu(MainMenuCanvas.Transform, true);
        for (float t = 0; t < 1.2f; t += 4f * Client.Time.DeltaTime)
        {
            SetLogo(Vector2.Lerp(start, end, Math.Min(t, 1f)));
            yield return Wait.NextFrame;
        }
        MainMenuCanvas?.SetActive(true);
        PlayMenuObject?.SetActive(true);
        MainMenuShown = true;
        // Why the last match ended early (its connection was lost), said once the menu is up.
        if (Room?.TakeLobbyNotice() is { } notice) ShowStatus(notice);
    }

    void SetLogo(Vector2 at)
    {
        if (logo == null) return;
        // The logo's layout would put it back every frame; the slide owns its position from here on.
        if (logo.Get<UIManager>() is { } layout) layout.repositionEnabled = false;
        logo.Transform.LocalPosition = new Vector3(at, 0);
    }

    void SetBlur(bool on)
    {
        if (_camera != null) _camera.Blur = on;
    }

    /// <summary>Every child of <paramref name="trans"/> active when <paramref name="on"/>, inactive otherwise.</summary>
    public static void ToggleMainMenu(Transform trans, bool on)
    {
        foreach (var child in trans.Children.ToList()) child.Object.SetActive(on);
    }
}
