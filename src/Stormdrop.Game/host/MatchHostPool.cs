using Stormdrop.Rooms;
using Stormdrop.Shared;

namespace Stormdrop.Game.Host;

/// <summary>
/// The match hosts of one room server: keeps a few hosts waiting for the next rooms players open, steps every host
/// frame by frame on the caller's thread, hands each finished match's record on and lets go of finished hosts.
/// </summary>
public sealed class MatchHostPool : IDisposable
{
    readonly Func<IClientTransport> _connect;
    readonly IClock _clock;
    readonly MatchHostOptions _options;
    readonly Action<string> _log;
    readonly Action<MatchRecord> _recordMade;
    readonly List<MatchHost> _hosts = new();
    int _made;

    public MatchHostPool(Func<IClientTransport> connect, IClock clock, MatchHostOptions options, Action<string> log, Action<MatchRecord> recordMade)
    {
        _connect = connect;
        _clock = clock;
        _options = options;
        _log = log;
        _recordMade = recordMade;
    }

    /// <summary>Hosts kept waiting for a room: a room opened while none waits has no host.</summary>
    public int Waiting { get; init; } = 2;

    public IReadOnlyList<MatchHost> Hosts => _hosts;

    /// <summary>Seconds before hosts are made again after one could not get in (the room server refused or was away).</summary>
    public const double RetryAfter = 5;

    double _time;
    double _retryAt;

    public void Step(float dt)
    {
        _time += dt;
        if (_time >= _retryAt)
        {
            while (_hosts.Count(h => !h.Seated && !h.Finished) < Waiting) Add();
        }
        foreach (var host in _hosts) host.Step(dt);
        foreach (var done in _hosts.Where(h => h.Finished).ToList())
        {
            _hosts.Remove(done);
            done.Dispose();
            if (!done.Seated) _retryAt = _time + RetryAfter;
            _log($"{done.Name} is done");
        }
    }

    void Add()
    {
        var host = new MatchHost(_connect(), _clock, _options, ++_made, _log);
        host.Role.MatchEnded += _recordMade;
        _hosts.Add(host);
    }

    public void Dispose()
    {
        foreach (var h in _hosts) h.Dispose();
        _hosts.Clear();
    }
}
