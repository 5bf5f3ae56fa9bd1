using System.Numerics;
using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms;

/// <summary>
/// One client's connection to the room service. Everything it reports happens inside <see cref="Service"/>, which the
/// owner calls once per frame on its main thread, or synchronously inside the call that caused it (the sender's own
/// remote calls, instantiations and property changes run at once, as on every other client later).
/// <para>
/// This class keeps the connection (its state, what is held back while the queue pauses, the frame pump) and hands
/// each message to the part whose job it is: <see cref="ClientRoom"/> (the room and its players),
/// <see cref="NetworkViews"/> (objects and views), <see cref="StateStreams"/>, <see cref="RoomCalls"/>,
/// <see cref="NetworkClock"/> and <see cref="RoomResume"/> (the way back after a lost connection).
/// </para>
/// </summary>
public sealed class RoomClient : IClientTransportSink, IDisposable
{
    readonly IClientTransport _transport;
    readonly IClock _clock;
    readonly Action<string> _log;
    readonly ClientEvents _events = new();
    readonly ClientRoom _room;
    readonly RoomResume _resume;
    readonly ClientSender _sender;
    readonly NetworkClock _networkClock;
    readonly NetworkViews _views;
    readonly StateStreams _streams;
    readonly RoomCalls _calls;
    readonly Queue<byte[]> _held = new();
    // The queue's length, kept here: every service and every message asks it, nearly always to hear 0.
    int _heldCount;
    // Checked for every message received; the options never change.
    readonly int _maxReceivedBytes;
    int _pendingLeaves;
    string? _partingReason;
    string? _ticket;
    ClientState _state = ClientState.Disconnected;

    public RoomClient(IClientTransport transport, Action<string> log, IClock clock, ClientOptions? options = null)
    {
        _transport = transport;
        _log = log;
        _clock = clock;
        Options = options ?? new ClientOptions();
        _maxReceivedBytes = Math.Max(Options.MaxMessageBytes, 64 * 1024);
        _resume = new RoomResume(transport, Options, log);
        _sender = new ClientSender(transport, Options, _resume, log);
        _room = new ClientRoom(_events, _sender);
        _networkClock = new NetworkClock(transport, clock, Options);
        _views = new NetworkViews(_room, _events, _sender, log);
        _streams = new StateStreams(transport, _views, _networkClock, Options, log);
        _calls = new RoomCalls(_events, _sender, log);
    }

    public ClientOptions Options { get; }

    /// <summary>
    /// Asked when the connection is lost in a room that keeps places: whether to wait for a way back
    /// (<see cref="ClientState.Reconnecting"/>) rather than end at once (<see cref="Disconnected"/>). Unset: always.
    /// </summary>
    public Func<bool>? ResumeWanted { get; set; }

    public ClientState State
    {
        get => _state;
        private set
        {
            _state = value;
            _room.Present = value == ClientState.InRoom;
        }
    }

    /// <summary>The token that takes this client's room place back after a lost connection; null when the hub keeps none.</summary>
    public string? ReconnectToken => _resume.Token;

    /// <summary>Connected to the hub (in a room or not).</summary>
    public bool IsConnected => State is ClientState.Connected or ClientState.Joining or ClientState.InRoom;

    public bool InRoom => State == ClientState.InRoom;

    public string Version { get; private set; } = "";

    /// <summary>The name given to the room at the next join.</summary>
    public string NickName { get; set; } = "";

    public string? RoomName => _room.Name;
    public int MaxPlayers => _room.MaxPlayers;
    public bool RoomOpen => _room.Open;
    public bool RoomVisible => _room.Visible;

    /// <summary>This client's actor number in its room; 0 outside a room.</summary>
    public int LocalActor => _room.LocalActor;

    public int MasterActor => _room.MasterActor;

    public bool IsMasterClient => _room.IsMasterClient;

    /// <summary>
    /// The room's master client is a match host that its room server runs: a master no player list names. A host
    /// decides the match's end for everyone.
    /// </summary>
    public bool MasterIsHost => InRoom && _room.MasterIsHost;

    public RoomPlayer? LocalPlayer => _room.LocalPlayer;

    /// <summary>The players of the room by actor number, the local one included.</summary>
    public IReadOnlyList<RoomPlayer> Players => _room.Players;

