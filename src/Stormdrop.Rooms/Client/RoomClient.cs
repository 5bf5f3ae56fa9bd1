using System.Numerics;
using System.Runtime.InteropServices;
using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms;

/// <summary>Where a client stands with the room service.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected, not in a room.</summary>
    Connected,
    Joining,
    InRoom,
    /// <summary>
    /// The connection was lost in a room whose hub keeps the place: the room, its players and objects are as they were,
    /// nothing is sent or run, and <see cref="RoomClient.Resume"/> tries to take the place back.
    /// </summary>
    Reconnecting,
}

/// <summary>
/// One client's connection to the room service. Everything it reports happens inside <see cref="Service"/>, which the
/// owner calls once per frame on its main thread, or synchronously inside the call that caused it (the sender's own
/// remote calls, instantiations and property changes run at once, as on every other client later).
/// </summary>
public sealed class RoomClient : IClientTransportSink, IDisposable
{
    readonly IClientTransport _transport;
    readonly IClock _clock;
    readonly Action<string> _log;
    readonly MessageWriter _writer = new(1024);
    readonly MessageWriter _stateEntries = new(2048);
    readonly StateWriter _stateWriter = new();
    readonly Queue<byte[]> _held = new();
    // The queue's length, kept here: every service and every message asks it, nearly always to hear 0.
    int _heldCount;
    // Checked for every message received; the options never change.
    readonly int _maxReceivedBytes;
    readonly Dictionary<string, object?> _localProperties = new(StringComparer.Ordinal);
    readonly SortedDictionary<int, RoomPlayer> _players = new();
    readonly Dictionary<int, NetworkObject> _objects = new();
    // A view's observer and the newest state taken for it, in one place: a received state looks up one entry.
    readonly Dictionary<int, ViewSlot> _views = new();
    readonly StateReader _stateReader = new();
    // Call names and the texts in their arguments repeat from message to message.
    readonly TextCache _texts = new();
    StateSlice[] _stateSlices = new StateSlice[8];
    byte[] _stateBytes = new byte[256];
    readonly List<int> _tickViews = new();

    int _pendingLeaves;
    string? _partingReason;
    string? _ticket;
    // The token that takes the room place back after a lost connection, and the count of the room's reliable messages
    // received since the join (counted as they arrive, held or not), which the hub is told now and then.
    string? _reconnectToken;
    bool _counting;
    long _received;
    long _receiptSent;
    double _nextReceiptAt;
    // What this client sent the room since its join, numbered as the hub counts it, the newest kept: a come-back sends
    // again what the hub says it did not receive.
    readonly Queue<byte[]> _sentTail = new();
    long _sentFirst;
    long _sentCount;
    long _sentTailBytes;

    /// <summary>Bytes of sent messages kept for a come-back; older ones go first.</summary>
    const long MaxSentTailBytes = 1024 * 1024;
    int _nextViewSeq;
    uint _tick;
    double _nextTickAt;
    double _nextPingAt;
    double _timeOffset;
    double _bestRtt = double.PositiveInfinity;
    double _bestRttAt;
    IReadOnlyList<RoomPlayer>? _playerList;

    public RoomClient(IClientTransport transport, Action<string> log, IClock clock, ClientOptions? options = null)
    {
        _transport = transport;
        _log = log;
        _clock = clock;
        Options = options ?? new ClientOptions();
        _maxReceivedBytes = Math.Max(Options.MaxMessageBytes, 64 * 1024);
        _readCallArgs = encoded => WireCodec.ReadCallArgs(encoded, _texts);
    }

    public ClientOptions Options { get; }

    /// <summary>
    /// Asked when the connection is lost in a room that keeps places: whether to wait for a way back
    /// (<see cref="ClientState.Reconnecting"/>) rather than end at once (<see cref="Disconnected"/>). Unset: always.
    /// </summary>
    public Func<bool>? ResumeWanted { get; set; }

    public ClientState State { get; private set; } = ClientState.Disconnected;

    /// <summary>The token that takes this client's room place back after a lost connection; null when the hub keeps none.</summary>
    public string? ReconnectToken => _reconnectToken;

    /// <summary>Connected to the hub (in a room or not).</summary>
    public bool IsConnected => State is ClientState.Connected or ClientState.Joining or ClientState.InRoom;

