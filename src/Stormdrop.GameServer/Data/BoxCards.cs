using System.Data.Common;

namespace Stormdrop.GameServer.Data;

/// <summary>One card of an opened kestra box as the server drew it (0-based card), and whether it has been paid out.</summary>
sealed record BoxCard(int Card, int Kind, int Id, int Value, int Tier, bool Granted);

/// <summary>The cards of the kestra box one locked account is opening (table "box_cards"), as the server drew them.</summary>
sealed class BoxCards(DbConnection connection, DbTransaction transaction, long accountId)
{
    /// <summary>The drawn cards of the box being opened, in card order.</summary>
    public async Task<List<BoxCard>> ReadAsync()
    {
        await using var select = GameDatabase.Command(connection, transaction,
            "SELECT card, kind, item_id, value, tier, granted_ms FROM box_cards WHERE account_id = @account ORDER BY card",
            ("@account", accountId));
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
    public async Task ReplaceAsync(IEnumerable<BoxCard> cards)
    {
        await using (var delete = GameDatabase.Command(connection, transaction,
            "DELETE FROM box_cards WHERE account_id = @account", ("@account", accountId)))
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
                ("@account", accountId), ("@card", (long)c.Card), ("@kind", (long)c.Kind), ("@id", (long)c.Id),
                ("@value", (long)c.Value), ("@tier", (long)c.Tier));
            await insert.ExecuteNonQueryAsync();
        }
    }

    public async Task MarkGrantedAsync(int card, long nowMs)
    {
        await using var update = GameDatabase.Command(connection, transaction,
            "UPDATE box_cards SET granted_ms = @now WHERE account_id = @account AND card = @card",
            ("@now", nowMs), ("@account", accountId), ("@card", (long)card));
        await update.ExecuteNonQueryAsync();
    }
}
