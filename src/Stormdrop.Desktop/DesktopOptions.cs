using System.Globalization;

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
    /// <summary>Nick name in the room; null takes the signed-in user name, else AUTOPILOT / PLAYER.</summary>
    public string? Nick { get; init; }
    public bool NoMsaa { get; init; }
    /// <summary>Frames per second the window is held to; 0 draws as fast as it can.</summary>
    public int Fps { get; init; } = 60;
    /// <summary>Print frame time and draw calls every second, and a summary line at exit.</summary>
    public bool FrameStats { get; init; }
    /// <summary>Print the game's log messages too, not only its errors.</summary>
    public bool Verbose { get; init; }
    /// <summary>Chatty message categories printed as well under <see cref="Verbose"/> ("bots", "camera", or "all").</summary>
    public IReadOnlySet<string> VerboseCategories { get; init; } = new HashSet<string>();

    /// <summary>Whether a log message of this category is printed.</summary>
    public bool Prints(string category) =>
        Verbose && (category.Length == 0 || VerboseCategories.Contains(category) || VerboseCategories.Contains("all"));
    public bool ShowHelp { get; init; }
    /// <summary>Matches the autoplayed lobby plays before it quits; null is one.</summary>
    public int? Matches { get; init; }
    /// <summary>Seconds a master client waits for more players before starting; null keeps the lobby's 15.</summary>
    public float? Wait { get; init; }
    /// <summary>A lobby panel to open once the main menu shows (see <see cref="Game.Lobby.LobbyPanelOpener.Names"/>).</summary>
    public string? LobbyPanel { get; init; }

    /// <summary>Whether --size named the window's size; otherwise the last run's size is used, fitted to the screen.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>The control scheme the command line asks for; null takes the setting (the desktop scheme by default).</summary>
    public Game.Controls.ControlScheme? Controls { get; init; }
    /// <summary>Play a gamepad on the keyboard's number pad (for a machine without one).</summary>
    public bool KeypadGamepad { get; init; }

    public const string DefaultScene = "LobbyV2";

    public const string Usage = """
        Usage: Stormdrop.Desktop [options]

          --size WxH               window size in pixels (default: the last run's, else
                                   1280x720, fitted to the screen)
          --controls SCHEME        desktop (default: mouse look, WASD, crosshair) or touch
                                   (the on-screen sticks driven by the mouse); the
                                   setting in SETTINGS chooses when this is not given
          --keypad-gamepad         play a gamepad on the number pad: 8 4 2 6 left stick,
                                   7 9 right stick, 0 A, . X, Enter fire, + Start, - Back
          --frames N               quit after N frames
          --screenshot FILE        save the last frame as PNG
          --screenshot-every K DIR save every K-th frame as DIR/frame_NNNNNN.png
          --headless               run the client without a window or graphics
          --seed S                 seed of the random source
          --fixed-dt SECONDS       step the game by a fixed time per frame
          --scene NAME             scene to start in: LobbyV2 (default), SampleScene (a match
                                   at once) or EngineShowcase
          --profile DIR            folder for this client's preferences and data
          --user NAME              sign in (or sign up) as this user
          --password PW            password for --user
          --autoplay               let a scripted input play: the lobby (sign in or up, Play,
                                   notices, return) and the match
          --matches N              with --autoplay from the lobby: play N matches, then quit
                                   (default 1)
          --wait SECONDS           how long the first player in a room waits for more
                                   players before the match starts (default 15)
          --server URL             use this game server instead of the embedded one
          --room HOST:PORT         use this room server instead of the in-process hub
          --nick NAME              nick name in the room (default: the signed-in user,
                                   else AUTOPILOT or PLAYER)
          --lobby-panel NAME       open a lobby panel once the main menu shows: settings,
                                   tutorial, locker, shop (an offer previewed) or kestra
                                   (a kestra box opened)
          --no-msaa                do not ask for multisampling (by default it is used
                                   only where the GL is not a software renderer)
          --fps N                  hold the window to N frames per second (default 60;
                                   0 draws as fast as it can)
          --frame-stats            print frame time and draw calls every second and a
                                   summary line at exit
          --verbose [CATEGORIES]   print the game's log messages as well as its errors;
                                   the chatty ones only for the categories named
                                   (comma-separated: bots, camera, or all)
          --help                   show this text

        Controls (desktop): the mouse turns the camera, WASD moves, the left button fires
        at the crosshair, Space jumps and opens the parachute, E picks up, M toggles the
        map, O opens a supply crate, Escape opens the match menu, F11 toggles full screen.
        Keys can be rebound in SETTINGS > KEYS. A gamepad: left stick moves, right stick
        looks, right trigger fires, A jumps, X picks up, Back the map, Start the menu.
        Controls (touch): WASD or arrows move, the left mouse button touches the screen
        and aims/fires over the 3D view, Space jumps, M toggles the map.
        In the lobby's forms: click or Tab between fields, Enter submits, Escape goes back.
        """;

    /// <summary>Reads the flags; a bad or unknown flag gives an error text instead of options.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        var o = new DesktopOptions();
        error = "";
        options = o;
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            string Next(string what)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{flag} needs {what}.");
                return args[++i];
            }

            try
            {
                switch (flag)
                {
                    case "--help" or "-h": o = o with { ShowHelp = true }; break;
                    case "--size":
                        var (w, h) = ParseSize(Next("a size like 1280x720"));
                        o = o with { Width = w, Height = h, SizeGiven = true };
                        break;
                    case "--controls":
                        string scheme = Next("desktop or touch");
                        o = o with
                        {
                            Controls = scheme switch
                            {
                                "desktop" => Game.Controls.ControlScheme.Desktop,
                                "touch" => Game.Controls.ControlScheme.Touch,
                                _ => throw new FormatException($"--controls wants desktop or touch, not \"{scheme}\"."),
                            },
                        };
                        break;
                    case "--keypad-gamepad": o = o with { KeypadGamepad = true }; break;
                    case "--frames": o = o with { Frames = ParsePositive(Next("a frame count"), flag) }; break;
                    case "--screenshot": o = o with { Screenshot = Path.GetFullPath(Next("a file name")) }; break;
                    case "--screenshot-every":
                        int every = (int)ParsePositive(Next("a frame interval and a folder"), flag);
                        o = o with { ScreenshotEvery = every, ScreenshotDir = Path.GetFullPath(Next("a folder")) };
                        break;
                    case "--headless": o = o with { Headless = true }; break;
                    case "--seed":
                        string s = Next("an integer seed");
                        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                            throw new FormatException($"--seed wants an integer, not \"{s}\".");
                        o = o with { Seed = seed };
                        break;
                    case "--fixed-dt":
                        string d = Next("seconds per frame");
                        if (!float.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) ||
                            !(dt > 0f) || dt > 1f)
                            throw new FormatException($"--fixed-dt wants seconds in (0, 1], not \"{d}\".");
                        o = o with { FixedDt = dt };
                        break;
                    case "--scene": o = o with { Scene = Next("a scene name") }; break;
                    case "--profile": o = o with { ProfileDir = Path.GetFullPath(Next("a folder")) }; break;
                    case "--user": o = o with { User = Next("a user name") }; break;
                    case "--password": o = o with { Password = Next("a password") }; break;
                    case "--autoplay": o = o with { Autoplay = true }; break;
                    case "--matches": o = o with { Matches = (int)Math.Min(int.MaxValue, ParsePositive(Next("a match count"), flag)) }; break;
                    case "--wait":
                        string waitText = Next("seconds");
                        if (!float.TryParse(waitText, NumberStyles.Float, CultureInfo.InvariantCulture, out float wait) || !(wait >= 0f) || wait > 3600f)
                            throw new FormatException($"--wait wants seconds from 0 to 3600, not \"{waitText}\".");
                        o = o with { Wait = wait };
                        break;
                    case "--server":
                        string url = Next("a URL");
                        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                            throw new FormatException($"--server wants an http or https URL, not \"{url}\".");
                        o = o with { ServerUrl = url };
                        break;
                    case "--room":
                        string room = Next("HOST:PORT");
                        int colon = room.LastIndexOf(':');
                        if (colon <= 0 || !int.TryParse(room[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) ||
                            port is < 1 or > 65535)
                            throw new FormatException($"--room wants HOST:PORT, not \"{room}\".");
                        o = o with { Room = room };
                        break;
                    case "--nick": o = o with { Nick = Next("a nick name") }; break;
                    case "--lobby-panel":
                        string panel = Next("a panel name");
                        if (!Game.Lobby.LobbyPanelOpener.Names.Contains(panel))
                            throw new FormatException($"--lobby-panel wants one of {string.Join(", ", Game.Lobby.LobbyPanelOpener.Names)}, not \"{panel}\".");
                        o = o with { LobbyPanel = panel };
                        break;
                    case "--no-msaa": o = o with { NoMsaa = true }; break;
                    case "--fps":
                        string f = Next("frames per second");
                        if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out int fps) || fps > 1000)
                            throw new FormatException($"--fps wants a whole number from 0 to 1000, not \"{f}\".");
                        o = o with { Fps = fps };
                        break;
                    case "--frame-stats": o = o with { FrameStats = true }; break;
                    case "--verbose":
                        var categories = new HashSet<string>(StringComparer.Ordinal);
                        if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                            foreach (var c in args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                            {
                                string name = c.ToLowerInvariant();
                                if (name != "all" && Array.IndexOf(Stormdrop.Game.LogCategories.All, name) < 0)
                                    throw new FormatException($"--verbose knows the categories {string.Join(", ", Stormdrop.Game.LogCategories.All)} and all, not \"{c}\".");
                                categories.Add(name);
                            }
                        o = o with { Verbose = true, VerboseCategories = categories };
                        break;
                    default: throw new FormatException($"Unknown option \"{flag}\".");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return false;
            }
        }
        options = o;
        return true;
    }

    static (int, int) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) &&
            w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
            return (w, h);
        throw new FormatException($"--size wants WIDTHxHEIGHT with each from 64 to 16384, not \"{text}\".");
    }

    static long ParsePositive(string text, string flag)
    {
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long v) && v > 0) return v;
        throw new FormatException($"{flag} wants a whole number above 0, not \"{text}\".");
    }

    /// <summary>The user's config folder for Stormdrop, following XDG on Linux.</summary>
    public static string DefaultProfileDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "stormdrop");
        string appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        if (!string.IsNullOrEmpty(appData)) return Path.Combine(appData, "stormdrop");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "stormdrop");
    }
}
