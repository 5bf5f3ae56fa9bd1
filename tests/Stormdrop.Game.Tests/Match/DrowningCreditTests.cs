using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using Stormdrop.Game.World;
using Stormdrop.Rooms;
using static Stormdrop.Game.Tests.Bots.BotMatch;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Match;

public class DrowningCreditTests
{
    /// <summary>
    /// The sea's blow, like the storm's, is credited to the last attacker only while that attacker is alive; the kill
    /// feed names whoever is credited, and the credited client counts the kill.
    /// </summary>
    [Theory]
    [InlineData("player", true, "ANN killed BOB", 1)]
    [InlineData("player", false, "BOB killed himself", 0)]
    [InlineData("bot", true, "ANN killed [BOT]2", 1)]
    [InlineData("bot", false, "[BOT]2 killed himself", 0)]
    public void A_drowning_is_credited_as_the_feed_tells_it(string who, bool attackerAlive, string feed, int kills)
    {
        var (h, cs) = Started(new[] { "ANN", "BOB" }, jumpers: 2);
        var ann = cs.Single(c => c.Options.Label == "ANN");
        var bob = cs.Single(c => c.Options.Label == "BOB");
        var master = Master(cs);
        if (who == "player")
            Gm(bob).myPlayer!.Get<NetworkView>()!.RPC(Calls.ReduceHealth, CallTarget.AllBuffered, 10, "ANN");
        else
            Gm(ann).networkView.RPC(Calls.ReduceHealthAI, CallTarget.AllBuffered, 10, "ANN", "[BOT]2");
        h.Step(3);
        // ANN is shot dead afterwards (its mark is what every client sees), a moment before the drowning.
        if (!attackerAlive) Room(ann).Client.SetProperty(PlayerProps.IsDead, true);
        h.Step(3);

        if (who == "player") Gm(bob).myPlayer!.Get<PlayerController>()!.FallInWater();
        else Bot(master, "[BOT]2").FallInWater();
        h.Step(5);

        foreach (var c in cs)
        {
            var last = Gm(c).killInfo.Last();
            Assert.Equal(feed, last.killer + last.weapon + last.killed);
        }
        Assert.Equal(kills, Gm(ann).kills);
    }

    [Theory]
    [InlineData("Pistol", "Pistol", false)]
    [InlineData("Pistol", "ShotgunA", true)]
    [InlineData("Pistol", "MedKit", true)]
    public void A_character_does_not_take_the_weapon_it_already_holds(string held, string offered, bool taken)
    {
        var (h, a) = CombatFeedbackTests.Landed();
        var me = Gm(a).myPlayer!;
        Assert.True(me.Get<WeaponController>()!.SelectWeapon(held));
        var spot = a.Scene.Instantiate(MatchTemplates.LootSpot, me.Transform.Position + new Vector3(30, 0, 0), Quaternion.Identity);
        spot.Name = "TestSpot";
        spot.Get<LootController>()!.SpawnWeapon(offered);
        h.Step(1);

        Assert.Equal(taken, spot.Get<LootController>()!.Take(me));
        h.Step(2);
        // Standing on its own weapon, a character no longer drops it and picks it up again, over and over.
        Assert.Equal(taken, a.Scene.Find("TestSpot") == null);
        Assert.DoesNotContain(a.Scene.FindAllWithTag("ItemPickUps"), o => o.Name == GameManager.DroppedWeaponName(held, spot.Transform.Position) && offered == held);
    }
}
