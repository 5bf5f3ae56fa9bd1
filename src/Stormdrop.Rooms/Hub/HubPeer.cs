namespace Stormdrop.Rooms.Hub;

/// <summary>One accepted connection, and its place in a room when it has one.</summary>
internal sealed class HubPeer
{
    public HubPeer(int connection, string version, string nickName, double now, double burst)
    {
        Connection = connection;
        Version = version;
        NickName = nickName;
        _tokens = burst;
        _refilledAt = now;
    }

    public int Connection { get; }
    public string Version { get; }
    public string NickName { get; set; }

    public HubRoom? Room { get; set; }
    public int Actor { get; set; }
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);

    private double _tokens;
    private double _refilledAt;
    private double _lastLogAt = double.NegativeInfinity;
    private int _suppressedLogs;

    public string Describe() => Room == null ? $"connection {Connection} ({NickName})" : $"{NickName} (#{Actor}) in room {Room.Name}";

    /// <summary>Token bucket for calls and other rate-limited operations.</summary>
    public bool TakeToken(double now, double perSecond, double burst)
    {
        _tokens = Math.Min(burst, _tokens + (now - _refilledAt) * perSecond);
        _refilledAt = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }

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
