using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using Stormdrop.GameServer.Catalogue;

namespace Stormdrop.GameServer.Data;

/// <summary>
/// Opens connections to the server's database, SQLite or PostgreSQL, and creates and seeds the schema.
/// Every statement of the server goes through <see cref="Command"/> with its values as parameters.
/// </summary>
sealed class GameDatabase : IAsyncDisposable
{
    readonly string? sqliteConnectionString;
    readonly NpgsqlDataSource? postgres;

    // SQLite takes one writer at a time; queueing writers here spares them SQLite's busy polling.
    readonly SemaphoreSlim sqliteWriteGate = new(1, 1);

    // Open SQLite connections kept for reads, each with its statements prepared once (see ReadAsync). A queue with its
    // own count: a ConcurrentBag's Count takes every thread's lock, and a request that ends on another thread than it
    // began steals from the bag under a lock as well.
    readonly ConcurrentQueue<ReadConnection> idleReaders = new();
    readonly int maxIdleReaders = Math.Max(4, 2 * Environment.ProcessorCount);
    int idleCount;
    volatile bool disposed;

    GameDatabase(SqlDialect dialect, string? sqliteConnectionString, NpgsqlDataSource? postgres)
    {
        Dialect = dialect;
        this.sqliteConnectionString = sqliteConnectionString;
        this.postgres = postgres;
    }

    public SqlDialect Dialect { get; }

    /// <summary>The PostgreSQL connection string the pool uses (with its password); null on SQLite.</summary>
    public string? PostgresConnectionString { get; private init; }

