using System.Globalization;
using Stormdrop.GameServer.Catalogue;
using Stormdrop.Shared;

namespace Stormdrop.GameServer.Data;

enum SignUpRefusal { None, NameTaken, EmailTaken }

/// <summary>The new account's identifier, or why there is none.</summary>
readonly record struct SignUpResult(long? AccountId, SignUpRefusal Refusal);

/// <summary>What sign-in needs to check a password.</summary>
sealed record Credentials(long AccountId, string Name, string PasswordHash, int FailedSignIns, long LockedUntilMs);

/// <summary>
/// The accounts table: sign-up, the credentials sign-in checks, password changes and reset requests, and the locked
/// read-change-write of one account that every profile, shop and match endpoint goes through.
/// </summary>
sealed class AccountStore(GameDatabase database)
{
    static readonly ItemType[] Kinds = [ItemType.Body, ItemType.Misc, ItemType.Parachute, ItemType.Emote];

    /// <summary>
    /// Creates the account with its starter items. Refused when the name, a name that looks like it (same skeleton)
    /// or the e-mail address belongs to an account already.
    /// </summary>
    public Task<SignUpResult> CreateAsync(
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
                await AccountTransaction.GrantItemAsync(connection, transaction, accountId, kind, 0, nowMs);
            }

            return new SignUpResult(accountId, SignUpRefusal.None);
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

    /// <summary>Replaces a password hash by a stronger one of the same password, unless it changed meanwhile.</summary>
    public Task UpgradePasswordHashAsync(long accountId, string oldHash, string newHash) =>
        database.InTransactionAsync(async (connection, transaction) =>
        {
            await using var update = GameDatabase.Command(connection, transaction,
                "UPDATE accounts SET password_hash = @new WHERE id = @id AND password_hash = @old",
                ("@new", newHash), ("@id", accountId), ("@old", oldHash));
            return await update.ExecuteNonQueryAsync();
        });

    /// <summary>Stores a new password hash and ends every session of the account.</summary>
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
    public Task<T> UpdateAsync<T>(long accountId, Func<AccountTransaction, Task<T>> work) =>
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

            return await work(new AccountTransaction(connection, transaction, account, database.Dialect));
        });
}
