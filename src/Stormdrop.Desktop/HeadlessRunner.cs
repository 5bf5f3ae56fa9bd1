namespace Stormdrop.Desktop;

/// <summary>Steps a client without a window or graphics: no Raylib call is made on this path.</summary>
internal static class HeadlessRunner
{
    /// <summary>Game time per frame when no --fixed-dt is given: there is no display to pace the frames.</summary>
    public const float DefaultDt = 1f / 60f;

    /// <summary>How long a headless run waits for the game server to answer a command-line sign-in.</summary>
    public static readonly TimeSpan SignInWait = TimeSpan.FromSeconds(20);

    public static int Run(Stormdrop.Engine.GameClient client, DesktopOptions options, Session session)
    {
        AwaitSignIn(client, options, session);
        if (options.Scene == Stormdrop.Game.Content.MatchScene.Name) return RunMatch(client, options, session);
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

    /// <summary>
    /// Without a display nothing paces the frames, so a run would be over before the game server (another thread)
    /// has answered the sign-in: the frames of the run are counted from when the sign-in is done.
    /// </summary>
    static void AwaitSignIn(Stormdrop.Engine.GameClient client, DesktopOptions options, Session session)
    {
        var until = DateTime.UtcNow + SignInWait;
        while (session.SigningIn && DateTime.UtcNow < until)
        {
            client.Step(0f);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Plays a match until it ends for this client or the frames run out, then prints its summary as the last
    /// line. Through a room server the frames keep pace with the wall clock, since the room's time is real time.
    /// </summary>
    static int RunMatch(Stormdrop.Engine.GameClient client, DesktopOptions options, Session session)
    {
        float dt = options.FixedDt ?? DefaultDt;
        long frames = options.Frames ?? long.MaxValue;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var result = Stormdrop.Game.Platform.HeadlessMatch.Run(client, frames, dt, frame =>
        {
            while (client.Screen.TryTakeCapture(out _)) { }
            if (!session.Networked) return;
            double ahead = client.Time.Time - clock.Elapsed.TotalSeconds;
            if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        });
        Console.WriteLine(result.Summary);
        return Program.ExitOk;
    }
}
