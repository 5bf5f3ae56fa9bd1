namespace Stormdrop.Engine;

/// <summary>What a timed sequence waits for before it resumes.</summary>
public abstract class Wait
{
    internal abstract bool IsDone(Sequence seq, FrameTime time);
    internal virtual void OnYield(FrameTime time) { }

    /// <summary>Resume in the next frame.</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>Resume in the first frame after this many seconds of game time have passed.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    /// <summary>Resume in the first frame in which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);

    /// <summary>Resume once the task has finished (successfully or not); the sequence then reads its result.</summary>
    public static Wait For(Task task) => new TaskWait(task);

    /// <summary>Resume once another sequence has finished.</summary>
    public static Wait For(Sequence other) => new ConditionWait(() => other.IsDone);

    sealed class NextFrameWait : Wait
    {
        internal override bool IsDone(Sequence seq, FrameTime time) => true;
    }

    sealed class SecondsWait(float seconds) : Wait
    {
        internal override bool IsDone(Sequence seq, FrameTime time) => time.Time - seq.YieldTime >= seconds - 1e-6;
    }

    sealed class ConditionWait(Func<bool> condition) : Wait
    {
        internal override bool IsDone(Sequence seq, FrameTime time) => condition();
    }

    sealed class TaskWait(Task task) : Wait
    {
        internal override bool IsDone(Sequence seq, FrameTime time) => task.IsCompleted;
    }
}
