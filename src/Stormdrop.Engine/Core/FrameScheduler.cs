namespace Stormdrop.Engine;

/// <summary>
/// Keeps the behaviours and sequences of a scene and calls them stage by stage, in creation order. Each stage
/// lists only the behaviours whose class overrides its hook; removals are marked and swept after the stage.
/// </summary>
public sealed class FrameScheduler
{
    internal enum Stage { FixedUpdate, Update, LateUpdate }

    readonly Scene _scene;
    readonly List<Behaviour> _fixed = new();
    readonly List<Behaviour> _update = new();
    readonly List<Behaviour> _late = new();
    readonly List<Behaviour> _pendingStart = new();
    readonly List<Sequence> _sequences = new();
    Sequence[] _seqBuffer = Array.Empty<Sequence>();
    int _registeredCount;
    bool _sweep;

    internal FrameScheduler(Scene scene) => _scene = scene;

    public int BehaviourCount => _registeredCount;

    internal void Register(Behaviour b)
    {
        if (b.Registered) return;
        b.Registered = true;
        _registeredCount++;
        var hooks = b.HookMask;
        if ((hooks & Hooks.FixedUpdate) != 0) _fixed.Add(b);
        if ((hooks & Hooks.Update) != 0) _update.Add(b);
        if ((hooks & Hooks.LateUpdate) != 0) _late.Add(b);
        if (!b.Started) _pendingStart.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        if (!b.Registered) return;
        b.Registered = false;
        _registeredCount--;
        _sweep = true;
    }

    internal void AddSequence(Sequence s) => _sequences.Add(s);

    /// <summary>Calls Start on every enabled behaviour that has not started yet.</summary>
    internal void RunPendingStarts()
    {
        // Starts may create objects whose behaviours start in the same pass.
        for (int pass = 0; pass < 16 && _pendingStart.Count > 0; pass++)
        {
            var batch = _scene.ComponentBuffers.Rent();
            foreach (var b in _pendingStart) batch.Add(b);
            _pendingStart.Clear();
            int started = 0;
            foreach (var c in batch)
            {
                var b = (Behaviour)c;
                if (b.IsDestroyed || b.Started) continue;
                if (!b.IsActiveAndEnabled) { _pendingStart.Add(b); continue; }
                started++;
                _scene.Client.Guard(b, ComponentStage.Start);
            }
            _scene.ComponentBuffers.Return(batch);
            if (started == 0) break;
        }
    }

    internal void Run(Stage stage)
    {
        var list = stage switch { Stage.FixedUpdate => _fixed, Stage.Update => _update, _ => _late };
        var call = stage switch { Stage.FixedUpdate => ComponentStage.FixedUpdate, Stage.Update => ComponentStage.Update, _ => ComponentStage.LateUpdate };
        // Behaviours added during the stage wait for the next frame (they have not started yet anyway).
        int n = list.Count;
        var probe = _scene.Client.Probe;
        if (probe is { TimeBehaviours: true })
        {
            RunTimed(list, n, stage, call, probe);
            return;
        }
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.Registered || !b.Started || !b.IsActiveAndEnabled) continue;
            _scene.Client.Guard(b, call);
        }
        if (_sweep && stage == Stage.LateUpdate) Sweep();
    }

    /// <summary>The same calls as <see cref="Run"/>, each timed for the client's probe.</summary>
    void RunTimed(List<Behaviour> list, int n, Stage stage, ComponentStage call, FrameProbe probe)
    {
        var phase = stage switch { Stage.FixedUpdate => FramePhase.FixedUpdate, Stage.Update => FramePhase.Update, _ => FramePhase.LateUpdate };
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.Registered || !b.Started || !b.IsActiveAndEnabled) continue;
            long start = System.Diagnostics.Stopwatch.GetTimestamp(), bytes = GC.GetAllocatedBytesForCurrentThread();
            _scene.Client.Guard(b, call);
            probe.Behaviour(b, phase, System.Diagnostics.Stopwatch.GetTimestamp() - start, GC.GetAllocatedBytesForCurrentThread() - bytes);
        }
        if (_sweep && stage == Stage.LateUpdate) Sweep();
    }

    void Sweep()
    {
        _sweep = false;
        _fixed.RemoveAll(b => !b.Registered);
        _update.RemoveAll(b => !b.Registered);
        _late.RemoveAll(b => !b.Registered);
        _pendingStart.RemoveAll(b => !b.Registered);
    }

    internal void ResumeSequences(FrameTime time)
    {
        int n = _sequences.Count;
        if (_seqBuffer.Length < n) _seqBuffer = new Sequence[Math.Max(n, _seqBuffer.Length * 2)];
        _sequences.CopyTo(_seqBuffer);
        for (int i = 0; i < n; i++)
        {
            var s = _seqBuffer[i];
            _seqBuffer[i] = null!;
            s.Resume(time);
        }
        _sequences.RemoveAll(s => s.IsDone);
    }
}