    public bool InRoom => State == ClientState.InRoom;

    public string Version { get; private set; } = "";

    /// <summary>The name given to the room at the next join.</summary>
    public string NickName { get; set; } = "";

    public string? RoomName { get; private set; }
    public int MaxPlayers { get; private set; }
    public bool RoomOpen { get; private set; }
    public bool RoomVisible { get; private set; }

    /// <summary>This client's actor number in its room; 0 outside a room.</summary>
    public int LocalActor { get; private set; }

    public int MasterActor { get; private set; }

    public bool IsMasterClient => InRoom && MasterActor == LocalActor;

    /// <summary>
    /// The room's master client is a match host that its room server runs: a master no player list names. A host
    /// decides the match's end for everyone.
    /// </summary>
    public bool MasterIsHost => InRoom && MasterActor != 0 && !_players.ContainsKey(MasterActor);

    public RoomPlayer? LocalPlayer => _players.GetValueOrDefault(LocalActor);

    /// <summary>The players of the room by actor number, the local one included.</summary>
    public IReadOnlyList<RoomPlayer> Players => _playerList ??= _players.Values.ToList();

    /// <summary>The local player's properties. They outlive a room and are taken into the next one joined.</summary>
    public IReadOnlyDictionary<string, object?> LocalProperties => _localProperties;

    public IReadOnlyCollection<NetworkObject> Objects => _objects.Values;

    /// <summary>Seconds of the hub's clock, shared by everyone in the room.</summary>
    public double NetworkTime => _transport.ServerClock?.Now ?? _clock.Now + _timeOffset;

    /// <summary>Best recent round trip to the hub, in seconds (0 in-process).</summary>
    public double RoundTripTime => double.IsPositiveInfinity(_bestRtt) ? 0 : _bestRtt;

    /// <summary>
    /// While false, received room traffic is held back in arrival order (for example while a scene loads) and the
    /// serialization ticks pause; it is delivered from the first <see cref="Service"/> after it turns true again.
    /// </summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    public event Action? Connected;
    public event Action<string>? ConnectFailed;
    public event Action<string>? Disconnected;
    public event Action? JoinedRoom;
    public event Action<JoinFailure, string>? JoinFailed;
    public event Action? LeftRoom;
    public event Action<RoomPlayer>? PlayerEntered;
    public event Action<RoomPlayer>? PlayerLeft;
    public event Action<RoomPlayer>? MasterSwitched;
    public event Action<PropertyChange>? PropertyChanged;
    public event Action<RoomCall>? CallReceived;
    public event Action<NetworkObject>? ObjectInstantiated;
    public event Action<NetworkObject>? ObjectDestroyed;
    public event Action<OwnershipChange>? OwnershipChanged;
    /// <summary>The connection was lost in a room and the place is kept: the client is <see cref="ClientState.Reconnecting"/>.</summary>
    public event Action<string>? ConnectionLost;
    /// <summary>The kept place was taken back: the client is in its room again.</summary>
    public event Action? Resumed;
    /// <summary>An attempt to take the place back got no answer (it may be tried again); a refusal ends in <see cref="Disconnected"/>.</summary>
    public event Action<string>? ResumeFailed;
    /// <summary>Another player's connection was lost (<see cref="RoomPlayer.IsAway"/>) or is back.</summary>
    public event Action<RoomPlayer>? PlayerAwayChanged;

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
        if (State != ClientState.Reconnecting || _reconnectToken == null)
        {
            _log($"resume ignored: the client is {State}");
            return false;
        }
        _partingReason = null;
        _transport.Connect(WireCodec.Encode(new HelloMessage(WireLimits.Protocol, Version, NickName, _ticket ?? "", _reconnectToken, _received)));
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
    public bool JoinRandomRoom() => StartJoin(new JoinRandomMessage(NickName, _localProperties, false, 0));

    /// <summary>Joins a random room as <see cref="JoinRandomRoom"/>, or creates one of <paramref name="maxPlayers"/> when none is open.</summary>
    public bool JoinRandomOrCreateRoom(int maxPlayers = 20) => StartJoin(new JoinRandomMessage(NickName, _localProperties, true, maxPlayers));

