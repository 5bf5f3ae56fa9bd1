using System.Globalization;
using Stormdrop.GameServer.Catalogue;
using Stormdrop.Shared;

namespace Stormdrop.GameServer.Data;

/// <summary>An item an account owns.</summary>
readonly record struct OwnedItem(ItemType Kind, int Id);

/// <summary>An account's row with the items it owns, in the order they were acquired.</summary>
sealed record AccountProfile(AccountRow Account, List<OwnedItem> Owned);

/// <summary>
/// The sessions table: issuing and ending sessions, and the reads of an account by its session that authorise every
/// signed-in request, sliding the session's expiry with use.
/// </summary>
sealed class SessionStore(GameDatabase database)
{
    /// <summary>Ends one session; false when the token was not a session of this account.</summary>
    public Task<bool> EndAsync(long accountId, string tokenHash) =>
        database.InTransactionAsync(async (connection, transaction) =>
        {
            await using var delete = GameDatabase.Command(connection, transaction,
                "DELETE FROM sessions WHERE token_hash = @hash AND account_id = @account", ("@hash", tokenHash), ("@account", accountId));
            return await delete.ExecuteNonQueryAsync() > 0;
        });

    /// <summary>Stores a new session and drops the account's expired ones.</summary>
    public Task AddAsync(long accountId, string tokenHash, long expiresMs, long nowMs) =>
        database.InTransactionAsync(async (connection, transaction) =>
        {
            await using var purge = GameDatabase.Command(connection, transaction,
                "DELETE FROM sessions WHERE account_id = @account AND expires_ms <= @now",
                ("@account", accountId), ("@now", nowMs));
            await purge.ExecuteNonQueryAsync();
            await using var insert = GameDatabase.Command(connection, transaction,
                "INSERT INTO sessions (token_hash, account_id, expires_ms) VALUES (@hash, @account, @expires)",
                ("@hash", tokenHash), ("@account", accountId), ("@expires", expiresMs));
            await insert.ExecuteNonQueryAsync();
            return 0;
        });

    /// <summary>
    /// The account named by <paramref name="nameKey"/>, if the token is a live session of that very account. A
    /// session lasts <paramref name="lifetimeMs"/> from its last use: its expiry moves on with use, written only once it
    /// has fallen <see cref="SlideStep"/> behind, so that a session's reads become a write once per step.
    /// </summary>
    public async Task<AccountRow?> FindAccountAsync(string nameKey, string tokenHash, long nowMs, long lifetimeMs) =>
        (await ReadSessionAsync(nameKey, tokenHash, nowMs, lifetimeMs, AccountSql, withItems: false))?.Account;

    /// <summary>Whether the session is still open, without sliding its expiry (for checks that are not a player's request).</summary>
    public Task<bool> HoldsAsync(string tokenHash, long nowMs) =>
        database.ReadAsync(async connection =>
        {
            var select = connection.Command("SELECT COUNT(*) FROM sessions WHERE token_hash = @hash AND expires_ms > @now", ("@hash", tokenHash), ("@now", nowMs));
            return Convert.ToInt64(await select.ExecuteScalarAsync(), CultureInfo.InvariantCulture) > 0;
        });

    /// <summary>
    /// <see cref="FindAccountAsync"/> with the account's owned items (in the order they were acquired), read by one
    /// statement on one connection.
    /// </summary>
    public Task<AccountProfile?> FindProfileAsync(string nameKey, string tokenHash, long nowMs, long lifetimeMs) =>
        ReadSessionAsync(nameKey, tokenHash, nowMs, lifetimeMs, ProfileSql, withItems: true);

    static readonly string AccountSql =
        $"""
        SELECT {AccountRow.Columns("a")}, s.expires_ms
        FROM sessions s JOIN accounts a ON a.id = s.account_id
        WHERE s.token_hash = @hash AND s.expires_ms > @now AND a.name_key = @key
        """;

    // One row per owned item (every account owns its starter items; a row with NULL items still shows the account).
    static readonly string ProfileSql =
        $"""
        SELECT {AccountRow.Columns("a")}, s.expires_ms, o.kind, o.item_id
        FROM sessions s JOIN accounts a ON a.id = s.account_id LEFT JOIN owned_items o ON o.account_id = a.id
        WHERE s.token_hash = @hash AND s.expires_ms > @now AND a.name_key = @key
        ORDER BY o.id
        """;

    async Task<AccountProfile?> ReadSessionAsync(
        string nameKey, string tokenHash, long nowMs, long lifetimeMs, string sql, bool withItems)
    {
        var found = await database.ReadAsync(async connection =>
        {
            var select = connection.Command(sql, ("@hash", tokenHash), ("@now", nowMs), ("@key", nameKey));
            await using var reader = await select.ExecuteReaderAsync();
            if (!await reader.ReadAsync())
            {
                return ((AccountRow Account, long ExpiresMs, List<OwnedItem> Owned)?)null;
            }

            var account = AccountRow.Read(reader);
            var expiresAt = AccountRow.ColumnCount;
            var expiresMs = reader.GetInt64(expiresAt);
            var owned = new List<OwnedItem>();
            if (withItems)
            {
                do
                {
                    if (!reader.IsDBNull(expiresAt + 1))
                    {
                        owned.Add(new OwnedItem((ItemType)reader.GetInt64(expiresAt + 1), checked((int)reader.GetInt64(expiresAt + 2))));
                    }
                }
                while (await reader.ReadAsync());
            }

            return (account, expiresMs, owned);
        });
        if (found is not { } session)
        {
            return null;
        }

        if (nowMs + lifetimeMs - session.ExpiresMs > SlideStep(lifetimeMs))
        {
            await database.InTransactionAsync(async (connection, transaction) =>
            {
                await using var slide = GameDatabase.Command(connection, transaction,
                    "UPDATE sessions SET expires_ms = @expires WHERE token_hash = @hash AND expires_ms < @expires",
                    ("@expires", nowMs + lifetimeMs), ("@hash", tokenHash));
                return await slide.ExecuteNonQueryAsync();
            });
        }

        return new AccountProfile(session.Account, session.Owned);
    }

    /// <summary>
    /// How far a used session's stored expiry may fall behind a full lifetime before it is written again: a 720th of
    /// the lifetime (an hour of 30 days), so a session in use costs one write an hour, not one a minute, and is never
    /// ended more than that share early.
    /// </summary>
    public static long SlideStep(long lifetimeMs) => Math.Max(60_000, lifetimeMs / 720);
}
