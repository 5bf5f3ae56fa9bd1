using Stormdrop.Engine;

namespace Stormdrop.Game.Tests;

/// <summary>The "step until" loop of every test rig: frames run until a condition holds, or the test fails saying what it waited for.</summary>
static class Stepping
{
    /// <summary>
    /// Runs <paramref name="step"/> until the condition holds, at most <paramref name="maxFrames"/> times. For rigs
    /// whose frames alone decide everything (in-process hubs on a hand-moved clock): no waiting, no wall clock.
    /// </summary>
    public static void Until(Action step, Func<bool> done, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames && !done(); i++) step();
        Assert.True(done(), "timed out waiting for " + what);
    }

    /// <summary>
    /// Runs <paramref name="step"/> until the condition holds, for rigs whose answers come from other threads (a game
    /// server, sockets): a frame that finds the condition false waits a moment, and on a busy machine the answers
    /// may take longer than the frames allow, so the wait is bounded by the clock as well as by the frame count.
    /// </summary>
    public static void UntilAnswered(Action step, Func<bool> done, int maxFrames, string what, double seconds = 15,
        Func<string>? detail = null)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        for (int i = 0; !done() && (i < maxFrames || DateTime.UtcNow < until); i++)
        {
            step();
            if (!done()) Thread.Sleep(1);
        }
        if (!done()) Assert.Fail($"timed out waiting for {what} ({maxFrames} frames and {seconds} s){(detail == null ? "" : ": " + detail())}");
    }

    /// <summary>Steps one client 0.02 s a frame until the condition holds; see <see cref="UntilAnswered"/>.</summary>
    public static void StepUntil(GameClient client, Func<bool> done, int maxFrames, string what = "the condition") =>
        UntilAnswered(() => client.Step(0.02f), done, maxFrames, what);
}
