namespace Stormdrop.Game.Tests.Desktop;

/// <summary>The window's sound: played through the audio device when there is one, and off with one line when not.</summary>
// Windows of these tests share one virtual screen and a software GL: one at a time, never side by side.
[Collection(DesktopWindows.Name)]
public sealed class DesktopSoundTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "stormdrop-sound-" + Guid.NewGuid().ToString("N"));

    public DesktopSoundTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>An ALSA configuration whose default device swallows the sound: a device without a sound card.</summary>
    string NullDevice()
    {
        string path = Path.Combine(_dir, "asound.conf");
        File.WriteAllText(path, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return path;
    }

    [AlsaDisplayFact]
    public void A_match_in_the_window_plays_its_clips_on_the_audio_device()
    {
        var run = DesktopProcess.Run(new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = NullDevice() },
            "--scene", "SampleScene", "--size", "480x270", "--frames", "150", "--fixed-dt", "0.05", "--seed", "3",
            "--autoplay", "--verbose", "--profile", Path.Combine(_dir, "profile"));
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("no audio device", run.Stderr);
        var line = run.Stdout.Split('\n').Single(l => l.StartsWith("sound: ", StringComparison.Ordinal));
        var numbers = line.Split(' ').Where(w => int.TryParse(w, out _)).Select(int.Parse).ToArray();
        // At least the music and the helicopter's rotor, and a voice for each.
        Assert.True(numbers[0] >= 2 && numbers[1] >= numbers[0], line);
    }

    [DisplayFact]
    public void A_silent_lobby_closes_the_audio_device()
    {
        if (!File.Exists("/usr/share/alsa/alsa.conf")) return;
        // Music off: nothing in the lobby is audible until a button is pressed.
        string profile = Path.Combine(_dir, "profile");
        Directory.CreateDirectory(profile);
        File.WriteAllText(Path.Combine(profile, "preferences.json"), "{ \"bm\": { \"type\": \"string\", \"value\": \"0\" } }");
        var run = DesktopProcess.Run(new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = NullDevice() },
            "--size", "320x180", "--frames", "200", "--fixed-dt", "0.05", "--verbose", "--profile", profile);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("device closed 1 times while silent", run.Stdout);
    }

    [DisplayFact]
    public void Without_an_audio_device_the_window_says_so_once_and_runs_silent()
    {
        // A default device that does not exist.
        string path = Path.Combine(_dir, "nodevice.conf");
        File.WriteAllText(path, "</usr/share/alsa/alsa.conf>\npcm.!default { type hw card 97 }\n");
        // A home of its own: ALSA's configuration reads the user's ~/.asoundrc too, which may name the null device.
        string home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        var run = DesktopProcess.Run(new Dictionary<string, string>
        {
            ["ALSA_CONFIG_PATH"] = path,
            ["HOME"] = home,
            ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"),
        },
            "--scene", "SampleScene", "--size", "320x180", "--frames", "20", "--profile", Path.Combine(_dir, "profile"));
        Assert.Equal(0, run.ExitCode);
        Assert.Single(run.Stderr.Split('\n'), l => l.Contains("no audio device: sound is off", StringComparison.Ordinal));
    }
}

/// <summary>A test of sound through ALSA's null device in a window: skipped, saying why, without a display or without ALSA's configuration.</summary>
public sealed class AlsaDisplayFactAttribute : FactAttribute
{
    const string AlsaConfiguration = "/usr/share/alsa/alsa.conf";

    public AlsaDisplayFactAttribute([System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        string? reason = NoDisplay.Reason
            ?? (File.Exists(AlsaConfiguration) ? null : $"{AlsaConfiguration} is missing (install libasound2-data): no null sound device can be set up");
        if (reason != null) (Skip, DisplayName) = (reason, NoDisplay.Named(test, reason));
    }
}
