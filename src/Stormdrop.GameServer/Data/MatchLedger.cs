using System.Data.Common;
using System.Globalization;

namespace Stormdrop.GameServer.Data;

/// <summary>A match a life opened: when, and in which room when the client named it.</summary>
sealed record OpenMatch(long Id, long OpenedMs, string RoomName);

/// <summary>A settled match of an account: the report that settled it and the answer that report got.</summary>
sealed record SettledMatch(long Id, string Report, int AnswerStatus, string AnswerText);

/// <summary>
/// The matches of one locked account (table "matches"): the match a life opens, the report that settles it, and what
/// settlement checks against (the last settlement, the room's record, the room's win).
/// </summary>
sealed class MatchLedger(DbConnection connection, DbTransaction transaction, long accountId, SqlDialect dialect)
{
    /// <summary>The account's oldest match that a life opened and no report has settled yet.</summary>
    public async Task<OpenMatch?> OldestOpenAsync()
    {
        await using var select = GameDatabase.Command(connection, transaction,
            "SELECT id, opened_ms, room_name FROM matches WHERE account_id = @account AND settled_ms IS NULL ORDER BY id LIMIT 1",
            ("@account", accountId));
        await using var reader = await select.ExecuteReaderAsync();
        return await reader.ReadAsync() ? new OpenMatch(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2)) : null;
    }

    public async Task<bool> HasOpenAsync() => await OldestOpenAsync() is not null;

    /// <summary>When the account's last match was settled (Unix milliseconds), or 0 when none was.</summary>
    public async Task<long> LastSettlementMsAsync()
    {
        await using var select = GameDatabase.Command(connection, transaction,
            "SELECT MAX(settled_ms) FROM matches WHERE account_id = @account AND settled_ms IS NOT NULL", ("@account", accountId));
        return await select.ExecuteScalarAsync() is { } value and not DBNull ? Convert.ToInt64(value, CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>The account's last settled match, or null.</summary>
    public async Task<SettledMatch?> LastSettledAsync()
    {
        await using var select = GameDatabase.Command(connection, transaction,
            """
            SELECT id, report, answer_status, answer_text FROM matches
            WHERE account_id = @account AND settled_ms IS NOT NULL ORDER BY id DESC LIMIT 1
            """,
            ("@account", accountId));
        await using var reader = await select.ExecuteReaderAsync();
        return await reader.ReadAsync()
            ? new SettledMatch(reader.GetInt64(0), reader.GetString(1), checked((int)reader.GetInt64(2)), reader.GetString(3))
            : null;
    }

    /// <summary>The signed record of a room's match, or null while none has come.</summary>
    public async Task<string?> RecordAsync(string roomName)
    {
        await using var select = GameDatabase.Command(connection, transaction,
            "SELECT record FROM match_records WHERE room_name = @room", ("@room", roomName));
        return await select.ExecuteScalarAsync() as string;
    }

    public async Task OpenAsync(long nowMs, string roomName)
    {
        await using var insert = GameDatabase.Command(connection, transaction,
            "INSERT INTO matches (account_id, opened_ms, room_name, won) VALUES (@account, @now, @room, 0)",
            ("@account", accountId), ("@now", nowMs), ("@room", roomName));
        await insert.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Closes the match with the report that settled it and the answer it got; the account row lock makes sure only
    /// one report gets here per match.
    /// </summary>
    public async Task SettleAsync(long matchId, long nowMs, bool won, string report = "", int answerStatus = 200, string answerText = "0")
    {
        await using var update = GameDatabase.Command(connection, transaction,
            """
            UPDATE matches SET settled_ms = @now, won = @won, report = @report, answer_status = @status, answer_text = @text
            WHERE id = @id AND settled_ms IS NULL
            """,
            ("@now", nowMs), ("@won", won ? 1L : 0L), ("@id", matchId), ("@report", report), ("@status", (long)answerStatus), ("@text", answerText));
        if (await update.ExecuteNonQueryAsync() != 1)
        {
            throw new InvalidOperationException("The match was settled by another report.");
        }
    }

    /// <summary>
    /// Whether another account's report already won the room of this name among matches opened between the two
    /// times. Other accounts' rows are not locked by this transaction, so on PostgreSQL the room name takes an
    /// advisory lock first: two winners of one room are checked one after the other.
    /// </summary>
    public async Task<bool> RoomAlreadyWonAsync(string roomName, long fromMs, long toMs)
    {
        if (dialect == SqlDialect.Postgres)
        {
            var key = BitConverter.ToInt64(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(roomName)), 0);
            await using var gate = GameDatabase.Command(connection, transaction, "SELECT pg_advisory_xact_lock(@key)", ("@key", key));
            await gate.ExecuteNonQueryAsync();
        }

        await using var select = GameDatabase.Command(connection, transaction,
            """
            SELECT 1 FROM matches
            WHERE room_name = @room AND won = 1 AND account_id <> @account AND opened_ms >= @from AND opened_ms <= @to
            """,
            ("@room", roomName), ("@account", accountId), ("@from", fromMs), ("@to", toMs));
        return await select.ExecuteScalarAsync() is not null;
    }
}
