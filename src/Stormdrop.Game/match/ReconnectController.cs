using System.Globalization;
using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Match;

/// <summary>
/// The match's way back after a lost room connection: the room keeps the player's place (its character stands where
/// it was) for <see cref="KeepSeconds"/>; meanwhile a panel says "Connection lost, reconnecting…" with the seconds
/// left, and the client tries again every <see cref="RetrySeconds"/> with its reconnect token. Back in the room, the
/// match goes on from where the room is. When the time is up, the room refuses, or the player chooses LEAVE, the
/// lobby loads with a line saying why.
/// </summary>
public sealed class ReconnectController : Behaviour
{
    /// <summary>As long as the room server keeps a lost player's place.</summary>
    public const float KeepSeconds = 30f;
    public const float RetrySeconds = 2f;
    public const string Reconnecting = "Connection lost, reconnecting…";
    public const string TimedOut = "The connection to the match was lost and did not come back in time.";
    public const string LeftWhileLost = "You left the match while its connection was lost.";

    public SceneObject? panel;
    public UIText? label;
    public GameManager? gm;

    NetworkRoom? _room;
    float _lostFor;
    float _nextTry;
    bool _leaving;

    /// <summary>Seconds left before the place is given up; 0 while connected.</summary>
    public float SecondsLeft => _room?.Client.State == ClientState.Reconnecting ? Math.Max(0f, KeepSeconds - _lostFor) : 0f;

    protected override void Awake()
    {
        gm ??= Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();
        _room = Client.Services.Find<NetworkRoom>();
        if (_room == null) return;
        _room.MatchRunning = true;
        _room.Client.ConnectionLost += OnConnectionLost;
        _room.Client.Resumed += OnResumed;
        _room.Client.Disconnected += OnDisconnected;
    }

    protected override void Start() => panel?.SetActive(false);

    protected override void OnDestroy()
    {
        if (_room == null) return;
        _room.MatchRunning = false;
        _room.Client.ConnectionLost -= OnConnectionLost;
        _room.Client.Resumed -= OnResumed;
        _room.Client.Disconnected -= OnDisconnected;
    }

    void OnConnectionLost(string reason)
    {
        if (_room?.Client.State != ClientState.Reconnecting) return;
        Client.Log.Message("Connection to the match lost (" + reason + "); its place is kept.");
        _lostFor = 0f;
        _nextTry = 1f;
        panel?.SetActive(true);
        ShowSeconds();
    }

    void OnResumed()
    {
        Client.Log.Message("Back in the match after " + _lostFor.ToString("0.0", CultureInfo.InvariantCulture) + " s.");
        panel?.SetActive(false);
    }

    /// <summary>The way back is closed (the room gave the place up, or it was given up here): back to the lobby.</summary>
    void OnDisconnected(string reason)
    {
        if (_leaving || _room is not { Stranded: true }) return;
        ToLobby("The match's room could not take you back: " + reason + ".");
    }

    protected override void Update()
    {
        if (_room?.Client.State != ClientState.Reconnecting || _leaving) return;
        _lostFor += Client.Time.DeltaTime;
        if (_lostFor >= KeepSeconds)
        {
            ToLobby(TimedOut);
            return;
        }
        ShowSeconds();
        if (_lostFor < _nextTry) return;
        _nextTry = _lostFor + RetrySeconds;
        _room.Client.Resume();
    }

    void ShowSeconds()
    {
        if (label != null)
            label.Text = Reconnecting + " " + ((int)MathF.Ceiling(KeepSeconds - _lostFor)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The panel's LEAVE: the place is given up and the lobby loads.</summary>
    public void Leave() => ToLobby(LeftWhileLost);

    /// <summary>Leaves a match whose room is lost: the connection is given up and the lobby loads, showing <paramref name="notice"/>.</summary>
    public void ToLobby(string notice)
    {
        if (_leaving || _room == null) return;
        _leaving = true;
        panel?.SetActive(false);
        _room.LobbyNotice = notice;
        if (_room.Client.State != ClientState.Disconnected) _room.Client.Disconnect();
        _room.Client.RemoveProperty(PlayerProps.IsDead);
        _room.LoadLevel(GameManager.LobbyScene);
    }
}
