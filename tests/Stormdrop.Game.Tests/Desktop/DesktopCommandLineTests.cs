namespace Stormdrop.Game.Tests.Desktop;

/// <summary>The desktop executable's flags and exit codes, run headless (no display needed).</summary>
public sealed class DesktopCommandLineTests : IDisposable
{
    readonly string _profile = Path.Combine(Path.GetTempPath(), "stormdrop-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_profile)) Directory.Delete(_profile, true);
    }

    [Theory]
    [InlineData("--size", "1280", "--size")]
    [InlineData("--size", "0x720", "--size")]
    [InlineData("--size", "axb", "--size")]
    [InlineData("--frames", "-3", "--frames")]
    [InlineData("--frames", "many", "--frames")]
    [InlineData("--fixed-dt", "0", "--fixed-dt")]
    [InlineData("--seed", "1.5", "--seed")]
    [InlineData("--room", "localhost", "--room")]
    [InlineData("--server", "ftp://example.com", "--server")]
    [InlineData("--bogus", null, "--bogus")]
    [InlineData("--scene", null, "--scene")]
    public void A_bad_flag_is_refused_with_a_message_naming_it(string flag, string? value, string named)
    {
        var args = new List<string> { "--headless", "--frames", "1", "--profile", _profile, flag };
        if (value != null) args.Add(value);
        var run = DesktopProcess.Run(args.ToArray());
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(named, run.Stderr);
    }

    [Fact]
    public void An_unknown_scene_exits_with_code_2_and_names_it()
    {
        var run = DesktopProcess.Run("--headless", "--frames", "1", "--profile", _profile, "--scene", "Atlantis");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Atlantis", run.Stderr);
    }

    [Fact]
    public void Help_lists_the_flags_and_exits_cleanly()
    {
        var run = DesktopProcess.Run("--help");
        Assert.Equal(0, run.ExitCode);
        foreach (var flag in new[] { "--size", "--frames", "--screenshot", "--headless", "--seed", "--fixed-dt", "--scene", "--profile" })
            Assert.Contains(flag, run.Stdout);
    }

    [Fact]
    public void Headless_runs_the_showcase_for_the_asked_frames_without_errors()
    {
        // The embedded game server keeps its database in the data folder: one of this run's own, not the machine user's.
        var run = DesktopProcess.Run(new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(_profile, "data") },
            "--headless", "--frames", "90", "--seed", "1", "--fixed-dt", "0.02", "--profile", _profile,
            "--user", "tester", "--password", "pw", "--autoplay", "--room", "127.0.0.1:5055");
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Stderr.Trim());
    }
}
