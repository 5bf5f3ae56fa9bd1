using Stormdrop.Rooms;
using Stormdrop.Shared;

namespace Stormdrop.Game.Host;

/// <summary>
/// The match hosts of one room server: keeps a few hosts waiting for the next rooms players open and starts another as
/// each is taken, up to <see cref="MaxHosts"/>; steps every host frame by frame on the caller's thread, hands each
/// finished match's record on and lets go of finished hosts.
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

    /// <summary>
    /// Hosts kept waiting for a room. A host taken by a room is replaced at the next step, so rooms opened in a burst
    /// take the waiting ones and the rest get the new ones as they come (the room server holds such a room's match
    /// until its host is seated).
    /// </summary>
    public int Waiting { get; init; } = 2;

    /// <summary>The most hosts at once, seated and waiting: each is a whole game client. Past it rooms wait for a host
    /// to finish its match.</summary>
    public int MaxHosts { get; init; } = DefaultMaxHosts;

    public const int DefaultMaxHosts = 32;

    bool _atMax;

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
            int waiting = _hosts.Count(h => !h.Seated && !h.Finished);
            while (waiting < Waiting && _hosts.Count < MaxHosts)
            {
                Add();
                waiting++;
            }
        }
        foreach (var host in _hosts) host.Step(dt);
        foreach (var done in _hosts.Where(h => h.Finished).ToList())
        {
            _hosts.Remove(done);
            done.Dispose();
            if (!done.Seated) _retryAt = _time + RetryAfter;
            _log($"{done.Name} is done");
        }
        // Said once when the pool would start a host but may not, and once when it may again.
        int idle = _hosts.Count(h => !h.Seated && !h.Finished);
        bool atMax = idle < Waiting && _hosts.Count >= MaxHosts;
        if (atMax && !_atMax)
            _log($"match hosts: the maximum of {MaxHosts} is reached ({_hosts.Count - idle} seated, {idle} waiting): no more start until one finishes, and rooms opened meanwhile wait for a host");
        else if (!atMax && _atMax)
            _log($"match hosts: below the maximum of {MaxHosts} again");
        _atMax = atMax;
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