    /// <summary>The local player's properties. They outlive a room and are taken into the next one joined.</summary>
    public IReadOnlyDictionary<string, object?> LocalProperties => _room.LocalProperties;

    public IReadOnlyCollection<NetworkObject> Objects => _views.Objects;

    /// <summary>Seconds of the hub's clock, shared by everyone in the room.</summary>
    public double NetworkTime => _networkClock.Now;

    /// <summary>Best recent round trip to the hub, in seconds (0 in-process).</summary>
    public double RoundTripTime => _networkClock.RoundTripTime;

    /// <summary>
    /// While false, received room traffic is held back in arrival order (for example while a scene loads) and the
    /// serialization ticks pause; it is delivered from the first <see cref="Service"/> after it turns true again.
    /// </summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    public event Action? Connected { add => _events.Connected += value; remove => _events.Connected -= value; }
    public event Action<string>? ConnectFailed { add => _events.ConnectFailed += value; remove => _events.ConnectFailed -= value; }
    public event Action<string>? Disconnected { add => _events.Disconnected += value; remove => _events.Disconnected -= value; }
    public event Action? JoinedRoom { add => _events.JoinedRoom += value; remove => _events.JoinedRoom -= value; }
    public event Action<JoinFailure, string>? JoinFailed { add => _events.JoinFailed += value; remove => _events.JoinFailed -= value; }
    public event Action? LeftRoom { add => _events.LeftRoom += value; remove => _events.LeftRoom -= value; }
    public event Action<RoomPlayer>? PlayerEntered { add => _events.PlayerEntered += value; remove => _events.PlayerEntered -= value; }
    public event Action<RoomPlayer>? PlayerLeft { add => _events.PlayerLeft += value; remove => _events.PlayerLeft -= value; }
    public event Action<RoomPlayer>? MasterSwitched { add => _events.MasterSwitched += value; remove => _events.MasterSwitched -= value; }
    public event Action<PropertyChange>? PropertyChanged { add => _events.PropertyChanged += value; remove => _events.PropertyChanged -= value; }
    public event Action<RoomCall>? CallReceived { add => _events.CallReceived += value; remove => _events.CallReceived -= value; }
    public event Action<NetworkObject>? ObjectInstantiated { add => _events.ObjectInstantiated += value; remove => _events.ObjectInstantiated -= value; }
    public event Action<NetworkObject>? ObjectDestroyed { add => _events.ObjectDestroyed += value; remove => _events.ObjectDestroyed -= value; }
    public event Action<OwnershipChange>? OwnershipChanged { add => _events.OwnershipChanged += value; remove => _events.OwnershipChanged -= value; }
    /// <summary>The connection was lost in a room and the place is kept: the client is <see cref="ClientState.Reconnecting"/>.</summary>
    public event Action<string>? ConnectionLost { add => _events.ConnectionLost += value; remove => _events.ConnectionLost -= value; }
    /// <summary>The kept place was taken back: the client is in its room again.</summary>
    public event Action? Resumed { add => _events.Resumed += value; remove => _events.Resumed -= value; }
    /// <summary>An attempt to take the place back got no answer (it may be tried again); a refusal ends in <see cref="Disconnected"/>.</summary>
    public event Action<string>? ResumeFailed { add => _events.ResumeFailed += value; remove => _events.ResumeFailed -= value; }
    /// <summary>Another player's connection was lost (<see cref="RoomPlayer.IsAway"/>) or is back.</summary>
    public event Action<RoomPlayer>? PlayerAwayChanged { add => _events.PlayerAwayChanged += value; remove => _events.PlayerAwayChanged -= value; }

    // ---- connection and rooms ----

    /// <summary>
    /// Connects to the hub; <see cref="Connected"/> or <see cref="ConnectFailed"/> follows from a later <see cref="Service"/>.
    /// <paramref name="ticket"/> is the game server's room ticket (<c>GameServerConnection.GetRoomTicket</c>); a hub that
    /// checks tickets refuses a connection without a valid one and names the player after the ticket's account.
    /// </summary>
    public bool Connect(string version, string nickName, string? ticket = null)
    {
        if (State != ClientState.Disconnected)
        {
            _log($"connect ignored: already {State}");
            return false;
        }
        Version = version;
        NickName = nickName;
        _ticket = ticket;
        State = ClientState.Connecting;
        _transport.Connect(WireCodec.Encode(new HelloMessage(WireLimits.Protocol, version, nickName, ticket ?? "")));
        return true;
    }

