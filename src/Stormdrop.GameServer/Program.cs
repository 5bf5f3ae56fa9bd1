using System.Globalization;
using Stormdrop.GameServer;

// Stand-alone game server: dotnet run --project src/Stormdrop.GameServer -- --urls http://127.0.0.1:5080 --db PATH
// Operator message:       dotnet run --project src/Stormdrop.GameServer -- push --server URL [--user NAME] TEXT
if (args.Length > 0 && args[0] == "push")
{
    return await OperatorPush.RunAsync(args[1..]);
}

ServerSettings settings;
try
{
    settings = ServerSettings.FromArguments(args, out var help);
    if (help)
    {
        Console.WriteLine(ServerSettings.Usage);
        return 0;
    }
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"{e.Message}; see --help.");
    return 2;
}

var options = settings.ToOptions() with { StopOnConsoleSignals = true, LogLevel = LogLevel.Information };
await using var host = await GameServerHost.StartAsync(options);
Console.WriteLine($"Stormdrop game server at {host.RootUrl} (database: {(options.Database is null ? GameServerOptions.DefaultDatabasePath() : DescribeDatabase(options.Database))})");
if (string.IsNullOrEmpty(options.OperatorKey))
{
    Console.WriteLine("No operator key is set: the operator's push endpoint is off.");
}

await host.WaitForShutdownAsync();
return 0;

// A connection string can hold a password; show only where it points.
static string DescribeDatabase(string database) =>
    database.Contains('=') || database.Contains("://") ? "PostgreSQL" : database;
