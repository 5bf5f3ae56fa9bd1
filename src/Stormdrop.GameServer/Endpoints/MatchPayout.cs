using Stormdrop.GameServer.Data;
using Stormdrop.Shared;

namespace Stormdrop.GameServer.Endpoints;

/// <summary>What a settled match pays into the locked account: the level and experience it reaches, its coins and a due box.</summary>
static class MatchPayout
{
    public static async Task<Answer> ApplyAsync(AccountTransaction tx, int level, int exp, int coins, long now)
    {
        var a = tx.Account;
        var levelledUpToEven = level > a.Level && GameRules.LevelEarnsBox(level);
        a.Level = level;
        a.Exp = exp;
        a.Coins = Amounts.AddClamped(a.Coins, coins);
        if (coins > 0)
        {
            await tx.RecordCoinsAsync(coins, "match", now);
        }

        if (levelledUpToEven && a.BoxClaims > 0)
        {
            a.KestraBoxes++;
        }
        else if (levelledUpToEven)
        {
            a.BoxesDue++;
        }

        // A box asked for early waits for this settlement only.
        a.BoxClaims = 0;
        await tx.SaveAsync();
        return Answer.Ok(AnswerCodes.Accepted);
    }
}
