using Stormdrop.Engine;

namespace Stormdrop.Game.Tests;

/// <summary>Stepping a client until something holds, for tests whose answers come from other threads.</summary>
static class Stepping
{
    /// <summary>
    /// Steps frames until the condition holds. Answers come from another thread: on a busy machine they may take
    /// longer than the frames allow, so the wait is bounded by the clock as well as by the frame count.
    /// </summary>
    public static void StepUntil(GameClient client, Func<bool> done, int maxFrames)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        for (int i = 0; !done() && (i < maxFrames || DateTime.UtcNow < until); i++)
        {
            client.Step(0.02f);
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), $"not done after {maxFrames} frames and 15 s");
    }
}
