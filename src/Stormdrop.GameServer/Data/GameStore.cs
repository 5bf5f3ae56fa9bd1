using System.Data.Common;
using System.Globalization;
using Stormdrop.GameServer.Catalogue;

namespace Stormdrop.GameServer.Data;

/// <summary>An item an account owns.</summary>
readonly record struct OwnedItem(ItemKind Kind, int Id);

/// <summary>An account's row with the items it owns, in the order they were acquired.</summary>
sealed record AccountProfile(AccountRow Account, List<OwnedItem> Owned);

/// <summary>A match a life opened: when, and in which room when the client named it.</summary>
sealed record OpenMatch(long Id, long OpenedMs, string RoomName);

/// <summary>A settled match of an account: the report that settled it and the answer that report got.</summary>
sealed record SettledMatch(long Id, string Report, int AnswerStatus, string AnswerText);

/// <summary>One card of an opened kestra box as the server drew it (0-based card), and whether it has been paid out.</summary>
sealed record BoxCard(int Card, int Kind, int Id, int Value, int Tier, bool Granted);

enum SignUpRefusal { None, NameTaken, EmailTaken }

/// <summary>The new account's identifier, or why there is none.</summary>
readonly record struct SignUpResult(long? AccountId, SignUpRefusal Refusal);

/// <summary>What sign-in needs to check a password.</summary>
sealed record Credentials(long AccountId, string Name, string PasswordHash, int FailedSignIns, long LockedUntilMs);

/// <summary>Every query of the server; the endpoints never write SQL of their own.</summary>
sealed class GameStore(GameDatabase database)
{
    static readonly ItemKind[] Kinds = [ItemKind.Body, ItemKind.Misc, ItemKind.Parachute, ItemKind.Emote];

    public SqlDialect Dialect => database.Dialect;

    /// <summary>
    /// Creates the account with its starter items. Refused when the name, a name that looks like it (same skeleton)
    /// or the e-mail address belongs to an account already.
    /// </summary>
    public Task<SignUpResult> CreateAccountAsync(
        string name, string skeleton, string email, string passwordHash, int startingCoins, int lives, long nowMs) =>
        database.InTransactionAsync(async (connection, transaction) =>
        {
            var emailKey = email.ToLowerInvariant();
            // Three lookups, each on its own index (the partial ones need their condition spelt out), rather than
            // one OR that the planner answers by reading every account.
            await using (var taken = GameDatabase.Command(connection, transaction,
                """
                SELECT 1 FROM accounts WHERE name_key = @key
                UNION ALL SELECT 1 FROM accounts WHERE name_skeleton = @skeleton AND name_skeleton <> ''
                UNION ALL SELECT 2 FROM accounts WHERE email_key = @emailKey AND email_key <> ''
                ORDER BY 1 LIMIT 1
                """,
                ("@key", name), ("@skeleton", skeleton), ("@emailKey", emailKey)))
            {
                if (await taken.ExecuteScalarAsync() is { } found and not DBNull)
                {
                    return new SignUpResult(null, Convert.ToInt64(found, CultureInfo.InvariantCulture) == 1 ? SignUpRefusal.NameTaken : SignUpRefusal.EmailTaken);
                }
            }

            await using var insert = GameDatabase.Command(connection, transaction,
                """
                INSERT INTO accounts (name, name_key, name_skeleton, email, email_key, password_hash, coins, level, exp,
                    current_body, current_misc, current_parachute, current_emote,
                    lives, lives_since_ms, kestra_boxes, box_rewards_left, box_level_awarded, created_ms)
                VALUES (@name, @key, @skeleton, @email, @emailKey, @hash, @coins, 1, 0, 0, 0, 0, 0, @lives, @now, 0, 0, 0, @now)
                ON CONFLICT DO NOTHING
                RETURNING id
                """,
                ("@name", name), ("@key", name), ("@skeleton", skeleton), ("@email", email), ("@emailKey", emailKey),
                ("@hash", passwordHash), ("@coins", (long)startingCoins), ("@lives", (long)lives), ("@now", nowMs));
            var id = await insert.ExecuteScalarAsync();
            if (id is null or DBNull)
            {
                // A sign-up of the same name or address committed in between (PostgreSQL's unique indexes).
                return new SignUpResult(null, SignUpRefusal.NameTaken);
            }

            var accountId = Convert.ToInt64(id, CultureInfo.InvariantCulture);
            foreach (var kind in Kinds)
            {
                await GrantItemAsync(connection, transaction, accountId, kind, 0, nowMs);
            }

            return new SignUpResult(accountId, SignUpRefusal.None);
        });

