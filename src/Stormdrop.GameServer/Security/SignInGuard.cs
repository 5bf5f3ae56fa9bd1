using System.Collections.Concurrent;

namespace Stormdrop.GameServer.Security;

/// <summary>
/// Guessing limits of sign-in and password change, kept alike for names that exist and names that do not, so that no
/// answer tells them apart:
/// <list type="bullet">
/// <item>Each pair of account name and client address has its own back-off: after <see cref="GameServerOptions.LockoutThreshold"/>
/// wrong passwords in a row the pair waits <see cref="GameServerOptions.FirstLockout"/>, doubling with each further one up to
/// <see cref="GameServerOptions.MaxLockout"/>. A guesser elsewhere never locks the owner out of its own address.</item>
/// <item>Wrong passwords for one name from addresses that never signed in to it share a budget
/// (<see cref="GameServerOptions.SignInPerAccount"/>); when it is spent such addresses wait, while an address that signed in
/// before goes on with only its own back-off.</item>
/// <item>Attempts from pairs that never signed in share a server-wide budget (<see cref="GameServerOptions.SignInGlobal"/>)
/// against spraying one password over many names; it is taken before any hash is computed.</item>
/// </list>
/// The state lives in this process and is bounded; a restart forgets it.
/// </summary>
sealed class SignInGuard(GameServerOptions options)
{
    const int MaxPairs = 200_000;
    readonly RateLimiter limits = new(options.Time);
    readonly ConcurrentDictionary<string, Failures> failing = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, long> known = new(StringComparer.Ordinal);

    long NowMs => options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    static string PairOf(string nameKey, string address) => nameKey + "\n" + address;

    /// <summary>How long this pair must wait before its attempt is taken, or null when it may go on now.</summary>
    public TimeSpan? Wait(string nameKey, string address)
    {
        var pair = PairOf(nameKey, address);
        var now = NowMs;
        if (failing.TryGetValue(pair, out var failures))
        {
            lock (failures)
            {
                if (failures.BlockedUntilMs > now)
                {
                    return TimeSpan.FromMilliseconds(failures.BlockedUntilMs - now);
                }
            }
        }

        if (known.ContainsKey(pair))
        {
            return null;
        }

        if (!limits.TryPeek("account|" + nameKey, options.SignInPerAccount, out var wait))
        {
            return wait;
        }

        return limits.TryTake("global", options.SignInGlobal, out wait) ? null : wait;
    }

    public void Failed(string nameKey, string address)
    {
        var pair = PairOf(nameKey, address);
        var now = NowMs;
        if (failing.Count >= MaxPairs)
        {
            Prune(failing, now);
        }

        var failures = failing.GetOrAdd(pair, _ => new Failures());
        lock (failures)
        {
            failures.Count++;
            failures.LastMs = now;
            if (failures.Count >= options.LockoutThreshold)
            {
                var doublings = Math.Min(30, failures.Count - options.LockoutThreshold);
                var delay = Math.Min(options.MaxLockout.TotalMilliseconds, options.FirstLockout.TotalMilliseconds * (1L << doublings));
                failures.BlockedUntilMs = now + (long)delay;
            }
        }

        if (!known.ContainsKey(pair))
        {
            limits.TryTake("account|" + nameKey, options.SignInPerAccount, out _);
        }
    }

    public void Succeeded(string nameKey, string address)
    {
        var pair = PairOf(nameKey, address);
        failing.TryRemove(pair, out _);
        if (known.Count >= MaxPairs)
        {
            // The oldest tenth goes: an address that has not signed in for longest is the one least likely to again.
            foreach (var old in known.OrderBy(k => k.Value).Take(MaxPairs / 10).ToList())
            {
                known.TryRemove(old.Key, out _);
            }
        }

        known[pair] = NowMs;
    }

    /// <summary>Drops the pairs whose back-off is over and whose last failure is older than the longest lock.</summary>
    void Prune(ConcurrentDictionary<string, Failures> table, long now)
    {
        var stale = now - (long)options.MaxLockout.TotalMilliseconds;
        foreach (var (key, failures) in table)
        {
            lock (failures)
            {
                if (failures.BlockedUntilMs <= now && failures.LastMs < stale)
                {
                    table.TryRemove(key, out _);
                }
            }
        }
    }

    sealed class Failures
    {
        public int Count;
        public long LastMs;
        public long BlockedUntilMs;
    }
}
