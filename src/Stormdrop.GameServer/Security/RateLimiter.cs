using System.Collections.Concurrent;

namespace Stormdrop.GameServer.Security;

/// <summary>A token bucket's shape: <see cref="Burst"/> requests at once, then one more per <see cref="Refill"/>.</summary>
public sealed record RateLimit(int Burst, TimeSpan Refill);

/// <summary>
/// Token buckets keyed by text (an account name or an address), each with its own shape. Each request takes a token;
/// an empty bucket refuses and says how long until the next token. Time is the server's clock, so tests move it and the
/// answers' Retry-After follow from it; System.Threading.RateLimiting's limiters read the machine's clock and take no
/// other. The table is bounded: at most once a second, when it holds more than its cap, every bucket that has filled up
/// again under its own shape (and so holds no information) is dropped.
/// </summary>
sealed class RateLimiter(TimeProvider time, int maxKeys = 100_000)
{
    readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    long lastPrune = long.MinValue / 2;

    /// <summary>Takes a token; false with the wait for the next one when the bucket is empty.</summary>
    public bool TryTake(string key, RateLimit limit, out TimeSpan retryAfter) => Use(key, limit, take: true, out retryAfter);

    /// <summary>Whether a token is there, without taking it.</summary>
    public bool TryPeek(string key, RateLimit limit, out TimeSpan retryAfter) => Use(key, limit, take: false, out retryAfter);

    /// <summary>Buckets held now, for tests.</summary>
    public int Count => buckets.Count;

    bool Use(string key, RateLimit limit, bool take, out TimeSpan retryAfter)
    {
        var now = time.GetUtcNow().UtcTicks;
        // A full table is pruned at most once a second: a flood of new keys must not make every request walk it.
        if (buckets.Count > maxKeys && now - Interlocked.Read(ref lastPrune) >= TimeSpan.TicksPerSecond)
        {
            Interlocked.Exchange(ref lastPrune, now);
            Prune(now);
        }

        if (!take && !buckets.ContainsKey(key))
        {
            retryAfter = TimeSpan.Zero;
            return true;
        }

        var bucket = buckets.GetOrAdd(key, _ => new Bucket(limit, now));
        lock (bucket)
        {
            bucket.Fill(now, limit);
            if (bucket.Tokens >= 1)
            {
                bucket.Tokens -= take ? 1 : 0;
                retryAfter = TimeSpan.Zero;
                return true;
            }

            retryAfter = limit.Refill * (1 - bucket.Tokens);
            return false;
        }
    }

    void Prune(long now)
    {
        foreach (var (key, bucket) in buckets)
        {
            lock (bucket)
            {
                bucket.Fill(now, bucket.Limit);
                if (bucket.Tokens >= bucket.Limit.Burst)
                {
                    buckets.TryRemove(key, out _);
                }
            }
        }
    }

    sealed class Bucket(RateLimit limit, long stamp)
    {
        public RateLimit Limit { get; private set; } = limit;

        public double Tokens { get; set; } = limit.Burst;

        public void Fill(long now, RateLimit limit)
        {
            Limit = limit;
            var elapsed = (double)(now - stamp) / TimeSpan.TicksPerSecond;
            stamp = now;
            if (elapsed > 0)
            {
                Tokens = Math.Min(limit.Burst, Tokens + elapsed / limit.Refill.TotalSeconds);
            }
        }
    }
}
