using Stormdrop.Engine;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Replication;

/// <summary>
/// Takes a client from nothing to a match: connects with the version text and nick name, joins a random open
/// room or creates one, and loads the match scene. Deliveries wait while the scene loads, so calls buffered in
/// the room reach the new scene's views in order.
/// </summary>
public sealed class MatchJoiner : IFrameHook
{
    /// <summary>Connection attempts before the joiner gives up, and the seconds between them.</summary>
    public const int MaxConnectAttempts = 5;
    public const float RetrySeconds = 2f;

    readonly GameClient _game;
    readonly NetworkRoom _room;
    readonly string _scene;
    readonly int _maxPlayers;
    bool _loading;
    int _attempts;
    float _retryIn = -1f;
    string _nick = "";

    public MatchJoiner(GameClient game, NetworkRoom room, string scene, int maxPlayers = Stormdrop.Shared.GameRules.MaxParticipants)
    {
        _game = game;
        _room = room;
        _scene = scene;
        _maxPlayers = maxPlayers;
        room.Client.Connected += OnConnected;
        room.Client.ConnectFailed += OnConnectFailed;
        room.Client.JoinFailed += (why, text) => game.Log.Error($"Could not join a room ({why}): {text}");
        room.Client.JoinedRoom += OnJoined;
        game.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The match scene is loaded and deliveries run.</summary>
    public bool Ready { get; private set; }

    /// <summary>Load the match as soon as the room is joined; when false, <see cref="LoadMatch"/> does it.</summary>
    public bool AutoLoad { get; init; } = true;

    public bool InRoom => _room.Client.InRoom;

    public void Start(string nickName)
    {
        _nick = nickName;
        _room.Client.NickName = nickName;
        SetOutfitProperties();
        if (_room.Client.IsConnected) OnConnected();
        else Connect();
    }

    void Connect()
    {
        _attempts++;
        _room.Client.Connect(NetworkResources.GameVersion, _nick);
    }

    /// <summary>A connection that failed (a lost handshake on a busy network, a server still starting) is tried again a few times.</summary>
    void OnConnectFailed(string reason)
    {
        if (_attempts >= MaxConnectAttempts)
        {
            _game.Log.Error($"Could not connect to the room service: {reason} (gave up after {_attempts} attempts)");
            return;
        }
        _game.Log.Message($"Could not connect to the room service: {reason}; trying again in {RetrySeconds:0} s");
        if (_retryIn < 0f) _game.AddFrameHook(this);
        _retryIn = RetrySeconds;
    }

    void IFrameHook.BeforePhysics()
    {
        if (_retryIn < 0f) return;
        _retryIn -= _game.Time.DeltaTime;
        if (_retryIn > 0f) return;
        _retryIn = -1f;
        _game.RemoveFrameHook(this);
        if (!_room.Client.IsConnected && _room.Client.State == ClientState.Disconnected) Connect();
    }

    /// <summary>The equipped items of the last profile load travel as player properties, as the lobby sends them.</summary>
    void SetOutfitProperties()
    {
        var prefs = _game.Prefs;
        if (!prefs.HasKey(Lobby.PreferenceKeys.CurrentBody) || !prefs.HasKey(Lobby.PreferenceKeys.CurrentMisc)) return;
        _room.Client.SetProperty(PlayerProps.Body, prefs.GetInt(Lobby.PreferenceKeys.CurrentBody));
        _room.Client.SetProperty(PlayerProps.Misc, prefs.GetInt(Lobby.PreferenceKeys.CurrentMisc));
        _room.Client.SetProperty(PlayerProps.Parachute, prefs.GetInt(Lobby.PreferenceKeys.CurrentParachute));
        _room.Client.SetProperty(PlayerProps.Emote, prefs.GetInt(Lobby.PreferenceKeys.CurrentEmote));
    }

    void OnConnected() => _room.Client.JoinRandomOrCreateRoom(_maxPlayers);

    void OnJoined()
    {
        _room.Client.IsMessageQueueRunning = false;
        if (AutoLoad) LoadMatch();
    }

    /// <summary>Loads the match scene; deliveries resume once it is built.</summary>
    public void LoadMatch()
    {
        _loading = true;
        _room.LoadLevel(_scene);
    }

    // The room service resumes the deliveries itself once the scene is built.
    void OnSceneLoaded(string name)
    {
        if (!_loading || name != _scene) return;
        _loading = false;
        Ready = true;
    }
}
