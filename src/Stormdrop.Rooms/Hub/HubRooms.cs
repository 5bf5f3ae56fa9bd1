using System.Globalization;
using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms.Hub;

/// <summary>
/// The hub's rooms: opening them (within the server's and each creator's limits), seating match hosts and players,
/// random joins, leaving, the master client and its hand-over, and closing and reaping rooms. Used under the hub's
/// lock; a room's own state changes under its lock too.
/// </summary>
sealed class HubRooms(HubOptions options, IClock clock, Action<string> log, HubConnections connections, HubLimits limits, HubOutbox outbox)
{
    readonly Dictionary<string, HubRoom> _rooms = new(StringComparer.Ordinal);
    readonly RoomQuota _quota = new(options);
    // Match hosts waiting for a room, oldest first.
    readonly List<HubPeer> _idleHosts = new();
    long _roomsCreated;

    public int Count => _rooms.Count;

    /// <summary>Bytes all rooms keep for later joiners.</summary>
    public long BufferedBytes => _rooms.Values.Sum(r => r.BufferedBytes);

    public int IdleHostCount => _idleHosts.Count;

    /// <summary>Free places in the open, visible rooms: where a random join would go.</summary>
    public int OpenPlaces => _rooms.Values.Where(r => r.Open && r.Visible).Sum(r => Math.Max(0, r.MaxPlayers - r.PlayerCount));

    public IReadOnlyList<(string Name, int Players, bool Open, bool Visible)> Describe() =>
        _rooms.Values.OrderBy(r => r.Order).Select(r => (r.Name, r.PlayerCount, r.Open, r.Visible)).ToList();

    /// <summary>A host whose connection ended waits for no room.</summary>
    public void ForgetHost(HubPeer peer) => _idleHosts.Remove(peer);