    /// <summary>A name-and-address pair's back-off: until when it waits (0: not) and whether it ever signed in.</summary>
    public Task<(long BlockedUntilMs, bool SignedIn)> SignInPairAsync(string pairHash) =>
        database.ReadAsync(async connection =>
        {
            var select = connection.Command("SELECT blocked_until_ms, signed_in_ms FROM sign_in_pairs WHERE pair_hash = @pair", ("@pair", pairHash));
            await using var reader = await select.ExecuteReaderAsync();
            return await reader.ReadAsync() ? (reader.GetInt64(0), reader.GetInt64(1) > 0) : (0L, false);
        });

    /// <summary>Counts a wrong password of the pair and sets its wait from the failures in a row; returns whether the pair ever signed in.</summary>
    public Task<bool> CountSignInFailureAsync(string pairHash, long nowMs, Func<long, long> waitMsAfter) =>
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
    public Task SignInSucceededAsync(string pairHash, long nowMs) =>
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
    public Task<int> PruneSignInPairsAsync(long nowMs, long staleMs) =>
        database.InTransactionAsync(async (connection, transaction) =>
        {
            await using var delete = GameDatabase.Command(connection, transaction,
                "DELETE FROM sign_in_pairs WHERE signed_in_ms = 0 AND blocked_until_ms <= @now AND last_failure_ms < @stale",
                ("@now", nowMs), ("@stale", staleMs));
            return await delete.ExecuteNonQueryAsync();
        });

