using System.Diagnostics;

namespace Stormdrop.Engine;

/// <summary>The stages of <see cref="GameClient.Step"/>, in frame order, as a <see cref="FrameProbe"/> times them.</summary>
public enum FramePhase
{
    Deliveries, Starts, FixedUpdate, Physics, Interface, Update, Sequences, LateUpdate, Destroys, SceneLoad, EndOfFrame,
}

/// <summary>
/// Times the stages of one client's frames, and which behaviour took longest in each, for benchmarks. A client
/// without a probe pays one null check per stage. It allocates nothing once made.
/// </summary>
public sealed class FrameProbe
{
    public const int PhaseCount = (int)FramePhase.EndOfFrame + 1;

    readonly long[] _ticks = new long[PhaseCount];
    long _markAt;
    int _phase = -1;

    /// <summary>Time every behaviour call too, to name the slowest of each frame (costs two clock reads per call).</summary>
    public bool TimeBehaviours { get; init; }

    /// <summary>Stopwatch ticks each stage took in the last frame.</summary>
    public ReadOnlySpan<long> PhaseTicks => _ticks;

    /// <summary>The slowest behaviour call of the last frame, its stage and its ticks (with <see cref="TimeBehaviours"/>).</summary>
    public Type? SlowestBehaviour { get; private set; }
    public FramePhase SlowestBehaviourPhase { get; private set; }
    public long SlowestBehaviourTicks { get; private set; }

    internal void BeginFrame()
    {
        Array.Clear(_ticks);
        SlowestBehaviour = null;
        SlowestBehaviourTicks = 0;
        _phase = -1;
        _markAt = Stopwatch.GetTimestamp();
    }

    /// <summary>Closes the running stage and opens the next one.</summary>
    internal void Enter(FramePhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        if (_phase >= 0) _ticks[_phase] += now - _markAt;
        _phase = (int)phase;
        _markAt = now;
    }

    internal void EndFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (_phase >= 0) _ticks[_phase] += now - _markAt;
        _phase = -1;
    }

    internal void Behaviour(Behaviour b, FramePhase phase, long ticks)
    {
        if (ticks <= SlowestBehaviourTicks) return;
        SlowestBehaviourTicks = ticks;
        SlowestBehaviour = b.GetType();
        SlowestBehaviourPhase = phase;
    }
}