    /// <summary>Creates a room (open and visible) and joins it as its master client. No name lets the hub choose one.</summary>
    public bool CreateRoom(int maxPlayers = 20, string? name = null) =>
        StartJoin(new CreateRoomMessage(NickName, _localProperties, name ?? "", maxPlayers));

    /// <summary>Leaves the room at once (<see cref="InRoom"/> is false on return); <see cref="LeftRoom"/> follows when the hub confirms.</summary>
    public bool LeaveRoom()
    {
        if (State is not (ClientState.InRoom or ClientState.Joining))
        {
            _log("leave ignored: not in a room");
            return false;
        }
        SendReliable(new LeaveMessage());
        _pendingLeaves++;
        _counting = false;
        _reconnectToken = null;
        ClearRoom();
        State = ClientState.Connected;
        return true;
    }

    /// <summary>Opens or closes the room to joiners, and shows or hides it from random joins.</summary>
    public bool SetRoomFlags(bool open, bool visible)
    {
        if (!RequireRoom("room flags")) return false;
        RoomOpen = open;
        RoomVisible = visible;
        return SendReliable(new SetRoomFlagsMessage(open, visible));
    }

    public RoomPlayer? GetPlayer(int actor) => _players.GetValueOrDefault(actor);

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
        // The local copy runs from the encoded bytes, so the sender sees exactly the values the others will.
        var local = EncodeChecked(new CallMessage(viewId, target, name, args), _readCallArgs);
        if (!CheckSize(_writer.Length, $"call \"{name}\"")) return false;
        SendToRoom(_writer.Written);
        CallReceived?.Invoke(new RoomCall(LocalActor, viewId, name, local));
        return true;
    }

    /// <summary>Sets a property of the local player; the local copy changes (and reports) at once, the others' from their next poll.</summary>
    public void SetProperty(string key, object? value)
    {
        if (!MessageWriter.IsSupported(value)) throw new ArgumentException($"a property cannot hold a {value!.GetType().Name}");
        var message = new SetPropertyMessage(key, value);
        value = EncodeChecked(message).Value;
        _localProperties[key] = value;
        if (!InRoom) return;
        SendReliable(message);
        // A match host is not among the players: its properties go out, but it has no player to report them on.
        if (LocalPlayer is { } me) PropertyChanged?.Invoke(new PropertyChange(me, key, value, false));
    }

    /// <summary>Removes a property of the local player, here at once and for the others from their next poll.</summary>
    public void RemoveProperty(string key)
    {
        if (!_localProperties.Remove(key, out var old) || !InRoom) return;
        SendReliable(new RemovePropertyMessage(key));
        if (LocalPlayer is { } me) PropertyChanged?.Invoke(new PropertyChange(me, key, old, true));
    }

    // ---- network objects ----

    /// <summary>Creates an object owned by this client on every client of the room; it is destroyed when this client leaves.
    /// <see cref="ObjectInstantiated"/> is raised for it before this returns.</summary>
    public NetworkObject? Instantiate(string resource, Vector3 position, Quaternion rotation, int group = 0, object?[]? data = null) =>
        Create(resource, position, rotation, group, data, isScene: false);

    /// <summary>Master client only: creates a scene object, owned by the master client of the moment and kept when it leaves.</summary>
    public NetworkObject? InstantiateSceneObject(string resource, Vector3 position, Quaternion rotation, int group = 0, object?[]? data = null)
    {
        if (!IsMasterClient)
        {
            _log($"scene object \"{resource}\" not created: only the master client creates scene objects");
            return null;
        }
        return Create(resource, position, rotation, group, data, isScene: true);
    }

    /// <summary>Destroys a network object (its owner, or the master client, may); its buffered instantiation and the buffered
    /// calls addressed to it are dropped from the room.</summary>
    public bool Destroy(int viewId)
    {
        if (!RequireRoom($"destroy of view {viewId}")) return false;
        if (!_objects.TryGetValue(viewId, out var o))
        {
            _log($"destroy ignored: no object with view {viewId}");
            return false;
        }
        if (o.Owner != LocalActor && !IsMasterClient)
        {
            _log($"destroy ignored: view {viewId} belongs to #{o.Owner}");
            return false;
        }
        SendReliable(new DestroyMessage(viewId));
        RemoveObject(o);
        return true;
    }

    public NetworkObject? GetObject(int viewId) => _objects.GetValueOrDefault(viewId);

    /// <summary>Whether this client writes the view's state: its own objects, and scene views while it is master client.</summary>
    public bool IsMine(int viewId) =>
        InRoom && (ViewIds.IsSceneView(viewId) ? IsMasterClient : _objects.TryGetValue(viewId, out var o) && o.Owner == LocalActor);

    /// <summary>As <see cref="IsMine(int)"/>, from the view's entry, without looking the object up.</summary>
    bool IsMine(int viewId, ViewSlot slot) =>
        InRoom && (ViewIds.IsSceneView(viewId) ? IsMasterClient : slot.Object is { } o && o.Owner == LocalActor);

    // ---- state streams ----

    /// <summary>Attaches the game's writer and reader to a network view (an object's or a scene view's).</summary>
    public void Observe(int viewId, IStateObserver observer) => Slot(viewId).Observer = observer;

    public void Unobserve(int viewId)
    {
        if (!_views.TryGetValue(viewId, out var slot)) return;
        slot.Observer = null;
        if (!slot.HasState && slot.Object == null) _views.Remove(viewId);
    }

    ViewSlot Slot(int viewId)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_views, viewId, out _);
        return slot ??= new ViewSlot();
    }

    /// <summary>What the client keeps of one network view: who reads its states, its object, and the newest state taken.</summary>
    sealed class ViewSlot
    {
        public IStateObserver? Observer;
        /// <summary>The network object of this view while it exists in the room (scene views have none).</summary>
        public NetworkObject? Object;
        public bool HasState;
        public int LastSender;
        public uint LastTick;
    }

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
        bool pingDue = _transport.ServerClock == null && now >= _nextPingAt;
        // Over a network the receipt goes with the clock ping, so that it adds no send pass of its own.
        if (InRoom && _reconnectToken != null && _received != _receiptSent && (_transport.ServerClock == null ? pingDue : now >= _nextReceiptAt))
        {
            // Lost on the way, a receipt is only late: the next one says more.
            _receiptSent = _received;
            _nextReceiptAt = now + Options.ReceiptInterval;
            _writer.Reset();
            WireCodec.Encode(new ReceivedMessage(_received), _writer);
            _transport.Send(_writer.Written, Delivery.Sequenced);
        }
        if (pingDue)
        {
            Span<byte> ping = stackalloc byte[WireCodec.PingSize];
            WireCodec.WritePing(ping, now);
            _transport.Send(ping, Delivery.ReliableOrdered);
            // Ping quickly until a first good sample, then settle to the configured interval.
            _nextPingAt = now + (double.IsPositiveInfinity(_bestRtt) ? 0.2 : Options.PingInterval);
        }
        if (InRoom && IsMessageQueueRunning && now >= _nextTickAt)
        {
            double interval = 1.0 / Options.SerializationRate;
            _nextTickAt = Math.Max(_nextTickAt + interval, now);
            SerializationTick();
        }
    }

    void IClientTransportSink.OnTransportMessage(ReadOnlySpan<byte> message)
    {
        if (message.Length > 0 && message[0] == (byte)OpCode.Pong)
        {
            Dispatch(message);
            return;
        }
        Count(message);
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

    /// <summary>Counts the room's reliable messages as the hub numbers them: everything after the join but pongs, states and the hub's own partings and welcomes.</summary>
    void Count(ReadOnlySpan<byte> message)
    {
        if (message.Length == 0) return;
        var op = (OpCode)message[0];
        if (op == OpCode.Joined)
        {
            _counting = true;
            _received = 0;
            _receiptSent = 0;
            _sentTail.Clear();
            _sentFirst = 0;
            _sentCount = 0;
            _sentTailBytes = 0;
            return;
        }
        if (_counting && op is not (OpCode.StateReceived or OpCode.Resumed or OpCode.Refused or OpCode.Welcome)) _received++;
    }

    void IClientTransportSink.OnTransportClosed(string reason)
    {
        if (State == ClientState.Disconnected) return;
        if (State == ClientState.Reconnecting && _partingReason == null)
        {
            _log($"no way back to the room yet: {reason}");
            ResumeFailed?.Invoke(reason);
            return;
        }
        if (State == ClientState.InRoom && _reconnectToken != null && _partingReason == null && (ResumeWanted?.Invoke() ?? true))
        {
            // The hub keeps the place for a while: the room stays as it is until it is taken back or given up.
            _log($"connection lost in room {RoomName}: {reason}");
            State = ClientState.Reconnecting;
            ConnectionLost?.Invoke(reason);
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
        if (data.Length > 0 && data[0] == (byte)OpCode.StateReceived)
        {
            OnStates(data);
            return;
        }
        if (data.Length > 0 && data[0] == (byte)OpCode.CallReceived)
        {
            OnCall(data);
            return;
        }
        if (WireCodec.TryScanPong(data, out double clientTime, out double serverTime))
        {
            OnPong(clientTime, serverTime);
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
                ConnectFailed?.Invoke(m.Reason);
                break;
            case PongMessage m: OnPong(m.ClientTime, m.ServerTime); break;
            case ResumedMessage m: OnResumed(m); break;
            case LeftMessage:
                if (_pendingLeaves > 0 && --_pendingLeaves == 0) LeftRoom?.Invoke();
                break;
            default:
                // Whatever the hub sent for a room this client has already left is stale.
                if (_pendingLeaves > 0 || State == ClientState.Disconnected) return;
                if (message is JoinedMessage j) OnJoined(j);
                else if (message is JoinFailedMessage f) OnJoinFailed(f);
                else if (InRoom) OnRoomMessage(message!);
                break;
        }
    }

    void OnWelcome(WelcomeMessage m)
    {
        if (State != ClientState.Connecting) return;
        _timeOffset = m.ServerTime - _clock.Now;
        _bestRtt = double.PositiveInfinity;
        _nextPingAt = 0;
        State = ClientState.Connected;
        Connected?.Invoke();
    }

    void OnResumed(ResumedMessage m)
    {
        if (State != ClientState.Reconnecting) return;
        // What was sent into the lost connection goes again, in order, before anything new.
        long seq = _sentFirst;
        int resent = 0;
        foreach (var message in _sentTail)
        {
            if (seq++ < m.ReceivedFromClient) continue;
            _transport.Send(message, Delivery.ReliableOrdered);
            resent++;
        }
        if (m.ReceivedFromClient < _sentFirst) _log($"the room missed {_sentFirst - m.ReceivedFromClient} messages of this client too old to send again");
        if (resent > 0) _log($"sent {resent} messages again after the come-back");
        _timeOffset = m.ServerTime - _clock.Now;
        _bestRtt = double.PositiveInfinity;
        _nextPingAt = 0;
        _nextTickAt = _clock.Now;
        _reconnectToken = m.ReconnectToken;
        // Everything that can still be sent again is; a receipt goes out soon so that the hub forgets it again.
        _receiptSent = -1;
        State = ClientState.InRoom;
        _log($"back in room {RoomName}");
        Resumed?.Invoke();
        if (MasterActor != m.MasterActor)
        {
            MasterActor = m.MasterActor;
            if (_players.TryGetValue(m.MasterActor, out var master)) MasterSwitched?.Invoke(master);
        }
    }

    void OnPong(double clientTime, double serverTime)
    {
        double now = _clock.Now;
        double rtt = now - clientTime;
        if (rtt < 0) return;
        // The sample with the shortest round trip says most about the offset; let old ones age out.
        if (rtt <= _bestRtt || now - _bestRttAt > 10 * Options.PingInterval)
        {
            _bestRtt = rtt;
            _bestRttAt = now;
            _timeOffset = serverTime + rtt / 2 - now;
        }
    }

    void OnJoined(JoinedMessage m)
    {
        if (State != ClientState.Joining) return;
        ClearRoom();
        RoomName = m.RoomName;
        LocalActor = m.LocalActor;
        MasterActor = m.MasterActor;
        MaxPlayers = m.MaxPlayers;
        RoomOpen = m.Open;
        RoomVisible = m.Visible;
        _reconnectToken = m.ReconnectToken.Length > 0 ? m.ReconnectToken : null;
        foreach (var p in m.Players)
        {
            bool local = p.Actor == m.LocalActor;
            var properties = local ? _localProperties : new Dictionary<string, object?>(p.Properties, StringComparer.Ordinal);
            _players[p.Actor] = new RoomPlayer(p.Actor, p.NickName, local, properties);
        }
        _playerList = null;
        _nextTickAt = _clock.Now;
        State = ClientState.InRoom;
        JoinedRoom?.Invoke();
    }

    void OnJoinFailed(JoinFailedMessage m)
    {
        if (State != ClientState.Joining) return;
        State = ClientState.Connected;
        JoinFailed?.Invoke(m.Failure, m.Reason);
    }

    void OnRoomMessage(WireMessage message)
    {
        switch (message)
        {
            case PlayerEnteredMessage m:
                var entered = new RoomPlayer(m.Player.Actor, m.Player.NickName, false,
                    new Dictionary<string, object?>(m.Player.Properties, StringComparer.Ordinal));
                _players[entered.ActorNumber] = entered;
                _playerList = null;
                PlayerEntered?.Invoke(entered);
                break;
            case PlayerLeftMessage m:
                if (_players.Remove(m.Actor, out var left))
                {
                    _playerList = null;
                    PlayerLeft?.Invoke(left);
                }
                break;
            case MasterChangedMessage m:
                MasterActor = m.Actor;
                if (_players.TryGetValue(m.Actor, out var master)) MasterSwitched?.Invoke(master);
                break;
            case PropertyChangedMessage m:
                if (_players.TryGetValue(m.Actor, out var p) && !p.IsLocal)
                {
                    p.MutableProperties[m.Key] = m.Value;
                    PropertyChanged?.Invoke(new PropertyChange(p, m.Key, m.Value, false));
                }
                break;
            case PropertyRemovedMessage m:
                if (_players.TryGetValue(m.Actor, out var q) && !q.IsLocal && q.MutableProperties.Remove(m.Key, out var old))
                    PropertyChanged?.Invoke(new PropertyChange(q, m.Key, old, true));
                break;
            case RoomFlagsMessage m:
                RoomOpen = m.Open;
                RoomVisible = m.Visible;
                break;
            case PlayerAwayMessage m:
                if (_players.TryGetValue(m.Actor, out var away) && !away.IsLocal && away.IsAway != m.Away)
                {
                    away.IsAway = m.Away;
                    PlayerAwayChanged?.Invoke(away);
                }
                break;
            case InstantiatedMessage m:
                if (_objects.ContainsKey(m.ViewId)) return;
                var created = new NetworkObject(m.ViewId, m.Owner, m.Creator, m.IsSceneObject, m.Resource, m.Position, m.Rotation, m.Group, m.Data);
                AddObject(created);
                ObjectInstantiated?.Invoke(created);
                break;
            case DestroyedMessage m:
                if (_objects.TryGetValue(m.ViewId, out var gone)) RemoveObject(gone);
                break;
            case OwnerChangedMessage m:
                if (_objects.TryGetValue(m.ViewId, out var moved) && moved.Owner != m.Owner)
                {
                    int previous = moved.Owner;
                    moved.Owner = m.Owner;
                    OwnershipChanged?.Invoke(new OwnershipChange(moved, previous));
                }
                break;
            default:
                _log($"dropped {message.Op} from the hub: not a hub message");
                break;
        }
    }

    void OnCall(ReadOnlySpan<byte> data)
    {
        int sender, viewId;
        string name;
        object?[] args;
        try
        {
            WireCodec.ReadCallReceived(data, _texts, out sender, out viewId, out name, out args);
        }
        catch (WireFormatException e)
        {
            _log($"dropped a malformed message from the hub: {e.Message}");
            return;
        }
        // Whatever the hub sent for a room this client has already left is stale.
        if (_pendingLeaves > 0 || !InRoom) return;
        CallReceived?.Invoke(new RoomCall(sender, viewId, name, args));
    }

    void OnStates(ReadOnlySpan<byte> data)
    {
        int count, sender;
        uint tick;
        double sentTime;
        try
        {
            count = WireCodec.ScanStateReceived(data, out sender, out tick, out sentTime, ref _stateSlices);
        }
        catch (WireFormatException e)
        {
            _log($"dropped a malformed message from the hub: {e.Message}");
            return;
        }
        // Whatever the hub sent for a room this client has already left is stale.
        if (_pendingLeaves > 0 || !InRoom) return;
        if (_stateBytes.Length < data.Length) _stateBytes = new byte[Math.Max(data.Length, _stateBytes.Length * 2)];
        data.CopyTo(_stateBytes);
        var info = new StateInfo(sender, tick, sentTime);
        for (int i = 0; i < count; i++)
        {
            var entry = _stateSlices[i];
            var slot = Slot(entry.ViewId);
            if (slot.HasState && slot.LastSender == sender && (int)(tick - slot.LastTick) <= 0) continue;
            slot.HasState = true;
            slot.LastSender = sender;
            slot.LastTick = tick;
            if (slot.Observer is not { } observer || IsMine(entry.ViewId, slot)) continue;
            try
            {
                _stateReader.Reset(_stateBytes, entry.Start, entry.Count);
                observer.OnReadState(_stateReader, info);
            }
            catch (StateFormatException e)
            {
                _log($"dropped the state of view {entry.ViewId} from #{sender}: {e.Message}");
            }
        }
    }

    // ---- sending ----

    void SerializationTick()
    {
        _tick++;
        _tickViews.Clear();
        foreach (var (viewId, slot) in _views)
        {
            if (slot.Observer != null && IsMine(viewId, slot)) _tickViews.Add(viewId);
        }
        if (_tickViews.Count == 0) return;

        // Room for the relay header the hub puts in front (its sender actor number).
        int limit = _transport.MaxSequencedSize - 8;
        const int header = 1 + 4 + 8 + 3;
        double sentTime = NetworkTime;
        int entries = 0;
        _stateEntries.Reset();
        foreach (int viewId in _tickViews)
        {
            // A writer may stop observing any view, its own or another, while the tick runs.
            if (_views.GetValueOrDefault(viewId)?.Observer is not { } observer) continue;
            _stateWriter.Clear();
            observer.OnWriteState(_stateWriter);
            if (_stateWriter.Count == 0) continue;
            int mark = _stateEntries.Length;
            _stateEntries.WriteCount(viewId);
            _stateEntries.WriteCount(_stateWriter.Count);
            _stateEntries.WriteBytes(_stateWriter.Written);
            int size = _stateEntries.Length - mark;
            if (header + size > limit)
            {
                _stateEntries.Truncate(mark);
                _log($"state of view {viewId} not sent: {size} bytes do not fit a datagram of {limit}");
                continue;
            }
            if (header + _stateEntries.Length > limit)
            {
                // Split: what came before this view goes now, this view starts the next datagram.
                var pending = _stateEntries.Written[mark..].ToArray();
                _stateEntries.Truncate(mark);
                FlushStates(sentTime, entries);
                _stateEntries.WriteBytes(pending);
                entries = 0;
            }
            entries++;
        }
        if (entries > 0) FlushStates(sentTime, entries);
    }

    void FlushStates(double sentTime, int entries)
    {
        _writer.Reset();
        _writer.WriteByte((byte)OpCode.State);
        _writer.WriteUInt32(_tick);
        _writer.WriteDouble(sentTime);
        _writer.WriteCount(entries);
        _writer.WriteBytes(_stateEntries.Written);
        _transport.Send(_writer.Written, Delivery.Sequenced);
        _stateEntries.Reset();
    }

    bool StartJoin(WireMessage message)
    {
        if (State != ClientState.Connected)
        {
            _log($"join ignored: the client is {State}");
            return false;
        }
        State = ClientState.Joining;
        return SendReliable(message);
    }

    NetworkObject? Create(string resource, Vector3 position, Quaternion rotation, int group, object?[]? data, bool isScene)
    {
        if (!RequireRoom($"instantiation of \"{resource}\"")) return null;
        if (_nextViewSeq >= ViewIds.PerActor - 1)
        {
            _log($"\"{resource}\" not created: this client has used all {ViewIds.PerActor - 1} view ids of its block");
            return null;
        }
        int viewId = LocalActor * ViewIds.PerActor + ++_nextViewSeq;
        InstantiateMessage sent;
        try
        {
            sent = EncodeChecked(new InstantiateMessage(viewId, isScene, resource, position, rotation, group, data));
        }
        catch (ArgumentException)
        {
            _nextViewSeq--;
            throw;
        }
        if (!CheckSize(_writer.Length, $"instantiation of \"{resource}\""))
        {
            _nextViewSeq--;
            return null;
        }
        SendToRoom(_writer.Written);
        var o = new NetworkObject(viewId, LocalActor, LocalActor, isScene, resource, position, rotation, group, sent.Data);
        AddObject(o);
        ObjectInstantiated?.Invoke(o);
        return o;
    }

    void RemoveObject(NetworkObject o)
    {
        _objects.Remove(o.ViewId);
        Forget(o.ViewId);
        ObjectDestroyed?.Invoke(o);
    }

    /// <summary>
    /// Encodes into <see cref="_writer"/> and decodes it back: what the caller gets is what the others will get, and
    /// anything the hub would refuse (an unsupported type, a name or list over the limits) is the caller's error.
    /// </summary>
    T EncodeChecked<T>(T message) where T : WireMessage => (T)EncodeChecked(message, DecodeWhole);

    /// <summary>As <see cref="EncodeChecked{T}(T)"/>, reading back only what the caller needs of the encoded bytes.</summary>
    TResult EncodeChecked<TResult>(WireMessage message, ReadBack<TResult> readBack)
    {
        _writer.Reset();
        WireCodec.Encode(message, _writer);
        try
        {
            return readBack(_writer.Written);
        }
        catch (WireFormatException e)
        {
            throw new ArgumentException($"{message.Op} cannot be sent: {e.Message}");
        }
    }

    delegate TResult ReadBack<TResult>(ReadOnlySpan<byte> encoded);

    static readonly ReadBack<WireMessage> DecodeWhole = WireCodec.Decode;
    // A call's arguments only, their texts from this client's cache; made once, as every call reads back.
    readonly ReadBack<object?[]> _readCallArgs;

    bool SendReliable(WireMessage message)
    {
        _writer.Reset();
        WireCodec.Encode(message, _writer);
        if (!CheckSize(_writer.Length, message.Op.ToString())) return false;
        SendToRoom(_writer.Written);
        return true;
    }

    /// <summary>A reliable send; in a room it is numbered and kept for a come-back.</summary>
    void SendToRoom(ReadOnlySpan<byte> message)
    {
        _transport.Send(message, Delivery.ReliableOrdered);
        if (!_counting || State != ClientState.InRoom || _reconnectToken == null) return;
        var kept = message.ToArray();
        _sentTail.Enqueue(kept);
        _sentCount++;
        _sentTailBytes += kept.Length;
        while (_sentTailBytes > MaxSentTailBytes && _sentTail.TryDequeue(out var old))
        {
            _sentTailBytes -= old.Length;
            _sentFirst++;
        }
    }

    bool CheckSize(int size, string what)
    {
        if (size <= Options.MaxMessageBytes) return true;
        _log($"{what} not sent: {size} bytes are above the limit of {Options.MaxMessageBytes}");
        return false;
    }

    bool RequireRoom(string what)
    {
        if (InRoom) return true;
        _log($"{what} ignored: not in a room");
        return false;
    }

    void AddObject(NetworkObject o)
    {
        _objects.Add(o.ViewId, o);
        Slot(o.ViewId).Object = o;
    }

    /// <summary>The view's object is gone, and with it the newest state taken; its observer, if any, stays.</summary>
    void Forget(int viewId)
    {
        if (!_views.TryGetValue(viewId, out var slot)) return;
        slot.HasState = false;
        slot.Object = null;
        if (slot.Observer == null) _views.Remove(viewId);
    }

    void ClearRoom()
    {
        _players.Clear();
        _playerList = null;
        _objects.Clear();
        // Observers stay attached (a game keeps its views across rooms); the states taken in the old room are forgotten.
        foreach (int viewId in _views.Keys.ToList()) Forget(viewId);
        _nextViewSeq = 0;
        RoomName = null;
        LocalActor = 0;
        MasterActor = 0;
        MaxPlayers = 0;
    }

    void Drop(string reason)
    {
        _partingReason = null;
        _counting = false;
        _reconnectToken = null;
        bool wasConnecting = State == ClientState.Connecting;
        ClearRoom();
        _held.Clear();
        _heldCount = 0;
        _pendingLeaves = 0;
        State = ClientState.Disconnected;
        if (wasConnecting) ConnectFailed?.Invoke(reason);
        else Disconnected?.Invoke(reason);
    }
}
