using Stormdrop.Shared;

namespace Stormdrop.GameServer.Data;

/// <summary>A room server as the directory holds it: its latest renewal and the tickets sent to it since.</summary>
sealed record RoomServerEntry(string ServerId, string Address, long RenewedMs, bool Leaving, RoomServerLoad Load, long TicketsSinceRenewal);

/// <summary>
/// The room directory, a table of the database so that every game server on it answers alike: each room server's
/// latest signed renewal with its load. A room server that has not renewed for <paramref name="timeout"/>, or that
/// said goodbye, is no longer chosen; its row stays a little longer than a registration can be replayed, so that a
/// copy of an old one cannot bring it back.
/// </summary>
sealed class RoomDirectory(GameDatabase database, TimeSpan timeout)
{
    public TimeSpan Timeout => timeout;

    /// <summary>
    /// Stores a verified registration; false when the directory already holds one of this server with the same or a
    /// later sequence (a copy sent again, or one overtaken on the way).
    /// </summary>
    public Task<bool> RenewAsync(RoomServerRegistration registration, long nowMs) =>
        database.InTransactionAsync(async (connection, transaction) =>
        {
            // Rows past any replay: a registration older than the window is refused before it gets here.
            var forgetBefore = nowMs - (long)(timeout + 2 * RoomServerRegistration.Window).TotalMilliseconds;
            await using (var prune = GameDatabase.Command(connection, transaction, "DELETE FROM room_servers WHERE renewed_ms < @before", ("@before", forgetBefore)))
            {
                await prune.ExecuteNonQueryAsync();
            }

            var load = registration.Load;
            await using var upsert = GameDatabase.Command(connection, transaction,
                """
                INSERT INTO room_servers (server_id, address, sequence, sent_ms, renewed_ms, leaving, rooms, players, open_places, capacity, max_rooms, cpu, tickets)
                VALUES (@id, @address, @sequence, @sent, @now, @leaving, @rooms, @players, @open, @capacity, @maxRooms, @cpu, 0)
                ON CONFLICT (server_id) DO UPDATE SET address = excluded.address, sequence = excluded.sequence, sent_ms = excluded.sent_ms,
                    renewed_ms = excluded.renewed_ms, leaving = excluded.leaving, rooms = excluded.rooms, players = excluded.players,
                    open_places = excluded.open_places, capacity = excluded.capacity, max_rooms = excluded.max_rooms, cpu = excluded.cpu, tickets = 0
                WHERE room_servers.sequence < excluded.sequence
                """,
                ("@id", registration.ServerId), ("@address", registration.Address), ("@sequence", registration.Sequence),
                ("@sent", registration.SentAt.ToUnixTimeMilliseconds()), ("@now", nowMs), ("@leaving", registration.Leaving ? 1L : 0L),
                ("@rooms", (long)load.Rooms), ("@players", (long)load.Players), ("@open", (long)load.OpenPlaces),
                ("@capacity", (long)load.Capacity), ("@maxRooms", (long)load.MaxRooms), ("@cpu", (long)load.CpuPercent));
            return await upsert.ExecuteNonQueryAsync() == 1;
        });

    /// <summary>
    /// The room server a player is sent to, counted as one more on its way there until the server renews: of the live
    /// ones with room for another connection, first one with an open room that still has free places (the fewest
    /// left first, so the room closest to starting fills), else the least loaded (players, then processor, then
    /// rooms). Null when no room server is live.
    /// </summary>
    public Task<string?> ChooseAsync(long nowMs) =>
        database.InTransactionAsync(async (connection, transaction) =>
        {
            string id, address;
            await using (var select = GameDatabase.Command(connection, transaction,
                """
                SELECT server_id, address FROM room_servers
                WHERE leaving = 0 AND renewed_ms >= @since AND players + tickets < capacity AND (rooms < max_rooms OR open_places > tickets)
                ORDER BY CASE WHEN open_places > tickets THEN 0 ELSE 1 END, CASE WHEN open_places > tickets THEN open_places - tickets ELSE 0 END,
                    players + tickets, cpu, rooms, server_id
                LIMIT 1
                """, ("@since", nowMs - (long)timeout.TotalMilliseconds)))
            await using (var reader = await select.ExecuteReaderAsync())
            {
                if (!await reader.ReadAsync())
                {
                    return null;
                }

                (id, address) = (reader.GetString(0), reader.GetString(1));
            }

            await using var count = GameDatabase.Command(connection, transaction,
                "UPDATE room_servers SET tickets = tickets + 1 WHERE server_id = @id", ("@id", id));
            await count.ExecuteNonQueryAsync();
            return address;
        });

    /// <summary>The room servers that are live now (renewed within the timeout, not leaving), by address.</summary>
    public Task<List<RoomServerEntry>> LiveAsync(long nowMs) =>
        database.ReadAsync(async connection =>
        {
            var select = connection.Command(
                """
                SELECT server_id, address, renewed_ms, leaving, rooms, players, open_places, capacity, max_rooms, cpu, tickets FROM room_servers
                WHERE leaving = 0 AND renewed_ms >= @since ORDER BY address, server_id
                """, ("@since", nowMs - (long)timeout.TotalMilliseconds));
            var entries = new List<RoomServerEntry>();
            await using var reader = await select.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                int Int(int column) => (int)reader.GetInt64(column);
                entries.Add(new RoomServerEntry(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3) != 0,
                    new RoomServerLoad(Int(4), Int(5), Int(6), Int(7), Int(8), Int(9)), reader.GetInt64(10)));
            }

            return entries;
        });
}
