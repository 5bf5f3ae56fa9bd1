using System.Collections.Concurrent;

namespace Stormdrop.GameServer.Security;

/// <summary>A token bucket's shape: <see cref="Burst"/> requests at once, then one more per <see cref="Refill"/>.</summary>
public sealed record RateLimit(int Burst, TimeSpan Refill);

/// <summary>
/// Token buckets keyed by text (an account name or an address). Each request takes a token; an empty bucket
/// refuses and says how long until the next token. The table is bounded: when it grows past its cap, buckets that
/// have filled up again (and so hold no information) are dropped. Time is the server's clock, so tests can move it.
/// </summary>
sealed class RateLimiter(TimeProvider time, int maxKeys = 100_000)
{
    readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    long lastPrune = long.MinValue / 2;

    /// <summary>Takes a token; false with the wait for the next one when the bucket is empty.</summary>
    public bool TryTake(string key, RateLimit limit, out TimeSpan retryAfter)
    {
        var now = time.GetUtcNow().UtcTicks;
        // A full table is pruned at most once a second: a flood of new keys must not make every request walk it.
        if (buckets.Count > maxKeys && now - Interlocked.Read(ref lastPrune) >= TimeSpan.TicksPerSecond)
        {
            Interlocked.Exchange(ref lastPrune, now);
            Prune(now, limit);
        }

        var bucket = buckets.GetOrAdd(key, _ => new Bucket(limit.Burst, now));
        lock (bucket)
        {
            bucket.Fill(now, limit, TimeSpan.TicksPerSecond);
            if (bucket.Tokens >= 1)
            {
                bucket.Tokens -= 1;
                retryAfter = TimeSpan.Zero;
                return true;
            }

            retryAfter = limit.Refill * (1 - bucket.Tokens);
            return false;
        }
    }

    void Prune(long now, RateLimit limit)
    {
        foreach (var (key, bucket) in buckets)
        {
            lock (bucket)
            {
                bucket.Fill(now, limit, TimeSpan.TicksPerSecond);
                if (bucket.Tokens >= limit.Burst)
                {
                    buckets.TryRemove(key, out _);
                }
            }
        }
    }

    sealed class Bucket(double tokens, long stamp)
    {
        public double Tokens { get; set; } = tokens;

        public void Fill(long now, RateLimit limit, long frequency)
        {
            var elapsed = (double)(now - stamp) / frequency;
            stamp = now;
            if (elapsed > 0)
            {
                Tokens = Math.Min(limit.Burst, Tokens + elapsed / limit.Refill.TotalSeconds);
            }
        }
    }
}
