using System.Diagnostics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Runners;

/// <summary>What a headless match run measured.</summary>
public sealed record HeadlessMatchResult(bool Ended, long Frames, double SimulatedSeconds, double WallSeconds,
    double MeanFrameMs, double WorstFrameMs, double P999FrameMs, int FramesOver5Ms, int GarbageCollections, string Summary)
{
    public double SpeedUp => WallSeconds > 0 ? SimulatedSeconds / WallSeconds : double.PositiveInfinity;
}

/// <summary>Steps a client by a fixed frame time until its match ends or a frame limit passes, timing every frame.</summary>
public static class HeadlessMatch
{
    public static HeadlessMatchResult Run(GameClient game, long maxFrames, float dt, Action<long>? afterFrame = null)
    {
        var total = Stopwatch.StartNew();
        var frame = new Stopwatch();
        double worst = 0, sum = 0;
        long frames = 0;
        var times = new List<double>();
        int gcBefore = GC.CollectionCount(0);
        bool ended = false;
        while (frames < maxFrames && !game.Screen.QuitRequested)
        {
            frame.Restart();
            game.Step(dt);
            double ms = frame.Elapsed.TotalMilliseconds;
            frames++;
            // The first frames build the scene and warm the code; they are not match frames.
            if (frames > 5)
            {
                sum += ms;
                worst = Math.Max(worst, ms);
                times.Add(ms);
            }
            afterFrame?.Invoke(frames);
            if (MatchReport.Ended(game)) { ended = true; break; }
        }
        double wall = total.Elapsed.TotalSeconds;
        long counted = Math.Max(1, frames - 5);
        times.Sort();
        double p999 = times.Count == 0 ? 0 : times[Math.Min(times.Count - 1, (int)(times.Count * 0.999))];
        int over5 = times.Count(t => t > 5.0);
        return new HeadlessMatchResult(ended, frames, game.Time.Time, wall, sum / counted, worst, p999, over5,
            GC.CollectionCount(0) - gcBefore, MatchReport.Summary(game, frames, wall));
    }
}
