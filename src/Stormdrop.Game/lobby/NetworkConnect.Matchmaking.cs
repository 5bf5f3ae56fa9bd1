using System.Globalization;
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Lobby;

/// <summary>Matchmaking: the room-service connection, Play and cancel, the master's wait, and each client's match start.</summary>
public sealed partial class NetworkConnect
{
    public const int MaxPlayers = Stormdrop.Shared.GameRules.MaxParticipants;
    public const string MatchScene = "SampleScene";
    public const string SearchingForGame = "Searching for game..";
    public const string CreatingAGame = "Creating a game..";
    /// <summary>The longest pause between two connection attempts, in seconds.</summary>
    public const float MaxRetryPause = 30f;

    NetworkRoom? _room;
    bool _subscribed;
    float _retryPause = 1f;
    float _retryIn;
    bool _retryPending;
    Sequence? _startAnimation;
    /// <summary>What the status line says while a failed connection waits for its retry; null otherwise.</summary>
    string? _connectionProblem;

    /// <summary>CANCEL beside the status line while a failed room-server connection waits for its retry.</summary>
    public SceneObject? roomRetryCancel;
    bool _roomRetryCancelled;
    public const string RoomRetryCancelled = "Not connected to the room server: PLAY tries again.";

    /// <summary>Why the room server could not be reached, while its retry waits; null otherwise.</summary>
    public string? RoomConnectionProblem => _connectionProblem;

    /// <summary>Connection attempts made in this lobby visit.</summary>
    public int ConnectAttempts { get; private set; }

    /// <summary>The version text given to the room service: the version, ".", the lobby's build index.</summary>
    public string VersionText => Version.ToString(CultureInfo.InvariantCulture) + "." + BuildIndex.ToString(CultureInfo.InvariantCulture);

    internal NetworkRoom? Room
    {
        get
        {
            if (_room == null && Client.Services.Find<NetworkRoom>() is { } room)
            {
                _room = room;
                Subscribe();
            }
            return _room;
        }
    }

