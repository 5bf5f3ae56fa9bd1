namespace Stormdrop.Engine;

/// <summary>A running timed sequence: an iterator of waits owned by a behaviour, resumed once per frame.</summary>
public sealed class Sequence
{
    readonly IEnumerator<Wait> _body;
    Wait? _current;

    internal Sequence(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        _body = body;
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }
    internal double YieldTime;
    internal long YieldFrame;

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Owner.Sequences.Remove(this);
        try { _body.Dispose(); } catch { /* a finally block that throws must not break the frame */ }
    }

    /// <summary>Runs the body up to its next wait, or to its end.</summary>
    internal void Advance()
    {
        if (IsDone) return;
        var time = Owner.Scene.Client.Time;
        bool more;
        try
        {
            more = _body.MoveNext();
        }
        catch (Exception e)
        {
            Owner.Client.Log.Error($"Sequence of {Owner} failed: {e}");
            more = false;
        }
        if (!more)
        {
            IsDone = true;
            Owner.Sequences.Remove(this);
            return;
        }
        _current = _body.Current ?? Wait.NextFrame;
        YieldTime = time.Time;
        YieldFrame = time.FrameCount;
    }

    /// <summary>Resumes when the wait is over. A wait yielded in this frame is first looked at in the next one.</summary>
    internal void Resume(FrameTime time)
    {
        if (IsDone || YieldFrame >= time.FrameCount) return;
        if (!Owner.Object.ActiveInHierarchy) return;
        if (_current != null && !_current.IsDone(this, time)) return;
        Advance();
    }
}
