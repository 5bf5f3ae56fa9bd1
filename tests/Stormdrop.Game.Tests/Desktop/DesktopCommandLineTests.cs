using System.Text.RegularExpressions;
using Stormdrop.Desktop;

namespace Stormdrop.Game.Tests.Desktop;

/// <summary>The desktop executable's flags and exit codes, run headless (no display needed).</summary>
public sealed class DesktopCommandLineTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so each gets its own folder
    /// name. The folder is not created here, which is why Dispose checks that it exists.
    /// </summary>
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
    [InlineData("--verbose", "monsters", "--verbose")]
    [InlineData("--controls", "joystick", "--controls")]
    public void A_bad_flag_is_refused_with_a_message_naming_it(string flag, string? value, string named)
    {
        // The valid arguments come first, so the flag under test is the one thing wrong. For the
        // "--frames" rows the flag appears twice, and the later, bad value must still be refused.
        var args = new List<string> { "--headless", "--frames", "1", "--profile", _profile, flag };
        if (value != null) args.Add(value);
        var run = DesktopProcess.Run(args.ToArray());
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(named, run.Stderr);
    }

    [Fact]
    public void Two_runs_of_one_seed_make_up_the_same_names_and_print_the_same_lines()
    {
        string[] Lines(int seed, string profile)
        {
            var run = DesktopProcess.Run("--headless", "--scene", "SampleScene", "--autoplay", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--fixed-dt", "0.02", "--frames", "150", "--verbose", "--profile", Path.Combine(_profile, profile));
            Assert.Equal(0, run.ExitCode);
            // The wall time is the one figure a run cannot repeat.
            return run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => Regex.Replace(l, @"wall_s=\S+", "wall_s=")).ToArray();
        }

        var first = Lines(5, "a");
        var again = Lines(5, "b");
        Assert.Equal(first, again);
        Assert.Contains(first, l => l.Contains(Stormdrop.Desktop.Session.MadeUpNickPrefix, StringComparison.Ordinal));
        Assert.NotEqual(first, Lines(6, "c"));
    }

    [Fact]
    public void Without_an_account_a_window_and_a_headless_run_of_one_seed_play_under_one_made_up_nick()
    {
        static string Nick(DesktopOptions options, string? user = null) => Stormdrop.Desktop.Session.NickFor(options, user);
        var headless = Nick(new DesktopOptions { Headless = true, Seed = 5 });
        Assert.Equal(headless, Nick(new DesktopOptions { Headless = false, Seed = 5 }));
        Assert.Matches("^PLAYER-[0-9A-F]{6}$", headless);
        Assert.NotEqual(headless, Nick(new DesktopOptions { Headless = true, Seed = 6 }));
        Assert.Equal("ANN", Nick(new DesktopOptions { Headless = true, Seed = 5 }, "ANN"));
        Assert.Equal("BOB", Nick(new DesktopOptions { Seed = 5, Nick = "BOB" }, "ANN"));
    }

    [Fact]
    public void An_unknown_scene_exits_with_code_2_and_names_it()
    {
        var run = DesktopProcess.Run("--headless", "--frames", "1", "--profile", _profile, "--scene", "Atlantis");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Atlantis", run.Stderr);
    }

    [Fact]
    public void A_profile_that_is_a_file_is_a_clear_error_with_code_1()
    {
        // Only the parent folder is made; the path handed over as the profile is the file inside
        // it, so Dispose clears up both.
        Directory.CreateDirectory(_profile);
        string file = Path.Combine(_profile, "not-a-folder");
        File.WriteAllText(file, "x");
        var run = DesktopProcess.Run("--headless", "--frames", "1", "--scene", "EngineShowcase", "--profile", file);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("is a file", run.Stderr);
        // The refusal must leave the user's file as it was, neither replaced by a folder nor
        // overwritten.
        Assert.Equal("x", File.ReadAllText(file));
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
    public void Every_flag_of_the_help_is_in_the_readme()
    {
        var help = DesktopProcess.Run("--help").Stdout;
        // Walks up from the folder of the test binaries to the nearest one with a README.md, so
        // the test has to run from somewhere inside the repository.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "README.md"))) dir = dir.Parent;
        string readme = File.ReadAllText(Path.Combine(dir.FullName, "README.md"));
        // The lookbehind rejects dashes that follow a letter, digit or another dash, so a match
        // starts at a real flag; inner dashes are kept, as in "--fixed-dt". Distinct drops flags
        // that the help mentions more than once.
        var flags = System.Text.RegularExpressions.Regex.Matches(help, @"(?<![\w-])--[a-z][a-z-]*").Select(m => m.Value).Distinct().ToList();
        Assert.NotEmpty(flags);
        // Only the opening backtick is required, so a flag written with its value, such as `--size
        // 1280x720`, counts as well.
        Assert.All(flags, flag => Assert.Contains("`" + flag, readme));
    }

    [Theory]
    // the flags after --verbose; whether the bots' chatter is printed
    [InlineData(new string[0], false)]
    [InlineData(new[] { "bots" }, true)]
    [InlineData(new[] { "all" }, true)]
    public void The_bots_chatter_is_printed_only_when_its_category_is_asked_for(string[] categories, bool printed)
    {
        // 1400 frames of 0.05 seconds give 70 seconds of game time, and the fixed seed and step
        // keep the runs alike. "--verbose" comes last because the categories are appended right
        // after it; with none, it stands alone.
        var args = new List<string> { "--headless", "--scene", "SampleScene", "--seed", "2", "--fixed-dt", "0.05", "--frames", "1400",
            "--profile", _profile, "--verbose" };
        args.AddRange(categories);
        var run = DesktopProcess.Run(args.ToArray());
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(printed, run.Stdout.Contains("Searching for new path", StringComparison.Ordinal));
        // The summary must appear in each of the cases, which also shows that a missing chatter
        // line does not come from a run that printed nothing.
        Assert.Contains("match-summary", run.Stdout);
    }

    [Theory]
    // the mistake; its exit code; what its one line must say
    [InlineData("profile under a file", 5, "name a folder you can write with --profile")]
    [InlineData("home under a file", 5, "name a folder you can write with --profile")]
    [InlineData("room host unknown", 4, "check the name in --room HOST:PORT")]
    [InlineData("plain http elsewhere", 1, "plain http is only allowed to this machine")]
    public void An_ordinary_mistake_is_one_line_that_says_what_to_do_with_its_exit_code(string mistake, int exitCode, string says)
    {
        Directory.CreateDirectory(_profile);
        string file = Path.Combine(_profile, "a-file");
        File.WriteAllText(file, "x");
        var environment = new Dictionary<string, string?>();
        var args = new List<string> { "--headless", "--frames", "30" };
        switch (mistake)
        {
            case "profile under a file": args.AddRange(["--profile", Path.Combine(file, "profile")]); break;
            case "home under a file":
                (environment["HOME"], environment["XDG_CONFIG_HOME"], environment["XDG_DATA_HOME"]) = (file, null, null);
                break;
            case "room host unknown": args.AddRange(["--profile", _profile, "--autoplay", "--room", "no-such-host.invalid:27015"]); break;
            case "plain http elsewhere": args.AddRange(["--profile", _profile, "--server", "http://example.com/lumbrix/"]); break;
        }

        var run = DesktopProcess.RunWith(environment, args.ToArray());

        Assert.Equal(exitCode, run.ExitCode);
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("stormdrop: ", line);
        Assert.Contains(says, line);
    }

    [Fact]
    public void Headless_autoplay_against_a_game_server_that_is_down_gives_up_with_code_4_and_the_reason()
    {
        // A port that was free a moment ago: nothing answers there.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var run = DesktopProcess.Run("--headless", "--autoplay", "--profile", _profile, "--server", $"http://127.0.0.1:{port}/lumbrix/",
            "--give-up", "3");

        Assert.Equal(4, run.ExitCode);
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("stormdrop: autoplay gave up: the game server could not be reached for 3 s", lines[^1]);
        // Tried after pauses, not once a frame.
        Assert.InRange(lines.Length, 2, 8);
    }

    [Fact]
    public void Without_a_display_the_window_says_so_and_exits_with_code_3()
    {
        // Both variables are overridden with null, so the outcome does not depend on whether the
        // machine running the tests has a desktop session.
        var run = DesktopProcess.RunWith(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--scene", "SampleScene", "--frames", "5", "--profile", _profile);
        Assert.Equal(3, run.ExitCode);
        Assert.Equal("stormdrop: no display found: run under a desktop session or xvfb-run, or use --headless", run.Stderr.Trim());
    }

    [Fact]
    public void Headless_runs_the_showcase_for_the_asked_frames_without_errors()
    {
        // The embedded game server keeps its database in the profile folder: one of this run's own, not the machine user's.
        var run = DesktopProcess.Run(new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(_profile, "data") },
            "--headless", "--frames", "90", "--seed", "1", "--fixed-dt", "0.02", "--profile", _profile,
            "--user", "tester", "--password", "pw", "--autoplay", "--room", "127.0.0.1:5055");
        Assert.Equal(0, run.ExitCode);
        // Errors are looked for on standard error too, since a run could report one there and
        // still exit with 0.
        Assert.Equal("", run.Stderr.Trim());
    }

    [Fact]
    public void Each_profile_keeps_its_own_account_store()
    {
        // One user name with two passwords: with a shared store the second sign-in would be refused.
        foreach (var (folder, password) in new[] { ("one", "first-pw"), ("two", "second-pw") })
        {
            string profile = Path.Combine(_profile, folder);
            var run = DesktopProcess.Run("--headless", "--scene", "SampleScene", "--fixed-dt", "0.05", "--frames", "200", "--seed", "1",
                "--profile", profile, "--user", "ann", "--password", password, "--verbose");
            Assert.Equal(0, run.ExitCode);
            Assert.Equal("", run.Stderr.Trim());
            // The name is passed as "ann" and reported in capitals. Seeing the account created in
            // both rounds shows that the second profile did not know the name yet.
            Assert.Contains("Created the account ANN", run.Stdout);
            Assert.True(File.Exists(Path.Combine(profile, "gameserver.db")), "the game server's database lies in the profile");
        }
    }
}
