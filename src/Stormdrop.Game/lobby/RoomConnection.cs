using Stormdrop.Engine;
using Stormdrop.Game.Replication;
using Stormdrop.Game.Server;

namespace Stormdrop.Game.Lobby;

/// <summary>
/// The lobby's connection to the room service: connecting (with a room ticket where the room server asks for one), and
/// a failed attempt shown and tried again after a pause that doubles each time.
/// </summary>
public sealed class RoomConnection
{
    /// <summary>The longest pause between two connection attempts, in seconds.</summary>
    public const float MaxRetryPause = 30f;

    readonly NetworkConnect _lobby;
    NetworkRoom? _room;
    bool _subscribed;
    float _retryPause = 1f;
    float _retryIn;
    bool _retryPending;

    internal RoomConnection(NetworkConnect lobby) => _lobby = lobby;

    /// <summary>What the status line says while a failed connection waits for its retry; null otherwise.</summary>
    public string? Problem { get; private set; }

    /// <summary>The retry was cancelled: the lobby stops waiting for the room server until PLAY tries again.</summary>
    public bool RetryCancelled { get; private set; }

    /// <summary>Connection attempts made in this lobby visit.</summary>
    public int Attempts { get; private set; }

    internal NetworkRoom? Room
    {
        get
        {
            if (_room == null && _lobby.Client.Services.Find<NetworkRoom>() is { } room)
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
        c.JoinFailed += _lobby.Matchmaking.OnJoinFailed;
        c.JoinedRoom += _lobby.Matchmaking.OnJoinedRoom;
        if (c.IsConnected) _lobby.connectedToServer = true;
    }

    internal void Unsubscribe()
    {
        if (!_subscribed || _room == null) return;
        var c = _room.Client;
        c.Connected -= OnConnectedToMaster;
        c.ConnectFailed -= OnFailedToConnect;
        c.Disconnected -= OnFailedToConnect;
        c.JoinFailed -= _lobby.Matchmaking.OnJoinFailed;
        c.JoinedRoom -= _lobby.Matchmaking.OnJoinedRoom;
    }

    internal void Update()
    {
        var lobby = _lobby;
        if (Room is not { } room) return;
        if (_retryPending)
        {
            _retryIn -= lobby.Client.Time.DeltaTime;
            if (_retryIn > 0f) return;
            _retryPending = false;
            Problem = null;
            lobby.roomRetryCancel?.SetActive(false);
            lobby.ConnectInUpdate = true;
            if (lobby.StatusShown) lobby.ShowStatus(NetworkConnect.ConnectingToServer);
        }
        if (!lobby.canConnect || !lobby.ConnectInUpdate || !lobby.AutoConnect || room.Client.IsConnected) return;
        lobby.ConnectInUpdate = false;
        Attempts++;
        string nick = lobby.Client.Prefs.GetString(PreferenceKeys.Username);
        room.Client.NickName = nick;
        if (room.UsesTickets && lobby.Client.Services.Find<GameServerConnection>() is { HasSession: true } server)
            lobby.StartSequence(ConnectWithTicket(room, server, nick));
        else room.Client.Connect(lobby.VersionText, nick);
    }

    /// <summary>
    /// A room server with a ticket key admits only players with a ticket of the game server, which vouches for the
    /// account; a game server that issues none (404) means the room server runs open too. A ticket that names a room
    /// server is followed there. Each attempt, the retry after a lost connection too, asks for a fresh ticket, so a room
    /// server that died is left for the one the directory names now (or for the configured one when it names none).
    /// </summary>
    IEnumerator<Wait> ConnectWithTicket(NetworkRoom room, GameServerConnection server, string nick)
    {
        var call = server.GetRoomTicket();
        yield return call.Send(_lobby);
        if (room.Client.IsConnected) yield break;
        // The game server's room directory may send this player to another room server than the configured one.
        if (call.Succeeded && room.FollowTicket(call.Result) is { } problem) _lobby.Client.Log.Error(problem);
        room.Client.Connect(_lobby.VersionText, nick, call.Succeeded ? call.Result : null);
    }

    void OnConnectedToMaster()
    {
        var lobby = _lobby;
        lobby.connectedToServer = true;
        Problem = null;
        _retryPause = 1f;
        // Back after a connection lost in the main menu: the retry's status line has nothing more to say.
        if (lobby.MainMenuShown && !lobby.isInRoom && lobby.StatusShown && lobby.StatusText == NetworkConnect.ConnectingToServer) lobby.HideStatus();
    }

    /// <summary>A failed attempt is shown and tried again after a pause that doubles each time, up to 30 s.</summary>
    void OnFailedToConnect(string cause)
    {
        var lobby = _lobby;
        bool wasInRoom = lobby.isInRoom;
        lobby.connectedToServer = false;
        lobby.isInRoom = false;
        lobby.Client.Log.Error("Cause: " + cause);
        _retryIn = _retryPause;
        _retryPending = true;
        Problem = $"Could not connect to the room server ({cause}). Trying again in {_retryPause:0} s..";
        lobby.ShowStatus(Problem);
        lobby.roomRetryCancel?.SetActive(true);
        _retryPause = Math.Min(MaxRetryPause, _retryPause * 2f);
        if (wasInRoom && !lobby.gameStarted)
        {
            // Out of the room as after a cancel: the menu comes back from behind the search.
            lobby.Matchmaking.ShowPlayAgain();
            lobby.StartSequence(lobby.Animations.CancelGameAnimation());
        }
    }

    /// <summary>Stops trying the room server (CANCEL, or Escape, on its "trying again" line): the main menu shows, and PLAY tries again.</summary>
    internal void CancelRetry()
    {
        _retryPending = false;
        Problem = null;
        RetryCancelled = true;
        _lobby.roomRetryCancel?.SetActive(false);
        _lobby.ShowStatus(NetworkConnect.RoomRetryCancelled);
    }
}
