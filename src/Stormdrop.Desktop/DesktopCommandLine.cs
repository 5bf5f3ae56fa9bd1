using System.CommandLine;
using System.Globalization;
using Stormdrop.Game;
using Stormdrop.Shared.CommandLine;

namespace Stormdrop.Desktop;

/// <summary>The desktop executable's flags, declared once for parsing and for --help.</summary>
sealed class DesktopCommandLine
{
    public RootCommand Command { get; }

    readonly Option<(int Width, int Height)?> size = Flags.Value<(int, int)?>("--size", "WxH",
        "window size in pixels (default: the last run's, else 1280x720, fitted to the screen)", "WIDTHxHEIGHT with each from 64 to 16384", ReadSize);
    readonly Option<Game.Controls.ControlScheme?> controls = Flags.Value<Game.Controls.ControlScheme?>("--controls", "SCHEME",
        "desktop (default: mouse look, WASD, crosshair) or touch (the on-screen sticks driven by the mouse); the setting in SETTINGS chooses when this is not given",
        "desktop or touch", (string text, out Game.Controls.ControlScheme? value, out string? problem) =>
        {
            problem = null;
            value = text switch
            {
                "desktop" => Game.Controls.ControlScheme.Desktop,
                "touch" => Game.Controls.ControlScheme.Touch,
                _ => null,
            };
            return value is not null;
        });
    readonly Option<bool> keypadGamepad = Flags.Switch("--keypad-gamepad",
        "play a gamepad on the number pad: 8 4 2 6 left stick, 7 9 right stick, 0 A, . X, Enter fire, + Start, - Back");
    readonly Option<long?> frames = Flags.Whole("--frames", "N", "quit after N frames", 1, long.MaxValue, "a whole number above 0");
    readonly Option<string?> screenshot = Flags.Text("--screenshot", "FILE", "save the last frame as PNG");
    readonly Option<string[]> screenshotEvery = new("--screenshot-every")
    {
        HelpName = "K DIR",
        Description = "save every K-th frame as DIR/frame_NNNNNN.png",
        Arity = new ArgumentArity(2, 2),
        AllowMultipleArgumentsPerToken = true,
    };
    readonly Option<bool> headless = Flags.Switch("--headless", "run the client without a window or graphics");
    readonly Option<int?> seed = Flags.Value<int?>("--seed", "S", "seed of the random source", "an integer", ReadInt);
    readonly Option<double?> fixedDt = Flags.Number("--fixed-dt", "SECONDS", "step the game by a fixed time per frame", 0, 1, "seconds in (0, 1]", minExcluded: true);
    readonly Option<string?> scene = Flags.Text("--scene", "NAME", "scene to start in: LobbyV2 (default), SampleScene (a match at once) or EngineShowcase");
    readonly Option<string?> profile = Flags.Text("--profile", "DIR", "folder for this client's preferences and data");
    readonly Option<string?> user = Flags.Text("--user", "NAME", "sign in (or sign up) as this user");
    readonly Option<string?> password = Flags.Text("--password", "PW", "password for --user");
    readonly Option<bool> autoplay = Flags.Switch("--autoplay", "let a scripted input play: the lobby (sign in or up, Play, notices, return) and the match");
    readonly Option<long?> matches = Flags.Whole("--matches", "N", "with --autoplay from the lobby: play N matches, then quit (default 1)", 1, long.MaxValue, "a whole number above 0");
    readonly Option<double?> giveUp = Flags.Number("--give-up", "SECONDS",
        "with --autoplay: how long an unreachable game server or room server is tried again (after 1, 2, 4 ... 30 s) before the run gives up with exit code 4 (default 120)",
        1, 86400, "seconds from 1 to 86400");
    readonly Option<long?> participants = Flags.Whole("--participants", "N",
        "participants of a match this client runs as master, players and bots together (default 20)", 2, 200, "a whole number from 2 to 200");
    readonly Option<double?> wait = Flags.Number("--wait", "SECONDS", "how long the first player in a room waits for more players before the match starts (default 15)",
        0, 3600, "seconds from 0 to 3600");
    readonly Option<string?> server = Flags.Value<string?>("--server", "URL", "use this game server instead of the embedded one",
        "an http or https URL", ReadServerUrl);
    readonly Option<string?> room = Flags.Value<string?>("--room", "HOST:PORT", "use this room server instead of the in-process hub",
        "HOST:PORT", ReadRoom);
    readonly Option<string?> nick = Flags.Text("--nick", "NAME", "nick name in the room (default: the signed-in user, else PLAYER-xxxxxx drawn from --seed)");
    readonly Option<string?> lobbyPanel = Flags.Value<string?>("--lobby-panel", "NAME",
        "open a lobby panel once the main menu shows: settings, tutorial, locker, shop (an offer previewed) or kestra (a kestra box opened)",
        "one of " + string.Join(", ", Game.Lobby.LobbyPanelOpener.Names), (string text, out string? value, out string? problem) =>
        {
            problem = null;
            value = text;
            return Game.Lobby.LobbyPanelOpener.Names.Contains(text);
        });
    readonly Option<string?> matchLog = Flags.Text("--match-log", "FILE",
        "write one line per match event as this client saw it (joins, start, storm centre, pick-ups, drops, hits, deaths, placements, winner), timestamped by match time");
    readonly Option<bool> noMsaa = Flags.Switch("--no-msaa", "do not ask for multisampling (by default it is used only where the GL is not a software renderer)");
    readonly Option<long?> fps = Flags.Whole("--fps", "N", "hold the window to N frames per second (default 60; 0 draws as fast as it can)", 0, 1000);
    readonly Option<bool> frameStats = Flags.Switch("--frame-stats", "print frame time and draw calls every second and a summary line at exit");
    readonly Option<bool> limitFrame = Flags.Switch("--limit-frame", "with --frame-stats: now and then draw a frame's triangles again as one mesh, without interface or game step, and print its time beside the frames'");
    readonly Option<string?> verbose = new("--verbose")
    {
        HelpName = "CATEGORIES",
        Description = "print the game's log messages as well as its errors; the chatty ones only for the categories named (comma-separated: bots, camera, or all)",
        Arity = ArgumentArity.ZeroOrOne,
    };

