using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stormdrop.Desktop;

/// <summary>
/// Holds the audio thread to real time. A device that takes samples as fast as they come (ALSA's null device
/// does: it has no clock) makes the audio library mix without pause, a whole core for nothing. A processor on
/// the mixed output counts the frames mixed since the device opened and, when they run more than
/// <see cref="SlackSeconds"/> ahead of the clock at <see cref="FastestRate"/> frames a second, sleeps the
/// difference. A real device asks for no more than its own rate, at most that fast, so it is never held back.
/// The processor runs inside the audio library's lock, which every sound call of the game thread takes too: the
/// game thread holds the pacer (<see cref="Hold"/>) around its sound calls, and a sleeping audio thread wakes
/// at once and lets go of the lock.
/// </summary>
static unsafe class AudioPacer
{
    /// <summary>The highest sample rate a device may run at; mixing is never held below it.</summary>
    public const double FastestRate = 96000;

    /// <summary>How far the mixed frames may run ahead of the clock before the thread sleeps (a device's buffer is far less).</summary>
    public const double SlackSeconds = 0.25;

    /// <summary>The longest the audio thread sleeps in one go, in seconds.</summary>
    const double LongestWait = 0.02;

    // Raylib has one audio device per process and its processor carries no state of ours: the count is the
    // device's, reset each time the device opens.
    static long _start, _frames;
    static readonly ManualResetEventSlim Wanted = new(false, spinCount: 0);
    static int _holds;

    /// <summary>Keeps the audio thread from sleeping in the lock while the game thread makes sound calls.</summary>
    public readonly struct Holding : IDisposable
    {
        public void Dispose()
        {
            if (--_holds == 0) Wanted.Reset();
        }
    }

    /// <summary>Call around sound calls, on the game thread: <c>using var _ = AudioPacer.Hold();</c>.</summary>
    public static Holding Hold()
    {
        if (_holds++ == 0) Wanted.Set();
        return default;
    }

    /// <summary>Call once the device is open.</summary>
    public static void Attach()
    {
        Interlocked.Exchange(ref _frames, 0);
        Interlocked.Exchange(ref _start, Stopwatch.GetTimestamp());
        Raylib.AttachAudioMixedProcessor(&Process);
    }

    /// <summary>Call before the device closes.</summary>
    public static void Detach() => Raylib.DetachAudioMixedProcessor(&Process);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Process(void* buffer, uint frames)
    {
        long mixed = Interlocked.Add(ref _frames, frames);
        double ahead = mixed / FastestRate - Stopwatch.GetElapsedTime(Volatile.Read(ref _start)).TotalSeconds;
        // At most a short while at a time: a sound call made without holding the pacer waits no longer than that.
        if (ahead > SlackSeconds) Wanted.Wait(TimeSpan.FromSeconds(Math.Min(ahead - SlackSeconds, LongestWait)));
    }
}