    /// <summary>Whether the text names a PostgreSQL database rather than a SQLite file.</summary>
    public static bool IsPostgres(string database) =>
        database.StartsWith("Host=", StringComparison.OrdinalIgnoreCase)
        || database.StartsWith("Server=", StringComparison.OrdinalIgnoreCase)
        || database.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || database.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase);

    /// <param name="password">For PostgreSQL, the password to log in with when the connection string leaves it out.</param>
    public static GameDatabase Create(string database, string? password = null)
    {
        if (IsPostgres(database))
        {
            var connectionString = database.Contains("://", StringComparison.Ordinal) ? FromUrl(database) : database;
            if (password is { Length: > 0 })
            {
                connectionString = new NpgsqlConnectionStringBuilder(connectionString) { Password = password }.ConnectionString;
            }

            var pooled = WithPoolDefaults(connectionString);
            return new GameDatabase(SqlDialect.Postgres, null, NpgsqlDataSource.Create(pooled)) { PostgresConnectionString = pooled };
        }

        var directory = Path.GetDirectoryName(Path.GetFullPath(database));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        KeepPrivate(database);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = database,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        };
        return new GameDatabase(SqlDialect.Sqlite, builder.ToString(), null);
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (postgres is not null)
        {
            return await postgres.OpenConnectionAsync(ct);
        }

        var connection = new SqliteConnection(sqliteConnectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on one connection outside any transaction, for reads. On SQLite the connection is
    /// one kept open for reads and its statements stay prepared from one call to the next (per connection, keyed by
    /// the SQL text); on PostgreSQL it is a connection of the data source's pool.
    /// </summary>
    public async Task<T> ReadAsync<T>(Func<ReadConnection, Task<T>> work, CancellationToken ct = default)
    {
        if (postgres is not null)
        {
            await using var pooled = new ReadConnection(await postgres.OpenConnectionAsync(ct), prepare: false);
            return await work(pooled);
        }

        if (idleReaders.TryDequeue(out var reader))
        {
            Interlocked.Decrement(ref idleCount);
        }
        else
        {
            var connection = new SqliteConnection(sqliteConnectionString);
            await connection.OpenAsync(ct);
            // Reads straight from the mapped file instead of copying pages into each connection's own cache.
            await using (var map = Command(connection, null, "PRAGMA mmap_size = 268435456"))
            {
                await map.ExecuteNonQueryAsync(ct);
            }

            reader = new ReadConnection(connection, prepare: true);
        }

        var healthy = false;
        try
        {
            var result = await work(reader);
            healthy = true;
            return result;
        }
        finally
        {
            var keep = healthy && !disposed;
            if (keep && Interlocked.Increment(ref idleCount) > maxIdleReaders)
            {
                Interlocked.Decrement(ref idleCount);
                keep = false;
            }

            if (keep)
            {
                idleReaders.Enqueue(reader);
                if (disposed && idleReaders.TryDequeue(out var late))
                {
                    await late.DisposeAsync();
                }
            }
            else
            {
                await reader.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> inside one write transaction and commits it, or rolls back when it throws.
    /// On SQLite the transaction begins with BEGIN IMMEDIATE, so reads inside it see no concurrent writer;
    /// on PostgreSQL the statements lock the rows they change (see <see cref="SqlDialectExtensions.RowLock"/>).
    /// </summary>
    public async Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        var gated = Dialect == SqlDialect.Sqlite;
        if (gated)
        {
            await sqliteWriteGate.WaitAsync(ct);
        }

        try
        {
            await using var connection = await OpenAsync(ct);
            await using var transaction = connection is SqliteConnection sqlite
                ? sqlite.BeginTransaction(deferred: false)
                : await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
            var result = await work(connection, transaction);
            await transaction.CommitAsync(ct);
            return result;
        }
        finally
        {
            if (gated)
            {
                sqliteWriteGate.Release();
            }
        }
    }

    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    /// <summary>
    /// Brings the schema to its latest version (see <see cref="Migrations"/>) and seeds the catalogue into a new
    /// database, all in one transaction under the migration lock.
    /// </summary>
    /// <param name="skeletonOf">The lookalike skeleton of an account name, filled in for accounts made before names had one.</param>
    /// <returns>How many schema versions this call applied (0 when another server or an earlier start applied them).</returns>
    public async Task<int> InitialiseAsync(IReadOnlyList<CatalogueItem> catalogue, Func<string, string> skeletonOf, TimeProvider? time = null, CancellationToken ct = default)
    {
        if (Dialect == SqlDialect.Sqlite)
        {
            await using var connection = await OpenAsync(ct);
            // WAL lets profile reads run while a purchase is being written; the setting stays with the file.
            await using var wal = Command(connection, null, "PRAGMA journal_mode=WAL;");
            await wal.ExecuteNonQueryAsync(ct);
        }

        var nowMs = (time ?? TimeProvider.System).GetUtcNow().ToUnixTimeMilliseconds();
        return await InTransactionAsync(async (connection, transaction) =>
        {
            var ran = await Migrations.ApplyAsync(connection, transaction, Dialect, skeletonOf, nowMs, ct);
            await using var count = Command(connection, transaction, "SELECT COUNT(*) FROM items");
            if (Convert.ToInt64(await count.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) > 0)
            {
                return ran;
            }

            foreach (var item in catalogue)
            {
                await using var insert = Command(connection, transaction,
                    "INSERT INTO items (kind, item_id, name, tier) VALUES (@kind, @id, @name, @tier)",
                    ("@kind", (long)item.Kind), ("@id", (long)item.Id), ("@name", item.Name), ("@tier", (long)item.Tier));
                await insert.ExecuteNonQueryAsync(ct);
            }

            return ran;
        }, ct);
    }

    public async ValueTask DisposeAsync()
    {
        disposed = true;
        while (idleReaders.TryDequeue(out var reader))
        {
            await reader.DisposeAsync();
        }

        if (postgres is not null)
        {
            await postgres.DisposeAsync();
        }
        else
        {
            // Pooled SQLite handles would keep the file open after the host stops.
            using var connection = new SqliteConnection(sqliteConnectionString);
            SqliteConnection.ClearPool(connection);
        }

        sqliteWriteGate.Dispose();
    }

    /// <summary>
    /// The file holds password hashes and session hashes: it is created readable and writable by its user only, and an
    /// existing file (with its write-ahead log, which SQLite creates with the file's own mode) is brought to that mode.
    /// </summary>
    static void KeepPrivate(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        const UnixFileMode privateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(path))
        {
            try
            {
                using var created = new FileStream(path, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew,
                    Access = FileAccess.Write,
                    UnixCreateMode = privateMode,
                });
            }
            catch (IOException) when (File.Exists(path))
            {
                // Created by another process in between; its mode is set below.
            }
        }

        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
        {
            if (File.Exists(file) && File.GetUnixFileMode(file) != privateMode)
            {
                File.SetUnixFileMode(file, privateMode);
            }
        }
    }

    /// <summary>
    /// The pool settings this server runs best with, unless the connection string sets them itself: no DISCARD ALL
    /// each time a connection goes back to the pool (the server leaves no session state behind), and the statements
    /// it sends most prepared on each connection (the profile load then costs PostgreSQL about a third of the CPU).
    /// </summary>
    public static string WithPoolDefaults(string connectionString)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString }.Keys.Cast<string>()
            .Select(k => k.Replace(" ", "", StringComparison.Ordinal).ToUpperInvariant()).ToHashSet();
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!given.Contains("NORESETONCLOSE"))
        {
            builder.NoResetOnClose = true;
        }

        if (!given.Contains("MAXAUTOPREPARE"))
        {
            builder.MaxAutoPrepare = 20;
        }

        return builder.ConnectionString;
    }

    static string FromUrl(string url)
    {
        var uri = new Uri(url);
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host,
            Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port,
            Database = uri.AbsolutePath.Trim('/'),
        };
        var userInfo = uri.UserInfo.Split(':', 2);
        if (userInfo[0].Length > 0)
        {
            builder.Username = Uri.UnescapeDataString(userInfo[0]);
        }

        if (userInfo.Length > 1)
        {
            builder.Password = Uri.UnescapeDataString(userInfo[1]);
        }

        return builder.ToString();
    }
}

/// <summary>
/// A connection lent for reads by <see cref="GameDatabase.ReadAsync"/>. Its commands belong to it: callers dispose
/// the readers they open, not the commands.
/// </summary>
sealed class ReadConnection(DbConnection connection, bool prepare) : IAsyncDisposable
{
    readonly Dictionary<string, DbCommand> commands = new(StringComparer.Ordinal);

    /// <summary>
    /// The command for this SQL with the values bound, in the order of the first call's names. When the connection
    /// keeps its statements, the command is prepared on first use and reused afterwards.
    /// </summary>
    public DbCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        if (commands.TryGetValue(sql, out var command))
        {
            for (var i = 0; i < parameters.Length; i++)
            {
                command.Parameters[i].Value = parameters[i].Value ?? DBNull.Value;
            }

            return command;
        }

        command = GameDatabase.Command(connection, null, sql, parameters);
        if (prepare)
        {
            command.Prepare();
        }

        commands.Add(sql, command);
        return command;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var command in commands.Values)
        {
            await command.DisposeAsync();
        }

        commands.Clear();
        await connection.DisposeAsync();
    }
}
