using System.Globalization;
using Stormdrop.GameServer;

// Stand-alone game server: dotnet run --project src/Stormdrop.GameServer -- --urls http://127.0.0.1:5080 --db PATH
string urls = "http://127.0.0.1:5080";
string? database = null;
int startingCoins = 1000;
string? ticketKey = Environment.GetEnvironmentVariable("STORMDROP_TICKET_KEY") is { Length: > 0 } fromEnvironment ? fromEnvironment : null;

for (var i = 0; i < args.Length; i++)
{
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--urls":
            urls = Value();
            break;
        case "--db":
            database = Value();
            break;
        case "--starting-coins":
            startingCoins = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture);
            break;
        case "--ticket-key":
            ticketKey = Value();
            break;
        case "--help" or "-h":
            Console.WriteLine("Stormdrop.GameServer [--urls URLS] [--db SQLITE_PATH|POSTGRES_CONNECTION_STRING] [--starting-coins N] [--ticket-key KEY]");
            Console.WriteLine("  --ticket-key KEY (or STORMDROP_TICKET_KEY): signs room tickets; give the room server the same key.");
            return 0;
        default:
            Console.Error.WriteLine($"Unknown argument {args[i]}; see --help.");
            return 2;
    }
}

await using var host = await GameServerHost.StartAsync(new GameServerOptions
{
    Urls = urls,
    Database = database,
    StartingCoins = startingCoins,
    TicketKey = ticketKey,
    StopOnConsoleSignals = true,
    LogLevel = LogLevel.Information,
});
Console.WriteLine($"Stormdrop game server at {host.RootUrl} (database: {(database is null ? GameServerOptions.DefaultDatabasePath() : DescribeDatabase(database))})");
await host.WaitForShutdownAsync();
return 0;

// A connection string can hold a password; show only where it points.
static string DescribeDatabase(string database) =>
    database.Contains('=') || database.Contains("://") ? "PostgreSQL" : database;
