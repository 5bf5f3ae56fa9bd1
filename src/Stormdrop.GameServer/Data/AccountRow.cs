namespace Stormdrop.GameServer.Data;

/// <summary>One account's profile columns, read under a lock, changed in memory and written back.</summary>
sealed class AccountRow
{
    public long Id { get; init; }
    public string Name { get; init; } = "";
    public int Coins { get; set; }
    public int Level { get; set; }
    public int Exp { get; set; }
    public int CurrentBody { get; set; }
    public int CurrentMisc { get; set; }
    public int CurrentParachute { get; set; }
    public int CurrentEmote { get; set; }
    public int Lives { get; set; }

    /// <summary>Unix milliseconds at which the running refill interval started.</summary>
    public long LivesSinceMs { get; set; }

    public int KestraBoxes { get; set; }

    /// <summary>Rewards still due from the box being opened; a box grants three.</summary>
    public int BoxRewardsLeft { get; set; }

    /// <summary>Kestra boxes earned by settled even level-ups and not yet asked for.</summary>
    public int BoxesDue { get; set; }

    /// <summary>A box request that came while the match that would earn it was still open (0 or 1).</summary>
    public int BoxClaims { get; set; }

    static readonly string[] ColumnNames =
    [
        "id", "name", "coins", "level", "exp", "current_body", "current_misc", "current_parachute", "current_emote",
        "lives", "lives_since_ms", "kestra_boxes", "box_rewards_left", "boxes_due", "box_claims",
    ];

    /// <summary>How many columns <see cref="Columns"/> selects; a query's further columns start at this index.</summary>
    internal static int ColumnCount => ColumnNames.Length;

    /// <summary>The select list matching <see cref="Read"/>, with a table alias.</summary>
    internal static string Columns(string alias) => string.Join(", ", ColumnNames.Select(c => alias + "." + c));

    internal static AccountRow Read(System.Data.Common.DbDataReader r) => new()
    {
        Id = r.GetInt64(0),
        Name = r.GetString(1),
        Coins = checked((int)r.GetInt64(2)),
        Level = checked((int)r.GetInt64(3)),
        Exp = checked((int)r.GetInt64(4)),
        CurrentBody = checked((int)r.GetInt64(5)),
        CurrentMisc = checked((int)r.GetInt64(6)),
        CurrentParachute = checked((int)r.GetInt64(7)),
        CurrentEmote = checked((int)r.GetInt64(8)),
        Lives = checked((int)r.GetInt64(9)),
        LivesSinceMs = r.GetInt64(10),
        KestraBoxes = checked((int)r.GetInt64(11)),
        BoxRewardsLeft = checked((int)r.GetInt64(12)),
        BoxesDue = checked((int)r.GetInt64(13)),
        BoxClaims = checked((int)r.GetInt64(14)),
    };
}
