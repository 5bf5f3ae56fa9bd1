using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;
using Stormdrop.Shared.CommandLine;

namespace Stormdrop.GameServer;

/// <summary>
/// What went wrong when a game server could not start, in one line that says what to do, with the exit code of its
/// kind: the port in use, an address not on this machine, a database file that cannot be written, PostgreSQL down.
/// </summary>
public static class StartupFaults
{
    /// <summary>Starts a host and runs <paramref name="serve"/> with it; a start-up fault is one line on stderr and its exit code.</summary>
    public static int Run(string programName, GameServerOptions options, Func<GameServerHost, GameServerOptions, Task> serve)
    {
        GameServerHost host;
        try
        {
            host = GameServerHost.StartAsync(options).GetAwaiter().GetResult();
        }
        catch (Exception e) when (Describe(e, options) is { } fault)
        {
            Console.Error.WriteLine($"{programName}: {fault.Message}");
            return fault.ExitCode;
        }

        try
        {
            serve(host, options).GetAwaiter().GetResult();
        }
        finally
        {
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        return ExitCodes.Ok;
    }

    /// <summary>A start-up fault in words and its exit code, or null for one that is not a known kind (a fault of the program).</summary>
    public static (string Message, int ExitCode)? Describe(Exception e, GameServerOptions options)
    {
        string database = options.Database ?? GameServerOptions.DefaultDatabasePath();
        bool postgres = Data.GameDatabase.IsPostgres(database);
        // The innermost cause says most: Kestrel wraps the socket's error, Npgsql its connection's.
        var socket = Find<SocketException>(e);
        switch (e)
        {
            case ArgumentException:
                return ($"{e.Message.TrimEnd('.')}: mend the setting.", ExitCodes.Usage);
            case NpgsqlException or PostgresException when postgres:
                string cause = e is PostgresException pg ? pg.MessageText : (socket?.Message ?? e.Message);
                return ($"PostgreSQL cannot be reached ({cause.TrimEnd('.')}): start it, or check the host, port, user and password of --db.", ExitCodes.Unreachable);
            case SqliteException { SqliteErrorCode: 13 } when !postgres:
            case IOException { HResult: 28 } when !postgres:
                return ($"the disk holding the database file {database} is full: free some space, or name a file on another disk with --db.", ExitCodes.FileUnusable);
            case SqliteException { SqliteErrorCode: 11 or 26 } when !postgres:
                return ($"the database file {database} is damaged or not a database: restore it from a backup, or move it away to start with a new one.", ExitCodes.FileUnusable);
            case SqliteException or UnauthorizedAccessException when !postgres:
            case IOException when !postgres && socket is null:
                return ($"the database file {database} cannot be opened for writing ({Inner(e).Message.TrimEnd('.')}): "
                        + "name a file in a folder you can write with --db, or mend the folder's permissions.", ExitCodes.FileUnusable);
        }

        if (socket is { SocketErrorCode: SocketError.AddressAlreadyInUse })
        {
            return ($"{options.Urls} is in use by another program: stop it, or choose another port with --urls.", ExitCodes.CannotListen);
        }

        if (socket is { SocketErrorCode: SocketError.AddressNotAvailable or SocketError.AccessDenied })
        {
            return ($"cannot listen on {options.Urls} ({socket.Message.TrimEnd('.')}): use an address of this machine, or a port above 1023.", ExitCodes.CannotListen);
        }

        if (e is IOException or InvalidOperationException && e.Message.Contains("bind", StringComparison.OrdinalIgnoreCase))
        {
            return ($"cannot listen on {options.Urls} ({e.Message.TrimEnd('.')}): choose another --urls.", ExitCodes.CannotListen);
        }

        return null;
    }

    static T? Find<T>(Exception e)
        where T : Exception
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is T found)
            {
                return found;
            }
        }

        return null;
    }

    static Exception Inner(Exception e) => e.InnerException is { } inner ? Inner(inner) : e;
}
