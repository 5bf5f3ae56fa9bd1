using System.Collections.Immutable;
using System.Data.Common;

namespace Stormdrop.GameServer.Data;

/// <summary>
/// The schema's versions, applied in order and each recorded in "schema_migrations" once. Every start takes the
/// migration lock first (on PostgreSQL an advisory lock held until the transaction ends; on SQLite the write lock of
/// BEGIN IMMEDIATE), so a second server starting at the same moment waits, then finds the versions applied and
/// skips them. A change to the schema is a new entry at the end of <see cref="All"/>, never an edit of an old one.
/// </summary>
static class Migrations
{
    /// <summary>The advisory lock's key on PostgreSQL: any fixed number that no other program on the database uses.</summary>
    public const long LockKey = 0x53_54_4F_52_4D_44_52_50; // "STORMDRP"

    public delegate Task Step(DbConnection connection, DbTransaction transaction, SqlDialect dialect, Func<string, string> skeletonOf, CancellationToken ct);

    public sealed record Migration(int Version, string Name, Step Apply);

    public static readonly ImmutableArray<Migration> All =
    [
        // The tables as they stood before versions were recorded; written so that a database made by that code
        // (with some or all of them present) is brought to the same state.
        new(1, "base tables", async (connection, transaction, dialect, skeletonOf, ct) =>
        {
            await RunAsync(connection, transaction, Schema.Statements(dialect), ct);
            await AddMissingColumnsAsync(connection, transaction, ct);
            await FillSkeletonsAsync(connection, transaction, skeletonOf, ct);
            await RunAsync(connection, transaction, Schema.LateStatements(), ct);
        }),

        // The sign-in guard's back-off per account name and client address, shared by every server of the database.
        new(2, "sign-in back-off", (connection, transaction, _, _, ct) => RunAsync(connection, transaction,
        [
            """
            CREATE TABLE IF NOT EXISTS sign_in_pairs (
                pair_hash TEXT NOT NULL PRIMARY KEY,
                failures BIGINT NOT NULL,
                last_failure_ms BIGINT NOT NULL,
                blocked_until_ms BIGINT NOT NULL,
                signed_in_ms BIGINT NOT NULL
            )
            """,
            "CREATE INDEX IF NOT EXISTS sign_in_pairs_stale ON sign_in_pairs (last_failure_ms) WHERE signed_in_ms = 0",
        ], ct)),

        // The room directory: each registered room server's latest signed renewal, shared by every game server.
        new(3, "room directory", (connection, transaction, _, _, ct) => RunAsync(connection, transaction,
        [
            """
            CREATE TABLE IF NOT EXISTS room_servers (
                server_id TEXT NOT NULL PRIMARY KEY,
                address TEXT NOT NULL,
                sequence BIGINT NOT NULL,
                sent_ms BIGINT NOT NULL,
                renewed_ms BIGINT NOT NULL,
                leaving BIGINT NOT NULL,
                rooms BIGINT NOT NULL,
                players BIGINT NOT NULL,
                open_places BIGINT NOT NULL,
                capacity BIGINT NOT NULL,
                max_rooms BIGINT NOT NULL,
                cpu BIGINT NOT NULL,
                tickets BIGINT NOT NULL
            )
            """,
        ], ct)),
    ];

    /// <summary>Applies the versions the database lacks; returns how many ran.</summary>
    public static async Task<int> ApplyAsync(DbConnection connection, DbTransaction transaction, SqlDialect dialect, Func<string, string> skeletonOf, long nowMs, CancellationToken ct)
    {
        if (dialect == SqlDialect.Postgres)
        {
            await using var lockCommand = GameDatabase.Command(connection, transaction, "SELECT pg_advisory_xact_lock(@key)", ("@key", LockKey));
            await lockCommand.ExecuteNonQueryAsync(ct);
        }

        await RunAsync(connection, transaction,
            ["CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT NOT NULL PRIMARY KEY, name TEXT NOT NULL, applied_ms BIGINT NOT NULL)"], ct);
        var applied = new HashSet<long>();
        await using (var select = GameDatabase.Command(connection, transaction, "SELECT version FROM schema_migrations"))
        await using (var reader = await select.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                applied.Add(reader.GetInt64(0));
            }
        }

        var ran = 0;
        foreach (var migration in All.Where(m => !applied.Contains(m.Version)))
        {
            await migration.Apply(connection, transaction, dialect, skeletonOf, ct);
            await using var record = GameDatabase.Command(connection, transaction,
                "INSERT INTO schema_migrations (version, name, applied_ms) VALUES (@version, @name, @at)",
                ("@version", (long)migration.Version), ("@name", migration.Name), ("@at", nowMs));
            await record.ExecuteNonQueryAsync(ct);
            ran++;
        }

        // Columns listed in Schema's added-column tables reach every database, also one past version 1.
        await AddMissingColumnsAsync(connection, transaction, ct);
        return ran;
    }

    static async Task RunAsync(DbConnection connection, DbTransaction transaction, IEnumerable<string> statements, CancellationToken ct)
    {
        foreach (var statement in statements)
        {
            await using var command = GameDatabase.Command(connection, transaction, statement);
            await command.ExecuteNonQueryAsync(ct);
        }
    }

    static async Task AddMissingColumnsAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct)
    {
        foreach (var (table, columns) in new[] { ("accounts", Schema.AddedAccountColumns), ("matches", Schema.AddedMatchColumns) })
        {
            var present = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            await using (var probe = GameDatabase.Command(connection, transaction, $"SELECT * FROM {table} WHERE 1 = 0"))
            await using (var reader = await probe.ExecuteReaderAsync(ct))
            {
                for (var i = 0; i < reader.FieldCount; i++)
                {
                    present.Add(reader.GetName(i));
                }
            }

            foreach (var (column, definition) in columns.Where(c => !present.Contains(c.Column)))
            {
                await using var add = GameDatabase.Command(connection, transaction, $"ALTER TABLE {table} ADD COLUMN {column} {definition}");
                await add.ExecuteNonQueryAsync(ct);
            }
        }
    }

    /// <summary>
    /// Gives older accounts their name skeleton, so that new names that look like theirs are refused too. Of two old
    /// names that look alike, the first keeps the skeleton and the second stays without one.
    /// </summary>
    static async Task FillSkeletonsAsync(DbConnection connection, DbTransaction transaction, Func<string, string> skeletonOf, CancellationToken ct)
    {
        var missing = new List<(long Id, string Name)>();
        await using (var select = GameDatabase.Command(connection, transaction, "SELECT id, name FROM accounts WHERE name_skeleton = '' ORDER BY id"))
        await using (var reader = await select.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                missing.Add((reader.GetInt64(0), reader.GetString(1)));
            }
        }

        foreach (var (id, name) in missing)
        {
            var skeleton = skeletonOf(name.ToUpperInvariant());
            await using var update = GameDatabase.Command(connection, transaction,
                "UPDATE accounts SET name_skeleton = @skeleton WHERE id = @id AND NOT EXISTS (SELECT 1 FROM accounts o WHERE o.name_skeleton = @skeleton)",
                ("@skeleton", skeleton), ("@id", id));
            await update.ExecuteNonQueryAsync(ct);
        }
    }
}
