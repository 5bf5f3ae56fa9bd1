using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Stormdrop.Engine;
using Stormdrop.Game.Replication;
using Stormdrop.Game.Runners;

/// <summary>
/// `match`: whole headless matches of one scripted player and nineteen bots, several seeds, on this thread,
/// pinned to one core by default. Per seed: simulated seconds per wall second, frame-time percentiles, the worst
/// frame and what it spent its time on, bytes allocated per steady frame and garbage collections during the match.
/// Then the README's headless command as a whole process on the same core, start-up and compilation included.
/// The winners and frame counts are printed so that a change for speed can show it left every match the same.
/// </summary>
public static class MatchBench
{
    /// <summary>Frames that build the scene and warm the code; the match frames come after them.</summary>
    const int StartupFrames = 50;

    public static int Run(string[] args)
    {
        int seeds = 5, firstSeed = 1, cores = 1, processRuns = 1;
        long maxFrames = 60_000; // 20 simulated minutes at 0.02 s
        bool timeBehaviours = true, allocations = false, fresh = false;
        int[] participantCounts = [20, 50, 100];
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--seeds": seeds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--first-seed": firstSeed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--max-frames": maxFrames = long.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--cores": cores = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--process-runs": processRuns = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--no-behaviour-times": timeBehaviours = false; break;
                case "--allocations": allocations = true; break;
                case "--fresh": fresh = true; break;
                case "--participants":
                    string list = Next();
                    participantCounts = list == "none" ? [] : list.Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
                    break;
                default: Console.Error.WriteLine("match: unknown option " + args[i]); return 2;
            }
        }
        // The pinned run gets the runtime settings of the game executable (its project file), which this bench's
        // own project leaves at their defaults for the other benches.
        var gameRuntime = new Dictionary<string, string> { ["DOTNET_TieredCompilation"] = "0", ["DOTNET_gcConcurrent"] = "0" };
        if (CorePinning.RunPinned(cores, ["match", .. args], gameRuntime) is { } exit) return exit;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv,
            $"match: {seeds} seeds, fixed dt 0.02 s, at most {maxFrames} frames each; {Environment.ProcessorCount} of the machine's cores visible (core {CorePinning.Describe() ?? "not pinned"}); {(GCSettings.IsServerGC ? "server" : "workstation")} GC{(Environment.GetEnvironmentVariable("DOTNET_gcConcurrent") == "0" ? " without a background collector" : "")}, tiered compilation {(Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") == "0" ? "off" : "on")}"));
        // A whole match first, so that the figures below measure the game and not the compiler; a fresh process
        // (--fresh) plays its seeds without it, as the game does.
        if (!fresh)
        {
            var warm = new GameClient(new ClientOptions { Seed = 9999, Headless = true, Label = "warm-up" });
            OfflineSession.Start(warm, "WARM");
            _ = new AutoPilot(warm);
            HeadlessMatch.Run(warm, maxFrames, 0.02f);
        }

        // Counts only the steady frames (see RunOne), so that what it names is the loop's own garbage.
        using var sampler = allocations ? new AllocationSampler() : null;
        var frameMs = new double[maxFrames];
        var frameBytes = new long[maxFrames];
        var allBytes = new List<long>();
        double sim = 0, wall = 0, worst = 0;
        long frameCount = 0, matchFrames = 0, matchBytes = 0, steadyFrames = 0, steadyBytes = 0, steadyAllocating = 0, steadyMost = 0;
        int errors = 0, collections = 0, bots = 0, drowned = 0;
        var all = new List<double>();
        var outcomes = new List<string>();
        string worstCause = "", worstOnCoreCause = "";
        double worstOnCore = -1;
        var phaseBytes = new long[FrameProbe.PhaseCount];
        var behaviourBytes = new Dictionary<string, long>();
        for (int seed = firstSeed; seed < firstSeed + seeds; seed++)
        {
            var game = new GameClient(new ClientOptions { Seed = seed, Headless = true, Label = "bench" });
            LoadTimeCollection.Attach(game);
            var probe = new FrameProbe { TimeBehaviours = timeBehaviours };
            game.Probe = probe;
            OfflineSession.Start(game, "BENCH");
            _ = new AutoPilot(game);
            var r = RunOne(game, probe, maxFrames, frameMs, frameBytes, sampler);
            for (int i = 0; i < phaseBytes.Length; i++) phaseBytes[i] += probe.PhaseBytes[i];
            foreach (var (type, bytes) in probe.BytesByBehaviour) behaviourBytes[type.Name] = behaviourBytes.GetValueOrDefault(type.Name) + bytes;
            errors += game.Log.Errors.Count();
            var (seedBots, seedDrowned) = Drownings(game);
            bots += seedBots;
            drowned += seedDrowned;
            sim += r.Simulated;
            wall += r.Wall;
            frameCount += r.Frames;
            matchFrames += r.MatchFrames;
            matchBytes += r.MatchBytes;
            steadyFrames += r.SteadyFrames;
            steadyBytes += r.SteadyBytes;
            steadyAllocating += r.SteadyAllocating;
            steadyMost = Math.Max(steadyMost, r.SteadyMost);
            collections += r.Collections;
            var steady = frameMs.AsSpan(StartupFrames, (int)Math.Max(0, r.Frames - StartupFrames)).ToArray();
            Array.Sort(steady);
            all.AddRange(steady);
            var steadyAlloc = frameBytes.AsSpan(StartupFrames, (int)Math.Max(0, r.Frames - StartupFrames)).ToArray();
            Array.Sort(steadyAlloc);
            allBytes.AddRange(steadyAlloc);
            if (r.WorstMs > worst) { worst = r.WorstMs; worstCause = $"seed {seed} frame {r.WorstFrame}: {r.WorstCause}"; }
            if (r.WorstOnCoreMs > worstOnCore) { worstOnCore = r.WorstOnCoreMs; worstOnCoreCause = $"seed {seed} frame {r.WorstOnCoreFrame}: {r.WorstOnCoreCause}"; }
            outcomes.Add($"{seed}:{r.Winner}/{r.Frames}");
            Console.WriteLine(string.Create(inv,
                $"  seed {seed,3}{(fresh ? " (fresh process)" : "")}: {r.Simulated,6:F1} sim s in {r.Wall,5:F2} wall s = {r.Simulated / r.Wall,6:F1}x | frame ms p50 {Pct(steady, 0.5):F3} p99 {Pct(steady, 0.99):F3} p99.9 {Pct(steady, 0.999):F3} worst {r.WorstMs:F2} (frame {r.WorstFrame}: {r.WorstCause}){(r.WorstOnCoreFrame != r.WorstFrame && r.WorstOnCoreMs >= 0 ? $", on the core at most {r.WorstOnCoreMs:F2} (frame {r.WorstOnCoreFrame}: {r.WorstOnCoreCause})" : "")} | alloc B/frame mean {(double)r.MatchBytes / Math.Max(1, r.MatchFrames):F0} p50 {PctL(steadyAlloc, 0.5)} p90 {PctL(steadyAlloc, 0.9)}, steady frames mean {(double)r.SteadyBytes / Math.Max(1, r.SteadyFrames):F0} ({r.SteadyAllocating} of {r.SteadyFrames} allocate), {r.Collections} GCs | {seedDrowned} of {seedBots} bots drowned | methods compiled in the match {r.JitMethods}, at most {r.MostJitInFrame} in one frame (frame {r.MostJitFrame}) | {r.Summary}"));
        }
        all.Sort();
        var a = all.ToArray();
        allBytes.Sort();
        var ab = allBytes.ToArray();
        long zero = ab.Count(b => b == 0);
        Console.WriteLine(string.Create(inv,
            $"match: {sim / wall:F1}x real time (simulated s per wall s), frame ms p50 {Pct(a, 0.5):F3} p99 {Pct(a, 0.99):F3} p99.9 {Pct(a, 0.999):F3} worst {worst:F2}, bytes allocated per match frame mean {(double)matchBytes / Math.Max(1, matchFrames):F1} p50 {PctL(ab, 0.5)} p90 {PctL(ab, 0.9)} p99 {PctL(ab, 0.99)} ({100.0 * zero / Math.Max(1, ab.Length):F1}% of frames allocate nothing), {collections} garbage collections in {matchFrames} match frames after start-up, {errors} log errors"));
        Console.WriteLine(string.Create(inv,
            $"match: steady frames (no object or component made or destroyed): {steadyFrames} of {matchFrames}, bytes allocated per steady frame mean {(double)steadyBytes / Math.Max(1, steadyFrames):F1}, most {steadyMost}, {steadyAllocating} steady frames allocate (target: 0 bytes)"));
        if (steadyBytes > 0)
        {
            Console.WriteLine("match: bytes per steady frame by stage: " + string.Join(", ",
                Enumerable.Range(0, SteadyPhaseBytes.Length).Where(i => SteadyPhaseBytes[i] > 0).OrderByDescending(i => SteadyPhaseBytes[i])
                    .Select(i => string.Create(inv, $"{(FramePhase)i} {(double)SteadyPhaseBytes[i] / steadyFrames:F1}"))) +
                "; in behaviours: " + string.Join(", ", SteadyBehaviourBytes.OrderByDescending(kv => kv.Value).Take(10)
                    .Select(kv => string.Create(inv, $"{kv.Key.Name} {(double)kv.Value / steadyFrames:F1}"))));
        }
        Console.WriteLine($"match: worst frame {worstCause}");
        if (worstOnCore >= 0)
            Console.WriteLine(string.Create(inv, $"match: worst frame on the core (the thread's own time) {worstOnCore:F2} ms, {worstOnCoreCause}"));
        Console.WriteLine("match: outcomes " + string.Join(" ", outcomes));
        Console.WriteLine(string.Create(inv, $"match: {drowned} of {bots} bots drowned ({100.0 * drowned / Math.Max(1, bots):F1} %)"));
        Console.WriteLine("match: bytes allocated per frame by stage (all frames): " + string.Join(", ",
            Enumerable.Range(0, phaseBytes.Length).Where(i => phaseBytes[i] > 0).OrderByDescending(i => phaseBytes[i])
                .Select(i => string.Create(inv, $"{(FramePhase)i} {(double)phaseBytes[i] / frameCount:F0}"))));
        if (behaviourBytes.Count > 0)
            Console.WriteLine("match: of which in behaviours: " + string.Join(", ",
                behaviourBytes.OrderByDescending(kv => kv.Value).Take(8).Select(kv => string.Create(inv, $"{kv.Key} {(double)kv.Value / frameCount:F0}"))));
        if (sampler != null)
        {
            sampler.Counting = false;
            Console.WriteLine("match: sampled allocations by type (all threads, steady frames):");
            foreach (var (type, bytes) in sampler.Top(25)) Console.WriteLine($"  {bytes / 1024,10:N0} KiB  {type}");
        }
        if (fresh) return 0;
        ParticipantRow(participantCounts, firstSeed, maxFrames, frameMs, frameBytes);
        FreshProcess(firstSeed, maxFrames);
        string? compiled = DesktopExecutable(), native = NativeExecutable();
        if (compiled is null) Console.WriteLine("process: Stormdrop.Desktop is not built (dotnet build -c Release); skipped");
        if (native is null) Console.WriteLine("process: the native build is not published (scripts/native.sh); skipped");
        else if (NewestSource() is { } newest && File.GetLastWriteTimeUtc(native) < newest)
            Console.WriteLine("process: warning: the native build is older than the game's code (scripts/native.sh again)");
        for (int i = 0; i < processRuns; i++)
        {
            if (compiled is not null) RunProcess("Stormdrop.Desktop", compiled);
            if (native is not null) RunProcess("native Stormdrop.Desktop", native);
        }
        return 0;
    }

    /// <summary>
    /// One match of the first seed per participant count (players and bots): the thread's time per simulated
    /// second, divided by the participants, so that the cost of a participant shows whether it stays flat.
    /// </summary>
    static void ParticipantRow(int[] counts, int seed, long maxFrames, double[] frameMs, long[] frameBytes)
    {
        if (counts.Length == 0) return;
        var inv = CultureInfo.InvariantCulture;
        var perParticipant = new List<double>();
        var cells = new List<string>();
        foreach (int count in counts)
        {
            var game = new GameClient(new ClientOptions { Seed = seed, Headless = true, Label = "participants" });
            game.Services.Provide(new Stormdrop.Game.Match.MatchSettings { Participants = count });
            var probe = new FrameProbe { TimeBehaviours = false };
            game.Probe = probe;
            OfflineSession.Start(game, "BENCH");
            _ = new AutoPilot(game);
            long cpu0 = ThreadClock.Nanoseconds();
            var r = RunOne(game, probe, maxFrames, frameMs, frameBytes);
            double cpuMs = (ThreadClock.Nanoseconds() - cpu0) / 1e6;
            var (bots, _) = Drownings(game);
            double msPerSimSecond = cpuMs / Math.Max(1e-9, r.Simulated);
            perParticipant.Add(msPerSimSecond / count);
            cells.Add(string.Create(inv, $"{count} ({bots} bots): {msPerSimSecond:F2} ms per sim s = {msPerSimSecond / count:F3} ms per participant ({r.Winner}/{r.Frames})"));
        }
        Console.WriteLine(string.Create(inv, $"match: participants, seed {seed}, thread time: {string.Join("; ", cells)}; largest / smallest per participant {perParticipant.Max() / perParticipant.Min():F2}"));
    }

    /// <summary>
    /// The first seed again in a process of its own on this core, without the warm-up match: its worst frame and the
    /// methods compiled during the match are the game's own, start-up compilation and all.
    /// </summary>
    static void FreshProcess(int seed, long maxFrames)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
        // Under `dotnet Stormdrop.Bench.dll` the process is dotnet itself, which needs the assembly first.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(MatchBench).Assembly.Location);
        foreach (var a in new[] { "match", "--fresh", "--seeds", "1", "--first-seed", seed.ToString(CultureInfo.InvariantCulture),
                     "--max-frames", maxFrames.ToString(CultureInfo.InvariantCulture), "--cores", "0", "--no-behaviour-times" })
            start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("  seed", StringComparison.Ordinal) || line.StartsWith("match: worst frame", StringComparison.Ordinal))
                Console.WriteLine("fresh process: " + line.Trim());
    }

    sealed record SeedResult(long Frames, double Simulated, double Wall, double WorstMs, long WorstFrame, string WorstCause,
        double WorstOnCoreMs, long WorstOnCoreFrame, string WorstOnCoreCause,
        long MatchFrames, long MatchBytes, long SteadyFrames, long SteadyBytes, long SteadyAllocating, long SteadyMost, int Collections, string Winner, string Summary,
        long JitMethods, long MostJitInFrame, long MostJitFrame);

    /// <summary>What one frame spent its time on, copied without allocating while the match runs.</summary>
    sealed class FrameRecord
    {
        public double Ms, CpuMs = -1;
        public long Frame;
        public readonly long[] Phases = new long[FrameProbe.PhaseCount];
        public int Collected = -1;
        public TimeSpan Pause, Jit;
        public Type? Behaviour;
        public FramePhase BehaviourPhase;
        public long BehaviourTicks;

        public void Take(double ms, double cpuMs, long frame, FrameProbe probe, int collected, TimeSpan pause, TimeSpan jit)
        {
            (Ms, CpuMs, Frame, Collected, Pause, Jit) = (ms, cpuMs, frame, collected, pause, jit);
            probe.PhaseTicks.CopyTo(Phases);
            (Behaviour, BehaviourPhase, BehaviourTicks) = (probe.SlowestBehaviour, probe.SlowestBehaviourPhase, probe.SlowestBehaviourTicks);
        }

        /// <summary>
        /// The stages that took most of the frame, its slowest behaviour, whether a collection ran in it, the time
        /// spent compiling methods called for the first time in it, and how long the thread was off the core.
        /// </summary>
        public string Cause()
        {
            static string Milli(long ticks) => (ticks * 1000.0 / Stopwatch.Frequency).ToString("F2", CultureInfo.InvariantCulture);
            var phases = Phases;
            var top = Enumerable.Range(0, phases.Length).OrderByDescending(i => phases[i]).Take(2)
                .Select(i => $"{(FramePhase)i} {Milli(phases[i])} ms");
            var inv = CultureInfo.InvariantCulture;
            string text = (Collected >= 0 ? string.Create(inv, $"garbage collection of generation {Collected} pausing {Pause.TotalMilliseconds:F2} ms; ") : "") + string.Join(", ", top);
            if (Behaviour != null) text += $"; slowest {Behaviour.Name} in {BehaviourPhase} {Milli(BehaviourTicks)} ms";
            if (Jit > TimeSpan.Zero) text += string.Create(inv, $"; compiling methods {Jit.TotalMilliseconds:F2} ms");
            if (CpuMs >= 0 && Ms - CpuMs >= 0.05) text += string.Create(inv, $"; off the core {Ms - CpuMs:F2} ms");
            return text;
        }
    }

    // What the steady frames allocated, by stage and by behaviour (over every seed played), and the probe's totals at
    // the start of the frame being played, to take the frame's own share from.
    static readonly long[] SteadyPhaseBytes = new long[FrameProbe.PhaseCount];
    static readonly long[] PhaseBytesAtFrame = new long[FrameProbe.PhaseCount];
    static readonly Dictionary<Type, long> SteadyBehaviourBytes = new();
    static readonly Dictionary<Type, long> BehaviourBytesAtFrame = new();

    /// <summary>One match, timed frame by frame; the loop itself allocates nothing.</summary>
    static SeedResult RunOne(GameClient game, FrameProbe probe, long maxFrames, double[] frameMs, long[] frameBytes, AllocationSampler? sampler = null)
    {
        // The worst frame by the wall clock, and the worst by the time this thread had the core: on a machine
        // that other processes share, the first can be a frame during which the thread was made to wait.
        var worst = new FrameRecord();
        var worstOnCore = new FrameRecord();
        long matchBytes = 0, frames = 0;
        // Steady frames: match frames in which no object or component was made or destroyed, so that whatever they
        // allocate is garbage of the loop itself rather than a thing the match created.
        long steadyFrames = 0, steadyBytes = 0, steadyAllocating = 0, steadyMost = 0;
        int gcAtSteady = 0;
        long jitAtSteady = 0, mostJit = 0, mostJitFrame = 0;
        var total = Stopwatch.StartNew();
        while (frames < maxFrames && !game.Screen.QuitRequested)
        {
            // Taken before the frame's bytes are counted: walking the probe's table allocates an enumerator.
            probe.PhaseBytes.CopyTo(PhaseBytesAtFrame);
            BehaviourBytesAtFrame.Clear();
            foreach (var (type, b) in probe.BytesByBehaviour) BehaviourBytesAtFrame[type] = b;
            int gcBefore = GC.CollectionCount(0), gc1Before = GC.CollectionCount(1), gc2Before = GC.CollectionCount(2);
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var pauseBefore = GC.GetTotalPauseDuration();
            var jitBefore = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            long jitCountBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var scene = game.Scene;
            long structure = scene.StructureVersion;
            long cpuBefore = ThreadClock.Nanoseconds();
            long t0 = Stopwatch.GetTimestamp();
            game.Step(0.02f);
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            double ms = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            frameMs[frames] = ms;
            frameBytes[frames] = bytes;
            frames++;
            if (frames == StartupFrames)
            {
                if (sampler != null) sampler.Counting = true;
                gcAtSteady = GC.CollectionCount(0);
                jitAtSteady = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            }
            bool steady = frames > StartupFrames && ReferenceEquals(scene, game.Scene) && scene.StructureVersion == structure;
            sampler?.EndFrame(keep: steady);
            if (steady)
            {
                steadyFrames++;
                steadyBytes += bytes;
                if (bytes > 0) steadyAllocating++;
                if (bytes > steadyMost) steadyMost = bytes;
                for (int i = 0; i < SteadyPhaseBytes.Length; i++) SteadyPhaseBytes[i] += probe.PhaseBytes[i] - PhaseBytesAtFrame[i];
                if (bytes > 0)
                    foreach (var (type, b) in probe.BytesByBehaviour)
                        if (b != BehaviourBytesAtFrame.GetValueOrDefault(type)) SteadyBehaviourBytes[type] = SteadyBehaviourBytes.GetValueOrDefault(type) + b - BehaviourBytesAtFrame.GetValueOrDefault(type);
            }
            if (frames > StartupFrames)
            {
                matchBytes += bytes;
                long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitCountBefore;
                if (compiled > mostJit) (mostJit, mostJitFrame) = (compiled, frames);
                // A frame's time on the core is at most its wall time, so only a frame longer than either worst can be one.
                if (ms > worst.Ms || ms > worstOnCore.CpuMs)
                {
                    long cpuAfter = ThreadClock.Nanoseconds();
                    double cpuMs = cpuBefore < 0 || cpuAfter < 0 ? -1 : (cpuAfter - cpuBefore) / 1e6;
                    var pause = GC.GetTotalPauseDuration() - pauseBefore;
                    var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitBefore;
                    int collected = GC.CollectionCount(0) != gcBefore ? GC.CollectionCount(2) != gc2Before ? 2 : GC.CollectionCount(1) != gc1Before ? 1 : 0 : -1;
                    if (ms > worst.Ms) worst.Take(ms, cpuMs, frames, probe, collected, pause, jit);
                    if (cpuMs > worstOnCore.CpuMs) worstOnCore.Take(ms, cpuMs, frames, probe, collected, pause, jit);
                }
            }
            if (MatchReport.Ended(game)) break;
        }
        double wall = total.Elapsed.TotalSeconds;
        if (sampler != null) sampler.Counting = false;
        int collections = frames > StartupFrames ? GC.CollectionCount(0) - gcAtSteady : 0;
        string summary = MatchReport.Summary(game, frames, wall);
        return new SeedResult(frames, game.Time.Time, wall, worst.Ms, worst.Frame, worst.Cause(),
            worstOnCore.CpuMs, worstOnCore.Frame, worstOnCore.Cause(),
            Math.Max(0, frames - StartupFrames), matchBytes, steadyFrames, steadyBytes, steadyAllocating, steadyMost, collections, Field(summary, "winner"), summary,
            frames > StartupFrames ? System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitAtSteady : 0, mostJit, mostJitFrame);
    }

    /// <summary>The bots of a finished match on this (the master) client, and how many of them drowned.</summary>
    static (int Bots, int Drowned) Drownings(GameClient game)
    {
        var bots = game.Scene.FindAllWithTag("PlayerAI").Select(b => b.Get<Stormdrop.Game.Bots.PlayerControllerAI>()).OfType<Stormdrop.Game.Bots.PlayerControllerAI>().ToList();
        return (bots.Count, bots.Count(b => b.Drowned));
    }

    static long PctL(long[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];

    static double Pct(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];

    static string Field(string summary, string name)
    {
        foreach (var part in summary.Split(' '))
            if (part.StartsWith(name + "=", StringComparison.Ordinal)) return part[(name.Length + 1)..];
        return "?";
    }

    /// <summary>
    /// The README's headless command as a process of its own (inheriting this process's cores): simulated
    /// seconds over the process's whole wall time, from start to exit.
    /// </summary>
    static void RunProcess(string name, string exe)
    {
        string[] command = ["--headless", "--scene", "SampleScene", "--autoplay", "--seed", "3", "--fixed-dt", "0.02", "--frames", "60000"];
        var start = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command) start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var errTask = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double wall = clock.Elapsed.TotalSeconds;
        string last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
        double.TryParse(Field(last, "sim_s"), NumberStyles.Float, CultureInfo.InvariantCulture, out double simS);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"process: {name} {string.Join(' ', command)}: {simS:F1} sim s in {wall:F2} s of process = {simS / wall:F1}x real time (exit {p.ExitCode}) | {last}"));
        if (errTask.Result.Length > 0) Console.WriteLine("process stderr: " + errTask.Result.Trim());
    }

    /// <summary>The native build of the desktop client that scripts/native.sh publishes.</summary>
    internal static string? NativeExecutable() =>
        RepositoryFile("out", "native", OperatingSystem.IsWindows() ? "Stormdrop.Desktop.exe" : "Stormdrop.Desktop");

    /// <summary>The desktop executable built beside this bench.</summary>
    internal static string? DesktopExecutable() =>
        RepositoryFile("src", "Stormdrop.Desktop", "bin", "Release",
            new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Name,
            OperatingSystem.IsWindows() ? "Stormdrop.Desktop.exe" : "Stormdrop.Desktop");

    /// <summary>When the game's code last changed: its newest source file.</summary>
    static DateTime? NewestSource()
    {
        if (RepositoryRoot() is not { } root) return null;
        char sep = Path.DirectorySeparatorChar;
        return Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs*", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{sep}obj{sep}") && !f.Contains($"{sep}bin{sep}"))
            .Select(File.GetLastWriteTimeUtc).DefaultIfEmpty().Max();
    }

    /// <summary>A file of the repository this bench was built in, if it is there.</summary>
    static string? RepositoryFile(params string[] parts)
    {
        if (RepositoryRoot() is not { } root) return null;
        string path = Path.Combine([root, .. parts]);
        return File.Exists(path) ? path : null;
    }

    /// <summary>The repository this bench was built in: the first folder above it that holds the solution.</summary>
    static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Stormdrop.sln"))) return dir.FullName;
        return null;
    }
}
