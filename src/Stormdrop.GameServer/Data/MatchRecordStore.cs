namespace Stormdrop.GameServer.Data;

/// <summary>The match records that room servers' match hosts send, one per room (table "match_records").</summary>
sealed class MatchRecordStore(GameDatabase database)
{
    /// <summary>
    /// Keeps a room's match record. A room has one: a second record for it is kept only when it is the same text (a
    /// host sending again after a lost answer). Returns whether the record is the room's.
    /// </summary>
    public Task<bool> SaveAsync(string roomName, string record, long nowMs) =>
        database.InTransactionAsync(async (connection, transaction) =>
        {
            await using var insert = GameDatabase.Command(connection, transaction,
                "INSERT INTO match_records (room_name, record, received_ms) VALUES (@room, @record, @now) ON CONFLICT (room_name) DO NOTHING",
                ("@room", roomName), ("@record", record), ("@now", nowMs));
            if (await insert.ExecuteNonQueryAsync() > 0)
            {
                return true;
            }

            await using var select = GameDatabase.Command(connection, transaction,
                "SELECT record FROM match_records WHERE room_name = @room", ("@room", roomName));
            return await select.ExecuteScalarAsync() is string kept && kept == record;
        });
}
