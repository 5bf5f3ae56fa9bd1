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
    readonly long[] _bytes = new long[PhaseCount];
    readonly Dictionary<Type, long> _bytesByBehaviour = new();
    long _markAt, _markBytes;
    int _phase = -1;

    /// <summary>Time every behaviour call too, to name the slowest of each frame (costs two clock reads per call).</summary>
    public bool TimeBehaviours { get; init; }

    /// <summary>Stopwatch ticks each stage took in the last frame.</summary>
    public ReadOnlySpan<long> PhaseTicks => _ticks;

    /// <summary>Bytes this thread allocated in each stage, over all frames since the probe was set.</summary>
    public ReadOnlySpan<long> PhaseBytes => _bytes;

    /// <summary>Bytes allocated inside the frame calls of each behaviour class, over all frames (with <see cref="TimeBehaviours"/>).</summary>
    public IReadOnlyDictionary<Type, long> BytesByBehaviour => _bytesByBehaviour;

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
        _markBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Closes the running stage and opens the next one.</summary>
    internal void Enter(FramePhase phase)
    {
        Close();
        _phase = (int)phase;
    }

    internal void EndFrame()
    {
        Close();
        _phase = -1;
    }

    void Close()
    {
        long now = Stopwatch.GetTimestamp(), bytes = GC.GetAllocatedBytesForCurrentThread();
        if (_phase >= 0)
        {
            _ticks[_phase] += now - _markAt;
            _bytes[_phase] += bytes - _markBytes;
        }
        _markAt = now;
        _markBytes = bytes;
    }

    internal void Behaviour(Behaviour b, FramePhase phase, long ticks, long bytes)
    {
        if (bytes != 0)
        {
            var type = b.GetType();
            _bytesByBehaviour[type] = _bytesByBehaviour.GetValueOrDefault(type) + bytes;
        }
        if (ticks <= SlowestBehaviourTicks) return;
        SlowestBehaviourTicks = ticks;
        SlowestBehaviour = b.GetType();
        SlowestBehaviourPhase = phase;
    }
}
