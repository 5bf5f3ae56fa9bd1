using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms.Hub;

/// <summary>
/// The relay of states and calls, nearly all the traffic: each is checked (budgets, authority, the damage it reports)
/// and passed on to the rest of its room without being decoded into objects, under its room's lock alone; a buffered
/// call is kept for later joiners. Counts what it passes on.
/// </summary>
sealed class HubRelay
{
    readonly HubOptions _options;
    readonly IClock _clock;
    readonly HubLimits _limits;
    readonly HubOutbox _outbox;
    readonly CallNameSet _masterOnlyCalls;
    readonly CallNameSet _ownerOnlyCalls;
    readonly DamageCheck _damage;
    long _relayed;

    public HubRelay(HubOptions options, IClock clock, HubLimits limits, HubOutbox outbox)
    {
        _options = options;
        _clock = clock;
        _limits = limits;
        _outbox = outbox;
        _masterOnlyCalls = new CallNameSet(options.MasterOnlyCalls);
        _ownerOnlyCalls = new CallNameSet(options.OwnerOnlyCalls);
        _damage = new DamageCheck(options);
    }

    /// <summary>States and calls passed on since the start, one for each receiver.</summary>
    public long Relayed => Interlocked.Read(ref _relayed);

    /// <summary>A call as it came on the wire. Call under the room's lock.</summary>
    public void ReceiveCall(HubPeer peer, HubRoom room, ReadOnlySpan<byte> data)
    {
        double now = _clock.Now;
        room.LastTrafficAt = now;
        int viewId, nameAt;
        CallTarget target;
        try
        {
            WireCodec.ScanCall(data, out viewId, out target, out nameAt);
        }
        catch (WireFormatException e)
        {
            _limits.Warn(peer, $"dropped a malformed message from {peer.Describe()}: {e.Message}");
            return;
        }
        if (!_limits.WithinCallRate(peer, OpCode.Call)) return;
        if (peer.Budget.TakeCall(peer, now, data.Length) is { } overCallBytes)
        {
            _limits.Warn(peer, $"dropped a call of {data.Length} bytes from {peer.Describe()}: {overCallBytes}");
            return;
        }
        if (!MayCall(peer, room, viewId, WireCodec.CallNameBytes(data, nameAt), out string? refusal)
            || (_damage.IsOn && (refusal = _damage.Check(peer, room, viewId, room.Owns(peer, viewId), now, WireCodec.CallNameBytes(data, nameAt), data)) != null))
        {
            _limits.Warn(peer, $"refused \"{WireCodec.CallName(data, nameAt)}\" on view {viewId} from {peer.Describe()}: {refusal}");
            return;
        }
        room.Writer.Reset();
        WireCodec.WriteRelayedCall(room.Writer, peer.Actor, viewId, data, nameAt);
        var relayed = room.Writer.Written;
        if (target == CallTarget.AllBuffered && room.MayBuffer(viewId, out _)
            && !_limits.WithinPlayerBudget(peer, relayed.Length, $"buffered call \"{WireCodec.CallName(data, nameAt)}\""))
            return;
        _outbox.SendOthers(room, peer, relayed, Delivery.ReliableOrdered);
        CountRelayed(room);
        if (target != CallTarget.AllBuffered) return;
        if (!room.MayBuffer(viewId, out bool early))
        {
            _limits.Warn(peer, $"did not buffer \"{WireCodec.CallName(data, nameAt)}\" from {peer.Describe()}: view {viewId} does not exist");
            return;
        }
        if (room.LiveBuffered >= _options.MaxBufferedPerRoom)
        {
            _limits.Warn(peer, $"did not buffer \"{WireCodec.CallName(data, nameAt)}\" in room {room.Name}: the buffer holds its limit of {_options.MaxBufferedPerRoom}");
            return;
        }
        if (room.BufferedBytes + relayed.Length > _options.MaxBufferedBytesPerRoom)
        {
            _limits.Warn(peer, $"did not buffer \"{WireCodec.CallName(data, nameAt)}\" in room {room.Name}: the buffer holds its budget of {_options.MaxBufferedBytesPerRoom} bytes");
            return;
        }
        room.AddBuffered(new BufferEntry { ViewId = viewId, Sender = peer.Actor, Bytes = relayed.Length, Call = relayed.ToArray() });
        if (early) room.EarlyCalls++;
    }