    public void JoinRandom(HubPeer peer, JoinRandomMessage m)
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
            outbox.Send(peer, new JoinFailedMessage(JoinFailure.NoOpenRoom, "no open room"));
        }
    }

    public void Create(HubPeer peer, CreateRoomMessage m)
    {
        if (peer.Room != null)
        {
            Fail(peer, JoinFailure.AlreadyInRoom, $"already in room {peer.Room.Name}");
            return;
        }
        CreateAndJoin(peer, m.RoomName, m.MaxPlayers, NickOf(peer, m.NickName), m.Properties);
    }

    /// <summary>A leave: out of its room, if in one, and told so either way.</summary>
    public void Leave(HubPeer peer)
    {
        if (peer.Room != null) Remove(peer, "left");
        outbox.Send(peer, new LeftMessage());
    }

    /// <summary>With a ticket the nick name is the ticket's account name, whatever the join asks for.</summary>
    static string NickOf(HubPeer peer, string asked) => peer.TicketName ?? asked;

    bool HasNick(HubRoom room, string nick)
    {
        if (!options.RefuseTakenNickNames) return false;
        foreach (var p in room.Members)
        {
            if (!p.IsHost && string.Equals(p.NickName, nick, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    void CreateAndJoin(HubPeer peer, string name, int maxPlayers, string nick, IReadOnlyDictionary<string, object?> properties)
    {
        if (maxPlayers == 0) maxPlayers = options.MaxPlayersPerRoom;
        if (maxPlayers > options.MaxPlayersPerRoom)
        {
            Fail(peer, JoinFailure.InvalidOptions, $"a room of {maxPlayers} players is above the limit of {options.MaxPlayersPerRoom}");
            return;
        }
        if (_rooms.Count >= options.MaxRooms)
        {
            Fail(peer, JoinFailure.TooManyRooms, $"the server holds its limit of {options.MaxRooms} rooms");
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
        bool awaitsHost = host == null && connections.AcceptsHosts && !peer.IsHost && name.Length == 0;
        if (name.Length == 0)
        {
            string prefix = (host != null || awaitsHost ? HubOptions.HostedRoomPrefix : "") + options.RoomNamePrefix;
            do name = prefix + order.ToString(CultureInfo.InvariantCulture); while (_rooms.ContainsKey(name) && ++order > 0);
        }
        else if (_rooms.ContainsKey(name))
        {
            Fail(peer, JoinFailure.NameTaken, $"a room named \"{name}\" exists");
            return;
        }
        var room = new HubRoom(name, peer.Version, maxPlayers, _roomsCreated, peer.Address) { OpenedAt = clock.Now, AwaitsHost = awaitsHost };
        _rooms.Add(name, room);
        _quota.Opened(room, peer);
        log($"room {name} opened (max {maxPlayers} players, version \"{peer.Version}\")");
        if (host != null)
        {
            // The host comes first: actor 1, the master client, before the player who opened the room.
            _idleHosts.Remove(host);
            host.WaitsForRoom = false;
            lock (room) JoinLocked(host, room, host.NickName, new Dictionary<string, object?>(), 0);
        }
        else if (awaitsHost)
        {
            log($"room {name} opened while no match host waits for version \"{peer.Version}\": it has no master until the next host comes (at most {options.HostWaitSeconds:0} s)");
        }
        else if (connections.AcceptsHosts)
        {
            log($"room {name} opened without a match host: none is waiting for version \"{peer.Version}\"");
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
            outbox.SendOthers(room, host, new MasterChangedMessage(host.Actor));
        }
        log($"room {room.Name}: match host {host.NickName} (#{host.Actor}) seated {clock.Now - room.OpenedAt:0.0} s after it opened, its master client");
    }

    HubPeer? IdleHostFor(string version)
    {
        if (!connections.AcceptsHosts) return null;
        foreach (var h in _idleHosts)
        {
            if (h.Version == version && connections.IsOpen(h.Connection)) return h;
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
        long propertyBytes = properties.Sum(p => HubLimits.PropertySize(p.Key, p.Value));
        if (properties.Count > options.MaxPropertiesPerPlayer)
            refusal = $"{properties.Count} properties are above the limit of {options.MaxPropertiesPerPlayer}";
        else if (propertyBytes > options.MaxBufferedBytesPerPlayer)
            refusal = $"{propertyBytes} bytes of properties are above the limit of {options.MaxBufferedBytesPerPlayer}";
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
        var players = room.Players.Values.Where(p => !p.IsHost).Select(p => p.ToRecord()).ToList();
        string? token = options.KeepPlaceSeconds > 0 && !peer.IsHost ? KeptSlots.NewToken() : null;
        outbox.SendDirect(peer.Connection,
            outbox.Encode(new JoinedMessage(room.Name, peer.Actor, room.Master, room.MaxPlayers, room.Open, room.Visible, players, token ?? "")),
            Delivery.ReliableOrdered);
        // From here on the room's messages to it are numbered (and kept until it says it has them).
        peer.ReconnectToken = token;
        peer.Tail.Reset();
        Interlocked.Exchange(ref peer.ReceivedFromClient, 0);
        foreach (var entry in room.Buffer)
        {
            if (entry.Removed) continue;
            if (entry.Instantiation is { } o) outbox.Send(peer, o.ToMessage());
            else
            {
                byte[]? kept = entry.Call;
                outbox.Deliver(peer, entry.Call, Delivery.ReliableOrdered, ref kept);
            }
        }
        if (!peer.IsHost) outbox.SendOthers(room, peer, new PlayerEnteredMessage(peer.ToRecord()));
        log($"{nick} (#{peer.Actor}) {(peer.IsHost ? "hosts" : "joined")} room {room.Name} ({room.PlayerCount}/{room.MaxPlayers})");
    }

    /// <summary>Takes a peer out of its room, for <paramref name="why"/> (the log's words).</summary>
    public void Remove(HubPeer peer, string why)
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
        log($"{peer.NickName} (#{peer.Actor}) {why}, room {room.Name} ({room.PlayerCount}/{room.MaxPlayers})");
        if (room.PlayerCount == 0)
        {
            // A host still seated hears that its last player has gone.
            if (room.Members.Length > 0 && !peer.IsHost) outbox.SendAll(room, new PlayerLeftMessage(peer.Actor));
            CloseHosted(room);
            return;
        }
        foreach (var o in room.Objects.Values.Where(o => o.Owner == peer.Actor && !o.IsSceneObject).ToList())
        {
            room.Objects.Remove(o.ViewId);
            room.RemoveBuffered(o.ViewId);
            outbox.SendAll(room, new DestroyedMessage(o.ViewId));
        }
        room.RemoveOrphansOf(peer.Actor);
        if (!peer.IsHost) outbox.SendAll(room, new PlayerLeftMessage(peer.Actor));
        // Without its host the room goes on as an unhosted one: the first player is the master client.
        if (room.Master == peer.Actor) PassMaster(room);
    }

    /// <summary>Makes the first player whose connection is not lost (or, with none, the first player) the room's master
    /// client, and gives it the scene objects. Call under the room's lock.</summary>
    public void PassMaster(HubRoom room)
    {
        var next = room.Members.FirstOrDefault(p => !p.Away && p.Actor != room.Master) ?? room.Members.FirstOrDefault(p => p.Actor != room.Master);
        if (next == null) return;
        room.Players.TryGetValue(room.Master, out var previous);
        room.Master = next.Actor;
        outbox.SendAll(room, new MasterChangedMessage(room.Master));
        foreach (var o in room.Objects.Values.Where(o => o.IsSceneObject))
        {
            if (previous != null && o.Owner == previous.Actor) previous.OwnedObjects--;
            o.Owner = room.Master;
            next.OwnedObjects++;
            outbox.SendAll(room, new OwnerChangedMessage(o.ViewId, o.Owner));
        }
        log($"room {room.Name}: master client is now #{room.Master}");
    }

    /// <summary>A room that waited too long for a host goes on without one: its first player is the master client.</summary>
    void GiveUpHost(HubRoom room)
    {
        lock (room)
        {
            room.AwaitsHost = false;
            log($"room {room.Name} waited {options.HostWaitSeconds:0} s for a match host and goes on without one");
            PassMaster(room);
        }
    }

    /// <summary>Closes a room that no player holds any more; a host still seated in it has nothing left to host.</summary>
    void CloseHosted(HubRoom room)
    {
        foreach (var p in room.Members)
        {
            p.Room = null;
            log($"match host {p.NickName} (#{p.Actor}) released from room {room.Name}");
        }
        room.Players.Clear();
        room.RefreshMembers();
        room.Host = 0;
        _rooms.Remove(room.Name);
        _quota.Closed(room);
        log($"room {room.Name} closed");
    }

    /// <summary>
    /// The members of the rooms no one can join that have gone quiet for <see cref="HubOptions.StaleRoomSeconds"/>, and
    /// of every room older than <see cref="HubOptions.MaxRoomSeconds"/>, each marked with the reason to drop it. A room
    /// that has waited <see cref="HubOptions.HostWaitSeconds"/> for a match host goes on without one.
    /// </summary>
    public void CollectReaped(double now, ref List<HubPeer>? reaped)
    {
        foreach (var room in _rooms.Values)
        {
            if (room.AwaitsHost && now - room.OpenedAt > options.HostWaitSeconds) GiveUpHost(room);
            bool joinable = room.Open && room.Visible && room.HasSpace;
            string? why = now - room.OpenedAt > options.MaxRoomSeconds ? $"room {room.Name} is older than {options.MaxRoomSeconds:0} s"
                : !joinable && now - Math.Max(room.LastTrafficAt, room.OpenedAt) > options.StaleRoomSeconds
                    ? $"room {room.Name} went {options.StaleRoomSeconds:0} s without a state or a call"
                    : null;
            if (why == null) continue;
            foreach (var p in room.Members)
            {
                p.DropReason ??= why;
                (reaped ??= new()).Add(p);
            }
        }
    }

    void Fail(HubPeer peer, JoinFailure failure, string reason)
    {
        limits.Warn(peer, $"join refused for {peer.Describe()}: {reason}");
        outbox.Send(peer, new JoinFailedMessage(failure, reason));
    }
}
