namespace Stormdrop.Desktop;

/// <summary>Steps a client without a window or graphics: no Raylib call is made on this path.</summary>
internal static class HeadlessRunner
{
    /// <summary>Game time per frame when no --fixed-dt is given: there is no display to pace the frames.</summary>
    public const float DefaultDt = 1f / 60f;

    public static int Run(Stormdrop.Engine.GameClient client, DesktopOptions options)
    {
        if (options.Screenshot != null || options.ScreenshotEvery > 0)
            Console.Error.WriteLine("stormdrop: screenshots need a window; they are skipped when headless.");
        if (options.Frames is null)
            Console.WriteLine("stormdrop: headless without --frames runs until the game quits.");

        float dt = options.FixedDt ?? DefaultDt;
        for (long frame = 0; options.Frames is not { } n || frame < n; frame++)
        {
            client.Step(dt);
            while (client.Screen.TryTakeCapture(out _)) { }
            if (client.Screen.QuitRequested) break;
        }
        return Program.ExitOk;
    }
}
