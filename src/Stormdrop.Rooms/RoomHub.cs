using System.Collections.Concurrent;
using Stormdrop.Rooms.Hub;
using Stormdrop.Rooms.Wire;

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
    private readonly IHubTransport _transport;
    private readonly IClock _clock;
    private readonly Action<string> _log;
    private readonly object _gate = new();
    // Read without the hub's lock by the state and call path; changed only under it.
    private readonly ConcurrentDictionary<int, HubPeer> _peers = new();
    private readonly Dictionary<string, HubRoom> _rooms = new(StringComparer.Ordinal);
    private readonly MessageWriter _writer = new(1024);
    private long _roomsCreated;

    public RoomHub(IHubTransport transport, IClock clock, Action<string> log, HubOptions? options = null)
    {
        _transport = transport;
        _clock = clock;
        _log = log;
        Options = options ?? new HubOptions();
    }

    public HubOptions Options { get; }

    /// <summary>The hub's clock: the network time of every room.</summary>
    public double Now => _clock.Now;

    public int ConnectionCount
    {
        get { lock (_gate) return _peers.Count; }
    }

    public int RoomCount
    {
        get { lock (_gate) return _rooms.Count; }
    }

    /// <summary>Names and player counts of the open rooms, for logs and tests.</summary>
    public IReadOnlyList<(string Name, int Players, bool Open, bool Visible)> DescribeRooms()
    {
        lock (_gate) return _rooms.Values.OrderBy(r => r.Order).Select(r => (r.Name, r.Players.Count, r.Open, r.Visible)).ToList();
    }

    /// <summary>Checks a client's hello without accepting it; returns the refusal reason, or null when it may connect.</summary>
    public string? CheckHello(ReadOnlySpan<byte> hello)
    {
        lock (_gate) return ParseHello(hello, out _);
    }

    /// <summary>
    /// Accepts a connection whose first bytes are <paramref name="hello"/>, and welcomes it; or refuses it, sends the
    /// reason and closes it. Returns whether it was accepted.
    /// </summary>
    public bool Open(int connection, ReadOnlySpan<byte> hello)
    {
        lock (_gate) return OpenLocked(connection, hello);
    }

    private bool OpenLocked(int connection, ReadOnlySpan<byte> hello)
    {
        string? refusal = ParseHello(hello, out var message);
        if (refusal == null && _peers.ContainsKey(connection)) refusal = "connection already open";
        if (refusal != null)
        {
            _log($"refused connection {connection}: {refusal}");
            _transport.Close(connection, WireCodec.Encode(new RefusedMessage(refusal)));
            return false;
        }
        var peer = new HubPeer(connection, message!.Version, message.NickName, Now, Options.CallBurst);
        _peers[connection] = peer;
        Send(peer, new WelcomeMessage(Now));
        return true;
    }

    /// <summary>A connection ended without a goodbye (closed, timed out): the player leaves its room.</summary>
    public void Closed(int connection)
    {
        lock (_gate)
        {
            if (!_peers.TryRemove(connection, out var peer)) return;
            if (peer.Room != null) RemoveFromRoom(peer, "disconnected");
        }
    }

    /// <summary>Handles one message from an open connection. Bad input is logged and dropped; nothing is thrown.</summary>
    public void Receive(int connection, ReadOnlySpan<byte> data)
    {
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
        // States and calls are nearly all the traffic: they are checked and relayed under their room's lock alone,
        // without being decoded into objects.
        if (data.Length > 0 && (OpCode)data[0] is OpCode.State or OpCode.Call && peer.Room is { } room)
        {
            lock (room)
            {
                if (peer.Room == room)
                {
                    if ((OpCode)data[0] == OpCode.State) ReceiveState(peer, room, data);
                    else ReceiveCall(peer, room, data);
                    return;
                }
            }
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
        // A clock ping touches nothing shared: it is answered without waiting for any lock (every client sends them).
        if (message is PingMessage ping)
        {
            _transport.Send(connection, WireCodec.Encode(new PongMessage(ping.ClientTime, Now)), Delivery.ReliableOrdered);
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
    }

    private string? ParseHello(ReadOnlySpan<byte> hello, out HelloMessage? message)
    {
        message = null;
        if (hello.Length > Options.MaxMessageBytes) return "hello too large";
        if (!WireCodec.TryDecode(hello, out var decoded, out string? error)) return $"malformed hello: {error}";
        if (decoded is not HelloMessage h) return $"expected a hello, got {decoded!.Op}";
        if (h.Protocol != WireLimits.Protocol) return $"protocol {h.Protocol} is not {WireLimits.Protocol}";
        if (Options.Version != null && h.Version != Options.Version)
            return $"version \"{h.Version}\" does not match the server's \"{Options.Version}\"";
        if (_peers.Count >= Options.MaxConnections) return $"server full ({Options.MaxConnections} connections)";
        message = h;
        return null;
    }

    private void Handle(HubPeer peer, WireMessage message)
    {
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

    private void HandleInRoom(HubPeer peer, HubRoom room, WireMessage message)
    {
        switch (message)
        {
            case StateMessage m: RelayState(peer, room, m); return;
            case SetRoomFlagsMessage m:
                room.Open = m.Open;
                room.Visible = m.Visible;
                SendOthers(room, peer, new RoomFlagsMessage(m.Open, m.Visible));
                return;
            case InstantiateMessage or SetPropertyMessage or RemovePropertyMessage or DestroyMessage:
                if (!peer.TakeToken(Now, Options.CallsPerSecond, Options.CallBurst))
                {
                    Warn(peer, $"dropped {message.Op} from {peer.Describe()}: above {Options.CallsPerSecond} calls per second");
                    return;
                }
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
                if (!peer.Properties.ContainsKey(m.Key) && peer.Properties.Count >= Options.MaxPropertiesPerPlayer)
                {
                    Warn(peer, $"dropped property \"{m.Key}\" of {peer.Describe()}: limit of {Options.MaxPropertiesPerPlayer} properties");
                    return;
                }
                peer.Properties[m.Key] = m.Value;
                SendOthers(room, peer, new PropertyChangedMessage(peer.Actor, m.Key, m.Value));
                break;
            case RemovePropertyMessage m:
                if (peer.Properties.Remove(m.Key)) SendOthers(room, peer, new PropertyRemovedMessage(peer.Actor, m.Key));
                break;
        }
    }

    // ---- rooms ----

    private void JoinRandom(HubPeer peer, JoinRandomMessage m)
    {
        if (peer.Room != null)
        {
            Fail(peer, JoinFailure.AlreadyInRoom, $"already in room {peer.Room.Name}");
            return;
        }
        HubRoom? found = null;
        foreach (var room in _rooms.Values)
        {
            if (room.Open && room.Visible && room.HasSpace && room.Version == peer.Version && (found == null || room.Order < found.Order))
                found = room;
        }
        if (found != null)
        {
            AddToRoom(peer, found, m.NickName, m.Properties);
        }
        else if (m.CreateIfNone)
        {
            CreateAndJoin(peer, "", m.MaxPlayers, m.NickName, m.Properties);
        }
        else
        {
            Send(peer, new JoinFailedMessage(JoinFailure.NoOpenRoom, "no open room"));
        }
    }

    private void Create(HubPeer peer, CreateRoomMessage m)
    {
        if (peer.Room != null)
        {
            Fail(peer, JoinFailure.AlreadyInRoom, $"already in room {peer.Room.Name}");
            return;
        }
        CreateAndJoin(peer, m.RoomName, m.MaxPlayers, m.NickName, m.Properties);
    }

    private void CreateAndJoin(HubPeer peer, string name, int maxPlayers, string nick, IReadOnlyDictionary<string, object?> properties)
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
        long order = ++_roomsCreated;
        if (name.Length == 0)
        {
            do name = $"room-{order}"; while (_rooms.ContainsKey(name) && ++order > 0);
        }
        else if (_rooms.ContainsKey(name))
        {
            Fail(peer, JoinFailure.NameTaken, $"a room named \"{name}\" exists");
            return;
        }
        var room = new HubRoom(name, peer.Version, maxPlayers, _roomsCreated);
        _rooms.Add(name, room);
        _log($"room {name} opened (max {maxPlayers} players, version \"{peer.Version}\")");
        AddToRoom(peer, room, nick, properties);
    }

    private void AddToRoom(HubPeer peer, HubRoom room, string nick, IReadOnlyDictionary<string, object?> properties)
    {
        if (properties.Count > Options.MaxPropertiesPerPlayer)
        {
            Fail(peer, JoinFailure.InvalidOptions, $"{properties.Count} properties are above the limit of {Options.MaxPropertiesPerPlayer}");
            if (room.Players.Count == 0) CloseRoom(room);
            return;
        }
        lock (room) JoinLocked(peer, room, nick, properties);
    }

    private void JoinLocked(HubPeer peer, HubRoom room, string nick, IReadOnlyDictionary<string, object?> properties)
    {
        peer.NickName = nick;
        peer.Room = room;
        peer.Actor = room.NextActor++;
        peer.Properties.Clear();
        foreach (var (key, value) in properties) peer.Properties[key] = value;
        room.Players.Add(peer.Actor, peer);
        room.RefreshMembers();
        if (room.Players.Count == 1) room.Master = peer.Actor;

        var players = room.Players.Values.Select(Record).ToList();
        Send(peer, new JoinedMessage(room.Name, peer.Actor, room.Master, room.MaxPlayers, room.Open, room.Visible, players));
        foreach (var entry in room.Buffer)
        {
            if (entry.Removed) continue;
            if (entry.Instantiation is { } o) Send(peer, InstantiatedOf(o));
            else _transport.Send(peer.Connection, entry.Call, Delivery.ReliableOrdered);
        }
        SendOthers(room, peer, new PlayerEnteredMessage(Record(peer)));
        _log($"{nick} (#{peer.Actor}) joined room {room.Name} ({room.Players.Count}/{room.MaxPlayers})");
    }

    private void RemoveFromRoom(HubPeer peer, string why)
    {
        var room = peer.Room!;
        lock (room) LeaveLocked(peer, room, why);
    }

    private void LeaveLocked(HubPeer peer, HubRoom room, string why)
    {
        room.Players.Remove(peer.Actor);
        room.RefreshMembers();
        peer.Room = null;
        _log($"{peer.NickName} (#{peer.Actor}) {why}, room {room.Name} ({room.Players.Count}/{room.MaxPlayers})");
        if (room.Players.Count == 0)
        {
            CloseRoom(room);
            return;
        }
        foreach (var o in room.Objects.Values.Where(o => o.Owner == peer.Actor && !o.IsSceneObject).ToList())
        {
            room.Objects.Remove(o.ViewId);
            room.RemoveBuffered(o.ViewId);
            SendAll(room, new DestroyedMessage(o.ViewId));
        }
        room.RemoveOrphansOf(peer.Actor);
        SendAll(room, new PlayerLeftMessage(peer.Actor));
        if (room.Master == peer.Actor)
        {
            room.Master = room.Players.Keys.First();
            SendAll(room, new MasterChangedMessage(room.Master));
            foreach (var o in room.Objects.Values.Where(o => o.IsSceneObject))
            {
                o.Owner = room.Master;
                SendAll(room, new OwnerChangedMessage(o.ViewId, o.Owner));
            }
            _log($"room {room.Name}: master client is now #{room.Master}");
        }
    }

    private void CloseRoom(HubRoom room)
    {
        _rooms.Remove(room.Name);
        _log($"room {room.Name} closed");
    }

    // ---- traffic ----

    private void ReceiveCall(HubPeer peer, HubRoom room, ReadOnlySpan<byte> data)
    {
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
        if (!peer.TakeToken(Now, Options.CallsPerSecond, Options.CallBurst))
        {
            Warn(peer, $"dropped {OpCode.Call} from {peer.Describe()}: above {Options.CallsPerSecond} calls per second");
            return;
        }
        room.Writer.Reset();
        WireCodec.WriteRelayedCall(room.Writer, peer.Actor, viewId, data, nameAt);
        var relayed = room.Writer.Written;
        SendOthers(room, peer, relayed, Delivery.ReliableOrdered);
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
        room.Buffer.Add(new BufferEntry { ViewId = viewId, Call = relayed.ToArray() });
        room.LiveBuffered++;
        if (early) room.EarlyCalls++;
    }

    private void Instantiate(HubPeer peer, HubRoom room, InstantiateMessage m)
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
        var o = new HubObject
        {
            ViewId = m.ViewId, Creator = peer.Actor, Owner = peer.Actor, IsSceneObject = m.IsSceneObject, Resource = m.Resource,
            Position = m.Position, Rotation = m.Rotation, Group = m.Group, Data = m.Data,
        };
        room.Objects.Add(o.ViewId, o);
        room.Buffer.Add(new BufferEntry { ViewId = o.ViewId, Instantiation = o });
        room.LiveBuffered++;
        int seq = o.ViewId % ViewIds.PerActor;
        if (seq > room.LastViewSeq.GetValueOrDefault(peer.Actor)) room.LastViewSeq[peer.Actor] = seq;
        room.MoveEarlyCallsBehind(o.ViewId);
        SendOthers(room, peer, InstantiatedOf(o));
    }

    private void Destroy(HubPeer peer, HubRoom room, int viewId)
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
        room.RemoveBuffered(viewId);
        SendOthers(room, peer, new DestroyedMessage(viewId));
    }

    private void ReceiveState(HubPeer peer, HubRoom room, ReadOnlySpan<byte> data)
    {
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
    }

    /// <summary>Relays the states of the views the sender owns; the rest are dropped.</summary>
    private void RelayState(HubPeer peer, HubRoom room, StateMessage m)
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
    }

    private static bool Owns(HubRoom room, HubPeer peer, int viewId) =>
        ViewIds.IsSceneView(viewId) ? room.Master == peer.Actor : room.Objects.TryGetValue(viewId, out var o) && o.Owner == peer.Actor;

    // ---- helpers ----

    private static PlayerRecord Record(HubPeer p) => new(p.Actor, p.NickName, new Dictionary<string, object?>(p.Properties));

    private static InstantiatedMessage InstantiatedOf(HubObject o) =>
        new(o.Owner, o.Creator, o.ViewId, o.IsSceneObject, o.Resource, o.Position, o.Rotation, o.Group, o.Data);

    private void Fail(HubPeer peer, JoinFailure failure, string reason)
    {
        _log($"join refused for {peer.Describe()}: {reason}");
        Send(peer, new JoinFailedMessage(failure, reason));
    }

    private void Warn(HubPeer peer, string line)
    {
        if (peer.ShouldLog(Now, out int suppressed)) _log(suppressed > 0 ? $"{line} (and {suppressed} more)" : line);
    }

    private ReadOnlySpan<byte> Encode(WireMessage message)
    {
        _writer.Reset();
        WireCodec.Encode(message, _writer);
        return _writer.Written;
    }

    private void Send(HubPeer peer, WireMessage message) => _transport.Send(peer.Connection, Encode(message), Delivery.ReliableOrdered);

    private void SendAll(HubRoom room, WireMessage message)
    {
        var bytes = Encode(message);
        foreach (var p in room.Members) _transport.Send(p.Connection, bytes, Delivery.ReliableOrdered);
    }

    private void SendOthers(HubRoom room, HubPeer except, WireMessage message) =>
        SendOthers(room, except, Encode(message), Delivery.ReliableOrdered);

    private void SendOthers(HubRoom room, HubPeer except, ReadOnlySpan<byte> bytes, Delivery delivery)
    {
        foreach (var p in room.Members)
        {
            if (p != except) _transport.Send(p.Connection, bytes, delivery);
        }
    }
}
