using System.Collections.Concurrent;
using System.Text;
using Stormdrop.Rooms.Hub;
using Stormdrop.Rooms.Wire;
using Stormdrop.Shared;

namespace Stormdrop.Rooms;

/// <summary>
/// The server side of the room service: connections, rooms, players, master clients, buffered calls, player
/// properties, network objects and the relay of state streams. It knows nothing of sockets: a transport hands it
/// the bytes of each connection and sends what it answers.
/// <para>
/// A transport may call it from several threads at once (each connection from one thread at a time). States and calls,
/// nearly all the traffic, take only their room's lock, so rooms relay side by side; everything else (connections,
/// joining, leaving, objects, properties) takes the hub's lock, then the room's. Room state changes only under both;
/// the transport's <see cref="IHubTransport.Send"/> and the log must then be safe to call from any thread.
/// </para>
/// </summary>
public sealed class RoomHub
{
    readonly IHubTransport _transport;
    readonly IClock _clock;
    readonly Action<string> _log;
    readonly object _gate = new();
    // Read without the hub's lock by the state and call path; changed only under it.
    readonly ConcurrentDictionary<int, HubPeer> _peers = new();
    readonly Dictionary<string, HubRoom> _rooms = new(StringComparer.Ordinal);
    readonly MessageWriter _writer = new(1024);
    readonly Dictionary<string, int> _connectionsPerAddress = new(StringComparer.Ordinal);
    readonly RoomQuota _quota;
    // Each ticket account's budget of states and call bytes, kept across its connections for a while after the last.
    readonly Dictionary<string, PeerBudget> _budgets = new(StringComparer.Ordinal);
    // Tickets bind one connection to an account: a second connection under the same name replaces the first.
    readonly Dictionary<string, int> _connectionOfTicket = new(StringComparer.OrdinalIgnoreCase);
    readonly byte[]? _ticketKey;
    readonly byte[]? _hostKey;
    // Match hosts waiting for a room, oldest first.
    readonly List<HubPeer> _idleHosts = new();
    readonly byte[][] _masterOnlyCalls;
    readonly byte[][] _ownerOnlyCalls;
    readonly DamageCheck _damage;
    // Places kept for players whose connection was lost, and the ticket nonces used.
    readonly KeptSlots _kept = new();
    int _keptCount;
    double _nextSweepAt;
    double _nextReapAt;
    long _relayed;
    long _roomsCreated;

    /// <exception cref="ArgumentException">The ticket key is too short to be safe.</exception>
    public RoomHub(IHubTransport transport, IClock clock, Action<string> log, HubOptions? options = null)
    {
        _transport = transport;
        _clock = clock;
        _log = log;
        Options = options ?? new HubOptions();
        _ticketKey = Options.TicketKey is { } key ? RoomTicket.KeyFrom(key) : null;
        _hostKey = Options.HostKey is { } hostKey ? RoomTicket.KeyFrom(hostKey) : null;
        _masterOnlyCalls = Options.MasterOnlyCalls.Select(Encoding.UTF8.GetBytes).ToArray();
        _ownerOnlyCalls = Options.OwnerOnlyCalls.Select(Encoding.UTF8.GetBytes).ToArray();
        _damage = new DamageCheck(Options);
        _quota = new RoomQuota(Options);
    }

    public HubOptions Options { get; }

    /// <summary>Whether clients need a room ticket to connect.</summary>
    public bool RequiresTickets => _ticketKey != null;

    /// <summary>Bytes all rooms keep for later joiners, for logs and tests.</summary>
    public long BufferedBytes
    {
        get
        {
            lock (_gate) return _rooms.Values.Sum(r => r.BufferedBytes);
        }
    }

    /// <summary>The hub's clock: the network time of every room.</summary>
    public double Now => _clock.Now;

    public int ConnectionCount
    {
        get { lock (_gate) return _peers.Count; }
    }

    /// <summary>States and calls passed on since the start, one for each receiver: the hub's own count of its traffic.</summary>
    public long RelayedMessages => Interlocked.Read(ref _relayed);

    public int RoomCount
    {
        get { lock (_gate) return _rooms.Count; }
    }

    /// <summary>Names and player counts of the open rooms, for logs and tests.</summary>
    public IReadOnlyList<(string Name, int Players, bool Open, bool Visible)> DescribeRooms()
    {
        lock (_gate) return _rooms.Values.OrderBy(r => r.Order).Select(r => (r.Name, r.PlayerCount, r.Open, r.Visible)).ToList();
    }

    /// <summary>Match hosts connected and waiting for a room.</summary>
    public int IdleHosts
    {
        get { lock (_gate) return _idleHosts.Count; }
    }

    /// <summary>
    /// Checks a client's hello from <paramref name="address"/> (null in-process: no per-address limit) without
    /// accepting it; returns the refusal reason, or null when it may connect.
    /// </summary>
    public string? CheckHello(ReadOnlySpan<byte> hello, string? address = null)
    {
        lock (_gate) return ParseHello(hello, address, out _, out _, out _);
    }

    /// <summary>
    /// Accepts a connection whose first bytes are <paramref name="hello"/>, and welcomes it; or refuses it, sends the
    /// reason and closes it. Returns whether it was accepted.
    /// </summary>
    public bool Open(int connection, ReadOnlySpan<byte> hello, string? address = null)
    {
        int replaced;
        lock (_gate)
        {
            if (!OpenLocked(connection, hello, address, out replaced)) return false;
        }
        if (replaced != 0) _transport.Close(replaced, WireCodec.Encode(new RefusedMessage("the same account connected again")));
        return true;
    }

    bool OpenLocked(int connection, ReadOnlySpan<byte> hello, string? address, out int replaced)
    {
        replaced = 0;
        string? refusal = ParseHello(hello, address, out var message, out var ticket, out bool isHost);
        if (refusal == null && _peers.ContainsKey(connection)) refusal = "connection already open";
        if (refusal == null && message!.Resume.Length > 0) return ResumeLocked(connection, message, ticket, address);
        // A ticket admits one connection: a copy of it, sent again by anyone, is refused.
        if (refusal == null && ticket != null && !_kept.UseNonce(ticket.Nonce, ticket.Expires, Options.TicketTime.GetUtcNow()))
            refusal = "ticket already used";
        if (refusal != null)
        {
            _log($"refused connection {connection}: {refusal}");
            _transport.Close(connection, WireCodec.Encode(new RefusedMessage(refusal)));
            return false;
        }
        // A host's ticket names it but no account: it replaces no one, and the room server runs it, so no address limit counts it.
        var peer = new HubPeer(connection, isHost ? null : address, message!.Version, ticket?.Name ?? message.NickName, isHost ? null : ticket?.Name, Now, Options)
        {
            IsHost = isHost,
            TicketProperties = ticket?.Properties,
        };
        _peers[connection] = peer;
        if (peer.TicketName != null)
        {
            string account = peer.TicketName.ToUpperInvariant();
            if (_budgets.TryGetValue(account, out var kept)) peer.Budget = kept;
            else _budgets[account] = peer.Budget;
        }
        if (peer.Address != null) _connectionsPerAddress[peer.Address] = _connectionsPerAddress.GetValueOrDefault(peer.Address) + 1;
        if (isHost) _log($"match host {peer.NickName} connected (connection {connection})");
        else if (ticket != null)
        {
            if (_connectionOfTicket.TryGetValue(ticket.Name, out int older))
            {
                replaced = older;
                // Replaced on purpose: its place in a room is not kept for it.
                if (_peers.TryGetValue(older, out var old)) old.NoKeep = true;
            }
            _connectionOfTicket[ticket.Name] = connection;
        }
        Send(peer, new WelcomeMessage(Now));
        return true;
    }

