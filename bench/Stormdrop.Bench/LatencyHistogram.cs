using System.Globalization;
using System.Text;

/// <summary>
/// Latencies counted in log-spaced buckets, 200 to a decade from 1 µs to 100 s: a bucket is 1.2% wide, so a percentile
/// read back as its bucket's geometric centre is within 0.6% of the true value. Below 1 µs (and any negative
/// difference) counts in the first bucket, above 100 s in the last. Small enough to keep one per pump thread and to
/// send over a pipe as one line; histograms from several threads or processes merge by adding counts.
/// </summary>
public sealed class LatencyHistogram
{
    const double Lowest = 1e-6;
    const int PerDecade = 200;
    const int Decades = 8;
    const int Buckets = Decades * PerDecade + 2;

    readonly long[] _counts = new long[Buckets];

    public long Count { get; private set; }
    public double Max { get; private set; }

    public void Add(double seconds)
    {
        _counts[Bucket(seconds)]++;
        Count++;
        if (seconds > Max) Max = seconds;
    }

    public void Merge(LatencyHistogram other)
    {
        for (int i = 0; i < Buckets; i++) _counts[i] += other._counts[i];
        Count += other.Count;
        Max = Math.Max(Max, other.Max);
    }

    /// <summary>The value at quantile <paramref name="q"/>: the (floor(q·n)+1)-th smallest, to the bucket's resolution.</summary>
    public double Quantile(double q)
    {
        if (Count == 0) return 0;
        long rank = Math.Min(Count, (long)(Count * q) + 1);
        long seen = 0;
        for (int i = 0; i < Buckets; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return Math.Min(Max, Centre(i));
        }
        return Max;
    }

    static int Bucket(double seconds)
    {
        if (!(seconds >= Lowest)) return 0;
        double position = Math.Log10(seconds / Lowest) * PerDecade;
        return position >= Buckets - 2 ? Buckets - 1 : 1 + (int)position;
    }

    double Centre(int bucket) =>
        bucket == 0 ? 0 : bucket == Buckets - 1 ? Max : Lowest * Math.Pow(10, (bucket - 0.5) / PerDecade);

    /// <summary>"count;max;bucket:count,bucket:count,…" with the empty buckets left out.</summary>
    public string Encode()
    {
        var text = new StringBuilder();
        text.Append(Count.ToString(CultureInfo.InvariantCulture)).Append(';').Append(Max.ToString("R", CultureInfo.InvariantCulture)).Append(';');
        bool first = true;
        for (int i = 0; i < Buckets; i++)
        {
            if (_counts[i] == 0) continue;
            if (!first) text.Append(',');
            first = false;
            text.Append(i.ToString(CultureInfo.InvariantCulture)).Append(':').Append(_counts[i].ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    public static LatencyHistogram Decode(string text)
    {
        var parts = text.Split(';');
        if (parts.Length != 3) throw new FormatException($"not a latency histogram: \"{text}\"");
        var h = new LatencyHistogram { Max = double.Parse(parts[1], CultureInfo.InvariantCulture) };
        foreach (var entry in parts[2].Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = entry.IndexOf(':');
            int bucket = int.Parse(entry.AsSpan(0, colon), CultureInfo.InvariantCulture);
            long count = long.Parse(entry.AsSpan(colon + 1), CultureInfo.InvariantCulture);
            if (bucket < 0 || bucket >= Buckets || count < 0) throw new FormatException($"bad histogram entry \"{entry}\"");
            h._counts[bucket] += count;
            h.Count += count;
        }
        if (h.Count != long.Parse(parts[0], CultureInfo.InvariantCulture)) throw new FormatException("latency histogram counts do not add up");
        return h;
    }
}
