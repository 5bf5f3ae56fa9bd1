namespace Stormdrop.GameServer.Data;

/// <summary>
/// The sign-in back-off of each pair of account name and client address (table "sign_in_pairs", keyed by a hash of
/// the two), read and written by the sign-in guard.
/// </summary>
sealed class SignInPairStore(GameDatabase database)
{
    /// <summary>A name-and-address pair's back-off: until when it waits (0: not) and whether it ever signed in.</summary>
    public Task<(long BlockedUntilMs, bool SignedIn)> BackOffAsync(string pairHash) =>
        database.ReadAsync(async connection =>
        {
            var select = connection.Command("SELECT blocked_until_ms, signed_in_ms FROM sign_in_pairs WHERE pair_hash = @pair", ("@pair", pairHash));
            await using var reader = await select.ExecuteReaderAsync();
            return await reader.ReadAsync() ? (reader.GetInt64(0), reader.GetInt64(1) > 0) : (0L, false);
        });

    /// <summary>Counts a wrong password of the pair and sets its wait from the failures in a row; returns whether the pair ever signed in.</summary>
    public Task<bool> CountFailureAsync(string pairHash, long nowMs, Func<long, long> waitMsAfter) =>
        database.InTransactionAsync(async (connection, transaction) =>
        {
            long failures, signedIn;
            await using (var count = GameDatabase.Command(connection, transaction,
                """
                INSERT INTO sign_in_pairs (pair_hash, failures, last_failure_ms, blocked_until_ms, signed_in_ms) VALUES (@pair, 1, @now, 0, 0)
                ON CONFLICT (pair_hash) DO UPDATE SET failures = sign_in_pairs.failures + 1, last_failure_ms = @now
                RETURNING failures, signed_in_ms
                """, ("@pair", pairHash), ("@now", nowMs)))
            await using (var reader = await count.ExecuteReaderAsync())
            {
                await reader.ReadAsync();
                (failures, signedIn) = (reader.GetInt64(0), reader.GetInt64(1));
            }

            if (waitMsAfter(failures) is > 0 and var wait)
            {
                await using var block = GameDatabase.Command(connection, transaction,
                    "UPDATE sign_in_pairs SET blocked_until_ms = @until WHERE pair_hash = @pair", ("@until", nowMs + wait), ("@pair", pairHash));
                await block.ExecuteNonQueryAsync();
            }

            return signedIn > 0;
        });

    /// <summary>A right password: the pair's count starts again and it is known from now on.</summary>
    public Task SucceededAsync(string pairHash, long nowMs) =>
        database.InTransactionAsync(async (connection, transaction) =>
        {
            await using var upsert = GameDatabase.Command(connection, transaction,
                """
                INSERT INTO sign_in_pairs (pair_hash, failures, last_failure_ms, blocked_until_ms, signed_in_ms) VALUES (@pair, 0, 0, 0, @now)
                ON CONFLICT (pair_hash) DO UPDATE SET failures = 0, blocked_until_ms = 0, signed_in_ms = @now
                """, ("@pair", pairHash), ("@now", nowMs));
            return await upsert.ExecuteNonQueryAsync();
        });

    /// <summary>Drops the pairs that never signed in whose back-off is over and whose last failure is older than <paramref name="staleMs"/>.</summary>
    public Task<int> PruneAsync(long nowMs, long staleMs) =>
        database.InTransactionAsync(async (connection, transaction) =>
        {
            await using var delete = GameDatabase.Command(connection, transaction,
                "DELETE FROM sign_in_pairs WHERE signed_in_ms = 0 AND blocked_until_ms <= @now AND last_failure_ms < @stale",
                ("@now", nowMs), ("@stale", staleMs));
            return await delete.ExecuteNonQueryAsync();
        });
}
