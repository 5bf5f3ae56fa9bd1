using System.Runtime.InteropServices;

/// <summary>
/// The calling thread's time on a core (Linux's per-thread CPU clock), so that a frame's wall time can be told
/// apart from the time the thread waited while another process had the core. -1 where the clock is not there.
/// </summary>
static class ThreadClock
{
    const int ThreadCpuTimeId = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Whether the clock answers here, asked once.</summary>
    static readonly bool Available = Probe();

    static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return ClockGetTime(ThreadCpuTimeId, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public static long Nanoseconds() =>
        Available && ClockGetTime(ThreadCpuTimeId, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : -1;
}