    public Task<Credentials?> FindCredentialsAsync(string nameKey) =>
        database.ReadAsync(async connection =>
        {
            var select = connection.Command(
                "SELECT id, name, password_hash, failed_sign_ins, locked_until_ms FROM accounts WHERE name_key = @key", ("@key", nameKey));
            await using var reader = await select.ExecuteReaderAsync();
            return await reader.ReadAsync()
                ? new Credentials(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), checked((int)reader.GetInt64(3)), reader.GetInt64(4))
                : null;
        });

    /// <summary>Stores a new password hash and ends every session of the account.</summary>
    /// <summary>Replaces a password hash by a stronger one of the same password, unless it changed meanwhile.</summary>
    public Task UpgradePasswordHashAsync(long accountId, string oldHash, string newHash) =>
        database.InTransactionAsync(async (connection, transaction) =>
        {
            await using var update = GameDatabase.Command(connection, transaction,
                "UPDATE accounts SET password_hash = @new WHERE id = @id AND password_hash = @old",
                ("@new", newHash), ("@id", accountId), ("@old", oldHash));
            return await update.ExecuteNonQueryAsync();
        });

    public Task ChangePasswordAsync(long accountId, string passwordHash) =>
        database.InTransactionAsync(async (connection, transaction) =>
        {
            await using var update = GameDatabase.Command(connection, transaction,
                "UPDATE accounts SET password_hash = @hash WHERE id = @id", ("@hash", passwordHash), ("@id", accountId));
            await update.ExecuteNonQueryAsync();
            await using var end = GameDatabase.Command(connection, transaction,
                "DELETE FROM sessions WHERE account_id = @id", ("@id", accountId));
            return await end.ExecuteNonQueryAsync();
        });

    /// <summary>Ends one session; false when the token was not a session of this account.</summary>
    public Task<bool> EndSessionAsync(long accountId, string tokenHash) =>
        database.InTransactionAsync(async (connection, transaction) =>
        {
            await using var delete = GameDatabase.Command(connection, transaction,
                "DELETE FROM sessions WHERE token_hash = @hash AND account_id = @account", ("@hash", tokenHash), ("@account", accountId));
            return await delete.ExecuteNonQueryAsync() > 0;
        });

    /// <summary>Stores a new session and drops the account's expired ones.</summary>
    public Task AddSessionAsync(long accountId, string tokenHash, long expiresMs, long nowMs) =>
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
    /// has fallen <see cref="SessionSlideStep"/> behind, so that a session's reads become a write once per step.
    /// </summary>
    public async Task<AccountRow?> FindBySessionAsync(string nameKey, string tokenHash, long nowMs, long lifetimeMs) =>
        (await ReadSessionAsync(nameKey, tokenHash, nowMs, lifetimeMs, SessionAccountSql, withItems: false))?.Account;

    /// <summary>Whether the session is still open, without sliding its expiry (for checks that are not a player's request).</summary>
    public Task<bool> SessionHoldsAsync(string tokenHash, long nowMs) =>
        database.ReadAsync(async connection =>
        {
            var select = connection.Command("SELECT COUNT(*) FROM sessions WHERE token_hash = @hash AND expires_ms > @now", ("@hash", tokenHash), ("@now", nowMs));
            return Convert.ToInt64(await select.ExecuteScalarAsync(), CultureInfo.InvariantCulture) > 0;
        });

    /// <summary>
    /// <see cref="FindBySessionAsync"/> with the account's owned items (in the order they were acquired), read by one
    /// statement on one connection.
    /// </summary>
    public Task<AccountProfile?> FindProfileBySessionAsync(string nameKey, string tokenHash, long nowMs, long lifetimeMs) =>
        ReadSessionAsync(nameKey, tokenHash, nowMs, lifetimeMs, SessionProfileSql, withItems: true);

    static readonly string SessionAccountSql =
        $"""
        SELECT {AccountRow.Columns("a")}, s.expires_ms
        FROM sessions s JOIN accounts a ON a.id = s.account_id
        WHERE s.token_hash = @hash AND s.expires_ms > @now AND a.name_key = @key
        """;

    // One row per owned item (every account owns its starter items; a row with NULL items still shows the account).
    static readonly string SessionProfileSql =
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
                        owned.Add(new OwnedItem((ItemKind)reader.GetInt64(expiresAt + 1), checked((int)reader.GetInt64(expiresAt + 2))));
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

        if (nowMs + lifetimeMs - session.ExpiresMs > SessionSlideStep(lifetimeMs))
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
    public static long SessionSlideStep(long lifetimeMs) => Math.Max(60_000, lifetimeMs / 720);

    /// <summary>
    /// Records a reset request for the account with this name or e-mail address. Requests older than a day are
    /// dropped and at most <paramref name="maxPerAccount"/> are kept per account, so repeated requests cannot grow
    /// the table (or the mail a delivering service would send).
    /// </summary>
    public Task RecordPasswordResetAsync(string nameKey, string emailKey, long nowMs, int maxPerAccount) =>
        database.InTransactionAsync(async (connection, transaction) =>
        {
            const string accounts = "SELECT id FROM accounts WHERE name_key = @key OR (email_key <> '' AND email_key = @email)";
            await using var purge = GameDatabase.Command(connection, transaction,
                $"DELETE FROM password_resets WHERE requested_ms < @dayAgo AND account_id IN ({accounts})",
                ("@dayAgo", nowMs - 86_400_000L), ("@key", nameKey), ("@email", emailKey));
            await purge.ExecuteNonQueryAsync();
            await using var insert = GameDatabase.Command(connection, transaction,
                $"""
                INSERT INTO password_resets (account_id, requested_ms)
                SELECT a.id, @now FROM accounts a
                WHERE a.id IN ({accounts}) AND (SELECT COUNT(*) FROM password_resets r WHERE r.account_id = a.id) < @max
                """,
                ("@now", nowMs), ("@key", nameKey), ("@email", emailKey), ("@max", (long)maxPerAccount));
            return await insert.ExecuteNonQueryAsync();
        });

    /// <summary>
    /// Locks the account row, hands it to <paramref name="work"/> and commits. The work changes the row in memory
    /// and calls <see cref="AccountTransaction.SaveAsync"/>; everything it reads sees no concurrent change.
    /// </summary>
    public Task<T> UpdateAccountAsync<T>(long accountId, Func<AccountTransaction, Task<T>> work) =>
        database.InTransactionAsync(async (connection, transaction) =>
        {
            await using var select = GameDatabase.Command(connection, transaction,
                $"SELECT {AccountRow.Columns("a")} FROM accounts a WHERE a.id = @id{database.Dialect.RowLock()}",
                ("@id", accountId));
            AccountRow account;
            await using (var reader = await select.ExecuteReaderAsync())
            {
                if (!await reader.ReadAsync())
                {
                    throw new InvalidOperationException("The account vanished while it was being changed.");
                }

                account = AccountRow.Read(reader);
            }

            return await work(new AccountTransaction(connection, transaction, account));
        });

    /// <summary>
    /// Keeps a room's match record. A room has one: a second record for it is kept only when it is the same text (a
    /// host sending again after a lost answer). Returns whether the record is the room's.
    /// </summary>
    public Task<bool> SaveMatchRecordAsync(string roomName, string record, long nowMs) =>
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

    internal static async Task<bool> GrantItemAsync(
        DbConnection connection, DbTransaction transaction, long accountId, ItemKind kind, int id, long nowMs)
    {
        await using var insert = GameDatabase.Command(connection, transaction,
            """
            INSERT INTO owned_items (account_id, kind, item_id, acquired_ms) VALUES (@account, @kind, @id, @now)
            ON CONFLICT (account_id, kind, item_id) DO NOTHING
            """,
            ("@account", accountId), ("@kind", (long)kind), ("@id", (long)id), ("@now", nowMs));
        return await insert.ExecuteNonQueryAsync() > 0;
    }
}

