using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms.Hub;

/// <summary>One accepted connection, and its place in a room when it has one.</summary>
sealed class HubPeer
{
    public HubPeer(int connection, string? address, string version, string nickName, string? ticketName, double now, HubOptions options)
    {
        Connection = connection;
        Address = address;
        Version = version;
        NickName = nickName;
        TicketName = ticketName;
        Calls = new RateBucket(now, options.CallBurst);
        RoomOperations = new RateBucket(now, options.RoomOperationBurst);
        Budget = new PeerBudget(now, options);
    }

    /// <summary>The connection it speaks through; 0 while its connection is lost and its place kept.</summary>
    public int Connection { get; set; }

    /// <summary>A match host: seated first in a room a player opens, its master client, listed to no one.</summary>
    public bool IsHost { get; init; }

    /// <summary>The player properties its ticket vouches for (the equipped items); they cannot be set otherwise.</summary>
    public IReadOnlyDictionary<string, int>? TicketProperties { get; init; }

    /// <summary>A host waiting to be seated (its random join is not answered until then).</summary>
    public bool WaitsForRoom { get; set; }

    /// <summary>The network address it connects from, for the per-address limits; null in-process.</summary>
    public string? Address { get; set; }
    public string Version { get; }
    public string NickName { get; set; }

    /// <summary>The account name of its room ticket; when set, it is the nick name in every room.</summary>
    public string? TicketName { get; }

    /// <summary>Bytes of its buffered calls and of its objects' instantiations that its room keeps.</summary>
    public long BufferedBytes { get; set; }

    /// <summary>Bytes of its properties as they travel.</summary>
    public long PropertyBytes { get; set; }

    /// <summary>Network objects it owns in its room.</summary>
    public int OwnedObjects { get; set; }

    /// <summary>Set when it broke a limit: it is disconnected once the message at hand is done.</summary>
    public string? DropReason { get; set; }

    public HubRoom? Room { get; set; }

    /// <summary>The token that takes its place back after a lost connection; null outside a room or when the hub keeps no places.</summary>
    public string? ReconnectToken { get; set; }

    /// <summary>Its connection is lost and its place kept, since <see cref="AwaySince"/> (hub time).</summary>
    public bool Away { get; set; }
    public double AwaySince { get; set; }

    /// <summary>Closed by the hub itself (a limit broken, replaced by a newer connection): its place is not kept.</summary>
    public bool NoKeep { get; set; }

    /// <summary>Its reliable messages received since its join (not pings, states or receipts), as the client numbers them.</summary>
    public long ReceivedFromClient;

    /// <summary>The room's reliable messages sent to it and not yet acknowledged.</summary>
    public ResumeTail Tail { get; } = new();

    /// <summary>While away, the messages kept for it went over their budget: it cannot be brought up to date.</summary>
    public bool TailOverflowed { get; set; }
    public int Actor { get; set; }
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>Calls, instantiations and property changes.</summary>
    public RateBucket Calls { get; }

    /// <summary>Joins, creations and leaves, which walk the hub's rooms under its lock.</summary>
    public RateBucket RoomOperations { get; }

    /// <summary>States by count and bytes, and calls by bytes.</summary>
    public PeerBudget Budget { get; set; }

    double _lastLogAt = double.NegativeInfinity;
    int _suppressedLogs;

    /// <summary>The player as the room's list shows it.</summary>
    public PlayerRecord ToRecord() => new(Actor, NickName, new Dictionary<string, object?>(Properties));

    public string Describe() => Room == null ? $"connection {Connection} ({NickName})" : $"{NickName} (#{Actor}) in room {Room.Name}";

    /// <summary>Lets a misbehaving peer produce at most one log line per second; the rest are counted.</summary>
    public bool ShouldLog(double now, out int suppressed)
    {
        if (now - _lastLogAt < 1)
        {
            _suppressedLogs++;
            suppressed = 0;
            return false;
        }
        suppressed = _suppressedLogs;
        _suppressedLogs = 0;
        _lastLogAt = now;
        return true;
    }
}

/// <summary>
/// A token bucket. An operation above the rate is refused; refusals drain at the same rate, and a peer that piles
/// up more than a burst of them is <see cref="RateVerdict.Exhausted"/>.
/// </summary>
sealed class RateBucket(double now, double burst)
{
    double _tokens = burst;
    double _refused;
    double _refilledAt = now;

    public RateVerdict Take(double now, double perSecond, double burst, double amount = 1)
    {
        double refill = (now - _refilledAt) * perSecond;
        _tokens = Math.Min(burst, _tokens + refill);
        _refused = Math.Max(0, _refused - refill);
        _refilledAt = now;
        if (_tokens >= amount)
        {
            _tokens -= amount;
            return RateVerdict.Allowed;
        }
        _refused += amount;
        return _refused > burst ? RateVerdict.Exhausted : RateVerdict.Refused;
    }
}

enum RateVerdict
{
    Allowed,
    Refused,
    /// <summary>Kept above the rate long after its burst: the peer is dropped.</summary>
    Exhausted,
}