    public DesktopCommandLine()
    {
        Command = CommandLineStyle.Root("Stormdrop, a last-player-standing shooter: the game window (or a headless client) with its embedded servers.",
            DesktopOptions.HelpFooter);
        foreach (Option option in new Option[]
                 {
                     size, controls, keypadGamepad, frames, screenshot, screenshotEvery, headless, seed, fixedDt, scene, profile, user, password, autoplay, matches,
                     giveUp, wait, participants, server, room, nick, lobbyPanel, matchLog, noMsaa, fps, frameStats, limitFrame, verbose,
                 })
            Command.Options.Add(option);
        screenshotEvery.Validators.Add(result =>
        {
            if (result.Tokens.Count == 2 && !(int.TryParse(result.Tokens[0].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int k) && k > 0))
                result.AddError($"--screenshot-every wants a whole number above 0 and a folder, not \"{result.Tokens[0].Value}\".");
            else if (result.Tokens.Count != 2)
                result.AddError("--screenshot-every needs a frame interval and a folder.");
        });
        verbose.Validators.Add(result =>
        {
            foreach (var c in Categories(result.Tokens.Count == 1 ? result.Tokens[0].Value : null))
                if (c != "all" && Game.LogCategories.All.IndexOf(c) < 0)
                {
                    result.AddError($"--verbose knows the categories {string.Join(", ", Game.LogCategories.All)} and all, not \"{c}\".");
                    return;
                }
        });
    }

    /// <summary>The options of a parse without errors.</summary>
    public DesktopOptions Read(ParseResult r)
    {
        var o = new DesktopOptions();
        if (r.GetValue(size) is var (w, h)) o = o with { Width = w, Height = h, SizeGiven = true };
        if (r.GetValue(screenshotEvery) is [var k, var dir])
            o = o with { ScreenshotEvery = int.Parse(k, CultureInfo.InvariantCulture), ScreenshotDir = Path.GetFullPath(dir) };
        var verboseResult = r.GetResult(verbose);
        return o with
        {
            Frames = r.GetValue(frames),
            Screenshot = r.GetValue(screenshot) is { } shot ? Path.GetFullPath(shot) : null,
            Controls = r.GetValue(controls),
            KeypadGamepad = r.GetValue(keypadGamepad),
            Headless = r.GetValue(headless),
            Seed = r.GetValue(seed),
            FixedDt = r.GetValue(fixedDt) is { } dt ? (float)dt : null,
            Scene = r.GetValue(scene) ?? DesktopOptions.DefaultScene,
            ProfileDir = r.GetValue(profile) is { } folder ? Path.GetFullPath(folder) : null,
            User = r.GetValue(user),
            Password = r.GetValue(password),
            Autoplay = r.GetValue(autoplay),
            Matches = r.GetValue(matches) is { } m ? (int)Math.Min(int.MaxValue, m) : null,
            Wait = r.GetValue(wait) is { } seconds ? (float)seconds : null,
            Participants = r.GetValue(participants) is { } count ? (int)count : Game.Match.GameManager.MaxParticipants,
            GiveUp = r.GetValue(giveUp) ?? o.GiveUp,
            ServerUrl = r.GetValue(server),
            Room = r.GetValue(room),
            Nick = r.GetValue(nick),
            LobbyPanel = r.GetValue(lobbyPanel),
            MatchLog = r.GetValue(matchLog) is { } logFile ? Path.GetFullPath(logFile) : null,
            NoMsaa = r.GetValue(noMsaa),
            Fps = r.GetValue(fps) is { } f ? (int)f : o.Fps,
            FrameStats = r.GetValue(frameStats),
            LimitFrame = r.GetValue(limitFrame),
            Verbose = verboseResult is not null,
            VerboseCategories = Categories(r.GetValue(verbose)).ToHashSet(StringComparer.Ordinal),
        };
    }

    static IEnumerable<string> Categories(string? text) =>
        (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(c => c.ToLowerInvariant());

    static bool ReadSize(string text, out (int, int)? value, out string? problem)
    {
        problem = null;
        value = null;
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) &&
            w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
            value = (w, h);
        return value is not null;
    }

    static bool ReadInt(string text, out int? value, out string? problem)
    {
        problem = null;
        bool ok = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v);
        value = ok ? v : null;
        return ok;
    }

    static bool ReadServerUrl(string text, out string? value, out string? problem)
    {
        value = text;
        problem = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return false;
        // The game refuses the root at its first request otherwise: say so now, with what to write instead.
        if (Game.Server.ServerRoot.Parse(text, out string? refused) is null)
            problem = $"--server {text}: {refused} (for example https://HOST/lumbrix/, or http://127.0.0.1:PORT/lumbrix/ on this machine).";
        return problem is null;
    }

    static bool ReadRoom(string text, out string? value, out string? problem)
    {
        value = text;
        problem = null;
        int colon = text.LastIndexOf(':');
        return colon > 0 && int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 1 and <= 65535;
    }
}
