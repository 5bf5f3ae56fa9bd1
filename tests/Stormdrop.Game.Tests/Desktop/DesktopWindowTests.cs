using Stormdrop.Desktop.Rendering;

namespace Stormdrop.Game.Tests.Desktop;

/// <summary>The desktop window's screenshots: size, content and the world's handedness on screen.</summary>
// Windows of these tests share one virtual screen and a software GL: one at a time, never side by side.
[Collection(DesktopWindows.Name)]
public sealed class DesktopWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "stormdrop-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    // Drawn on their own in the first frames, then merged into one batch once they have stood still for a while.
    [DisplayTheory]
    [InlineData(5)]
    [InlineData(StaticBatcher.SettleFrames + 10)]
    public void The_world_is_left_handed_on_screen_with_x_right_and_y_up(int frames)
    {
        var shot = Path.Combine(_dir, "check.png");
        var run = DesktopProcess.Run("--scene", "DesktopRenderCheck", "--size", "640x360", "--frames", frames.ToString(),
            "--screenshot", shot, "--profile", Path.Combine(_dir, "profile"));
        Assert.Equal(0, run.ExitCode);
        var image = PngImage.Load(shot);

        var red = image.Centroid((r, g, b) => r > 150 && g < 80 && b < 80);
        var blue = image.Centroid((r, g, b) => b > 150 && r < 80 && g < 100);
        var green = image.Centroid((r, g, b) => g > 150 && r < 80 && b < 80);
        Assert.True(red.HasValue && blue.HasValue && green.HasValue, "All three boxes are drawn.");
        // The camera looks along +z: the box at +x is right of centre, the one at −x left, the one at +y above.
        Assert.True(red!.Value.x > image.Width / 2.0, $"The +x box is right of centre (at x={red.Value.x:0}).");
        Assert.True(blue!.Value.x < image.Width / 2.0, $"The −x box is left of centre (at x={blue.Value.x:0}).");
        Assert.True(green!.Value.y < red.Value.y, "The +y box is above the others.");
        var sparks = image.Centroid((r, g, b) => r > 200 && g > 180 && b < 90);
        Assert.True(sparks.HasValue, "The particles are drawn.");
        Assert.True(sparks!.Value.x < blue.Value.x + 20 && sparks.Value.y < blue.Value.y, "The sparks hang top left.");

        // The lit box: its front faces the light and the camera, its top is seen at a slant and lit less.
        static bool Grey(int r, int g, int b) => Math.Abs(r - g) < 12 && Math.Abs(g - b) < 12;
        var front = image.Centroid((r, g, b) => Grey(r, g, b) && r > 225);
        var top = image.Centroid((r, g, b) => Grey(r, g, b) && r is > 110 and < 215);
        Assert.True(front.HasValue && top.HasValue, "The lit box shows two shades: a bright front and a duller top.");
        Assert.True(front!.Value.y > image.Height / 2.0 && top!.Value.y < front.Value.y, "The top is seen above the front, below the middle.");
    }

    [DisplayFact]
    public void The_showcase_screenshot_has_the_window_size_and_real_content()
    {
        var shot = Path.Combine(_dir, "showcase.png");
        var run = DesktopProcess.Run("--size", "960x540", "--frames", "60", "--seed", "1", "--screenshot", shot,
            "--profile", Path.Combine(_dir, "profile"));
        Assert.Equal(0, run.ExitCode);
        var image = PngImage.Load(shot);
        Assert.Equal((960, 540), (image.Width, image.Height));
        var (distinct, largest) = image.ColourSpread();
        Assert.True(distinct > 200, $"A lit scene has many shades ({distinct} colours).");
        Assert.True(largest < 0.6, $"No single colour fills the frame ({largest:P0}).");
    }

    [DisplayFact]
    public void A_shape_far_larger_than_the_fog_distance_keeps_its_colour_where_it_is_near()
    {
        // The lobby's sea is one box hundreds of metres wide under a fog of 120 m: fog taken at its far corners
        // alone would hide it all.
        var shot = Path.Combine(_dir, "lobby.png");
        var run = DesktopProcess.Run("--size", "640x360", "--frames", "60", "--screenshot", shot, "--profile", Path.Combine(_dir, "profile"));
        Assert.Equal(0, run.ExitCode);
        var image = PngImage.Load(shot);
        var sea = image.Centroid((r, g, b) => r < 110 && b > r + 60 && b > g + 20, minimum: 1000);
        Assert.True(sea.HasValue, "The sea shows behind the beach.");
        Assert.InRange(sea!.Value.y, image.Height * 0.3, image.Height * 0.6);
    }

    [DisplayFact]
    public void Screenshot_every_k_frames_writes_one_file_per_interval()
    {
        var folder = Path.Combine(_dir, "frames");
        var run = DesktopProcess.Run("--size", "320x240", "--frames", "10", "--screenshot-every", "4", folder,
            "--fixed-dt", "0.02", "--profile", Path.Combine(_dir, "profile"));
        Assert.Equal(0, run.ExitCode);
        var files = Directory.GetFiles(folder, "*.png").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "frame_000004.png", "frame_000008.png" }, files);
        Assert.Equal(320, PngImage.Load(Path.Combine(folder, files[0]!)).Width);
    }

    [DisplayFact]
    public void A_window_match_prints_its_summary_and_nothing_from_the_libraries()
    {
        string profile = Path.Combine(_dir, "profile");
        var run = DesktopProcess.Run("--scene", "SampleScene", "--size", "640x360", "--frames", "20", "--fixed-dt", "0.02", "--profile", profile);
        Assert.Equal(0, run.ExitCode);
        Assert.Matches(@"^match-summary winner=\S+ alive=\d+ kills=\d+ sim_s=", run.Stdout.Trim());
        // At most the one line about a missing sound card; none of the audio or window libraries' own messages.
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.All(lines, line => Assert.Equal("stormdrop: no audio device: sound is off", line));
        Assert.True(File.Exists(Path.Combine(profile, "gameserver.db")));
    }

    [DisplayFact]
    public void Limit_frames_draw_the_frames_triangles_between_game_frames_that_they_do_not_count_among()
    {
        // 210 game frames: limit runs after frames 100 and 200, each 20 frames of which the first is not timed,
        // nor the frames that gathered them.
        var run = DesktopProcess.Run("--scene", "DesktopRenderCheck", "--size", "320x180", "--frames", "210", "--fps", "0",
            "--frame-stats", "--limit-frame", "--profile", Path.Combine(_dir, "profile"));
        Assert.Equal(0, run.ExitCode);
        var summary = run.Stdout.Split('\n').Single(l => l.StartsWith("frame-stats-summary", StringComparison.Ordinal));
        var fields = summary.Split(' ').Select(f => f.Split('=')).Where(f => f.Length == 2).ToDictionary(f => f[0], f => f[1]);
        Assert.Equal((2 * (global::Stormdrop.Desktop.WindowRunner.LimitRun - 1)).ToString(), fields["limit_frames"]);
        Assert.Equal((210 - 2).ToString(), fields["frames"]);
        // The scene stands still: the merged mesh holds what each frame draws.
        Assert.Equal(double.Parse(fields["tris"], System.Globalization.CultureInfo.InvariantCulture), double.Parse(fields["limit_tris"], System.Globalization.CultureInfo.InvariantCulture), 0.05 * double.Parse(fields["tris"], System.Globalization.CultureInfo.InvariantCulture));
    }
}