    void Subscribe()
    {
        if (_subscribed || _room == null) return;
        _subscribed = true;
        var c = _room.Client;
        c.Connected += OnConnectedToMaster;
        c.ConnectFailed += OnFailedToConnect;
        c.Disconnected += OnFailedToConnect;
        c.JoinFailed += OnJoinFailed;
        c.JoinedRoom += OnJoinedRoom;
        if (c.IsConnected) connectedToServer = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed || _room == null) return;
        var c = _room.Client;
        c.Connected -= OnConnectedToMaster;
        c.ConnectFailed -= OnFailedToConnect;
        c.Disconnected -= OnFailedToConnect;
        c.JoinFailed -= OnJoinFailed;
        c.JoinedRoom -= OnJoinedRoom;
    }

    void UpdateConnection()
    {
        if (Room is not { } room) return;
        if (_retryPending)
        {
            _retryIn -= Client.Time.DeltaTime;
            if (_retryIn > 0f) return;
            _retryPending = false;
            _connectionProblem = null;
            roomRetryCancel?.SetActive(false);
            ConnectInUpdate = true;
            if (StatusShown) ShowStatus(ConnectingToServer);
        }
        if (!canConnect || !ConnectInUpdate || !AutoConnect || room.Client.IsConnected) return;
        ConnectInUpdate = false;
        ConnectAttempts++;
        string nick = Client.Prefs.GetString(PreferenceKeys.Username);
        room.Client.NickName = nick;
        if (room.UsesTickets && Client.Services.Find<Server.GameServerConnection>() is { HasSession: true } server)
            StartSequence(ConnectWithTicket(room, server, nick));
        else room.Client.Connect(VersionText, nick);
    }

    /// <summary>
    /// A room server with a ticket key admits only players with a ticket of the game server, which vouches for the
    /// account; a game server that issues none (404) means the room server runs open too. A ticket that names a room
    /// server is followed there; a reconnect goes back to the same one.
    /// </summary>
    IEnumerator<Wait> ConnectWithTicket(NetworkRoom room, Server.GameServerConnection server, string nick)
    {
        var call = server.GetRoomTicket();
        yield return call.Send(this);
        if (room.Client.IsConnected) yield break;
        // The game server's room directory may send this player to another room server than the configured one.
        if (call.Succeeded && room.FollowTicket(call.Result) is { } problem) Log.Error(problem);
        room.Client.Connect(VersionText, nick, call.Succeeded ? call.Result : null);
    }

    void OnConnectedToMaster()
    {
        connectedToServer = true;
        _connectionProblem = null;
        _retryPause = 1f;
        // Back after a connection lost in the main menu: the retry's status line has nothing more to say.
        if (MainMenuShown && !isInRoom && StatusShown && StatusText == ConnectingToServer) HideStatus();
    }

    /// <summary>A failed attempt is shown and tried again after a pause that doubles each time, up to 30 s.</summary>
    void OnFailedToConnect(string cause)
    {
        bool wasInRoom = isInRoom;
        connectedToServer = false;
        isInRoom = false;
        Log.Error("Cause: " + cause);
        _retryIn = _retryPause;
        _retryPending = true;
        _connectionProblem = $"Could not connect to the room server ({cause}). Trying again in {_retryPause:0} s..";
        ShowStatus(_connectionProblem);
        roomRetryCancel?.SetActive(true);
        _retryPause = Math.Min(MaxRetryPause, _retryPause * 2f);
        if (wasInRoom && !gameStarted)
        {
            // Out of the room as after a cancel: the menu comes back from behind the search.
            ShowPlayAgain();
            StartSequence(CancelGameAnimation());
        }
    }

    /// <summary>Stops trying the room server (CANCEL, or Escape, on its "trying again" line): the main menu shows, and PLAY tries again.</summary>
    public void CancelRoomRetry()
    {
        _retryPending = false;
        _connectionProblem = null;
        _roomRetryCancelled = true;
        roomRetryCancel?.SetActive(false);
        ShowStatus(RoomRetryCancelled);
    }

    // ---- Play and cancel ------------------------------------------------------------------------------

    public void StartGame()
    {
        // The menu shows before the lives answer: a Play pressed in between waits for it rather than finding none.
        if (_livesRequest is { IsDone: false } pending)
        {
            StartSequence(StartGameAfter(pending));
            return;
        }
        if (pi != null && pi.PlayerInfo.lives <= 0)
        {
            LifeContent?.SetActive(true);
            if (Object.Get<CameraShake>() is { } shake) StartShake(shake);
            Object.Get<AudioSource>()?.Play();
            return;
        }
        if (Room is not { } room || !room.Client.IsConnected)
        {
            Client.LoadScene(SceneName);
            return;
        }
        PlayMenuObject?.SetActive(false);
        lifeContent?.SetActive(false);
        cancelMatchmaking?.SetActive(true);
        _startAnimation = StartSequence(StartGameAnimation());
        ShowStatus(SearchingForGame);
        room.Client.JoinRandomRoom();
    }

    IEnumerator<Wait> StartGameAfter(Sequence lives)
    {
        yield return Wait.For(lives);
        StartGame();
    }

    static void StartShake(CameraShake shake)
    {
        shake.originalPos = shake.Transform.LocalPosition;
        shake.shakeDuration = 0.3f;
        shake.shake = true;
    }

    void OnJoinFailed(JoinFailure why, string text)
    {
        if (Room is not { } room) return;
        if (why == JoinFailure.NoOpenRoom)
        {
            ShowStatus(CreatingAGame);
            // Two players who search at the same moment both find no room; the hub's join-or-create lets the
            // second one join the room the first has just made instead of making another.
            room.Client.JoinRandomOrCreateRoom(MaxPlayers);
            return;
        }
        Log.Error($"Could not join a room ({why}): {text}");
        ShowStatus("Could not join a game: " + text);
        ShowPlayAgain();
        StartSequence(CancelGameAnimation());
    }

    void OnJoinedRoom()
    {
        isInRoom = true;
        _loadLevelSent = false;
    }

    bool _loadLevelSent;

    /// <summary>"LoadLevel" calls this client sent as its room's master: one per match.</summary>
    public int LoadLevelsSent { get; private set; }

    public void CancelMatchmaking()
    {
        // Once the start is handled the life is being used for this match; only a failed life use comes back.
        if (gameStarted) return;
        HideStatus();
        ShowPlayAgain();
        // The walk off would otherwise carry on past the walk back and leave the character away from its place.
        StopSequence(_startAnimation);
        StartSequence(CancelGameAnimation());
        Room?.Client.LeaveRoom();
        isInRoom = false;
    }

    void ShowPlayAgain()
    {
        PlayMenuObject?.SetActive(true);
        cancelMatchmaking?.SetActive(false);
    }

    // ---- The master's wait and the match start --------------------------------------------------------

    void UpdateMatchmaking(float dt)
    {
        if (Room is not { } room) return;
        if (isInRoom && room.InRoom)
            ShowStatus("Waiting for players.. [" + room.Players.Count.ToString(CultureInfo.InvariantCulture) + "/" + MaxPlayers.ToString(CultureInfo.InvariantCulture) + "]");

        if (!room.IsMasterClient)
        {
            waitTimer = maxWaitTime;
            return;
        }
        int players = room.Players.Count;
        if (!_loadLevelSent && (players == MaxPlayers || (waitTimer < 0f && players >= 1)))
        {
            // Closed before the first call, so that nobody can find or join a match that is starting. Sent once per
            // room: every client acts on the first it hears, and the match takes a moment to load.
            _loadLevelSent = true;
            LoadLevelsSent++;
            room.Client.SetRoomFlags(open: false, visible: false);
            Object.Get<NetworkView>()?.RPC(Replication.Calls.LoadLevel, CallTarget.All);
        }
        waitTimer -= dt;
    }

    /// <summary>Every client acts on the first "LoadLevel" it hears: dress for the match, use a life, load the match.</summary>
    public void LoadLevel()
    {
        var prefs = Client.Prefs;
        if (gameStarted || !prefs.HasKey(PreferenceKeys.CurrentBody) || !prefs.HasKey(PreferenceKeys.CurrentMisc)) return;
        if (Room is not { } room) return;
        room.Client.SetProperty(PlayerProps.Body, prefs.GetInt(PreferenceKeys.CurrentBody));
        room.Client.SetProperty(PlayerProps.Misc, prefs.GetInt(PreferenceKeys.CurrentMisc));
        room.Client.SetProperty(PlayerProps.Parachute, prefs.GetInt(PreferenceKeys.CurrentParachute));
        room.Client.SetProperty(PlayerProps.Emote, prefs.GetInt(PreferenceKeys.CurrentEmote));
        StartSequence(SetLivesHTTPRequest());
        gameStarted = true;
        cancelMatchmaking?.SetActive(false);
    }

    IEnumerator<Wait> SetLivesHTTPRequest()
    {
        if (Room is not { } room) yield break;
        // What the match sends from now on waits for the match scene, which is where it is meant to go.
        room.Client.IsMessageQueueRunning = false;
        if (Client.Services.Find<Server.GameServerConnection>() is not { } server)
        {
            LifeUseFailed(room, "this client has no game server");
            yield break;
        }
        var call = server.SetLives(room.Client.RoomName);
        yield return call.Send(this);
        if (!call.Succeeded)
        {
            LifeUseFailed(room, call.Status == 409 ? "no lives left" : call.Error ?? "the game server did not answer");
            yield break;
        }
        _fader?.FadeInFull();
        yield return Wait.Seconds(1f);
        // A match outside its room would be a match alone with nobody to report to: the start is called off.
        if (!room.InRoom)
        {
            _fader?.FadeOutFull();
            LifeUseFailed(room, "the connection to the room was lost");
            yield break;
        }
        room.LoadLevel(MatchScene);
    }

    /// <summary>The match cannot start without a life: out of the closed room, and Play works again.</summary>
    void LifeUseFailed(NetworkRoom room, string reason)
    {
        room.Client.IsMessageQueueRunning = true;
        room.Client.LeaveRoom();
        gameStarted = false;
        isInRoom = false;
        ShowStatus("The match could not start: " + reason + ".");
        ShowPlayAgain();
        StartSequence(CancelGameAnimation());
    }

    // ---- Start and cancel animations ------------------------------------------------------------------

    public static readonly Vector3 WalkBackFrom = new(58.25f, 0.05f, -33.89f);
    public static readonly Vector3 RestPosition = new(54.02f, 0.05f, -34.67f);
    public const float RestYaw = -122.434f;

    public IEnumerator<Wait> StartGameAnimation()
    {
        var player = Scene.Find("Player");
        player?.Get<Animator>()?.CrossFade("Walk", 0.1f);
        SetBlur(true);
        if (MainMenuCanvas != null) ToggleMainMenu(MainMenuCanvas.Transform, false);
        var slide = StartSequence(SlideLogo(new Vector2(0, 0.1875f * Client.Screen.Height)));
        yield return Wait.For(slide);
        for (float walked = 0; walked < 3f; walked += Client.Time.DeltaTime)
        {
            if (player != null) player.Transform.Translate(player.Transform.Right * 0.75f * Client.Time.DeltaTime);
            yield return Wait.NextFrame;
        }
    }

    public IEnumerator<Wait> CancelGameAnimation()
    {
        if (MainMenuCanvas != null)
        {
            MainMenuCanvas.SetActive(true);
            ToggleMainMenu(MainMenuCanvas.Transform, true);
        }
        var player = Scene.Find("Player");
        var animator = player?.Get<Animator>();
        animator?.CrossFade("Walk", 0.1f);
        SetBlur(false);
        StartSequence(SlideLogo(new Vector2(0, 1.5f * Client.Screen.Height)));
        for (float x = 0; x < 1.1f; x += 0.5f * Client.Time.DeltaTime)
        {
            if (x > 0.7f) PlayMenuObject?.SetActive(true);
            if (player != null) player.Transform.Position = Mathx.Slerp(WalkBackFrom, RestPosition, Math.Min(x, 1f));
            yield return Wait.NextFrame;
        }
        animator?.CrossFade("Idle", 0.1f);
        if (player != null)
        {
            player.Transform.EulerAngles = new Vector3(0, RestYaw, 0);
            player.Transform.Position = RestPosition;
        }
    }

    /// <summary>The logo from where it is to <paramref name="end"/>: 0.25 s of slide and 0.05 s of rest.</summary>
    IEnumerator<Wait> SlideLogo(Vector2 end)
    {
        if (logo == null) yield break;
        var p = logo.Transform.LocalPosition;
        var start = new Vector2(p.X, p.Y);
        for (float t = 0; t < 1.2f; t += 4f * Client.Time.DeltaTime)
        {
            SetLogo(Vector2.Lerp(start, end, Math.Min(t, 1f)));
            yield return Wait.NextFrame;
        }
    }
}
