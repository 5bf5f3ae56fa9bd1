using System.Security.Cryptography;
using System.Text;
using Stormdrop.GameServer.Data;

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
/// The pairs' back-off lives in the database (table "sign_in_pairs", keyed by a hash of name and address, so it holds
/// neither), shared by every server of it and kept over restarts; the two budgets are token buckets of this process
/// (behind several servers each has its own, and a restart refills them).
/// </summary>
sealed class SignInGuard(GameServerOptions options, SignInPairStore pairs)
{
    const int PruneEvery = 1000;
    readonly RateLimiter limits = new(options.Time);
    int failuresSincePrune;

    long NowMs => options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    static string PairOf(string nameKey, string address) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(nameKey + "\n" + address)));

    /// <summary>How long this pair must wait before its attempt is taken, or null when it may go on now.</summary>
    public async Task<TimeSpan?> WaitAsync(string nameKey, string address)
    {
        var now = NowMs;
        var (blockedUntilMs, signedIn) = await pairs.BackOffAsync(PairOf(nameKey, address));
        if (blockedUntilMs > now)
        {
            return TimeSpan.FromMilliseconds(blockedUntilMs - now);
        }

        if (signedIn)
        {
            return null;
        }

        if (!limits.TryPeek("account|" + nameKey, options.SignInPerAccount, out var wait))
        {
            return wait;
        }

        return limits.TryTake("global", options.SignInGlobal, out wait) ? null : wait;
    }

    public async Task FailedAsync(string nameKey, string address)
    {
        var now = NowMs;
        var known = await pairs.CountFailureAsync(PairOf(nameKey, address), now, failures =>
        {
            if (failures < options.LockoutThreshold)
            {
                return 0;
            }

            var doublings = (int)Math.Min(30, failures - options.LockoutThreshold);
            return (long)Math.Min(options.MaxLockout.TotalMilliseconds, options.FirstLockout.TotalMilliseconds * (1L << doublings));
        });
        if (!known)
        {
            limits.TryTake("account|" + nameKey, options.SignInPerAccount, out _);
        }

        if (Interlocked.Increment(ref failuresSincePrune) % PruneEvery == 0)
        {
            await pairs.PruneAsync(now, now - (long)options.MaxLockout.TotalMilliseconds);
        }
    }

    public Task SucceededAsync(string nameKey, string address) => pairs.SucceededAsync(PairOf(nameKey, address), NowMs);
}
