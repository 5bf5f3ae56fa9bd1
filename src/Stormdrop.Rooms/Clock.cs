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
    readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to, so tests run the same every time.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(double start = 0) => Now = start;

    public double Now { get; private set; }

    public void Advance(double seconds) => Now += seconds;
}
