namespace Stormdrop.Engine;

/// <summary>Keeps the behaviours and sequences of a scene and calls them stage by stage, in creation order.</summary>
public sealed class FrameScheduler
{
    readonly Scene _scene;
    readonly List<Behaviour> _behaviours = new();
    readonly HashSet<Behaviour> _registered = new(ReferenceEqualityComparer.Instance);
    readonly List<Behaviour> _pendingStart = new();
    readonly List<Sequence> _sequences = new();
    Behaviour[] _buffer = Array.Empty<Behaviour>();
    Sequence[] _seqBuffer = Array.Empty<Sequence>();

    internal FrameScheduler(Scene scene) => _scene = scene;

    public int BehaviourCount => _behaviours.Count;

    internal void Register(Behaviour b)
    {
        if (!_registered.Add(b)) return;
        _behaviours.Add(b);
        if (!b.Started) _pendingStart.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        if (_registered.Remove(b)) _behaviours.Remove(b);
        _pendingStart.Remove(b);
    }

    internal void AddSequence(Sequence s) => _sequences.Add(s);

    /// <summary>Calls Start on every enabled behaviour that has not started yet.</summary>
    internal void RunPendingStarts()
    {
        // Starts may create objects whose behaviours start in the same pass.
        for (int pass = 0; pass < 16 && _pendingStart.Count > 0; pass++)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            int started = 0;
            foreach (var b in batch)
            {
                if (b.IsDestroyed || b.Started) continue;
                if (!b.IsActiveAndEnabled) { _pendingStart.Add(b); continue; }
                started++;
                _scene.Client.Guard(b, "Start", b.RunStart);
            }
            if (started == 0) break;
        }
    }

    internal void ForEach(string stage, Action<Behaviour> call)
    {
        int n = _behaviours.Count;
        if (_buffer.Length < n) _buffer = new Behaviour[Math.Max(n, _buffer.Length * 2)];
        _behaviours.CopyTo(_buffer);
        for (int i = 0; i < n; i++)
        {
            var b = _buffer[i];
            _buffer[i] = null!;
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            _scene.Client.Guard(b, stage, () => call(b));
        }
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

    internal IEnumerable<Behaviour> Behaviours => _behaviours;
}
