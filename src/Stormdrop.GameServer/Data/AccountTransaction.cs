using System.Data.Common;
using System.Globalization;
using Stormdrop.GameServer.Catalogue;
using Stormdrop.Shared;

namespace Stormdrop.GameServer.Data;

/// <summary>
/// One locked account inside a write transaction: its row, the items it owns, its coin trail and daily grant counts;
/// its matches (<see cref="Matches"/>) and the cards of the box it is opening (<see cref="Box"/>) in the same transaction.
/// </summary>
sealed class AccountTransaction(DbConnection connection, DbTransaction transaction, AccountRow account, SqlDialect dialect)
{
    public AccountRow Account { get; } = account;

    /// <summary>The account's matches: opening, settling and what settlement checks.</summary>
    public MatchLedger Matches { get; } = new(connection, transaction, account.Id, dialect);

    /// <summary>The cards of the kestra box the account is opening.</summary>
    public BoxCards Box { get; } = new(connection, transaction, account.Id);

    public async Task<bool> OwnsAsync(ItemType kind, int id)
    {
        await using var select = GameDatabase.Command(connection, transaction,
            "SELECT 1 FROM owned_items WHERE account_id = @account AND kind = @kind AND item_id = @id",
            ("@account", Account.Id), ("@kind", (long)kind), ("@id", (long)id));
        return await select.ExecuteScalarAsync() is not null;
    }

    /// <summary>Adds the item to the account; false when it was owned already.</summary>
    public Task<bool> GrantItemAsync(ItemType kind, int id, long nowMs) =>
        GrantItemAsync(connection, transaction, Account.Id, kind, id, nowMs);

    /// <summary>Keeps a trail of coins that came from outside the shop (rewards, matches, grants).</summary>
    public async Task RecordCoinsAsync(int amount, string reason, long nowMs)
    {
        await using var insert = GameDatabase.Command(connection, transaction,
            "INSERT INTO coin_ledger (account_id, amount, reason, at_ms) VALUES (@account, @amount, @reason, @now)",
            ("@account", Account.Id), ("@amount", (long)amount), ("@reason", reason), ("@now", nowMs));
        await insert.ExecuteNonQueryAsync();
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

    internal static async Task<bool> GrantItemAsync(
        DbConnection connection, DbTransaction transaction, long accountId, ItemType kind, int id, long nowMs)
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
