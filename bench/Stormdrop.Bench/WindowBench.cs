using System.Diagnostics;
using System.Globalization;

/// <summary>
/// `window`: the game window uncapped (`--fps 0 --frame-stats`) under a virtual screen with Mesa's software GL,
/// once on an empty scene and once in a match, and the ratio of their frame times. The match frames counted are
/// those from `--skip` on (by then the player has landed among the bots). In the match the window also draws the
/// limit frame now and then (`--limit-frame`): the triangles of the frame just drawn, as one mesh with no interface
/// and no game step, in the same window and process; the match frame is given as a ratio of it too.
/// </summary>
public static class WindowBench
{
    public static int Run(string[] args)
    {
        int frames = 2400, skip = 1400, emptyFrames = 4000, seed = 5;
        string size = "1280x720";
        string? quality = null;
        var extra = new List<string>();
        bool native = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--skip": skip = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--size": size = Next(); break;
                case "--no-msaa": extra.Add("--no-msaa"); break;
                case "--native": native = true; break;
                case "--quality": quality = Next(); break;
                default: Console.Error.WriteLine("window: unknown option " + args[i]); return 2;
            }
        }
        string? exe = native ? MatchBench.NativeExecutable() : MatchBench.DesktopExecutable();
        if (exe is null)
        {
            Console.Error.WriteLine(native ? "window: the native build is not published (scripts/native.sh)" : "window: Stormdrop.Desktop is not built (dotnet build -c Release)");
            return 1;
        }
        var (w, h) = (size.Split('x')[0], size.Split('x')[1]);
        // A fresh profile, so that no saved quality level or setting of this user's changes what is drawn.
        string profile = Directory.CreateTempSubdirectory("stormdrop-window-bench-").FullName;
        // --quality N: the graphics quality level (0 very low to 5 ultra) as the settings screen stores it.
        if (quality != null)
            File.WriteAllText(Path.Combine(profile, "preferences.json"), $"{{\"quality\": {{\"type\": \"string\", \"value\": \"{quality}\"}}}}");
        string[] common = ["--size", size, "--fps", "0", "--frame-stats", "--profile", profile, .. extra];
        Console.WriteLine($"window: {(native ? "native build, " : "")}{size}{(quality != null ? $", quality level {quality}" : "")}, uncapped, Mesa software GL (LIBGL_ALWAYS_SOFTWARE=1){(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ? "" : " under xvfb-run")}; {Environment.ProcessorCount} cores");
        string[] emptyArgs = [.. common, "--scene", "DesktopEmpty", "--frames", emptyFrames.ToString(CultureInfo.InvariantCulture)];
        // The empty scene before and after the match, averaged: the machine's load moves while the match runs.
        var before = Measure(exe, w, h, emptyArgs, emptyFrames / 4);
        var match = Measure(exe, w, h, [.. common, "--limit-frame", "--scene", "SampleScene", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--fixed-dt", "0.02", "--frames", frames.ToString(CultureInfo.InvariantCulture)], skip);
        var after = Measure(exe, w, h, emptyArgs, emptyFrames / 4);
        var audio = AudioThreads(exe, w, h, profile, seed);
        try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        if (before is null || match is null || after is null) return 1;
        var inv = CultureInfo.InvariantCulture;
        var empty = before.Value with { Ms = (before.Value.Ms + after.Value.Ms) / 2, Frames = before.Value.Frames + after.Value.Frames };
        Console.WriteLine(string.Create(inv, $"window: empty scene {empty.Ms:F2} ms per frame (before the match {before.Value.Ms:F2}, after {after.Value.Ms:F2}; {empty.Frames} frames, {empty.Draws:F0} draws)"));
        Console.WriteLine(string.Create(inv, $"window: match seed {seed} frames {skip}+ {match.Value.Ms:F2} ms per frame ({match.Value.Frames} frames, {match.Value.Draws:F0} draws, {match.Value.Triangles:F0} triangles drawn, {match.Value.Culled:F0} culled, game step {match.Value.Step:F2} ms)"));
        Console.WriteLine(string.Create(inv, $"window: match frame / empty frame = {match.Value.Ms / empty.Ms:F2}"));
        if (match.Value.LimitFrames > 0)
        {
            Console.WriteLine(string.Create(inv, $"window: limit frame {match.Value.LimitMs:F2} ms ({match.Value.LimitFrames} frames between the match's, {match.Value.LimitTriangles:F0} triangles in one mesh)"));
            Console.WriteLine(string.Create(inv, $"window: match frame / limit frame = {match.Value.Ms / match.Value.LimitMs:F2} (aim: at most 1.15)"));
        }
        Console.WriteLine(audio is { } a
            ? string.Create(inv, $"window: audio threads while the match's music plays on ALSA's null device, 60 frames a second: {a.Share:F1} % of a core ({a.Cpu:F2} s over {a.Open:F1} s; aim: under 2)")
            : "window: audio threads not measured (no ALSA configuration at " + AlsaConfiguration + ", or the device did not open)");
        return 0;
    }

    const string AlsaConfiguration = "/usr/share/alsa/alsa.conf";

    /// <summary>
    /// The audio library's threads in a match at the window's own 60 frames a second, with the default sound device
    /// ALSA's null device (it takes samples as fast as they come): their processor time over the time the device was open.
    /// </summary>
    static (double Share, double Cpu, double Open)? AudioThreads(string exe, string w, string h, string profile, int seed)
    {
        if (!File.Exists(AlsaConfiguration)) return null;
        string config = Path.Combine(profile, "asound.conf");
        File.WriteAllText(config, $"<{AlsaConfiguration}>\npcm.!default {{ type null }}\nctl.!default {{ type hw card 0 }}\n");
        var start = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }) start.FileName = exe;
        else
        {
            start.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", $"-screen 0 {w}x{h}x24", exe }) start.ArgumentList.Add(a);
        }
        foreach (var a in new[] { "--size", $"{w}x{h}", "--frame-stats", "--profile", Path.Combine(profile, "audio"), "--scene", "SampleScene",
                     "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--fixed-dt", "0.0167", "--frames", "900" })
            start.ArgumentList.Add(a);
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment["ALSA_CONFIG_PATH"] = config;
        using var p = Process.Start(start);
        if (p is null) return null;
        _ = p.StandardError.ReadToEndAsync();
        (double, double, double)? result = null;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (!line.StartsWith("audio-threads ", StringComparison.Ordinal)) continue;
            var f = Fields(line);
            result = (D(f["share"].TrimEnd('%')), D(f["cpu_s"]), D(f["open_s"]));
        }
        p.WaitForExit();
        return result;
    }

    record struct Figures(double Ms, long Frames, double Draws, double Culled, double Step, double Triangles,
        double LimitMs = 0, long LimitFrames = 0, double LimitTriangles = 0);

    /// <summary>Runs the window and averages the per-second frame-stats lines that start at or after frame `from`.</summary>
    static Figures? Measure(string exe, string w, string h, string[] args, long from)
    {
        // xvfb-run -a can pick a display another run is taking at the same moment: try again then.
        for (int attempt = 1; ; attempt++)
        {
            var f = MeasureOnce(exe, w, h, args, from, out bool started);
            // Another try is made only if no frame-stats line was seen at all. Once the window has
            // drawn, a null result means too few frames, which a new launch would not change. The
            // third attempt's result is returned as it is.
            if (f != null || started || attempt == 3) return f;
            Console.Error.WriteLine("window: the window did not open; trying again");
        }
    }

    static Figures? MeasureOnce(string exe, string w, string h, string[] args, long from, out bool started)
    {
        started = false;
        var start = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        bool display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        if (display) start.FileName = exe;
        else
        {
            start.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", $"-screen 0 {w}x{h}x24", exe }) start.ArgumentList.Add(a);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        Process p;
        try { p = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e) { Console.Error.WriteLine($"window: cannot start {start.FileName}: {e.Message}"); return null; }
        using (p)
        {
            _ = p.StandardError.ReadToEndAsync();
            double sum = 0, draws = 0, culled = 0, step = 0, triangles = 0, limitSum = 0, limitTriangles = 0;
            long count = 0, limitCount = 0;
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith("stormdrop: GL renderer", StringComparison.Ordinal)) Console.WriteLine("  " + line);
                if (!line.StartsWith("frame-stats t=", StringComparison.Ordinal)) continue;
                started = true;
                var f = Fields(line);
                var range = f["frames"].Split('-');
                long first = long.Parse(range[0], CultureInfo.InvariantCulture), last = long.Parse(range[1], CultureInfo.InvariantCulture);
                if (first < from) continue;
                // n: the frames timed (a frame that gathered a limit frame is numbered but not timed).
                long n = f.TryGetValue("n", out var timed) ? long.Parse(timed, CultureInfo.InvariantCulture) : last - first + 1;
                if (f.TryGetValue("limit_frames", out var lf))
                {
                    long ln = long.Parse(lf, CultureInfo.InvariantCulture);
                    limitCount += ln;
                    limitSum += ln * D(f["limit_ms"]);
                    limitTriangles += ln * D(f["limit_tris"]);
                }
                count += n;
                sum += n * D(f["mean"]);
                draws += n * D(f["draws"]);
                culled += n * D(f["culled"]);
                step += n * D(f["step_ms"]);
                triangles += n * D(f["tris"]);
            }
            p.WaitForExit();
            if (count == 0) { Console.Error.WriteLine($"window: no frames measured from frame {from} (exit {p.ExitCode})"); return null; }
            return new Figures(sum / count, count, draws / count, culled / count, step / count, triangles / count,
                limitCount > 0 ? limitSum / limitCount : 0, limitCount, limitCount > 0 ? limitTriangles / limitCount : 0);
        }
    }

    static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// Splits a line into its key=value parts: "frame-stats t=1 frames=0-59" gives t and frames.
    /// Words without a key before '=' are left out, and a repeated key keeps its last value.
    /// </summary>
    static Dictionary<string, string> Fields(string line)
    {
        var d = new Dictionary<string, string>();
        foreach (var part in line.Split(' '))
        {
            int eq = part.IndexOf('=');
            if (eq > 0) d[part[..eq]] = part[(eq + 1)..];
        }
        return d;
    }
}