    /// <summary>
    /// While <see cref="ClientState.Reconnecting"/>: connects again with the reconnect token (and the ticket of the first
    /// connection); <see cref="Resumed"/>, <see cref="ResumeFailed"/> or, when the hub keeps no place for it any more,
    /// <see cref="Disconnected"/> follows from a later <see cref="Service"/>.
    /// </summary>
    public bool Resume()
    {
        if (State != ClientState.Reconnecting || _resume.Token == null)
        {
            _log($"resume ignored: the client is {State}");
            return false;
        }
        _partingReason = null;
        _transport.Connect(WireCodec.Encode(new HelloMessage(WireLimits.Protocol, Version, NickName, _ticket ?? "", _resume.Token, _resume.Received)));
        return true;
    }

    /// <summary>Ends the connection at once; <see cref="Disconnected"/> is raised before this returns.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected) return;
        _transport.Disconnect();
        Drop("disconnected by the client");
    }

    public void Dispose()
    {
        if (State != ClientState.Disconnected) _transport.Disconnect();
        _transport.Dispose();
    }

    /// <summary>Joins the oldest open, visible room with space; <see cref="JoinFailed"/> with <see cref="JoinFailure.NoOpenRoom"/> when none.</summary>
    public bool JoinRandomRoom() => StartJoin(new JoinRandomMessage(NickName, _room.LocalProperties, false, 0));

    /// <summary>Joins a random room as <see cref="JoinRandomRoom"/>, or creates one of <paramref name="maxPlayers"/> when none is open.</summary>
    public bool JoinRandomOrCreateRoom(int maxPlayers = 20) => StartJoin(new JoinRandomMessage(NickName, _room.LocalProperties, true, maxPlayers));

    /// <summary>Creates a room (open and visible) and joins it as its master client. No name lets the hub choose one.</summary>
    public bool CreateRoom(int maxPlayers = 20, string? name = null) =>
        StartJoin(new CreateRoomMessage(NickName, _room.LocalProperties, name ?? "", maxPlayers));

    bool StartJoin(WireMessage message)
    {
        if (State != ClientState.Connected)
        {
            _log($"join ignored: the client is {State}");
            return false;
        }
        State = ClientState.Joining;
        return _sender.SendReliable(message);
    }

    /// <summary>Leaves the room at once (<see cref="InRoom"/> is false on return); <see cref="LeftRoom"/> follows when the hub confirms.</summary>
    public bool LeaveRoom()
    {
        if (State is not (ClientState.InRoom or ClientState.Joining))
        {
            _log("leave ignored: not in a room");
            return false;
        }
        _sender.SendReliable(new LeaveMessage());
        _pendingLeaves++;
        _resume.Stop();
        _room.Clear();
        _views.Clear();
        State = ClientState.Connected;
        return true;
    }

    /// <summary>Opens or closes the room to joiners, and shows or hides it from random joins.</summary>
    public bool SetRoomFlags(bool open, bool visible)
    {
        return RequireRoom("room flags") && _room.SetFlags(open, visible);
    }

    public RoomPlayer? GetPlayer(int actor) => _room.GetPlayer(actor);

    // ---- calls and properties ----

    /// <summary>
    /// Sends a call addressed to a network view. The local handler runs before this returns, with the arguments as
    /// they will arrive everywhere else; the other clients receive it from their next <see cref="Service"/>, in the
    /// order this client sent its calls. Throws <see cref="ArgumentException"/> for an argument type the wire cannot carry.
    /// </summary>
    public bool SendCall(int viewId, string name, CallTarget target, params object?[] args)
    {
        if (!RequireRoom($"call \"{name}\"")) return false;
        if (viewId <= 0) throw new ArgumentOutOfRangeException(nameof(viewId), viewId, "view ids start at 1");
        return _calls.Send(LocalActor, viewId, name, target, args);
    }

    /// <summary>Sets a property of the local player; the local copy changes (and reports) at once, the others' from their next poll.</summary>
    public void SetProperty(string key, object? value) => _room.SetProperty(key, value);

    /// <summary>Removes a property of the local player, here at once and for the others from their next poll.</summary>
    public void RemoveProperty(string key) => _room.RemoveProperty(key);

    // ---- network objects ----

    /// <summary>Creates an object owned by this client on every client of the room; it is destroyed when this client leaves.
    /// <see cref="ObjectInstantiated"/> is raised for it before this returns.</summary>
    public NetworkObject? Instantiate(string resource, Vector3 position, Quaternion rotation, int group = 0, object?[]? data = null) =>
        RequireRoom($"instantiation of \"{resource}\"") ? _views.Create(resource, position, rotation, group, data, isScene: false) : null;

    /// <summary>Master client only: creates a scene object, owned by the master client of the moment and kept when it leaves.</summary>
    public NetworkObject? InstantiateSceneObject(string resource, Vector3 position, Quaternion rotation, int group = 0, object?[]? data = null)
    {
        if (!IsMasterClient)
        {
            _log($"scene object \"{resource}\" not created: only the master client creates scene objects");
            return null;
        }
        return RequireRoom($"instantiation of \"{resource}\"") ? _views.Create(resource, position, rotation, group, data, isScene: true) : null;
    }

    /// <summary>Destroys a network object (its owner, or the master client, may); its buffered instantiation and the buffered
    /// calls addressed to it are dropped from the room.</summary>
    public bool Destroy(int viewId) => RequireRoom($"destroy of view {viewId}") && _views.Destroy(viewId, IsMasterClient);

    public NetworkObject? GetObject(int viewId) => _views.Get(viewId);

    /// <summary>Whether this client writes the view's state: its own objects, and scene views while it is master client.</summary>
    public bool IsMine(int viewId) => _views.IsMine(viewId);

    // ---- state streams ----

    /// <summary>Attaches the game's writer and reader to a network view (an object's or a scene view's).</summary>
    public void Observe(int viewId, IStateObserver observer) => _views.Observe(viewId, observer);

    public void Unobserve(int viewId) => _views.Unobserve(viewId);

    // ---- the frame pump ----

    /// <summary>
    /// Delivers what arrived since the last call (events, calls, states), runs the serialization tick when due and
    /// keeps the clock in sync. Call once per frame from the thread that owns this client.
    /// </summary>
    public void Service()
    {
        // While reconnecting, what was held for the room waits for the room to come back.
        if (IsMessageQueueRunning && State != ClientState.Reconnecting)
        {
            while (_heldCount > 0 && IsMessageQueueRunning)
            {
                _heldCount--;
                Dispatch(_held.Dequeue());
            }
        }
        _transport.Poll(this);
        if (!IsConnected) return;
        double now = _clock.Now;
        bool pingDue = _networkClock.PingDue(now);
        if (InRoom) _resume.SendReceiptIfDue(now, pingDue);
        if (pingDue) _networkClock.SendPing(now);
        if (InRoom && IsMessageQueueRunning) _streams.TickIfDue(now);
    }

    void IClientTransportSink.OnTransportMessage(ReadOnlySpan<byte> message)
    {
        if (message.Length > 0 && message[0] == (byte)OpCode.Pong)
        {
            Dispatch(message);
            return;
        }
        _resume.Count(message);
        if (message.Length > 0 && message[0] == (byte)OpCode.Resumed)
        {
            Dispatch(message);
            return;
        }
        if (!IsMessageQueueRunning || _heldCount > 0)
        {
            _held.Enqueue(message.ToArray());
            _heldCount++;
            return;
        }
        Dispatch(message);
    }

    void IClientTransportSink.OnTransportClosed(string reason)
    {
        if (State == ClientState.Disconnected) return;
        if (State == ClientState.Reconnecting && _partingReason == null)
        {
            _log($"no way back to the room yet: {reason}");
            _events.ResumeFailed?.Invoke(reason);
            return;
        }
        if (State == ClientState.InRoom && _resume.Token != null && _partingReason == null && (ResumeWanted?.Invoke() ?? true))
        {
            // The hub keeps the place for a while: the room stays as it is until it is taken back or given up.
            _log($"connection lost in room {RoomName}: {reason}");
            State = ClientState.Reconnecting;
            _events.ConnectionLost?.Invoke(reason);
            return;
        }
        // The hub's own reason (a limit broken, the account connected again) says more than the transport's.
        Drop(_partingReason ?? reason);
    }

    // ---- receiving ----

    void Dispatch(ReadOnlySpan<byte> data)
    {
        if (data.Length > _maxReceivedBytes)
        {
            _log($"dropped a message of {data.Length} bytes from the hub: too large");
            return;
        }
        // States are most of what arrives: they are checked whole, then read straight from their bytes. Calls and
        // pongs, most of the rest, are read straight into what is delivered, without a message in between.
        // Whatever the hub sent for a room this client has already left is stale.
        if (data.Length > 0 && data[0] == (byte)OpCode.StateReceived)
        {
            _streams.Receive(data, current: _pendingLeaves == 0 && InRoom);
            return;
        }
        if (data.Length > 0 && data[0] == (byte)OpCode.CallReceived)
        {
            _calls.Receive(data, current: _pendingLeaves == 0 && InRoom);
            return;
        }
        if (WireCodec.TryScanPong(data, out double clientTime, out double serverTime))
        {
            _networkClock.OnPong(clientTime, serverTime);
            return;
        }
        if (!WireCodec.TryDecode(data, out var message, out string? error))
        {
            _log($"dropped a malformed message from the hub: {error}");
            return;
        }
        switch (message)
        {
            case WelcomeMessage m: OnWelcome(m); break;
            case RefusedMessage m:
                if (State != ClientState.Connecting)
                {
                    // The hub is closing this connection; the close follows.
                    _log($"the hub closes the connection: {m.Reason}");
                    _partingReason = m.Reason;
                    return;
                }
                _log($"connection refused: {m.Reason}");
                State = ClientState.Disconnected;
                _events.ConnectFailed?.Invoke(m.Reason);
                break;
            case PongMessage m: _networkClock.OnPong(m.ClientTime, m.ServerTime); break;
            case ResumedMessage m: OnResumed(m); break;
            case LeftMessage:
                if (_pendingLeaves > 0 && --_pendingLeaves == 0) _events.LeftRoom?.Invoke();
                break;
            default:
                // Whatever the hub sent for a room this client has already left is stale.
                if (_pendingLeaves > 0 || State == ClientState.Disconnected) return;
                if (message is JoinedMessage j) OnJoined(j);
                else if (message is JoinFailedMessage f) OnJoinFailed(f);
                else if (InRoom && !_room.Apply(message!) && !_views.Apply(message!))
                    _log($"dropped {message!.Op} from the hub: not a hub message");
                break;
        }
    }

    void OnWelcome(WelcomeMessage m)
    {
        if (State != ClientState.Connecting) return;
        _networkClock.Restart(m.ServerTime);
        State = ClientState.Connected;
        _events.Connected?.Invoke();
    }

    void OnResumed(ResumedMessage m)
    {
        if (State != ClientState.Reconnecting) return;
        // What was sent into the lost connection goes again, in order, before anything new.
        _resume.Resumed(m);
        _networkClock.Restart(m.ServerTime);
        _streams.Restart(_clock.Now);
        State = ClientState.InRoom;
        _log($"back in room {RoomName}");
        _events.Resumed?.Invoke();
        if (MasterActor != m.MasterActor) _room.SetMaster(m.MasterActor);
    }

    void OnJoined(JoinedMessage m)
    {
        if (State != ClientState.Joining) return;
        _room.Clear();
        _views.Clear();
        _room.Enter(m);
        _resume.Token = m.ReconnectToken.Length > 0 ? m.ReconnectToken : null;
        _streams.Restart(_clock.Now);
        State = ClientState.InRoom;
        _events.JoinedRoom?.Invoke();
    }

    void OnJoinFailed(JoinFailedMessage m)
    {
        if (State != ClientState.Joining) return;
        State = ClientState.Connected;
        _events.JoinFailed?.Invoke(m.Failure, m.Reason);
    }

    bool RequireRoom(string what)
    {
        if (InRoom) return true;
        _log($"{what} ignored: not in a room");
        return false;
    }

    void Drop(string reason)
    {
        _partingReason = null;
        _resume.Stop();
        bool wasConnecting = State == ClientState.Connecting;
        _room.Clear();
        _views.Clear();
        _held.Clear();
        _heldCount = 0;
        _pendingLeaves = 0;
        State = ClientState.Disconnected;
        if (wasConnecting) _events.ConnectFailed?.Invoke(reason);
        else _events.Disconnected?.Invoke(reason);
    }
}
