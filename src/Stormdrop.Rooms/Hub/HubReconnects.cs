using Stormdrop.Rooms.Wire;
using Stormdrop.Shared;

namespace Stormdrop.Rooms.Hub;

/// <summary>
/// Players whose connection was lost: their place is kept for <see cref="HubOptions.KeepPlaceSeconds"/>, a new
/// connection that shows the reconnect token takes it back and is sent again what it missed, and a place kept too
/// long is given up. Also spends each room ticket's nonce, so that a ticket admits one connection. Used under the
/// hub's lock.
/// </summary>
sealed class HubReconnects(HubOptions options, IClock clock, Action<string> log, HubConnections connections, HubRooms rooms, HubOutbox outbox)
{
    // Places kept for players whose connection was lost, and the ticket nonces used.
    readonly KeptSlots _kept = new();
    // The count of kept places, read without the hub's lock to skip the sweep when there are none.
    int _keptCount;
    double _nextSweepAt;

    /// <summary>Whether any place is kept; safe without the hub's lock.</summary>
    public bool AnyKept => Volatile.Read(ref _keptCount) > 0;

    /// <summary>Whether the traffic should sweep the kept places now (twice a second at most while any is kept).</summary>
    public bool SweepDue()
    {
        double now = clock.Now;
        if (!AnyKept || now < _nextSweepAt) return false;
        _nextSweepAt = now + 0.5;
        return true;
    }

    /// <summary>Takes a ticket's nonce for its one connection; false when it was used before.</summary>
    public bool UseNonce(RoomTicket ticket) => _kept.UseNonce(ticket.Nonce, ticket.Expires, options.TicketTime.GetUtcNow());

    /// <summary>
    /// A hello with a reconnect token: the new connection takes the kept place back, is told the room's master, and
    /// is sent again the room's messages from the count it had received on.
    /// </summary>
    public bool Resume(int connection, HelloMessage hello, RoomTicket? ticket, string? address)
    {
        // The client may notice the loss first: its old connection, still open here, is counted as lost now.
        if (_kept.Find(hello.Resume) == null && connections.WithToken(hello.Resume) is { } stale)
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
            log($"refused connection {connection}: {refusal}");
            outbox.Refuse(connection, refusal);
            return false;
        }
        lock (room!)
        {
            _kept.Forget(peer!);
            _keptCount = _kept.Count;
            peer!.Away = false;
            peer.TailOverflowed = false;
            connections.Attach(peer, connection, address);
            // Each token is good once: a copy of the hello that brought it back takes nothing.
            peer.ReconnectToken = KeptSlots.NewToken();
            double now = clock.Now;
            outbox.SendDirect(connection, outbox.Encode(new ResumedMessage(now, room.Master, peer.ReconnectToken, Interlocked.Read(ref peer.ReceivedFromClient))),
                Delivery.ReliableOrdered);
            int resent = 0;
            foreach (var message in peer.Tail.From(hello.ResumeFrom))
            {
                outbox.SendDirect(connection, message, Delivery.ReliableOrdered);
                resent++;
            }
            outbox.SendOthers(room, peer, new PlayerAwayMessage(peer.Actor, false));
            log($"{peer.NickName} (#{peer.Actor}) came back to room {room.Name} after {now - peer.AwaySince:0.0} s ({resent} messages sent again)");
        }
        return true;
    }

    /// <summary>Ends a connection that its player has replaced with a new one, keeping the place for the new one to take.</summary>
    void LoseConnection(HubPeer peer)
    {
        int old = peer.Connection;
        connections.Remove(old, out _);
        Keep(peer);
        outbox.Refuse(old, "the player came back on a new connection");
    }

    /// <summary>Keeps the room place of a peer whose connection was lost; the others hear that it is away.</summary>
    public void Keep(HubPeer peer)
    {
        var room = peer.Room!;
        lock (room)
        {
            peer.Away = true;
            peer.AwaySince = clock.Now;
            peer.Connection = 0;
            _kept.Keep(peer);
            _keptCount = _kept.Count;
            log($"{peer.NickName} (#{peer.Actor}) lost its connection, room {room.Name}: its place is kept for {options.KeepPlaceSeconds:0} s");
            outbox.SendOthers(room, peer, new PlayerAwayMessage(peer.Actor, true));
            // The match must not wait for a master that cannot hear it.
            if (room.Master == peer.Actor) rooms.PassMaster(room);
        }
    }

    /// <summary>Gives up the places kept longer than <see cref="HubOptions.KeepPlaceSeconds"/>: those players leave their rooms.</summary>
    public void Expire()
    {
        foreach (var peer in _kept.Expired(clock.Now, options.KeepPlaceSeconds))
        {
            _kept.Forget(peer);
            peer.Away = false;
            if (peer.Room != null) rooms.Remove(peer, peer.TailOverflowed ? "could not be brought up to date" : "did not come back");
        }
        _keptCount = _kept.Count;
    }
}
