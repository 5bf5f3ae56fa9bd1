using Stormdrop.Rooms.Hub;
using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms;

/// <summary>
/// The server side of the room service: connections, rooms, players, master clients, buffered calls, player
/// properties, network objects and the relay of state streams. It knows nothing of sockets: a transport hands it
/// the bytes of each connection and sends what it answers. This class routes each message to the part of the hub
/// whose job it is (<see cref="HubConnections"/>, <see cref="HubRooms"/>, <see cref="HubReconnects"/>,
/// <see cref="HubRelay"/>, <see cref="RoomChanges"/>, with <see cref="HubLimits"/> and <see cref="HubOutbox"/>
/// shared by all) and holds the locks.
/// <para>
/// A transport may call it from several threads at once (each connection from one thread at a time). States and calls,
/// nearly all the traffic, take only their room's lock, so rooms relay side by side; everything else (connections,
/// joining, leaving, objects, properties) takes the hub's lock, then the room's. Room state changes only under both;
/// the transport's <see cref="IHubTransport.Send"/> and the log must then be safe to call from any thread.
/// </para>
/// </summary>
public sealed class RoomHub
{
    readonly IClock _clock;
    readonly Action<string> _log;
    readonly object _gate = new();
    readonly HubOutbox _outbox;
    readonly HubLimits _limits;
    readonly HubConnections _connections;
    readonly HubRooms _rooms;
    readonly HubReconnects _reconnects;
    readonly HubRelay _relay;
    readonly RoomChanges _changes;
    double _nextReapAt;

    /// <exception cref="ArgumentException">The ticket key is too short to be safe.</exception>
    public RoomHub(IHubTransport transport, IClock clock, Action<string> log, HubOptions? options = null)
    {
        _clock = clock;
        _log = log;
        Options = options ?? new HubOptions();
        _outbox = new HubOutbox(transport, Options);
        _limits = new HubLimits(Options, clock, log);
        _connections = new HubConnections(Options, log);
        _rooms = new HubRooms(Options, clock, log, _connections, _limits, _outbox);
        _reconnects = new HubReconnects(Options, clock, log, _connections, _rooms, _outbox);
        _relay = new HubRelay(Options, clock, _limits, _outbox);
        _changes = new RoomChanges(Options, _limits, _outbox);
    }

    public HubOptions Options { get; }

    /// <summary>Whether clients need a room ticket to connect.</summary>
    public bool RequiresTickets => _connections.RequiresTickets;

    /// <summary>Bytes all rooms keep for later joiners, for logs and tests.</summary>
    public long BufferedBytes
    {
        get
        {
            lock (_gate) return _rooms.BufferedBytes;
        }
    }

    /// <summary>The hub's clock: the network time of every room.</summary>
    public double Now => _clock.Now;

    public int ConnectionCount
    {
        get { lock (_gate) return _connections.Count; }
    }

    /// <summary>States and calls passed on since the start, one for each receiver: the hub's own count of its traffic.</summary>
    public long RelayedMessages => _relay.Relayed;

    public int RoomCount
    {
        get { lock (_gate) return _rooms.Count; }
    }

    /// <summary>Names and player counts of the open rooms, for logs and tests.</summary>
    public IReadOnlyList<(string Name, int Players, bool Open, bool Visible)> DescribeRooms()
    {
        lock (_gate) return _rooms.Describe();
    }

    /// <summary>What the hub carries now, for the room directory: rooms, connections besides waiting hosts, and the
    /// free places of the rooms a random join could enter.</summary>
    public HubLoad Load()
    {
        lock (_gate) return new HubLoad(_rooms.Count, _connections.Count - _rooms.IdleHostCount, _rooms.OpenPlaces);
    }

    /// <summary>Match hosts connected and waiting for a room.</summary>
    public int IdleHosts
    {
        get { lock (_gate) return _rooms.IdleHostCount; }
    }

    /// <summary>
    /// Checks a client's hello from <paramref name="address"/> (null in-process: no per-address limit) without
    /// accepting it; returns the refusal reason, or null when it may connect.
    /// </summary>
    public string? CheckHello(ReadOnlySpan<byte> hello, string? address = null)
    {
        lock (_gate) return _connections.ParseHello(hello, address, out _, out _, out _);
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
        if (replaced != 0) _outbox.Refuse(replaced, "the same account connected again");
        return true;
    }

