using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Match;
using Stormdrop.Game.Runners;
using Stormdrop.Game.World;
using Stormdrop.Shared.CommandLine;

namespace Stormdrop.Desktop;

/// <summary>Entry point: reads the flags, builds one game client and runs it in a window or headless.</summary>
public static class Program
{
    public const int ExitOk = ExitCodes.Ok;
    public const int ExitBadArguments = ExitCodes.Usage;
    public const int ExitUnknownScene = ExitCodes.UnknownScene;

    public static int Main(string[] args)
    {
        // The room server runs its match hosts through this executable: no window, no lobby, no embedded servers.
        if (args.Length > 0 && args[0] == MatchHostCommand.Name) return MatchHostCommand.Run(args[1..]);
        var commandLine = new DesktopCommandLine();
        return CommandLineStyle.Run(commandLine.Command, args, DesktopOptions.ProgramName, parsed => Run(commandLine.Read(parsed)));
    }

    static int Run(DesktopOptions options)
    {
        try
        {
            return RunClient(options);
        }
        catch (Exception e) when (MissingLibrary(e) is { } library)
        {
            // The native build is a folder: its executable loads the libraries beside it.
            Console.Error.WriteLine($"stormdrop: the library {library} of the game is missing: run Stormdrop.Desktop from its whole "
                + "folder (copy all of out/native/, not the executable alone).");
            return ExitCodes.FileUnusable;
        }
    }

