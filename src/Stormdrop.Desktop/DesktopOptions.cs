using Stormdrop.Game.Lobby;
using Stormdrop.Shared.CommandLine;

namespace Stormdrop.Desktop;

/// <summary>What the desktop executable was asked to do, read from its command line.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Quit after this many frames; null runs until the window closes or the game quits.</summary>
    public long? Frames { get; init; }
    /// <summary>Save the last frame here as PNG.</summary>
    public string? Screenshot { get; init; }
    public int ScreenshotEvery { get; init; }
    public string? ScreenshotDir { get; init; }
    public bool Headless { get; init; }
    public int? Seed { get; init; }
    /// <summary>Seconds of game time per frame; null steps by real frame time.</summary>
    public float? FixedDt { get; init; }
    public string Scene { get; init; } = DefaultScene;
    public string? ProfileDir { get; init; }
    public string? User { get; init; }
    public string? Password { get; init; }
    public bool Autoplay { get; init; }
    public string? ServerUrl { get; init; }
    public string? Room { get; init; }
    /// <summary>Nick name in the room; null takes the signed-in user name, else a made-up PLAYER-xxxxxx.</summary>
    public string? Nick { get; init; }
    public bool NoMsaa { get; init; }
    /// <summary>Frames per second the window is held to; 0 draws as fast as it can.</summary>
    public int Fps { get; init; } = 60;
    /// <summary>Print frame time and draw calls every second, and a summary line at exit.</summary>
    public bool FrameStats { get; init; }
    /// <summary>
    /// Every <see cref="WindowRunner.LimitEvery"/> frames, draw the frame's triangles again as one mesh for a few
    /// frames (no interface, no game step) and give their time beside the frames' (with <see cref="FrameStats"/>).
    /// </summary>
    public bool LimitFrame { get; init; }
    /// <summary>Print the game's log messages too, not only its errors.</summary>
    public bool Verbose { get; init; }
    /// <summary>Chatty message categories printed as well under <see cref="Verbose"/> ("bots", "camera", or "all").</summary>
    public IReadOnlySet<string> VerboseCategories { get; init; } = new HashSet<string>();

    /// <summary>Whether a log message of this category is printed.</summary>
    public bool Prints(string category) =>
        Verbose && (category.Length == 0 || VerboseCategories.Contains(category) || VerboseCategories.Contains("all"));
    /// <summary>Matches the autoplayed lobby plays before it quits; null is one.</summary>
    public int? Matches { get; init; }
    /// <summary>Seconds a master client waits for more players before starting; null keeps the lobby's 15.</summary>
    public float? Wait { get; init; }
    /// <summary>Participants (players and bots) of a match this client runs as master.</summary>
    public int Participants { get; init; } = Game.Match.GameManager.MaxParticipants;
    /// <summary>Seconds the autoplayed lobby keeps trying an unreachable game server or room server before it gives up.</summary>
    public double GiveUp { get; init; } = RetryBackoff.DefaultGiveUp;
    /// <summary>A lobby panel to open once the main menu shows (see <see cref="Game.Lobby.LobbyPanelOpener.Names"/>).</summary>
    public string? LobbyPanel { get; init; }

    /// <summary>Whether --size named the window's size; otherwise the last run's size is used, fitted to the screen.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>The control scheme the command line asks for; null takes the setting (the desktop scheme by default).</summary>
    public Game.Controls.ControlScheme? Controls { get; init; }
    /// <summary>Play a gamepad on the keyboard's number pad (for a machine without one).</summary>
    public bool KeypadGamepad { get; init; }
    /// <summary>Write one line per match event, as this client saw it, to this file.</summary>
    public string? MatchLog { get; init; }

    /// <summary>
    /// The usage text spells this name out, so the two have to be changed together.
    /// </summary>
    public const string DefaultScene = "LobbyV2";

    /// <summary>What --help prints after the options.</summary>
    public const string HelpFooter = """

        Controls (desktop): the mouse turns the camera, WASD moves, the left button fires
        at the crosshair, Space jumps and opens the parachute, E picks up, M toggles the
        map, O opens a supply crate, Escape opens the match menu, F11 toggles full screen.
        Keys can be rebound in SETTINGS > KEYS. A gamepad: left stick moves, right stick
        looks, right trigger fires, A jumps, X picks up, Back the map, Start the menu.
        Controls (touch): WASD or arrows move, the left mouse button touches the screen
        and aims/fires over the 3D view, Space jumps, M toggles the map.
        In the lobby's forms: click or Tab between fields, Enter submits, Escape goes back.
        """;

    /// <summary>Reads the flags; a bad or unknown flag gives a one-line error text instead of options.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        var line = new DesktopCommandLine();
        var result = CommandLineStyle.Parse(line.Command, args);
        error = CommandLineStyle.FirstError(result, ProgramName) ?? "";
        options = error.Length == 0 ? line.Read(result) : new DesktopOptions();
        return error.Length == 0;
    }

    /// <summary>The name the desktop executable gives itself in its messages.</summary>
    public const string ProgramName = "stormdrop";

    /// <summary>The user's config folder for Stormdrop, following XDG on Linux.</summary>
    public static string DefaultProfileDir()
    {
        // When set, this variable wins on any system, not only on Linux.
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "stormdrop");
        // GetFolderPath gives an empty string for a folder that does not exist, as can happen with
        // a new account; the path is then built from the home folder.
        string appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        if (!string.IsNullOrEmpty(appData)) return Path.Combine(appData, "stormdrop");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "stormdrop");
    }
}
