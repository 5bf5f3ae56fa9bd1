using System.CommandLine;
using Stormdrop.Shared.CommandLine;

namespace Stormdrop.GameServer;

/// <summary>The stand-alone game server's flags and its <c>push</c> command, declared once for parsing and for --help.</summary>
sealed class GameServerCommandLine
{
    public const string ProgramName = "stormdrop-game-server";

    public RootCommand Root { get; }

    public Command Push { get; } = new("push", "send an operator message to signed-in players through a running server");

    public Option<string?> Settings { get; } = Flags.Text("--settings", "FILE.json", "a settings file (its names as in appsettings.json's \"Stormdrop\" section, at its top level)");

    public Option<string?> TicketKey { get; } = Flags.Text("--ticket-key", "KEY",
        $"the room-ticket key shared with the room server (other users can read it here: prefer {ServerSettings.TicketKeyVariable})");

    // Each flag sets the setting of the same meaning; the configuration's order puts them last, over the files and the environment.
    readonly (Option Option, string Setting)[] settingFlags;
    readonly Option<string?> urls = Flags.Value<string?>("--urls", "URLS", "where to listen, ';' between several (default http://127.0.0.1:5080)",
        "URLs like http://127.0.0.1:5080, ';' between them", ReadUrls);
    readonly Option<string?> database = Flags.Text("--db", "PATH|CONNECTION", "a SQLite file, or a PostgreSQL connection string (Host=...) or postgres:// URL");
    readonly Option<long?> startingCoins = Flags.Whole("--starting-coins", "N", "coins of a new account (default 1000)", 0, int.MaxValue);
    readonly Option<long?> maxConnections = Flags.Whole("--max-connections", "N", "connections the server holds open at once (default 10000)", 1, int.MaxValue);
    readonly Option<long?> maxConnectionsPerAddress = Flags.Whole("--max-connections-per-address", "N",
        "connections one client address holds open at once (default 64)", 1, int.MaxValue);
    readonly Option<string?> https = Flags.Text("--https", "CERT.pfx", "serve every URL over TLS with this PKCS#12 certificate");
    readonly Option<string?> logFormat = Flags.Value<string?>("--log-format", "text|json", "the console log: plain lines (text, the default) or one JSON object per line",
        "text or json", (string text, out string? value, out string? problem) =>
        {
            problem = null;
            value = text.ToLowerInvariant();
            return value is "text" or "json";
        });

    readonly Option<string?> pushServer = Flags.Text("--server", "URL", "the running server's root, ending in lumbrix/");
    readonly Option<string?> pushUser = Flags.Text("--user", "NAME", "send to this account only (default: every open stream)");
    readonly Option<string?> pushScene = Flags.Text("--scene", "NAME", "the lobby scene the clients return to (default LobbyV2)");
    readonly Argument<string> pushText = new("TEXT") { Description = "the message, at most 500 characters" };

    public GameServerCommandLine()
    {
        Root = CommandLineStyle.Root("Stormdrop's game server: accounts, profiles, shop and match reports over HTTP.", Footer);
        settingFlags =
        [
            (urls, nameof(ServerSettings.Urls)), (database, nameof(ServerSettings.Database)), (startingCoins, nameof(ServerSettings.StartingCoins)),
            (https, nameof(ServerSettings.HttpsCertificate)), (TicketKey, nameof(ServerSettings.TicketKey)), (logFormat, nameof(ServerSettings.LogFormat)),
            (maxConnections, nameof(ServerSettings.MaxConnections)), (maxConnectionsPerAddress, nameof(ServerSettings.MaxConnectionsPerAddress)),
        ];
        foreach (var (option, _) in settingFlags)
        {
            Root.Options.Add(option);
        }

        Root.Options.Add(Settings);
        Push.Options.Add(pushServer);
        Push.Options.Add(pushUser);
        Push.Options.Add(pushScene);
        Push.Arguments.Add(pushText);
        Root.Subcommands.Add(Push);
    }

    /// <summary>The settings the flags of a parse name, by setting name, for <see cref="ServerSettings.Load"/>.</summary>
    public IReadOnlyDictionary<string, string?> SettingsOf(ParseResult parsed)
    {
        var values = new Dictionary<string, string?>();
        foreach (var (option, setting) in settingFlags)
        {
            if (parsed.GetResult(option) is { } result && result.Tokens.Count > 0)
            {
                values[setting] = option == logFormat ? parsed.GetValue(logFormat) : result.Tokens[^1].Value;
            }
        }

        return values;
    }

    /// <summary>What the <c>push</c> command of a parse asks for.</summary>
    public OperatorPush.Request PushRequest(ParseResult parsed) =>
        new(parsed.GetValue(pushServer), parsed.GetValue(pushUser), parsed.GetValue(pushScene), parsed.GetValue(pushText));

    const string Footer = """

        Settings come from appsettings.json beside the executable, then the --settings file, then the environment
        (ASPNETCORE_URLS or ASPNETCORE_HTTP_PORTS, then STORMDROP__NAME such as STORMDROP__STARTINGCOINS=500), then
        these flags. Secrets never need the command line: STORMDROP_TICKET_KEY, STORMDROP_OPERATOR_KEY,
        STORMDROP_HTTPS_PASSWORD and STORMDROP__DATABASEPASSWORD, or a file readable only by its owner named by
        TicketKeyFile, OperatorKeyFile, HttpsCertificatePasswordFile or DatabasePasswordFile.
        Health: GET /healthz (the process answers), GET /readyz (the database answers too).
        """;

    static bool ReadUrls(string text, out string? value, out string? problem)
    {
        value = text;
        problem = null;
        foreach (var url in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!ListenUrls.IsValid(url, out problem))
            {
                problem = $"--urls {problem}";
                return false;
            }
        }

        return text.Trim().Length > 0;
    }
}
