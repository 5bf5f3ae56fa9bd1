using System.Globalization;
using Microsoft.Data.Sqlite;
using Stormdrop.GameServer;

namespace Stormdrop.Desktop;

/// <summary>
/// Starts the game server the desktop client embeds. Its database is the client's own, so a damaged one must not
/// keep the game from starting: it is moved aside (kept beside, never deleted) with a message, and a new one is made.
/// </summary>
public static class EmbeddedServer
{
    /// <summary>SQLite's codes for a damaged file and for a file that is not a database.</summary>
    static bool IsDamaged(Exception e) => e is SqliteException { SqliteErrorCode: 11 or 26 };

    public static async Task<GameServerHost> StartAsync(GameServerOptions options, Action<string> log)
    {
        try
        {
            return await GameServerHost.StartAsync(options);
        }
        catch (Exception e) when (IsDamaged(e) && options.Database is { } path && File.Exists(path))
        {
            string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            SqliteConnection.ClearAllPools();
            File.Move(path, aside);
            foreach (var journal in new[] { "-wal", "-shm", "-journal" })
            {
                if (File.Exists(path + journal)) File.Move(path + journal, aside + journal);
            }
            log($"The game server's database {path} is damaged ({e.Message.TrimEnd('.')}): it is kept as {aside}, and a new one was made. "
                + "Accounts and profiles in the old one are not in the new one.");
            return await GameServerHost.StartAsync(options);
        }
    }
}
