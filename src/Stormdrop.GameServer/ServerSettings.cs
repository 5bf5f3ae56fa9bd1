using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Stormdrop.GameServer;

/// <summary>
/// The stand-alone server's settings: an optional JSON file (<c>--settings FILE</c>), then the command line, then
/// the environment for the two secrets (STORMDROP_OPERATOR_KEY, STORMDROP_HTTPS_PASSWORD), each overriding the one
/// before. Secrets never come from the command line, where other users of the machine could read them.
/// </summary>
public sealed record ServerSettings
{
    public const string OperatorKeyVariable = "STORMDROP_OPERATOR_KEY";
    public const string HttpsPasswordVariable = "STORMDROP_HTTPS_PASSWORD";
    public const string TicketKeyVariable = "STORMDROP_TICKET_KEY";

    public const string Usage =
        """
        Stormdrop.GameServer [--urls URLS] [--db SQLITE_PATH|POSTGRES_CONNECTION_STRING] [--starting-coins N]
                             [--https CERT.pfx] [--settings FILE.json] [--ticket-key KEY]
                             [--max-connections N] [--max-connections-per-address N]
        Stormdrop.GameServer push --server URL [--user NAME] [--scene NAME] TEXT

        The settings file may hold: urls, database, startingCoins, httpsCertificate, httpsCertificatePassword,
        operatorKey, purchaseGrants, lifeGrantsBelow, lifeGrantsPerDay, sharesPerDay, ticketKey, maxConnections,
        maxConnectionsPerAddress.
        Environment: STORMDROP_OPERATOR_KEY (operator key), STORMDROP_HTTPS_PASSWORD (certificate password),
        STORMDROP_TICKET_KEY (the room-ticket key, shared with the room server; --ticket-key is readable by other users).
        """;

    // Settable, not init-only: the generated file reader sets an init-only property that the file leaves out to its
    // type's default, where a settable one keeps its initial value below.
    public string Urls { get; set; } = "http://127.0.0.1:5080";
    public string? Database { get; set; }
    public int StartingCoins { get; set; } = 1000;
    public string? HttpsCertificate { get; set; }
    public string? HttpsCertificatePassword { get; set; }
    public string? OperatorKey { get; set; }
    public string? TicketKey { get; set; }
    public bool PurchaseGrants { get; set; }
    public int LifeGrantsBelow { get; set; } = 3;
    public int LifeGrantsPerDay { get; set; } = 5;
    public int SharesPerDay { get; set; } = 1;
    public int MaxConnections { get; set; } = 10_000;
    public int MaxConnectionsPerAddress { get; set; } = 64;

    public static ServerSettings FromArguments(string[] args, out bool help)
    {
        help = false;
        var settings = new ServerSettings();
        var file = Array.IndexOf(args, "--settings");
        if (file >= 0)
        {
            if (file + 1 >= args.Length)
            {
                throw new ArgumentException("--settings needs a value");
            }

            settings = FromFile(args[file + 1]);
        }

        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--urls":
                    settings = settings with { Urls = Value() };
                    break;
                case "--db":
                    settings = settings with { Database = Value() };
                    break;
                case "--starting-coins":
                    settings = settings with { StartingCoins = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture) };
                    break;
                case "--max-connections":
                    settings = settings with { MaxConnections = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture) };
                    break;
                case "--max-connections-per-address":
                    settings = settings with { MaxConnectionsPerAddress = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture) };
                    break;
                case "--https":
                    settings = settings with { HttpsCertificate = Value() };
                    break;
                case "--ticket-key":
                    // Named as the room server names it; the environment or the settings file keep it off the process list.
                    settings = settings with { TicketKey = Value() };
                    Console.Error.WriteLine($"Warning: --ticket-key can be read by other users of this machine; prefer {TicketKeyVariable}.");
                    break;
                case "--settings":
                    Value();
                    break;
                case "--help" or "-h":
                    help = true;
                    return settings;
                default:
                    throw new ArgumentException($"Unknown argument {args[i]}");
            }
        }

        return settings with
        {
            OperatorKey = Environment.GetEnvironmentVariable(OperatorKeyVariable) is { Length: > 0 } key ? key : settings.OperatorKey,
            HttpsCertificatePassword = Environment.GetEnvironmentVariable(HttpsPasswordVariable) is { Length: > 0 } pw ? pw : settings.HttpsCertificatePassword,
            TicketKey = Environment.GetEnvironmentVariable(TicketKeyVariable) is { Length: > 0 } ticketKey ? ticketKey : settings.TicketKey,
        };
    }

    public static ServerSettings FromFile(string path)
    {
        try
        {
            var settings = JsonSerializer.Deserialize(File.ReadAllText(path), ServerSettingsJson.Default.ServerSettings) ?? new ServerSettings();
            if (!OperatingSystem.IsWindows() && (settings.OperatorKey is not null || settings.HttpsCertificatePassword is not null || settings.TicketKey is not null)
                && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
            {
                Console.Error.WriteLine($"Warning: {path} holds secrets and can be read by other users (chmod 600 it).");
            }

            return settings;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new ArgumentException($"The settings file {path} cannot be read: {e.Message}");
        }
    }

    public GameServerOptions ToOptions() => new()
    {
        Urls = Urls,
        Database = Database,
        StartingCoins = StartingCoins,
        HttpsCertificate = HttpsCertificate,
        HttpsCertificatePassword = HttpsCertificatePassword,
        OperatorKey = OperatorKey,
        TicketKey = TicketKey,
        PurchaseGrants = PurchaseGrants,
        LifeGrantsBelow = LifeGrantsBelow,
        LifeGrantsPerDay = LifeGrantsPerDay,
        SharesPerDay = SharesPerDay,
        MaxConnections = MaxConnections,
        MaxConnectionsPerAddress = MaxConnectionsPerAddress,
    };
}

/// <summary>The settings file's reader, generated at build time so that a native build reads it too.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(ServerSettings))]
sealed partial class ServerSettingsJson : JsonSerializerContext;
