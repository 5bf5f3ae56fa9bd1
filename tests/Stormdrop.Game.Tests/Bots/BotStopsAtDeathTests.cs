using Stormdrop.Game.Player;
using Stormdrop.Game.Tests.Player;
using static Stormdrop.Game.Tests.Bots.BotMatch;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Bots;

/// <summary>A player's dead character keeps the name of the one that killed it, whatever bots shoot at it after.</summary>
public class BotStopsAtDeathTests
{
    [Theory]
    // who reports: the victim's own client (a bot's hit), on a client that is the master or not
    [InlineData(0)]
    [InlineData(1)]
    public void A_bots_shot_at_a_dead_player_lands_no_hit_and_leaves_its_killer(int victimIndex)
    {
        var (h, clients) = Started(["ANN", "BOB"], jumpers: 2);
        var victim = clients[victimIndex];
        var me = Gm(victim).myPlayer!;
        var vitals = me.Get<PlayerController>()!;
        // [BOT]0 downs the victim; [BOT]1 had opened fire and its shot reaches the body after the death.
        var killer = Bot(victim, "[BOT]0");
        var late = Bot(victim, "[BOT]1").Object.GetAllInChildren<ParticleColliderManager>(includeInactive: true).First();
        late.damage = 9;
        killer.Object.GetAllInChildren<ParticleColliderManager>(includeInactive: true).First().damage = 500;
        killer.Object.GetAllInChildren<ParticleColliderManager>(includeInactive: true).First().Report(me, 0);
        h.StepUntil(() => !vitals._isAlive, 20, "the victim's death");
        h.Step(2);
        int health = vitals.playerHealth;

        late.Report(me, 0);
        h.Step(3);

        Assert.Equal(health, vitals.playerHealth);
        Assert.All(clients, c => Assert.Equal(killer.Object.Name, PlayerRig.Vitals(c, me.Name).lastHit));
    }
}
