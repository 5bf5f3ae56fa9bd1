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

    public static long Nanoseconds()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        return ClockGetTime(ThreadCpuTimeId, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : -1;
    }
}
