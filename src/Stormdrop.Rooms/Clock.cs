using System.Diagnostics;

namespace Stormdrop.Rooms;

/// <summary>A source of seconds. The hub's clock is the room's network time.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary origin fixed by the clock.</summary>
    double Now { get; }
}

/// <summary>Wall-clock seconds since this instance was created.</summary>
public sealed class SystemClock : IClock
{
    static readonly double SecondsPerTick = 1.0 / Stopwatch.Frequency;

    // A timestamp rather than a Stopwatch: reading the clock touches this object only, which matters to a process
    // that services hundreds of clients, each with its own clock, in one pass.
    readonly long _start = Stopwatch.GetTimestamp();

    public double Now => (Stopwatch.GetTimestamp() - _start) * SecondsPerTick;
}

/// <summary>A clock that moves only when told to, so tests run the same every time.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(double start = 0) => Now = start;

    public double Now { get; private set; }

    public void Advance(double seconds) => Now += seconds;
}
