using Stormdrop.Game.Match;
using Stormdrop.Game.Runners;

namespace Stormdrop.Desktop;

/// <summary>Steps a client without a window or graphics: no Raylib call is made on this path.</summary>
static class HeadlessRunner
{
    /// <summary>Game time per frame when no --fixed-dt is given: there is no display to pace the frames.</summary>
    public const float DefaultDt = 1f / 60f;

    static readonly TimeSpan WaitingFrame = TimeSpan.FromSeconds(DefaultDt);

    /// <summary>The longest a frame waits for the game server's answers.</summary>
    static readonly TimeSpan ServerWait = TimeSpan.FromSeconds(20);

    /// <summary>Through a room server the room's time is real time, so the frames keep pace with the wall clock.</summary>
    static void KeepPace(Stormdrop.Engine.GameClient client, System.Diagnostics.Stopwatch clock)
    {
        double ahead = client.Time.Time - clock.Elapsed.TotalSeconds;
        if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }

    public static int Run(Stormdrop.Engine.GameClient client, DesktopOptions options, Session session)
    {
        if (options.Scene == Stormdrop.Game.Match.MatchScene.Name) return RunMatch(client, options, session);
        if (options.Screenshot != null || options.ScreenshotEvery > 0)
            Console.Error.WriteLine("stormdrop: screenshots need a window; they are skipped when headless.");
        if (options.Frames is null)
            Console.WriteLine("stormdrop: headless without --frames runs until the game quits.");

        float dt = options.FixedDt ?? DefaultDt;
        var server = client.Services.Find<Stormdrop.Game.Server.GameServerConnection>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (long frame = 0; options.Frames is not { } n || frame < n; frame++)
        {
            client.Step(dt);
            while (client.Screen.TryTakeCapture(out _)) { }
            if (client.Screen.QuitRequested) break;
            // The game server's answers take no game time here, so a run does the same whatever the server's speed.
            server?.WaitForAnswers(ServerWait);
            if (session.Networked) KeepPace(client, clock);
            // A pilot waiting out its pause before the next try: frames about as fast as the wall clock, not a busy core.
            else if (session.AutoPilot is { Waiting: true }) Thread.Sleep(WaitingFrame);
        }
        return Program.ExitOk;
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
        var server = client.Services.Find<Stormdrop.Game.Server.GameServerConnection>();
        var result = Stormdrop.Game.Runners.HeadlessMatch.Run(client, frames, dt, frame =>
        {
            while (client.Screen.TryTakeCapture(out _)) { }
            server?.WaitForAnswers(ServerWait);
            if (session.Networked) KeepPace(client, clock);
        });
        Console.WriteLine(result.Summary);
        return Program.ExitOk;
    }
}
