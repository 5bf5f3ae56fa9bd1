using System.CommandLine;
using Stormdrop.GameServer;
using Stormdrop.Shared.CommandLine;

// Stand-alone game server: dotnet run --project src/Stormdrop.GameServer -- --urls http://127.0.0.1:5080 --db PATH
// Operator message:       dotnet run --project src/Stormdrop.GameServer -- push --server URL [--user NAME] TEXT
const string name = GameServerCommandLine.ProgramName;
var commandLine = new GameServerCommandLine();
return CommandLineStyle.Run(commandLine.Root, args, name, parsed =>
{
    if (parsed.CommandResult.Command == commandLine.Push)
    {
        return OperatorPush.RunAsync(commandLine.PushRequest(parsed)).GetAwaiter().GetResult();
    }

    ServerSettings settings;
    try
    {
        settings = ServerSettings.Load(parsed.GetValue(commandLine.Settings), commandLine.SettingsOf(parsed));
        if (settings.TicketKey is not null && parsed.GetValue(commandLine.TicketKey) is not null)
        {
            Console.Error.WriteLine($"{name}: warning: --ticket-key can be read by other users of this machine; prefer {ServerSettings.TicketKeyVariable} or TicketKeyFile.");
        }
    }
    catch (SettingsException e)
    {
        Console.Error.WriteLine($"{name}: {e.Message}");
        return e.ExitCode;
    }

    return StartupFaults.Run(name, settings.ToOptions() with { StopOnConsoleSignals = true, LogLevel = LogLevel.Information }, async (host, options) =>
    {
        Console.WriteLine($"Stormdrop game server at {host.RootUrl} (database: {(options.Database is null ? GameServerOptions.DefaultDatabasePath() : DescribeDatabase(options.Database))})");
        if (string.IsNullOrEmpty(options.OperatorKey))
        {
            Console.WriteLine("No operator key is set: the operator's push endpoint is off.");
        }

        await host.WaitForShutdownAsync();
    });
});

// A connection string can hold a password; show only where it points.
static string DescribeDatabase(string database) =>
    database.Contains('=') || database.Contains("://") ? "PostgreSQL" : database;