    /// <summary>
    /// A hello with a reconnect token: the new connection takes the kept place back, is told the room's master, and
    /// is sent again the room's messages from the count it had received on.
    /// </summary>
    bool ResumeLocked(int connection, HelloMessage hello, RoomTicket? ticket, string? address)
    {
        // The client may notice the loss first: its old connection, still open here, is counted as lost now.
        if (_kept.Find(hello.Resume) == null && _peers.Values.FirstOrDefault(p => p.ReconnectToken == hello.Resume && p.Room != null) is { } stale)
            LoseConnection(stale);
        var peer = _kept.Find(hello.Resume);
        var room = peer?.Room;
        string? refusal = null;
        if (peer == null || room == null) refusal = "no place is kept for this connection";
        else if (ticket != null && !string.Equals(ticket.Name, peer.TicketName, StringComparison.OrdinalIgnoreCase))
            refusal = "the ticket is not the kept place's";
        else if (!peer.Tail.Covers(hello.ResumeFrom))
        {
            refusal = "the room cannot bring this connection up to date";
            peer.TailOverflowed = true;
        }
        if (refusal != null)
        {
            _log($"refused connection {connection}: {refusal}");
            _transport.Close(connection, WireCodec.Encode(new RefusedMessage(refusal)));
            return false;
        }
        lock (room!)
        {
            _kept.Forget(peer!);
            _keptCount = _kept.Count;
            peer!.Connection = connection;
            peer.Address = address;
            peer.Away = false;
            peer.TailOverflowed = false;
            _peers[connection] = peer;
            if (address != null) _connectionsPerAddress[address] = _connectionsPerAddress.GetValueOrDefault(address) + 1;
            if (peer.TicketName != null) _connectionOfTicket[peer.TicketName] = connection;
            // Each token is good once: a copy of the hello that brought it back takes nothing.
            peer.ReconnectToken = KeptSlots.NewToken();
            _transport.Send(connection, Encode(new ResumedMessage(Now, room.Master, peer.ReconnectToken, Interlocked.Read(ref peer.ReceivedFromClient))),
                Delivery.ReliableOrdered);
            int resent = 0;
            foreach (var message in peer.Tail.From(hello.ResumeFrom))
            {
                _transport.Send(connection, message, Delivery.ReliableOrdered);
                resent++;
            }
            SendOthers(room, peer, new PlayerAwayMessage(peer.Actor, false));
            _log($"{peer.NickName} (#{peer.Actor}) came back to room {room.Name} after {Now - peer.AwaySince:0.0} s ({resent} messages sent again)");
        }
        return true;
    }

    /// <summary>
    /// A connection ended. A player that left on purpose (<paramref name="lost"/> false: a goodbye, a client's own
    /// close) leaves its room; one whose connection was lost keeps its place for <see cref="HubOptions.KeepPlaceSeconds"/>.
    /// </summary>
    public void Closed(int connection, bool lost = false)
    {
        lock (_gate)
        {
            if (!_peers.TryRemove(connection, out var peer)) return;
            _idleHosts.Remove(peer);
            ReleaseConnection(peer, connection);
            if (peer.Room == null) return;
            if (lost && peer.ReconnectToken != null && peer.DropReason == null && !peer.NoKeep) KeepPlace(peer);
            else RemoveFromRoom(peer, "disconnected");
        }
    }

    /// <summary>Ends a connection that its player has replaced with a new one, keeping the place for the new one to take.</summary>
    void LoseConnection(HubPeer peer)
    {
        int old = peer.Connection;
        _peers.TryRemove(old, out _);
        ReleaseConnection(peer, old);
        KeepPlace(peer);
        _transport.Close(old, WireCodec.Encode(new RefusedMessage("the player came back on a new connection")));
    }

    /// <summary>What a connection held of the per-address and per-account bookkeeping, given back.</summary>
    void ReleaseConnection(HubPeer peer, int connection)
    {
        if (peer.Address != null && _connectionsPerAddress.TryGetValue(peer.Address, out int count))
        {
            if (count <= 1) _connectionsPerAddress.Remove(peer.Address);
            else _connectionsPerAddress[peer.Address] = count - 1;
        }
        if (peer.TicketName != null && _connectionOfTicket.TryGetValue(peer.TicketName, out int c) && c == connection)
            _connectionOfTicket.Remove(peer.TicketName);
    }

    void KeepPlace(HubPeer peer)
    {
        var room = peer.Room!;
        lock (room)
        {
            peer.Away = true;
            peer.AwaySince = Now;
            peer.Connection = 0;
            _kept.Keep(peer);
            _keptCount = _kept.Count;
            _log($"{peer.NickName} (#{peer.Actor}) lost its connection, room {room.Name}: its place is kept for {Options.KeepPlaceSeconds:0} s");
            SendOthers(room, peer, new PlayerAwayMessage(peer.Actor, true));
            // The match must not wait for a master that cannot hear it.
            if (room.Master == peer.Actor) PassMaster(room);
        }
    }

    /// <summary>Gives up the places kept longer than <see cref="HubOptions.KeepPlaceSeconds"/>: those players leave their rooms.</summary>
    public void ExpireKeptPlaces()
    {
        if (Volatile.Read(ref _keptCount) == 0) return;
        lock (_gate)
        {
            foreach (var peer in _kept.Expired(Now, Options.KeepPlaceSeconds))
            {
                _kept.Forget(peer);
                peer.Away = false;
                if (peer.Room != null) RemoveFromRoom(peer, peer.TailOverflowed ? "could not be brought up to date" : "did not come back");
            }
            _keptCount = _kept.Count;
        }
    }

