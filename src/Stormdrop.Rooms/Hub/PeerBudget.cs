namespace Stormdrop.Rooms.Hub;

/// <summary>
/// What one peer may send per second besides its count of calls: states by count and by bytes, calls by bytes, and
/// the damage it reports (see <see cref="DamageCheck"/>). A
/// message past a budget is not relayed; a peer that keeps past it after its burst is spent is dropped with the
/// budget it broke. A ticket's account keeps its budget across its connections (a dropped flooder that comes back
/// finds it spent); the match host the room server runs has none. Touched only under its peer's room lock.
/// </summary>
sealed class PeerBudget(double now, HubOptions options)
{
    /// <summary>The hub's time of the last message taken, to forget the budgets of accounts long gone.</summary>
    public double LastUsedAt { get; private set; } = now;

    readonly RateBucket _states = new(now, options.StateBurst);
    readonly RateBucket _stateBytes = new(now, options.StateByteBurst);
    readonly RateBucket _callBytes = new(now, options.CallByteBurst);
    readonly RateBucket _damage = new(now, options.DamageBurst);

    /// <summary>Takes one state of <paramref name="bytes"/> bytes; the reason when it is refused (and the peer marked when it keeps on).</summary>
    public string? TakeState(HubPeer peer, double at, int bytes)
    {
        if (peer.IsHost) return null;
        LastUsedAt = at;
        var count = _states.Take(at, options.StatesPerSecond, options.StateBurst);
        if (count != RateVerdict.Allowed) return Verdict(peer, count, $"{options.StatesPerSecond} states per second");
        var size = _stateBytes.Take(at, options.StateBytesPerSecond, options.StateByteBurst, bytes);
        return size == RateVerdict.Allowed ? null : Verdict(peer, size, $"{options.StateBytesPerSecond} state bytes per second");
    }

    /// <summary>Takes a call of <paramref name="bytes"/> bytes (its count is taken with the peer's other calls).</summary>
    public string? TakeCall(HubPeer peer, double at, int bytes)
    {
        if (peer.IsHost) return null;
        LastUsedAt = at;
        var size = _callBytes.Take(at, options.CallBytesPerSecond, options.CallByteBurst, bytes);
        return size == RateVerdict.Allowed ? null : Verdict(peer, size, $"{options.CallBytesPerSecond} call bytes per second");
    }

    /// <summary>Takes the damage of a hit the peer reports on someone else.</summary>
    public string? TakeDamage(HubPeer peer, double at, int damage)
    {
        if (peer.IsHost) return null;
        var dealt = _damage.Take(at, options.DamagePerSecond, options.DamageBurst, damage);
        return dealt == RateVerdict.Allowed ? null : Verdict(peer, dealt, $"{options.DamagePerSecond:0.#} damage per second, what the fastest weapon deals");
    }

    static string Verdict(HubPeer peer, RateVerdict verdict, string limit)
    {
        if (verdict == RateVerdict.Exhausted) peer.DropReason ??= $"kept above {limit}";
        return $"above {limit}";
    }
}
