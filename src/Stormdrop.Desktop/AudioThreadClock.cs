using System.Diagnostics;
using System.Globalization;

namespace Stormdrop.Desktop;

/// <summary>
/// What the audio library's own threads cost: the threads that appear while the device opens are its threads,
/// and their processor time is read from Linux's per-thread scheduler figures before the device closes. Elsewhere
/// (no per-thread figures) it counts nothing.
/// </summary>
sealed class AudioThreadClock
{
    HashSet<int> _before = new();
    int[] _threads = [];
    long _openedAt;
    double _cpuSeconds, _openSeconds;

    /// <summary>Processor seconds of the audio threads, and seconds the device was open, over every opening so far.</summary>
    public (double CpuSeconds, double OpenSeconds) Totals()
    {
        double cpu = _cpuSeconds, open = _openSeconds;
        if (_threads.Length > 0)
        {
            cpu += CpuSeconds(_threads);
            open += Stopwatch.GetElapsedTime(_openedAt).TotalSeconds;
        }
        return (cpu, open);
    }

    public void BeforeOpen() => _before = Threads();

    public void AfterOpen()
    {
        var now = Threads();
        now.ExceptWith(_before);
        _threads = [.. now];
        _openedAt = Stopwatch.GetTimestamp();
    }

    public void BeforeClose()
    {
        if (_threads.Length == 0) return;
        _cpuSeconds += CpuSeconds(_threads);
        _openSeconds += Stopwatch.GetElapsedTime(_openedAt).TotalSeconds;
        _threads = [];
    }

    static HashSet<int> Threads()
    {
        var ids = new HashSet<int>();
        try
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
                if (int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int id)) ids.Add(id);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return ids;
    }

    /// <summary>The first figure of a thread's schedstat is its time on a processor in nanoseconds.</summary>
    static double CpuSeconds(int[] threads)
    {
        double sum = 0;
        foreach (int id in threads)
        {
            try
            {
                var text = File.ReadAllText($"/proc/self/task/{id}/schedstat");
                int space = text.IndexOf(' ');
                if (space > 0 && long.TryParse(text.AsSpan(0, space), NumberStyles.None, CultureInfo.InvariantCulture, out long ns)) sum += ns / 1e9;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return sum;
    }
}
