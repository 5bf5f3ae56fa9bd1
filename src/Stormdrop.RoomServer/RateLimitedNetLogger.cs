using LiteNetLib;
using Stormdrop.Rooms;

namespace Stormdrop.RoomServer;

/// <summary>
/// LiteNetLib's own warnings and errors, at most one line a second (the rest counted in the next): a flood of bad
/// datagrams must not turn into a flood of log lines. Its sockets' threads call it, so it locks.
/// </summary>
sealed class RateLimitedNetLogger(IClock clock, Action<string> log) : INetLogger
{
    readonly object _gate = new();
    double _lastAt = double.NegativeInfinity;
    int _suppressed;

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level == NetLogLevel.Trace || level == NetLogLevel.Info) return;
        string line;
        lock (_gate)
        {
            double now = clock.Now;
            if (now - _lastAt < 1)
            {
                _suppressed++;
                return;
            }
            _lastAt = now;
            line = _suppressed > 0 ? $" (and {_suppressed} more)" : "";
            _suppressed = 0;
        }
        string text;
        try
        {
            text = args.Length == 0 ? str : string.Format(str, args);
        }
        catch (FormatException)
        {
            text = str;
        }
        log($"network {level}: {text}{line}");
    }
}
