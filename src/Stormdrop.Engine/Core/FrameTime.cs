namespace Stormdrop.Engine;

/// <summary>The frame clock of one client: game time, frame time and the physics step.</summary>
public sealed class FrameTime
{
    float _frameDelta;

    public FrameTime(float fixedDeltaTime) => FixedDeltaTime = fixedDeltaTime;

    /// <summary>Seconds of game time since the client started, at the start of this frame.</summary>
    public double Time { get; private set; }

    /// <summary>Game time in single precision, as behaviours usually read it.</summary>
    public float TimeF => (float)Time;

    /// <summary>Seconds this frame covers; the physics step while physics steps run.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _frameDelta;

    public float FixedDeltaTime { get; }

    /// <summary>Longest frame the clock accepts, so a stall does not run hundreds of physics steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public long FrameCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }

    internal void BeginFrame(float dt)
    {
        _frameDelta = Math.Clamp(dt, 0f, MaximumDeltaTime);
        Time += _frameDelta;
        FrameCount++;
    }
}
