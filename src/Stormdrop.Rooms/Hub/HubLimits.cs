using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms.Hub;

/// <summary>
/// The per-peer limits every part of the hub checks: rates of calls and room operations, the bytes a room keeps for
/// a player, each account's budget of states and call bytes (kept across its connections), and one log line per
/// second at most for a peer that misbehaves.
/// </summary>
sealed class HubLimits(HubOptions options, IClock clock, Action<string> log)
{
    // Each ticket account's budget of states and call bytes, kept across its connections for a while after the last.
    // Touched under the hub's lock.
    readonly Dictionary<string, PeerBudget> _budgets = new(StringComparer.Ordinal);

    /// <summary>Logs a line about a peer, at most one a second; the rest are counted and the count shown with the next.</summary>
    public void Warn(HubPeer peer, string line)
    {
        if (peer.ShouldLog(clock.Now, out int suppressed)) log(suppressed > 0 ? $"{line} (and {suppressed} more)" : line);
    }

    /// <summary>Takes a token for a call, an instantiation or a property change; refuses it above the rate, and marks a
    /// peer that keeps on for dropping.</summary>
    public bool WithinCallRate(HubPeer peer, OpCode op) => WithinRate(peer, peer.Calls, options.CallsPerSecond, options.CallBurst, "calls", op);

    /// <summary>Joins, creations and leaves walk the hub's rooms under its lock: they are rate-limited like calls.</summary>
    public bool WithinRoomOperationRate(HubPeer peer, OpCode op) =>
        WithinRate(peer, peer.RoomOperations, options.RoomOperationsPerSecond, options.RoomOperationBurst, "room operations", op);

    bool WithinRate(HubPeer peer, RateBucket bucket, double perSecond, double burst, string what, OpCode op)
    {
        switch (bucket.Take(clock.Now, perSecond, burst))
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
    public bool WithinPlayerBudget(HubPeer peer, long bytes, string what)
    {
        if (peer.BufferedBytes + peer.PropertyBytes + bytes <= options.MaxBufferedBytesPerPlayer) return true;
        peer.DropReason ??= $"{what} goes above its budget of {options.MaxBufferedBytesPerPlayer} buffered bytes";
        return false;
    }

    /// <summary>What a property costs as it travels: its key and its encoded value.</summary>
    public static long PropertySize(string key, object? value)
    {
        var w = new MessageWriter(64);
        w.WriteText(key);
        w.WriteValue(value);
        return w.Length;
    }

    /// <summary>Gives a new connection of a ticket's account the budget its account kept, or keeps the new one for it.
    /// Call under the hub's lock.</summary>
    public void ShareBudget(HubPeer peer)
    {
        if (peer.TicketName == null) return;
        string account = peer.TicketName.ToUpperInvariant();
        if (_budgets.TryGetValue(account, out var kept)) peer.Budget = kept;
        else _budgets[account] = peer.Budget;
    }

    /// <summary>Forgets the budgets unused for a minute of accounts with no connection: they have filled up again and
    /// hold nothing worth keeping. Call under the hub's lock.</summary>
    public void ForgetIdleBudgets(double now, HubConnections connections)
    {
        if (_budgets.Count == 0) return;
        foreach (var (account, _) in _budgets.Where(b => now - b.Value.LastUsedAt > 60).ToList())
        {
            if (!connections.HoldsAccount(account)) _budgets.Remove(account);
        }
    }
}
