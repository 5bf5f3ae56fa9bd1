using Stormdrop.Engine;
using Stormdrop.Game.Content;

namespace Stormdrop.Desktop;

/// <summary>Entry point: reads the flags, builds one game client and runs it in a window or headless.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitBadArguments = 1;
    public const int ExitUnknownScene = 2;

    public static int Main(string[] args)
    {
        // The room server runs its match hosts through this executable: no window, no lobby, no embedded servers.
        if (args.Length > 0 && args[0] == MatchHostCommand.Name) return MatchHostCommand.Run(args[1..]);
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"stormdrop: {error}");
            Console.Error.WriteLine("Run with --help for the list of options.");
            return ExitBadArguments;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return ExitOk;
        }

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
            Console.Error.WriteLine($"stormdrop: the profile folder {profile} cannot be used: {e.Message}");
            return ExitBadArguments;
        }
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
        Session session;
        try
        {
            session = Session.StartAsync(client, options).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"stormdrop: could not start the game server: {e.Message}");
            return ExitNoServer;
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
            return options.Headless ? HeadlessRunner.Run(client, options, session)
                : WindowRunner.Run(client, options, printMatchSummary: session.AutoPilot == null);
        }
        finally
        {
            if (options.Verbose && audio is { Available: true }) Console.WriteLine($"sound: {audio.ClipsLoaded} clips loaded, {audio.VoicesStarted} voices started");
            session.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    public const int ExitNoServer = 4;

    static GameClient MakeClient(DesktopOptions options, string profile) => new(new ClientOptions
    {
        Seed = options.Seed ?? Environment.TickCount,
        ProfileFolder = profile,
        Headless = options.Headless,
        ScreenWidth = options.Width,
        ScreenHeight = options.Height,
        Label = options.User ?? "desktop",
        CollectAfterLoad = true,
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