    /// <summary>Disconnects a peer that broke a limit, with one log line; the others play on. Call with no lock held.</summary>
    void DropPeer(HubPeer peer)
    {
        string why = peer.DropReason!;
        lock (_gate)
        {
            if (!_peers.ContainsKey(peer.Connection)) return;
            // What it buffered is not replayed to anyone: the room's memory returns at once.
            if (peer.Room is { } room)
            {
                lock (room) room.RemoveBufferedFrom(peer.Actor);
            }
        }
        _log($"dropped {peer.Describe()}: {why}");
        _transport.Close(peer.Connection, WireCodec.Encode(new RefusedMessage(why)));
        // A transport that does not report its own closes still gets the player out of its room.
        Closed(peer.Connection);
    }

    /// <summary>
    /// Reaps the rooms no one can join that have gone quiet for <see cref="HubOptions.StaleRoomSeconds"/>, and every room
    /// older than <see cref="HubOptions.MaxRoomSeconds"/>: their players are dropped with the reason, which closes them.
    /// Runs at most once a second, from the traffic itself.
    /// </summary>
    public void ReapRooms()
    {
        if (Now < Volatile.Read(ref _nextReapAt)) return;
        List<HubPeer>? reaped = null;
        lock (_gate)
        {
            double now = Now;
            if (now < _nextReapAt) return;
            Volatile.Write(ref _nextReapAt, now + 1);
            // A budget unused for a minute has filled up again: it holds nothing worth keeping.
            if (_budgets.Count > 0)
            {
                foreach (var (account, budget) in _budgets.Where(b => now - b.Value.LastUsedAt > 60).ToList())
                {
                    if (!_connectionOfTicket.ContainsKey(account)) _budgets.Remove(account);
                }
            }
            foreach (var room in _rooms.Values)
            {
                if (room.AwaitsHost && now - room.OpenedAt > Options.HostWaitSeconds) GiveUpHost(room);
                bool joinable = room.Open && room.Visible && room.HasSpace;
                string? why = now - room.OpenedAt > Options.MaxRoomSeconds ? $"room {room.Name} is older than {Options.MaxRoomSeconds:0} s"
                    : !joinable && now - Math.Max(room.LastTrafficAt, room.OpenedAt) > Options.StaleRoomSeconds
                        ? $"room {room.Name} went {Options.StaleRoomSeconds:0} s without a state or a call"
                        : null;
                if (why == null) continue;
                foreach (var p in room.Members)
                {
                    p.DropReason ??= why;
                    (reaped ??= new()).Add(p);
                }
            }
        }
        if (reaped == null) return;
        foreach (var p in reaped) DropPeer(p);
    }

    /// <summary>
    /// Drops a connection the transport found at fault (one that does not drain what it is sent), with one log line
    /// and the reason sent to it. Call with no lock of the hub held.
    /// </summary>
    public void Disconnect(int connection, string reason)
    {
        if (!_peers.TryGetValue(connection, out var peer)) return;
        peer.DropReason ??= reason;
        DropPeer(peer);
    }

    /// <summary>Handles one message from an open connection. Bad input is logged and dropped; nothing is thrown.</summary>
    public void Receive(int connection, ReadOnlySpan<byte> data)
    {
        if (Volatile.Read(ref _keptCount) > 0 && Now >= _nextSweepAt)
        {
            _nextSweepAt = Now + 0.5;
            ExpireKeptPlaces();
        }
        if (Now >= Volatile.Read(ref _nextReapAt)) ReapRooms();
        if (!_peers.TryGetValue(connection, out var peer))
        {
            _log($"dropped {data.Length} bytes from unknown connection {connection}");
            return;
        }
        if (data.Length > Options.MaxMessageBytes)
        {
            Warn(peer, $"dropped a message of {data.Length} bytes from {peer.Describe()}: above the limit of {Options.MaxMessageBytes} bytes");
            return;
        }
        // Counted as the client numbers what it sends its room: everything reliable but pings (states and receipts are not).
        if (peer.Room != null && data.Length > 0 && (OpCode)data[0] is not (OpCode.Ping or OpCode.State or OpCode.Received))
            Interlocked.Increment(ref peer.ReceivedFromClient);
        // A clock ping touches nothing shared: it is answered at once, without any lock (every client sends them).
        if (WireCodec.TryScanPing(data, out double clientTime))
        {
            Span<byte> pong = stackalloc byte[WireCodec.PongSize];
            WireCodec.WritePong(pong, clientTime, Now);
            _transport.Send(connection, pong, Delivery.ReliableOrdered);
            return;
        }
        // A receipt only lets the room forget what it kept for a come-back.
        if (data.Length > 0 && (OpCode)data[0] == OpCode.Received)
        {
            if (peer.Room is { } at && WireCodec.TryDecode(data, out var receipt, out _) && receipt is ReceivedMessage r)
            {
                lock (at)
                {
                    if (peer.Room == at) peer.Tail.Acknowledge(r.Count);
                }
            }
            return;
        }
        // States and calls are nearly all the traffic: they are checked and relayed under their room's lock alone,
        // without being decoded into objects.
        if (data.Length > 0 && (OpCode)data[0] is OpCode.State or OpCode.Call && peer.Room is { } room)
        {
            bool handled = false;
            lock (room)
            {
                if (peer.Room == room)
                {
                    if ((OpCode)data[0] == OpCode.State) ReceiveState(peer, room, data);
                    else ReceiveCall(peer, room, data);
                    handled = true;
                }
            }
            if (peer.DropReason != null) DropPeer(peer);
            if (handled) return;
        }
        WireMessage message;
        try
        {
            message = WireCodec.Decode(data);
        }
        catch (WireFormatException e)
        {
            Warn(peer, $"dropped a malformed message from {peer.Describe()}: {e.Message}");
            return;
        }
        try
        {
            lock (_gate)
            {
                // Closed by another thread since it was looked up.
                if (!_peers.ContainsKey(connection)) return;
                if (peer.Room is { } current)
                {
                    lock (current) Handle(peer, message);
                }
                else
                {
                    Handle(peer, message);
                }
            }
        }
        catch (ArgumentException e)
        {
            // Only reachable through values the decoder accepted but a handler could not re-encode; never fatal.
            Warn(peer, $"dropped {message.Op} from {peer.Describe()}: {e.Message}");
        }
        if (peer.DropReason != null) DropPeer(peer);
    }

