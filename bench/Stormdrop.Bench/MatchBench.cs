using System.Globalization;
using Stormdrop.Engine;
using Stormdrop.Game.Platform;

/// <summary>
/// `match`: whole headless matches of one scripted player and nineteen bots, several seeds, on this thread.
/// Prints simulated seconds per wall second and the mean and worst milliseconds of logic per frame.
/// </summary>
public static class MatchBench
{
    public static int Run(string[] args)
    {
        int seeds = 5, firstSeed = 1;
        long maxFrames = 60_000; // 20 simulated minutes at 0.02 s
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seeds": seeds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--first-seed": firstSeed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--max-frames": maxFrames = long.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("match: unknown option " + args[i]); return 2;
            }
        }
        Console.WriteLine($"match: {seeds} seeds, fixed dt 0.02 s, at most {maxFrames} frames each");
        // A short match first, so the figures below measure the game and not the compiler.
        var warm = new GameClient(new ClientOptions { Seed = 9999, Headless = true, Label = "warm-up" });
        OfflineSession.Start(warm, "WARM");
        _ = new AutoPilot(warm);
        HeadlessMatch.Run(warm, 6000, 0.02f);
        double sim = 0, wall = 0, worst = 0, meanSum = 0;
        int errors = 0, over5 = 0;
        long frameCount = 0;
        for (int seed = firstSeed; seed < firstSeed + seeds; seed++)
        {
            var game = new GameClient(new ClientOptions { Seed = seed, Headless = true, Label = "bench" });
            OfflineSession.Start(game, "BENCH");
            _ = new AutoPilot(game);
            var r = HeadlessMatch.Run(game, maxFrames, 0.02f);
            errors += game.Log.Errors.Count();
            sim += r.SimulatedSeconds;
            wall += r.WallSeconds;
            worst = Math.Max(worst, r.WorstFrameMs);
            meanSum += r.MeanFrameMs;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  seed {seed,3}: {r.SimulatedSeconds,7:F1} sim s in {r.WallSeconds,6:F2} wall s = {r.SpeedUp,6:F1}x, mean {r.MeanFrameMs:F3} ms, p99.9 {r.P999FrameMs:F2} ms, worst {r.WorstFrameMs:F2} ms, {r.FramesOver5Ms} frames over 5 ms, {r.GarbageCollections} collections | {r.Summary}"));
            over5 += r.FramesOver5Ms;
            frameCount += r.Frames;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"match: {sim / wall:F1} simulated s per wall s, mean {meanSum / seeds:F3} ms per frame, worst {worst:F2} ms, {over5} of {frameCount} frames over 5 ms, {errors} log errors"));
        return 0;
    }
}