    bool OpenLocked(int connection, ReadOnlySpan<byte> hello, string? address, out int replaced)
    {
        replaced = 0;
        string? refusal = _connections.ParseHello(hello, address, out var message, out var ticket, out bool isHost);
        if (refusal == null && _connections.IsOpen(connection)) refusal = "connection already open";
        if (refusal == null && message!.Resume.Length > 0) return _reconnects.Resume(connection, message, ticket, address);
        // A ticket admits one connection: a copy of it, sent again by anyone, is refused.
        if (refusal == null && ticket != null && !_reconnects.UseNonce(ticket)) refusal = "ticket already used";
        if (refusal != null)
        {
            _log($"refused connection {connection}: {refusal}");
            _outbox.Refuse(connection, refusal);
            return false;
        }
        var peer = _connections.Admit(connection, message!, ticket, isHost, address, Now, out replaced);
        _limits.ShareBudget(peer);
        _outbox.Send(peer, new WelcomeMessage(Now));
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
            if (!_connections.Remove(connection, out var peer)) return;
            _rooms.ForgetHost(peer);
            if (peer.Room == null) return;
            if (lost && peer.ReconnectToken != null && peer.DropReason == null && !peer.NoKeep) _reconnects.Keep(peer);
            else _rooms.Remove(peer, "disconnected");
        }
    }

    /// <summary>Gives up the places kept longer than <see cref="HubOptions.KeepPlaceSeconds"/>: those players leave their rooms.</summary>
    public void ExpireKeptPlaces()
    {
        if (!_reconnects.AnyKept) return;
        lock (_gate) _reconnects.Expire();
    }

    /// <summary>Disconnects a peer that broke a limit, with one log line; the others play on. Call with no lock held.</summary>
    void DropPeer(HubPeer peer)
    {
        string why = peer.DropReason!;
        lock (_gate)
        {
            if (!_connections.IsOpen(peer.Connection)) return;
            // What it buffered is not replayed to anyone: the room's memory returns at once.
            if (peer.Room is { } room)
            {
                lock (room) room.RemoveBufferedFrom(peer.Actor);
            }
        }
        _log($"dropped {peer.Describe()}: {why}");
        _outbox.Refuse(peer.Connection, why);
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
            _limits.ForgetIdleBudgets(now, _connections);
            _rooms.CollectReaped(now, ref reaped);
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
        if (!_connections.TryGet(connection, out var peer)) return;
        peer.DropReason ??= reason;
        DropPeer(peer);
    }

    /// <summary>Handles one message from an open connection. Bad input is logged and dropped; nothing is thrown.</summary>
    public void Receive(int connection, ReadOnlySpan<byte> data)
    {
        if (_reconnects.SweepDue()) ExpireKeptPlaces();
        if (Now >= Volatile.Read(ref _nextReapAt)) ReapRooms();
        if (!_connections.TryGet(connection, out var peer))
        {
            _log($"dropped {data.Length} bytes from unknown connection {connection}");
            return;
        }
        if (data.Length > Options.MaxMessageBytes)
        {
            _limits.Warn(peer, $"dropped a message of {data.Length} bytes from {peer.Describe()}: above the limit of {Options.MaxMessageBytes} bytes");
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
            _outbox.SendDirect(connection, pong, Delivery.ReliableOrdered);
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
                    if ((OpCode)data[0] == OpCode.State) _relay.ReceiveState(peer, room, data);
                    else _relay.ReceiveCall(peer, room, data);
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
            _limits.Warn(peer, $"dropped a malformed message from {peer.Describe()}: {e.Message}");
            return;
        }
        try
        {
            lock (_gate)
            {
                // Closed by another thread since it was looked up.
                if (!_connections.IsOpen(connection)) return;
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
            _limits.Warn(peer, $"dropped {message.Op} from {peer.Describe()}: {e.Message}");
        }
        if (peer.DropReason != null) DropPeer(peer);
    }

    /// <summary>A decoded message, under the hub's lock (and its room's, when in one).</summary>
    void Handle(HubPeer peer, WireMessage message)
    {
        if (message is JoinRandomMessage or CreateRoomMessage or LeaveMessage && !_limits.WithinRoomOperationRate(peer, message.Op))
            return;
        switch (message)
        {
            case JoinRandomMessage m: _rooms.JoinRandom(peer, m); return;
            case CreateRoomMessage m: _rooms.Create(peer, m); return;
            case LeaveMessage: _rooms.Leave(peer); return;
            case HelloMessage: _limits.Warn(peer, $"dropped a second hello from {peer.Describe()}"); return;
        }
        if (peer.Room is not { } room)
        {
            _limits.Warn(peer, $"dropped {message.Op} from {peer.Describe()}: not in a room");
            return;
        }
        switch (message)
        {
            case StateMessage m: _relay.ReceiveDecodedState(peer, room, m); return;
            case SetRoomFlagsMessage m: _changes.SetFlags(peer, room, m); return;
            case InstantiateMessage or SetPropertyMessage or RemovePropertyMessage or DestroyMessage:
                if (!_limits.WithinCallRate(peer, message.Op)) return;
                break;
            default:
                _limits.Warn(peer, $"dropped {message.Op} from {peer.Describe()}: not a client operation");
                return;
        }
        switch (message)
        {
            case InstantiateMessage m: _changes.Instantiate(peer, room, m); break;
            case DestroyMessage m: _changes.Destroy(peer, room, m.ViewId); break;
            case SetPropertyMessage m: _changes.SetProperty(peer, room, m); break;
            case RemovePropertyMessage m: _changes.RemoveProperty(peer, room, m); break;
        }
    }
}
