using Stormdrop.Game.Player;
using static Stormdrop.Game.Tests.Bots.BotMatch;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Bots;

/// <summary>Which of two bots that shoot each other lands its hit.</summary>
public class BotCreditTests
{
    [Theory]
    // frames between the second bot going down and its own shot reaching the first; whether that shot lands
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(5, false)]
    public void A_bot_already_down_lands_no_hit_unless_both_fell_in_the_same_frame(int framesLater, bool lands)
    {
        var (h, clients) = Started(new[] { "ANN" });
        var master = Master(clients);
        var first = Bot(master, "[BOT]0");
        var second = Bot(master, "[BOT]1");
        var shot = second.Object.GetAllInChildren<ParticleColliderManager>(includeInactive: true).First();
        shot.damage = 30;

        Gm(master).ReduceHealthAI(500, first.Object.Name, second.Object.Name);
        h.Step(framesLater);
        int before = first.playerHealth;
        shot.Report(first.Object, 0);
        h.Step(2);

        Assert.Equal(lands ? before - 30 : before, first.playerHealth);
        Assert.Equal(lands ? second.Object.Name : "", first.lastHit);
        Assert.False(second._isAlive);
    }
}