/// <summary>One locked account inside a write transaction.</summary>
sealed class AccountTransaction(DbConnection connection, DbTransaction transaction, AccountRow account)
{
    public AccountRow Account { get; } = account;

    public async Task<bool> OwnsAsync(ItemKind kind, int id)
    {
        await using var select = GameDatabase.Command(connection, transaction,
            "SELECT 1 FROM owned_items WHERE account_id = @account AND kind = @kind AND item_id = @id",
            ("@account", Account.Id), ("@kind", (long)kind), ("@id", (long)id));
        return await select.ExecuteScalarAsync() is not null;
    }

    /// <summary>Adds the item to the account; false when it was owned already.</summary>
    public Task<bool> GrantItemAsync(ItemKind kind, int id, long nowMs) =>
        GameStore.GrantItemAsync(connection, transaction, Account.Id, kind, id, nowMs);

    public async Task<bool> ItemExistsAsync(ItemKind kind, int id)
    {
        await using var select = GameDatabase.Command(connection, transaction,
            "SELECT 1 FROM items WHERE kind = @kind AND item_id = @id", ("@kind", (long)kind), ("@id", (long)id));
        return await select.ExecuteScalarAsync() is not null;
    }

    /// <summary>Keeps a trail of coins that came from outside the shop (rewards, matches, grants).</summary>
    public async Task RecordCoinsAsync(int amount, string reason, long nowMs)
    {
        await using var insert = GameDatabase.Command(connection, transaction,
            "INSERT INTO coin_ledger (account_id, amount, reason, at_ms) VALUES (@account, @amount, @reason, @now)",
            ("@account", Account.Id), ("@amount", (long)amount), ("@reason", reason), ("@now", nowMs));
        await insert.ExecuteNonQueryAsync();
    }

