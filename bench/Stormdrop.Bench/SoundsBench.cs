/*
 * Asks a SoundBank for the clip of each recipe in GameSounds.All, times the reading of its
 * samples, measures them with ClipLevels and prints one table row per clip. With a folder given,
 * the same samples are also encoded and written there. Run returns 0 when done and 2 for an option
 * it does not know.
 */
using System.Diagnostics;
using System.Globalization;
using Stormdrop.Engine.Synth;
using Stormdrop.Game.Sound;

/// <summary>
/// Renders every synthesised clip and prints its length, peak and loudness, with the time it took;
/// `--wav DIR` also writes each clip as a WAV file for listening.
/// </summary>
static class SoundsBench
{
    public static int Run(string[] args)
    {
        string? wavDir = null;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--wav" && i + 1 < args.Length) wavDir = args[++i];
            else { Console.Error.WriteLine($"sounds: unknown option {args[i]} (known: --wav DIR)"); return 2; }
        if (wavDir != null) Directory.CreateDirectory(wavDir);

        var bank = new SoundBank();
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine($"{"clip",-22} {"length s",9} {"peak",6} {"peak dB",8} {"rms dB",7} {"loop",5} {"render ms",10}");
        var total = Stopwatch.StartNew();
        foreach (var recipe in GameSounds.All)
        {
            var clip = bank.Clip(recipe.Name);
            // Only the read of Samples is timed, so time spent in bank.Clip shows in the closing
            // total but not in the row.
            var watch = Stopwatch.StartNew();
            var samples = clip.Samples!;
            watch.Stop();
            var levels = ClipLevels.Of(samples, clip.SampleRate);
            Console.WriteLine(string.Format(ci, "{0,-22} {1,9:0.000} {2,6:0.000} {3,8:0.0} {4,7:0.0} {5,5} {6,10:0.0}",
                recipe.Name, levels.Seconds, levels.Peak, levels.PeakDb, levels.RmsDb, recipe.Loops ? "yes" : "", watch.Elapsed.TotalMilliseconds));
            if (wavDir != null) File.WriteAllBytes(Path.Combine(wavDir, recipe.Name + ".wav"), WaveFile.Encode(samples, clip.SampleRate));
        }
        // The total has run since before the loop, so it also holds the measuring, printing and
        // WAV writing.
        Console.WriteLine(string.Format(ci, "{0} clips rendered in {1:0} ms at {2} Hz", GameSounds.All.Count, total.Elapsed.TotalMilliseconds, bank.SampleRate));
        return 0;
    }
}
