using System.Diagnostics;
using System.Globalization;

/// <summary>
/// Runs a bench on a given number of cores: the process picks the idlest cores it may use, pins its main thread
/// to them and starts itself again there, so that the child's runtime (its thread pool, its garbage collector,
/// its compiler threads) sees only those cores from its first instruction. Linux only; elsewhere it runs unpinned.
/// </summary>
public static class CorePinning
{
    const string PinnedVariable = "STORMDROP_BENCH_PINNED";

    /// <summary>The cores this process runs on, as the kernel lists them, or null when unknown.</summary>
    public static string? Describe() =>
        Environment.GetEnvironmentVariable(PinnedVariable) is { Length: > 0 } cores ? cores : null;

    /// <summary>
    /// Returns null when this process should go on running the bench itself (already pinned, no pinning asked
    /// or possible); otherwise the exit code of the pinned child that ran it.
    /// </summary>
    public static int? RunPinned(int cores, string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        if (cores <= 0 || Describe() != null || !OperatingSystem.IsLinux()) return null;
        var allowed = AllowedCores();
        if (allowed.Count <= cores) return null;
        var chosen = Idlest(allowed, cores);
        long mask = 0;
        foreach (int c in chosen) mask |= 1L << c;
        if (chosen.Any(c => c >= 63)) return null;
        var self = Process.GetCurrentProcess();
        self.ProcessorAffinity = new IntPtr(mask); // the main thread; a child started from it inherits the mask
        string list = string.Join(",", chosen);
        Console.WriteLine($"bench: pinned to {cores} of {allowed.Count} cores (core {list}), starting again there");
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment[PinnedVariable] = list;
        if (environment != null)
            foreach (var (name, value) in environment) start.Environment[name] = value;
        using var child = Process.Start(start)!;
        child.WaitForExit();
        return child.ExitCode;
    }

    /// <summary>The cores of this process's affinity mask.</summary>
    static List<int> AllowedCores()
    {
        // Affinity masks exist on Linux and Windows; elsewhere every core counts as allowed.
        long mask = OperatingSystem.IsLinux() || OperatingSystem.IsWindows()
            ? (long)Process.GetCurrentProcess().ProcessorAffinity
            : (1L << Math.Min(62, Environment.ProcessorCount)) - 1;
        var cores = new List<int>();
        for (int i = 0; i < 63; i++)
            if ((mask & (1L << i)) != 0) cores.Add(i);
        return cores;
    }

    /// <summary>The n cores with the most idle time over a quarter second (others may be running their own work).</summary>
    static List<int> Idlest(List<int> allowed, int n)
    {
        var before = IdleTicks();
        Thread.Sleep(250);
        var after = IdleTicks();
        return allowed
            .OrderByDescending(c => after.GetValueOrDefault(c) - before.GetValueOrDefault(c))
            .ThenByDescending(c => c)
            .Take(n).OrderBy(c => c).ToList();
    }

    static Dictionary<int, long> IdleTicks()
    {
        var idle = new Dictionary<int, long>();
        try
        {
            foreach (var line in File.ReadLines("/proc/stat"))
            {
                if (!line.StartsWith("cpu", StringComparison.Ordinal) || line.Length < 4 || !char.IsDigit(line[3])) continue;
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length > 5 && int.TryParse(f[0].AsSpan(3), NumberStyles.None, CultureInfo.InvariantCulture, out int cpu))
                    idle[cpu] = long.Parse(f[4], CultureInfo.InvariantCulture) + long.Parse(f[5], CultureInfo.InvariantCulture);
            }
        }
        catch (IOException) { }
        return idle;
    }
}