    string? ParseHello(ReadOnlySpan<byte> hello, string? address, out HelloMessage? message, out RoomTicket? ticket, out bool isHost)
    {
        message = null;
        ticket = null;
        isHost = false;
        if (hello.Length > Options.MaxMessageBytes) return "hello too large";
        if (!WireCodec.TryDecode(hello, out var decoded, out string? error)) return $"malformed hello: {error}";
        if (decoded is not HelloMessage h) return $"expected a hello, got {decoded!.Op}";
        if (h.Protocol != WireLimits.Protocol) return $"protocol {h.Protocol} is not {WireLimits.Protocol}";
        if (Options.Version != null && h.Version != Options.Version)
            return $"version \"{h.Version}\" does not match the server's \"{Options.Version}\"";
        if (_peers.Count >= Options.MaxConnections) return $"server full ({Options.MaxConnections} connections)";
        if (address != null && _connectionsPerAddress.GetValueOrDefault(address) >= Options.MaxConnectionsPerAddress)
            return $"{address} holds its limit of {Options.MaxConnectionsPerAddress} connections";
        if (_hostKey != null && RoomTicket.Verify(_hostKey, h.Ticket, Options.TicketTime.GetUtcNow(), out _) is { } host
            && host.Name.StartsWith(HubOptions.HostNamePrefix, StringComparison.Ordinal))
        {
            ticket = host;
            isHost = true;
        }
        else if (_ticketKey != null)
        {
            // A come-back shows the ticket it first came with: its token, good once, is what admits it now.
            ticket = RoomTicket.Verify(_ticketKey, h.Ticket, Options.TicketTime.GetUtcNow(), out string reason, checkTime: h.Resume.Length == 0);
            if (ticket == null) return reason;
        }
        message = h;
        return null;
    }

    void Handle(HubPeer peer, WireMessage message)
    {
        // Room operations walk the hub's rooms under its lock: they are rate-limited like calls.
        if (message is JoinRandomMessage or CreateRoomMessage or LeaveMessage
            && !WithinRate(peer, peer.RoomOperations, Options.RoomOperationsPerSecond, Options.RoomOperationBurst, message.Op))
            return;
        switch (message)
        {
            case JoinRandomMessage m: JoinRandom(peer, m); break;
            case CreateRoomMessage m: Create(peer, m); break;
            case LeaveMessage:
                if (peer.Room != null) RemoveFromRoom(peer, "left");
                Send(peer, new LeftMessage());
                break;
            case HelloMessage: Warn(peer, $"dropped a second hello from {peer.Describe()}"); break;
            default:
                if (peer.Room is not { } room)
                {
                    Warn(peer, $"dropped {message.Op} from {peer.Describe()}: not in a room");
                    return;
                }
                HandleInRoom(peer, room, message);
                break;
        }
    }

    void HandleInRoom(HubPeer peer, HubRoom room, WireMessage message)
    {
        switch (message)
        {
            case StateMessage m:
                // Reached only when the state came while its sender was joining: counted as the fast path counts it.
                if (peer.Budget.TakeState(peer, Now, 64) is null) RelayState(peer, room, m);
                return;
            case SetRoomFlagsMessage m:
                if (room.Master != peer.Actor)
                {
                    Warn(peer, $"refused room flags from {peer.Describe()}: only the master client sets them");
                    return;
                }
                room.Open = m.Open;
                room.Visible = m.Visible;
                SendOthers(room, peer, new RoomFlagsMessage(m.Open, m.Visible));
                return;
            case InstantiateMessage or SetPropertyMessage or RemovePropertyMessage or DestroyMessage:
                if (!WithinRate(peer, message.Op)) return;
                break;
            default:
                Warn(peer, $"dropped {message.Op} from {peer.Describe()}: not a client operation");
                return;
        }
        switch (message)
        {
            case InstantiateMessage m: Instantiate(peer, room, m); break;
            case DestroyMessage m: Destroy(peer, room, m.ViewId); break;
            case SetPropertyMessage m:
                if (peer.TicketProperties?.ContainsKey(m.Key) == true)
                {
                    Warn(peer, $"refused property \"{m.Key}\" of {peer.Describe()}: its ticket sets it");
                    return;
                }
                if (!peer.Properties.ContainsKey(m.Key) && peer.Properties.Count >= Options.MaxPropertiesPerPlayer)
                {
                    Warn(peer, $"dropped property \"{m.Key}\" of {peer.Describe()}: limit of {Options.MaxPropertiesPerPlayer} properties");
                    return;
                }
                long before = peer.Properties.TryGetValue(m.Key, out var old) ? PropertySize(m.Key, old) : 0;
                long after = PropertySize(m.Key, m.Value);
                if (!WithinPlayerBudget(peer, after - before, $"property \"{m.Key}\"")) return;
                peer.PropertyBytes += after - before;
                peer.Properties[m.Key] = m.Value;
                SendOthers(room, peer, new PropertyChangedMessage(peer.Actor, m.Key, m.Value));
                break;
            case RemovePropertyMessage m:
                if (peer.TicketProperties?.ContainsKey(m.Key) == true) break;
                if (peer.Properties.Remove(m.Key, out var removed))
                {
                    peer.PropertyBytes -= PropertySize(m.Key, removed);
                    SendOthers(room, peer, new PropertyRemovedMessage(peer.Actor, m.Key));
                }
                break;
        }
    }

    // ---- rooms ----

    void JoinRandom(HubPeer peer, JoinRandomMessage m)
    {
        if (peer.Room != null)
        {
            Fail(peer, JoinFailure.AlreadyInRoom, $"already in room {peer.Room.Name}");
            return;
        }
        if (peer.IsHost)
        {
            // A host's random join is its offer to host: it is answered by the join of the next room a player opens.
            if (RoomAwaitingHost(peer.Version) is { } waiting)
            {
                SeatLateHost(peer, waiting);
            }
            else if (!peer.WaitsForRoom)
            {
                peer.WaitsForRoom = true;
                _idleHosts.Add(peer);
            }
            return;
        }
        string nick = NickOf(peer, m.NickName);
        HubRoom? found = null;
        bool nickTaken = false;
        foreach (var room in _rooms.Values)
        {
            if (!room.Open || !room.Visible || !room.HasSpace || room.Version != peer.Version || (found != null && room.Order > found.Order))
                continue;
            // A room that already holds this nick is passed over: two characters of one name cannot tell apart.
            if (HasNick(room, nick)) nickTaken = true;
            else found = room;
        }
        if (found != null)
        {
            AddToRoom(peer, found, nick, m.Properties);
        }
        else if (m.CreateIfNone)
        {
            CreateAndJoin(peer, "", m.MaxPlayers, nick, m.Properties);
        }
        else if (nickTaken)
        {
            Fail(peer, JoinFailure.NickTaken, $"every open room holds a player named \"{nick}\"");
        }
        else
        {
            Send(peer, new JoinFailedMessage(JoinFailure.NoOpenRoom, "no open room"));
        }
    }