    /// <summary>The authority the hub can check without knowing the game: calls the game named master-only or owner-only.</summary>
    bool MayCall(HubPeer peer, HubRoom room, int viewId, ReadOnlySpan<byte> name, out string? refusal)
    {
        refusal = null;
        if (room.Master != peer.Actor && _masterOnlyCalls.Contains(name))
        {
            refusal = "only the master client makes it";
            return false;
        }
        // While a player's connection is lost, the master speaks for its objects (its character's death, say).
        if (!_ownerOnlyCalls.IsEmpty && _ownerOnlyCalls.Contains(name) && !room.Owns(peer, viewId)
            && !(room.Master == peer.Actor && room.OwnerAway(viewId)))
        {
            refusal = "only the view's owner makes it";
            return false;
        }
        return true;
    }

    /// <summary>A state as it came on the wire. Call under the room's lock.</summary>
    public void ReceiveState(HubPeer peer, HubRoom room, ReadOnlySpan<byte> data)
    {
        double now = _clock.Now;
        room.LastTrafficAt = now;
        if (peer.Budget.TakeState(peer, now, data.Length) is { } overStates)
        {
            _limits.Warn(peer, $"dropped a state of {data.Length} bytes from {peer.Describe()}: {overStates}");
            return;
        }
        int count;
        try
        {
            count = WireCodec.ScanState(data, ref room.StateSlices);
        }
        catch (WireFormatException e)
        {
            _limits.Warn(peer, $"dropped a malformed message from {peer.Describe()}: {e.Message}");
            return;
        }
        for (int i = 0; i < count; i++)
        {
            if (!room.Owns(peer, room.StateSlices[i].ViewId))
            {
                RelayState(peer, room, (StateMessage)WireCodec.Decode(data));
                return;
            }
        }
        room.Writer.Reset();
        WireCodec.WriteRelayedState(room.Writer, peer.Actor, data);
        var relayed = room.Writer.Written;
        _outbox.SendOthers(room, peer, relayed, Delivery.Sequenced);
        CountRelayed(room);
    }

    /// <summary>A state decoded on the hub's path: it came while its sender was joining. Counted as the fast path counts it.</summary>
    public void ReceiveDecodedState(HubPeer peer, HubRoom room, StateMessage m)
    {
        if (peer.Budget.TakeState(peer, _clock.Now, 64) is null) RelayState(peer, room, m);
    }

    /// <summary>Relays the states of the views the sender owns; the rest are dropped.</summary>
    void RelayState(HubPeer peer, HubRoom room, StateMessage m)
    {
        var kept = m.Entries.Where(e => room.Owns(peer, e.ViewId)).ToList();
        // States travel apart from the reliable channel, so the first ones of a new object can overtake its
        // instantiation; those are dropped quietly, anything else is worth a line.
        if (m.Entries.Any(e => !room.Owns(peer, e.ViewId) && !(ViewIds.ActorOf(e.ViewId) == peer.Actor && room.MayBuffer(e.ViewId, out _))))
            _limits.Warn(peer, $"dropped {m.Entries.Count - kept.Count} states from {peer.Describe()}: views it does not own");
        if (kept.Count == 0) return;
        room.Writer.Reset();
        WireCodec.Encode(new StateReceivedMessage(peer.Actor, m.Tick, m.SentTime, kept), room.Writer);
        var relayed = room.Writer.Written;
        _outbox.SendOthers(room, peer, relayed, Delivery.Sequenced);
        CountRelayed(room);
    }

    /// <summary>Counts one relay from a member of <paramref name="room"/> to the rest: one add per relay, not per receiver.</summary>
    void CountRelayed(HubRoom room)
    {
        if (room.Members.Length > 1) Interlocked.Add(ref _relayed, room.Members.Length - 1);
    }
}