    /// <summary>The library a load failed for, when <paramref name="e"/> or what it wraps is such a failure.</summary>
    static string? MissingLibrary(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is DllNotFoundException missing)
            {
                var name = System.Text.RegularExpressions.Regex.Match(missing.Message, "'([^']+)'");
                return name.Success ? name.Groups[1].Value : missing.Message.Split('\n')[0].Trim();
            }
        return null;
    }

    static int RunClient(DesktopOptions options)
    {
        string profile = options.ProfileDir ?? DesktopOptions.DefaultProfileDir();
        if (File.Exists(profile))
        {
            Console.Error.WriteLine($"stormdrop: the profile folder {profile} is a file; name a folder (it is made when missing).");
            return ExitBadArguments;
        }
        GameClient client;
        try
        {
            client = MakeClient(options, profile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"stormdrop: the profile folder {profile} cannot be used ({e.Message.TrimEnd('.')}): "
                + "name a folder you can write with --profile, or mend the permissions of your home folder.");
            return ExitCodes.FileUnusable;
        }
        // The client owns its services (connections, the match log, sound) and disposes them when the run ends.
        using var ownedClient = client;
        // This process runs this one client: it collects while a scene loads, not during the match.
        LoadTimeCollection.Attach(client);
        // What went wrong while the preferences loaded was logged before anyone listened.
        foreach (var entry in client.Log.Entries)
            if (entry.Kind == LogKind.Error) Console.Error.WriteLine("stormdrop: " + entry.Text);
        client.Log.Written += entry =>
        {
            // Errors always reach stderr; messages with --verbose, and the chatter of the bots and the camera
            // (every sighting, every frame) only when its category is named.
            if (entry.Kind == LogKind.Error) Console.Error.WriteLine(entry.Text);
            else if (options.Prints(entry.Category)) Console.WriteLine(entry.Text);
        };
        RegisterScenes(client);
        // The scripted player plays the document's scheme: it steers with the on-screen sticks.
        if (!options.Headless) Stormdrop.Game.Controls.PlayerControls.Attach(client, options.Autoplay ? Stormdrop.Game.Controls.ControlScheme.Touch : options.Controls);

        if (!client.Scenes.Contains(options.Scene))
        {
            Console.Error.WriteLine($"stormdrop: there is no scene \"{options.Scene}\". Known scenes: {string.Join(", ", client.Scenes.Names)}.");
            return ExitUnknownScene;
        }
        if (options.Room is { } room && RoomAddress.Problem(room) is { } roomProblem)
        {
            Console.Error.WriteLine($"stormdrop: {roomProblem}");
            return ExitNoServer;
        }
        using var matchLog = OpenMatchLog(options);
        if (options.MatchLog != null && matchLog == null) return ExitCodes.FileUnusable;
        if (matchLog != null) client.Services.Provide(matchLog);
        Session session;
        try
        {
            session = Session.StartAsync(client, options).GetAwaiter().GetResult();
        }
        catch (Exception e) when (Stormdrop.GameServer.StartupFaults.Describe(e, Session.EmbeddedServerOptions(options)) is { } fault)
        {
            Console.Error.WriteLine($"stormdrop: the embedded game server cannot start: {fault.Message}");
            return fault.ExitCode;
        }
        // One line per lobby visit and per match of the loop, whatever else is printed.
        Stormdrop.Game.Lobby.LobbyEvents.For(client).SummaryPrinted += Console.WriteLine;
        // Sound comes before the first scene, so that its music starts with it; the clips render meanwhile.
        if (!options.Headless) Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // Without a display the window will say so and stop: no sound device is opened for it.
        using var audio = options.Headless || !DisplayProbe.Available() ? null : DesktopAudio.Attach(client);
        if (audio is { Available: true }) _ = Stormdrop.Game.Sound.SoundBank.For(client).RenderAllInBackground();
        try
        {
            session.Begin(client, options);
            if (session.AutoPilot is { } pilot) pilot.MatchEnded += Console.WriteLine;
            // The lobby's autoplay prints each match's summary itself; a window prints it otherwise.
            int exit = options.Headless ? HeadlessRunner.Run(client, options, session)
                : WindowRunner.Run(client, options, printMatchSummary: session.AutoPilot == null);
            if (session.AutoPilot?.GaveUp is { } why)
            {
                Console.Error.WriteLine($"stormdrop: autoplay gave up: {why}");
                return ExitNoServer;
            }
            return exit;
        }
        finally
        {
            if (options.Verbose && audio is { Available: true }) Console.WriteLine($"sound: {audio.ClipsLoaded} clips loaded, {audio.VoicesStarted} voices started, device closed {audio.DeviceReleases} times while silent");
            if ((options.Verbose || options.FrameStats) && audio is { Available: true })
            {
                var (cpu, open) = audio.ThreadTime();
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"audio-threads cpu_s={cpu:F2} open_s={open:F1} share={(open > 0 ? 100 * cpu / open : 0):F1}% (of one core, while the device was open)"));
            }
            session.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    public const int ExitNoServer = ExitCodes.Unreachable;

    /// <summary>The --match-log file, opened (and emptied) before anything runs; null, with a line on stderr, when it cannot be written.</summary>
    static Stormdrop.Game.Match.MatchLogFile? OpenMatchLog(DesktopOptions options)
    {
        if (options.MatchLog is not { } path) return null;
        try
        {
            return Stormdrop.Game.Match.MatchLogFile.Open(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"stormdrop: the match log {path} cannot be written ({e.Message.TrimEnd('.')}): name a file in a folder you can write.");
            return null;
        }
    }

    static GameClient MakeClient(DesktopOptions options, string profile) => new(new ClientOptions
    {
        Seed = options.Seed ?? Environment.TickCount,
        ProfileFolder = profile,
        Headless = options.Headless,
        ScreenWidth = options.Width,
        ScreenHeight = options.Height,
        Label = options.User ?? "desktop",
    });

    static void RegisterScenes(GameClient client)
    {
        LobbyScene.Register(client);
        client.Scenes.Register("EngineShowcase", EngineShowcase.Build);
        client.Scenes.Register(RenderCheckScene.Name, RenderCheckScene.Build);
        client.Scenes.Register(EmptyScene.Name, EmptyScene.Build);
        MatchScene.Register(client);
    }
}