    void Create(HubPeer peer, CreateRoomMessage m)
    {
        if (peer.Room != null)
        {
            Fail(peer, JoinFailure.AlreadyInRoom, $"already in room {peer.Room.Name}");
            return;
        }
        CreateAndJoin(peer, m.RoomName, m.MaxPlayers, NickOf(peer, m.NickName), m.Properties);
    }

    /// <summary>With a ticket the nick name is the ticket's account name, whatever the join asks for.</summary>
    static string NickOf(HubPeer peer, string asked) => peer.TicketName ?? asked;

    bool HasNick(HubRoom room, string nick)
    {
        if (!Options.RefuseTakenNickNames) return false;
        foreach (var p in room.Members)
        {
            if (!p.IsHost && string.Equals(p.NickName, nick, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    void CreateAndJoin(HubPeer peer, string name, int maxPlayers, string nick, IReadOnlyDictionary<string, object?> properties)
    {
        if (maxPlayers == 0) maxPlayers = Options.MaxPlayersPerRoom;
        if (maxPlayers > Options.MaxPlayersPerRoom)
        {
            Fail(peer, JoinFailure.InvalidOptions, $"a room of {maxPlayers} players is above the limit of {Options.MaxPlayersPerRoom}");
            return;
        }
        if (_rooms.Count >= Options.MaxRooms)
        {
            Fail(peer, JoinFailure.TooManyRooms, $"the server holds its limit of {Options.MaxRooms} rooms");
            return;
        }
        if (_quota.Refusal(peer) is { } overQuota)
        {
            Fail(peer, JoinFailure.TooManyRooms, overQuota);
            return;
        }
        long order = ++_roomsCreated;
        var host = peer.IsHost ? null : IdleHostFor(peer.Version);
        // A room the hub names waits for a host when none is free, so it is a hosted room either way.
        bool awaitsHost = host == null && _hostKey != null && !peer.IsHost && name.Length == 0;
        if (name.Length == 0)
        {
            string prefix = (host != null || awaitsHost ? HubOptions.HostedRoomPrefix : "") + Options.RoomNamePrefix;
            do name = prefix + order.ToString(System.Globalization.CultureInfo.InvariantCulture); while (_rooms.ContainsKey(name) && ++order > 0);
        }
        else if (_rooms.ContainsKey(name))
        {
            Fail(peer, JoinFailure.NameTaken, $"a room named \"{name}\" exists");
            return;
        }
        var room = new HubRoom(name, peer.Version, maxPlayers, _roomsCreated, peer.Address) { OpenedAt = Now, AwaitsHost = awaitsHost };
        _rooms.Add(name, room);
        _quota.Opened(room, peer);
        _log($"room {name} opened (max {maxPlayers} players, version \"{peer.Version}\")");
        if (host != null)
        {
            // The host comes first: actor 1, the master client, before the player who opened the room.
            _idleHosts.Remove(host);
            host.WaitsForRoom = false;
            lock (room) JoinLocked(host, room, host.NickName, new Dictionary<string, object?>(), 0);
        }
        else if (awaitsHost)
        {
            _log($"room {name} opened while no match host waits for version \"{peer.Version}\": it has no master until the next host comes (at most {Options.HostWaitSeconds:0} s)");
        }
        else if (_hostKey != null)
        {
            _log($"room {name} opened without a match host: none is waiting for version \"{peer.Version}\"");
        }
        AddToRoom(peer, room, nick, properties);
    }

    /// <summary>The oldest room of the version that waits for a host and still holds players, or null.</summary>
    HubRoom? RoomAwaitingHost(string version)
    {
        HubRoom? found = null;
        foreach (var room in _rooms.Values)
        {
            if (room.AwaitsHost && room.Version == version && room.PlayerCount > 0 && (found == null || room.Order < found.Order)) found = room;
        }
        return found;
    }

    /// <summary>Seats a host in a room that opened without one and makes it the master; the match has not started, for
    /// no one could start it.</summary>
    void SeatLateHost(HubPeer host, HubRoom room)
    {
        lock (room)
        {
            JoinLocked(host, room, host.NickName, new Dictionary<string, object?>(), 0);
            room.AwaitsHost = false;
            SendOthers(room, host, new MasterChangedMessage(host.Actor));
        }
        _log($"room {room.Name}: match host {host.NickName} (#{host.Actor}) seated {Now - room.OpenedAt:0.0} s after it opened, its master client");
    }

    HubPeer? IdleHostFor(string version)
    {
        if (_hostKey == null) return null;
        foreach (var h in _idleHosts)
        {
            if (h.Version == version && _peers.ContainsKey(h.Connection)) return h;
        }
        return null;
    }

    void AddToRoom(HubPeer peer, HubRoom room, string nick, IReadOnlyDictionary<string, object?> properties)
    {
        // What the ticket vouches for (the equipped items) is the player's in the room, whatever its join says.
        if (peer.TicketProperties is { Count: > 0 } vouched)
        {
            var merged = new Dictionary<string, object?>(properties, StringComparer.Ordinal);
            foreach (var (key, value) in vouched) merged[key] = value;
            properties = merged;
        }
        string? refusal = null;
        var failure = JoinFailure.InvalidOptions;
        long propertyBytes = properties.Sum(p => PropertySize(p.Key, p.Value));
        if (properties.Count > Options.MaxPropertiesPerPlayer)
            refusal = $"{properties.Count} properties are above the limit of {Options.MaxPropertiesPerPlayer}";
        else if (propertyBytes > Options.MaxBufferedBytesPerPlayer)
            refusal = $"{propertyBytes} bytes of properties are above the limit of {Options.MaxBufferedBytesPerPlayer}";
        else if (HasNick(room, nick))
        {
            failure = JoinFailure.NickTaken;
            refusal = $"room {room.Name} holds a player named \"{nick}\"";
        }
        if (refusal != null)
        {
            Fail(peer, failure, refusal);
            if (room.PlayerCount == 0) CloseHosted(room);
            return;
        }
        lock (room) JoinLocked(peer, room, nick, properties, propertyBytes);
    }

    void JoinLocked(HubPeer peer, HubRoom room, string nick, IReadOnlyDictionary<string, object?> properties, long propertyBytes)
    {
        peer.NickName = nick;
        peer.Room = room;
        peer.Actor = room.NextActor++;
        if (peer.IsHost) room.Host = peer.Actor;
        // A host that comes to a room waiting for one is its master from its first message on.
        if (peer.IsHost && room.AwaitsHost) room.Master = peer.Actor;
        peer.BufferedBytes = 0;
        peer.OwnedObjects = 0;
        peer.PropertyBytes = propertyBytes;
        peer.Properties.Clear();
        foreach (var (key, value) in properties) peer.Properties[key] = value;
        room.Players.Add(peer.Actor, peer);
        room.RefreshMembers();
        if (room.Players.Count == 1 && !room.AwaitsHost) room.Master = peer.Actor;

        // A match host is listed to no one, itself included: the players of a room are its participants.
        var players = room.Players.Values.Where(p => !p.IsHost).Select(Record).ToList();
        string? token = Options.KeepPlaceSeconds > 0 && !peer.IsHost ? KeptSlots.NewToken() : null;
        _transport.Send(peer.Connection, Encode(new JoinedMessage(room.Name, peer.Actor, room.Master, room.MaxPlayers, room.Open, room.Visible, players, token ?? "")),
            Delivery.ReliableOrdered);
        // From here on the room's messages to it are numbered (and kept until it says it has them).
        peer.ReconnectToken = token;
        peer.Tail.Reset();
        Interlocked.Exchange(ref peer.ReceivedFromClient, 0);
        foreach (var entry in room.Buffer)
        {
            if (entry.Removed) continue;
            if (entry.Instantiation is { } o) Send(peer, InstantiatedOf(o));
            else
            {
                byte[]? kept = entry.Call;
                Deliver(peer, entry.Call, Delivery.ReliableOrdered, ref kept);
            }
        }
        if (!peer.IsHost) SendOthers(room, peer, new PlayerEnteredMessage(Record(peer)));
        _log($"{nick} (#{peer.Actor}) {(peer.IsHost ? "hosts" : "joined")} room {room.Name} ({room.PlayerCount}/{room.MaxPlayers})");
    }

    void RemoveFromRoom(HubPeer peer, string why)
    {
        var room = peer.Room!;
        lock (room) LeaveLocked(peer, room, why);
    }

    void LeaveLocked(HubPeer peer, HubRoom room, string why)
    {
        room.Players.Remove(peer.Actor);
        room.RefreshMembers();
        peer.Room = null;
        if (room.Host == peer.Actor) room.Host = 0;
        peer.ReconnectToken = null;
        peer.Tail.Reset();
        _log($"{peer.NickName} (#{peer.Actor}) {why}, room {room.Name} ({room.PlayerCount}/{room.MaxPlayers})");
        if (room.PlayerCount == 0)
        {
            // A host still seated hears that its last player has gone.
            if (room.Members.Length > 0 && !peer.IsHost) SendAll(room, new PlayerLeftMessage(peer.Actor));
            CloseHosted(room);
            return;
        }
        foreach (var o in room.Objects.Values.Where(o => o.Owner == peer.Actor && !o.IsSceneObject).ToList())
        {
            room.Objects.Remove(o.ViewId);
            room.RemoveBuffered(o.ViewId);
            SendAll(room, new DestroyedMessage(o.ViewId));
        }
        room.RemoveOrphansOf(peer.Actor);
        if (!peer.IsHost) SendAll(room, new PlayerLeftMessage(peer.Actor));
        // Without its host the room goes on as an unhosted one: the first player is the master client.
        if (room.Master == peer.Actor) PassMaster(room);
    }

    /// <summary>Makes the first player whose connection is not lost (or, with none, the first player) the room's master
    /// client, and gives it the scene objects.</summary>
    void PassMaster(HubRoom room)
    {
        var next = room.Members.FirstOrDefault(p => !p.Away && p.Actor != room.Master) ?? room.Members.FirstOrDefault(p => p.Actor != room.Master);
        if (next == null) return;
        room.Players.TryGetValue(room.Master, out var previous);
        room.Master = next.Actor;
        SendAll(room, new MasterChangedMessage(room.Master));
        foreach (var o in room.Objects.Values.Where(o => o.IsSceneObject))
        {
            if (previous != null && o.Owner == previous.Actor) previous.OwnedObjects--;
            o.Owner = room.Master;
            next.OwnedObjects++;
            SendAll(room, new OwnerChangedMessage(o.ViewId, o.Owner));
        }
        _log($"room {room.Name}: master client is now #{room.Master}");
    }

    /// <summary>A room that waited too long for a host goes on without one: its first player is the master client.</summary>
    void GiveUpHost(HubRoom room)
    {
        lock (room)
        {
            room.AwaitsHost = false;
            _log($"room {room.Name} waited {Options.HostWaitSeconds:0} s for a match host and goes on without one");
            PassMaster(room);
        }
    }

    /// <summary>Closes a room that no player holds any more; a host still seated in it has nothing left to host.</summary>
    void CloseHosted(HubRoom room)
    {
        foreach (var p in room.Members)
        {
            p.Room = null;
            _log($"match host {p.NickName} (#{p.Actor}) released from room {room.Name}");
        }
        room.Players.Clear();
        room.RefreshMembers();
        room.Host = 0;
        CloseRoom(room);
    }

    void CloseRoom(HubRoom room)
    {
        _rooms.Remove(room.Name);
        _quota.Closed(room);
        _log($"room {room.Name} closed");
    }

    // ---- traffic ----

    void ReceiveCall(HubPeer peer, HubRoom room, ReadOnlySpan<byte> data)
    {
        room.LastTrafficAt = Now;
        int viewId, nameAt;
        CallTarget target;
        try
        {
            WireCodec.ScanCall(data, out viewId, out target, out nameAt);
        }
        catch (WireFormatException e)
        {
            Warn(peer, $"dropped a malformed message from {peer.Describe()}: {e.Message}");
            return;
        }
        if (!WithinRate(peer, OpCode.Call)) return;
        if (peer.Budget.TakeCall(peer, Now, data.Length) is { } overCallBytes)
        {
            Warn(peer, $"dropped a call of {data.Length} bytes from {peer.Describe()}: {overCallBytes}");
            return;
        }
        if (!MayCall(peer, room, viewId, WireCodec.CallNameBytes(data, nameAt), out string? refusal)
            || (_damage.IsOn && (refusal = _damage.Check(peer, room, viewId, Owns(room, peer, viewId), Now, WireCodec.CallNameBytes(data, nameAt), data)) != null))
        {
            Warn(peer, $"refused \"{WireCodec.CallName(data, nameAt)}\" on view {viewId} from {peer.Describe()}: {refusal}");
            return;
        }
        room.Writer.Reset();
        WireCodec.WriteRelayedCall(room.Writer, peer.Actor, viewId, data, nameAt);
        var relayed = room.Writer.Written;
        if (target == CallTarget.AllBuffered && room.MayBuffer(viewId, out _)
            && !WithinPlayerBudget(peer, relayed.Length, $"buffered call \"{WireCodec.CallName(data, nameAt)}\""))
            return;
        SendOthers(room, peer, relayed, Delivery.ReliableOrdered);
        CountRelayed(room);
        if (target != CallTarget.AllBuffered) return;
        if (!room.MayBuffer(viewId, out bool early))
        {
            Warn(peer, $"did not buffer \"{WireCodec.CallName(data, nameAt)}\" from {peer.Describe()}: view {viewId} does not exist");
            return;
        }
        if (room.LiveBuffered >= Options.MaxBufferedPerRoom)
        {
            Warn(peer, $"did not buffer \"{WireCodec.CallName(data, nameAt)}\" in room {room.Name}: the buffer holds its limit of {Options.MaxBufferedPerRoom}");
            return;
        }
        if (room.BufferedBytes + relayed.Length > Options.MaxBufferedBytesPerRoom)
        {
            Warn(peer, $"did not buffer \"{WireCodec.CallName(data, nameAt)}\" in room {room.Name}: the buffer holds its budget of {Options.MaxBufferedBytesPerRoom} bytes");
            return;
        }
        room.AddBuffered(new BufferEntry { ViewId = viewId, Sender = peer.Actor, Bytes = relayed.Length, Call = relayed.ToArray() });
        if (early) room.EarlyCalls++;
    }

    /// <summary>The authority the hub can check without knowing the game: calls the game named master-only or owner-only.</summary>
    bool MayCall(HubPeer peer, HubRoom room, int viewId, ReadOnlySpan<byte> name, out string? refusal)
    {
        refusal = null;
        if (room.Master != peer.Actor && Contains(_masterOnlyCalls, name))
        {
            refusal = "only the master client makes it";
            return false;
        }
        // While a player's connection is lost, the master speaks for its objects (its character's death, say).
        if (_ownerOnlyCalls.Length > 0 && Contains(_ownerOnlyCalls, name) && !Owns(room, peer, viewId)
            && !(room.Master == peer.Actor && OwnerAway(room, viewId)))
        {
            refusal = "only the view's owner makes it";
            return false;
        }
        return true;
    }

    static bool Contains(byte[][] names, ReadOnlySpan<byte> name)
    {
        foreach (var n in names)
        {
            if (name.SequenceEqual(n)) return true;
        }
        return false;
    }

    /// <summary>Takes a token for a rate-limited operation; refuses it above the rate, and marks a peer that keeps on for dropping.</summary>
    bool WithinRate(HubPeer peer, OpCode op) => WithinRate(peer, peer.Calls, Options.CallsPerSecond, Options.CallBurst, op);

    bool WithinRate(HubPeer peer, RateBucket bucket, double perSecond, double burst, OpCode op)
    {
        string what = bucket == peer.Calls ? "calls" : "room operations";
        switch (bucket.Take(Now, perSecond, burst))
        {
            case RateVerdict.Allowed:
                return true;
            case RateVerdict.Exhausted:
                peer.DropReason ??= $"kept above {perSecond} {what} per second";
                return false;
            default:
                Warn(peer, $"dropped {op} from {peer.Describe()}: above {perSecond} {what} per second");
                return false;
        }
    }

    /// <summary>
    /// Whether the room may keep <paramref name="bytes"/> more for the peer within the peer's own budget. If not, the
    /// peer is marked for dropping and false returned.
    /// </summary>
    bool WithinPlayerBudget(HubPeer peer, long bytes, string what)
    {
        if (peer.BufferedBytes + peer.PropertyBytes + bytes <= Options.MaxBufferedBytesPerPlayer) return true;
        peer.DropReason ??= $"{what} goes above its budget of {Options.MaxBufferedBytesPerPlayer} buffered bytes";
        return false;
    }

    /// <summary>What a property costs as it travels: its key and its encoded value.</summary>
    static long PropertySize(string key, object? value)
    {
        var w = new MessageWriter(64);
        w.WriteText(key);
        w.WriteValue(value);
        return w.Length;
    }

    void Instantiate(HubPeer peer, HubRoom room, InstantiateMessage m)
    {
        if (ViewIds.ActorOf(m.ViewId) != peer.Actor || m.ViewId % ViewIds.PerActor == 0)
        {
            Warn(peer, $"dropped instantiation of \"{m.Resource}\" from {peer.Describe()}: view {m.ViewId} is not in its block");
            return;
        }
        if (room.Objects.ContainsKey(m.ViewId))
        {
            Warn(peer, $"dropped instantiation of \"{m.Resource}\" from {peer.Describe()}: view {m.ViewId} exists");
            return;
        }
        if (m.IsSceneObject && room.Master != peer.Actor)
        {
            Warn(peer, $"dropped scene object \"{m.Resource}\" from {peer.Describe()}: only the master client creates scene objects");
            return;
        }
        if (room.LiveBuffered >= Options.MaxBufferedPerRoom)
        {
            Warn(peer, $"dropped instantiation of \"{m.Resource}\" in room {room.Name}: the buffer holds its limit of {Options.MaxBufferedPerRoom}");
            return;
        }
        if (peer.OwnedObjects >= Options.MaxObjectsPerPlayer)
        {
            peer.DropReason ??= $"instantiation of \"{m.Resource}\" goes above its limit of {Options.MaxObjectsPerPlayer} objects";
            return;
        }
        var o = new HubObject
        {
            ViewId = m.ViewId,
            Creator = peer.Actor,
            Owner = peer.Actor,
            IsSceneObject = m.IsSceneObject,
            Resource = m.Resource,
            Position = m.Position,
            Rotation = m.Rotation,
            Group = m.Group,
            Data = m.Data,
        };
        // Encoded once: the size counts against the budgets and the same bytes go to the others.
        var encoded = Encode(InstantiatedOf(o));
        int bytes = encoded.Length;
        if (!WithinPlayerBudget(peer, bytes, $"instantiation of \"{m.Resource}\"")) return;
        if (room.BufferedBytes + bytes > Options.MaxBufferedBytesPerRoom)
        {
            Warn(peer, $"dropped instantiation of \"{m.Resource}\" in room {room.Name}: the buffer holds its budget of {Options.MaxBufferedBytesPerRoom} bytes");
            return;
        }
        room.Objects.Add(o.ViewId, o);
        peer.OwnedObjects++;
        room.AddBuffered(new BufferEntry { ViewId = o.ViewId, Sender = peer.Actor, Bytes = bytes, Instantiation = o });
        int seq = o.ViewId % ViewIds.PerActor;
        if (seq > room.LastViewSeq.GetValueOrDefault(peer.Actor)) room.LastViewSeq[peer.Actor] = seq;
        room.MoveEarlyCallsBehind(o.ViewId);
        SendOthers(room, peer, encoded, Delivery.ReliableOrdered);
    }

    void Destroy(HubPeer peer, HubRoom room, int viewId)
    {
        if (!room.Objects.TryGetValue(viewId, out var o))
        {
            Warn(peer, $"dropped destroy of view {viewId} from {peer.Describe()}: no such object");
            return;
        }
        if (o.Owner != peer.Actor && room.Master != peer.Actor)
        {
            Warn(peer, $"dropped destroy of view {viewId} from {peer.Describe()}: owned by #{o.Owner}");
            return;
        }
        room.Objects.Remove(viewId);
        if (room.Players.TryGetValue(o.Owner, out var owner)) owner.OwnedObjects--;
        room.RemoveBuffered(viewId);
        SendOthers(room, peer, new DestroyedMessage(viewId));
    }

    void ReceiveState(HubPeer peer, HubRoom room, ReadOnlySpan<byte> data)
    {
        room.LastTrafficAt = Now;
        if (peer.Budget.TakeState(peer, Now, data.Length) is { } overStates)
        {
            Warn(peer, $"dropped a state of {data.Length} bytes from {peer.Describe()}: {overStates}");
            return;
        }
        int count;
        try
        {
            count = WireCodec.ScanState(data, ref room.StateSlices);
        }
        catch (WireFormatException e)
        {
            Warn(peer, $"dropped a malformed message from {peer.Describe()}: {e.Message}");
            return;
        }
        for (int i = 0; i < count; i++)
        {
            if (!Owns(room, peer, room.StateSlices[i].ViewId))
            {
                RelayState(peer, room, (StateMessage)WireCodec.Decode(data));
                return;
            }
        }
        room.Writer.Reset();
        WireCodec.WriteRelayedState(room.Writer, peer.Actor, data);
        var relayed = room.Writer.Written;
        SendOthers(room, peer, relayed, Delivery.Sequenced);
        CountRelayed(room);
    }

    /// <summary>Relays the states of the views the sender owns; the rest are dropped.</summary>
    void RelayState(HubPeer peer, HubRoom room, StateMessage m)
    {
        var kept = m.Entries.Where(e => Owns(room, peer, e.ViewId)).ToList();
        // States travel apart from the reliable channel, so the first ones of a new object can overtake its
        // instantiation; those are dropped quietly, anything else is worth a line.
        if (m.Entries.Any(e => !Owns(room, peer, e.ViewId) && !(ViewIds.ActorOf(e.ViewId) == peer.Actor && room.MayBuffer(e.ViewId, out _))))
            Warn(peer, $"dropped {m.Entries.Count - kept.Count} states from {peer.Describe()}: views it does not own");
        if (kept.Count == 0) return;
        room.Writer.Reset();
        WireCodec.Encode(new StateReceivedMessage(peer.Actor, m.Tick, m.SentTime, kept), room.Writer);
        var relayed = room.Writer.Written;
        SendOthers(room, peer, relayed, Delivery.Sequenced);
        CountRelayed(room);
    }

    /// <summary>Counts one relay from a member of <paramref name="room"/> to the rest: one add per relay, not per receiver.</summary>
    void CountRelayed(HubRoom room)
    {
        if (room.Members.Length > 1) Interlocked.Add(ref _relayed, room.Members.Length - 1);
    }

    static bool OwnerAway(HubRoom room, int viewId) =>
        room.Objects.TryGetValue(viewId, out var o) && !o.IsSceneObject && room.Players.TryGetValue(o.Owner, out var owner) && owner.Away;

    static bool Owns(HubRoom room, HubPeer peer, int viewId) =>
        ViewIds.IsSceneView(viewId) ? room.Master == peer.Actor : room.Objects.TryGetValue(viewId, out var o) && o.Owner == peer.Actor;

    // ---- helpers ----

    static PlayerRecord Record(HubPeer p) => new(p.Actor, p.NickName, new Dictionary<string, object?>(p.Properties));

    static InstantiatedMessage InstantiatedOf(HubObject o) =>
        new(o.Owner, o.Creator, o.ViewId, o.IsSceneObject, o.Resource, o.Position, o.Rotation, o.Group, o.Data);

    void Fail(HubPeer peer, JoinFailure failure, string reason)
    {
        Warn(peer, $"join refused for {peer.Describe()}: {reason}");
        Send(peer, new JoinFailedMessage(failure, reason));
    }

    void Warn(HubPeer peer, string line)
    {
        if (peer.ShouldLog(Now, out int suppressed)) _log(suppressed > 0 ? $"{line} (and {suppressed} more)" : line);
    }

    ReadOnlySpan<byte> Encode(WireMessage message)
    {
        _writer.Reset();
        WireCodec.Encode(message, _writer);
        return _writer.Written;
    }

    void Send(HubPeer peer, WireMessage message)
    {
        byte[]? kept = null;
        Deliver(peer, Encode(message), Delivery.ReliableOrdered, ref kept);
    }

    void SendAll(HubRoom room, WireMessage message)
    {
        var bytes = Encode(message);
        byte[]? kept = null;
        foreach (var p in room.Members) Deliver(p, bytes, Delivery.ReliableOrdered, ref kept);
    }

    /// <summary>
    /// Sends to one peer. A reliable message to a player in a room is also kept (one copy, in <paramref name="kept"/>,
    /// for every receiver of the same bytes) until the player says it has it, so that a lost connection can come back
    /// to the room where it left it; a player whose connection is lost gets it kept only. Every reliable message to a
    /// player in a room is sent under its room's lock, so the numbering follows the order on the wire.
    /// </summary>
    void Deliver(HubPeer p, ReadOnlySpan<byte> bytes, Delivery delivery, ref byte[]? kept)
    {
        if (delivery == Delivery.ReliableOrdered && p.Room != null && p.ReconnectToken != null)
        {
            kept ??= bytes.ToArray();
            p.Tail.Add(kept);
            if (p.Tail.Bytes > Options.MaxResumeBytesPerPlayer)
            {
                if (p.Away) p.TailOverflowed = true;
                else p.Tail.TrimTo(Options.MaxResumeBytesPerPlayer / 2);
            }
        }
        if (!p.Away) _transport.Send(p.Connection, bytes, delivery);
    }

    void SendOthers(HubRoom room, HubPeer except, WireMessage message) =>
        SendOthers(room, except, Encode(message), Delivery.ReliableOrdered);

    void SendOthers(HubRoom room, HubPeer except, ReadOnlySpan<byte> bytes, Delivery delivery)
    {
        byte[]? kept = null;
        foreach (var p in room.Members)
        {
            if (p != except) Deliver(p, bytes, delivery, ref kept);
        }
    }
}