    /// <summary>The account's oldest match that a life opened and no report has settled yet.</summary>
    public async Task<OpenMatch?> OldestOpenMatchAsync()
    {
        await using var select = GameDatabase.Command(connection, transaction,
            "SELECT id, opened_ms, room_name FROM matches WHERE account_id = @account AND settled_ms IS NULL ORDER BY id LIMIT 1",
            ("@account", Account.Id));
        await using var reader = await select.ExecuteReaderAsync();
        return await reader.ReadAsync() ? new OpenMatch(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2)) : null;
    }

    public async Task<bool> HasOpenMatchAsync() => await OldestOpenMatchAsync() is not null;

    /// <summary>When the account's last match was settled (Unix milliseconds), or 0 when none was.</summary>
    public async Task<long> LastSettlementMsAsync()
    {
        await using var select = GameDatabase.Command(connection, transaction,
            "SELECT MAX(settled_ms) FROM matches WHERE account_id = @account AND settled_ms IS NOT NULL", ("@account", Account.Id));
        return await select.ExecuteScalarAsync() is { } value and not DBNull ? Convert.ToInt64(value, CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>The account's last settled match, or null.</summary>
    public async Task<SettledMatch?> LastSettledMatchAsync()
    {
        await using var select = GameDatabase.Command(connection, transaction,
            """
            SELECT id, report, answer_status, answer_text FROM matches
            WHERE account_id = @account AND settled_ms IS NOT NULL ORDER BY id DESC LIMIT 1
            """,
            ("@account", Account.Id));
        await using var reader = await select.ExecuteReaderAsync();
        return await reader.ReadAsync()
            ? new SettledMatch(reader.GetInt64(0), reader.GetString(1), checked((int)reader.GetInt64(2)), reader.GetString(3))
            : null;
    }

    /// <summary>The signed record of a room's match, or null while none has come.</summary>
    public async Task<string?> MatchRecordAsync(string roomName)
    {
        await using var select = GameDatabase.Command(connection, transaction,
            "SELECT record FROM match_records WHERE room_name = @room", ("@room", roomName));
        return await select.ExecuteScalarAsync() as string;
    }

    public async Task OpenMatchAsync(long nowMs, string roomName)
    {
        await using var insert = GameDatabase.Command(connection, transaction,
            "INSERT INTO matches (account_id, opened_ms, room_name, won) VALUES (@account, @now, @room, 0)",
            ("@account", Account.Id), ("@now", nowMs), ("@room", roomName));
        await insert.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Closes the match with the report that settled it and the answer it got; the account row lock makes sure only
    /// one report gets here per match.
    /// </summary>
    public async Task SettleMatchAsync(long matchId, long nowMs, bool won, string report = "", int answerStatus = 200, string answerText = "0")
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
    public async Task<bool> RoomAlreadyWonAsync(string roomName, long fromMs, long toMs, SqlDialect dialect)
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
            ("@room", roomName), ("@account", Account.Id), ("@from", fromMs), ("@to", toMs));
        return await select.ExecuteScalarAsync() is not null;
    }

    /// <summary>The drawn cards of the box being opened, in card order.</summary>
    public async Task<List<BoxCard>> BoxCardsAsync()
    {
        await using var select = GameDatabase.Command(connection, transaction,
            "SELECT card, kind, item_id, value, tier, granted_ms FROM box_cards WHERE account_id = @account ORDER BY card",
            ("@account", Account.Id));
        await using var reader = await select.ExecuteReaderAsync();
        var cards = new List<BoxCard>();
        while (await reader.ReadAsync())
        {
            cards.Add(new BoxCard(
                checked((int)reader.GetInt64(0)), checked((int)reader.GetInt64(1)), checked((int)reader.GetInt64(2)),
                checked((int)reader.GetInt64(3)), checked((int)reader.GetInt64(4)), !reader.IsDBNull(5)));
        }

        return cards;
    }

    /// <summary>Replaces the cards of the previous box with the draw of a newly opened one.</summary>
    public async Task ReplaceBoxCardsAsync(IEnumerable<BoxCard> cards)
    {
        await using (var delete = GameDatabase.Command(connection, transaction,
            "DELETE FROM box_cards WHERE account_id = @account", ("@account", Account.Id)))
        {
            await delete.ExecuteNonQueryAsync();
        }

        foreach (var c in cards)
        {
            await using var insert = GameDatabase.Command(connection, transaction,
                """
                INSERT INTO box_cards (account_id, card, kind, item_id, value, tier, granted_ms)
                VALUES (@account, @card, @kind, @id, @value, @tier, NULL)
                """,
                ("@account", Account.Id), ("@card", (long)c.Card), ("@kind", (long)c.Kind), ("@id", (long)c.Id),
                ("@value", (long)c.Value), ("@tier", (long)c.Tier));
            await insert.ExecuteNonQueryAsync();
        }
    }

    public async Task MarkCardGrantedAsync(int card, long nowMs)
    {
        await using var update = GameDatabase.Command(connection, transaction,
            "UPDATE box_cards SET granted_ms = @now WHERE account_id = @account AND card = @card",
            ("@now", nowMs), ("@account", Account.Id), ("@card", (long)card));
        await update.ExecuteNonQueryAsync();
    }

    /// <summary>How many grants of a kind the account has had on a UTC day (days since 1970).</summary>
    public async Task<int> DailyCountAsync(string kind, long day)
    {
        await using var select = GameDatabase.Command(connection, transaction,
            "SELECT count FROM daily_grants WHERE account_id = @account AND kind = @kind AND day = @day",
            ("@account", Account.Id), ("@kind", kind), ("@day", day));
        return await select.ExecuteScalarAsync() is { } value and not DBNull ? checked((int)Convert.ToInt64(value, CultureInfo.InvariantCulture)) : 0;
    }

    public async Task CountDailyAsync(string kind, long day)
    {
        await using var upsert = GameDatabase.Command(connection, transaction,
            """
            INSERT INTO daily_grants (account_id, kind, day, count) VALUES (@account, @kind, @day, 1)
            ON CONFLICT (account_id, kind, day) DO UPDATE SET count = daily_grants.count + 1
            """,
            ("@account", Account.Id), ("@kind", kind), ("@day", day));
        await upsert.ExecuteNonQueryAsync();
    }

    /// <summary>Writes the row's changed profile columns back.</summary>
    public async Task SaveAsync()
    {
        var a = Account;
        await using var update = GameDatabase.Command(connection, transaction,
            """
            UPDATE accounts SET coins = @coins, level = @level, exp = @exp,
                current_body = @body, current_misc = @misc, current_parachute = @parachute, current_emote = @emote,
                lives = @lives, lives_since_ms = @livesSince, kestra_boxes = @boxes,
                box_rewards_left = @rewardsLeft, boxes_due = @boxesDue, box_claims = @boxClaims
            WHERE id = @id
            """,
            ("@coins", (long)a.Coins), ("@level", (long)a.Level), ("@exp", (long)a.Exp),
            ("@body", (long)a.CurrentBody), ("@misc", (long)a.CurrentMisc),
            ("@parachute", (long)a.CurrentParachute), ("@emote", (long)a.CurrentEmote),
            ("@lives", (long)a.Lives), ("@livesSince", a.LivesSinceMs), ("@boxes", (long)a.KestraBoxes),
            ("@rewardsLeft", (long)a.BoxRewardsLeft), ("@boxesDue", (long)a.BoxesDue), ("@boxClaims", (long)a.BoxClaims), ("@id", a.Id));
        await update.ExecuteNonQueryAsync();
    }
}
