using Stormdrop.Game.Bots;
using Stormdrop.Game.Match;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;
using static Stormdrop.Game.Tests.Bots.BotMatch;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Bots;

public class BotVitalsTests
{
    /// <summary>
    /// Reduces a KillInfo to its three texts, so that an entry can be compared with a tuple in one
    /// assertion.
    /// </summary>
    static (string, string, string) Entry(KillInfo k) => (k.killer, k.weapon, k.killed);

    [Theory]
    // health, shield, damage → health, shield
    [InlineData(100, 0, 30, 70, 0)]
    [InlineData(100, 20, 30, 90, 0)]
    [InlineData(100, 30, 30, 100, 0)]
    [InlineData(100, 50, 30, 100, 20)]
    [InlineData(10, 0, 30, -20, 0)]
    public void Damage_takes_the_shield_first_then_health(int health, int shield, int damage, int expectedHealth, int expectedShield)
    {
        using var rig = new BotRig();
        var pc = rig.Bot(System.Numerics.Vector3.Zero).Object.Get<PlayerControllerAI>()!;
        pc.playerHealth = health;
        pc.playerShield = shield;
        pc.ReduceHealth(damage, "ANN");
        Assert.Equal((expectedHealth, expectedShield, "ANN"), (pc.playerHealth, pc.playerShield, pc.lastHit));
    }

    [Fact]
    public void A_bot_killed_by_the_storm_is_reported_with_its_own_name_and_himself_on_every_client()
    {
        var (h, cs) = Started(new[] { "ANN", "BOB" });
        var master = Master(cs);
        var bot = Bot(master, "[BOT]0");
        // The damage is raised in the master's scene alone, yet both clients must end with the
        // same kill entry, because the death is announced from there.
        master.Scene.Find("DamageZone")!.Get<ZoneManager>()!.zoneDamage = 40;
        bot.inZone = false;
        h.StepUntil(() => !Bot(cs[1], "[BOT]0")._isAlive, 5 * 50, "the storm to kill the bot");
        Assert.False(bot._isAlive);
        foreach (var c in cs)
            Assert.Equal(("[BOT]0", Calls.KilledWord, Calls.Himself), Entry(Gm(c).killInfo.Last()));
        // Three storm ticks of 40 from 100: the storm counts only on the master client.
        Assert.InRange(bot.playerHealth, -20, 0);
    }

    [Fact]
    public void Once_the_match_is_over_the_storm_spares_bots_as_it_spares_players()
    {
        var (h, cs) = Started(new[] { "ANN", "BOB" });
        var master = Master(cs);
        var bot = Bot(master, "[BOT]0");
        master.Scene.Find("DamageZone")!.Get<ZoneManager>()!.zoneDamage = 40;
        Gm(master).gameEnded = true;
        bot.inZone = false;
        h.Step(150);
        Assert.Equal(100, bot.playerHealth);
        Assert.True(bot._isAlive);
        Assert.DoesNotContain(Gm(master).killInfo, e => Entry(e).Item1 == "[BOT]0");
    }

    [Fact]
    public void A_copy_on_another_client_takes_no_storm_damage_and_announces_nothing()
    {
        var (h, cs) = Started(new[] { "ANN", "BOB" });
        var other = cs.Single(c => !Room(c).IsMasterClient);
        other.Scene.Find("DamageZone")!.Get<ZoneManager>()!.zoneDamage = 40;
        var copy = Bot(other, "[BOT]0");
        copy.inZone = false;
        h.Step(150);
        Assert.Equal(100, copy.playerHealth);
        // Health below zero on a copy must not kill it: a copy leaves the decision to the master
        // client, so neither scene may show a death and no kill entry may appear.
        copy.playerHealth = -5;
        h.Step(20);
        Assert.True(copy._isAlive);
        Assert.True(Bot(Master(cs), "[BOT]0")._isAlive);
        Assert.Empty(Gm(other).killInfo);
    }

    [Fact]
    public void A_bot_killed_by_a_player_raises_the_kill_count_on_the_killers_client_only()
    {
        var (h, cs) = Started(new[] { "ANN", "BOB" }, jumpers: 2);
        var bob = cs.Single(c => Room(c).LocalPlayer!.NickName == "BOB");
        var ann = cs.Single(c => c != bob);
        Gm(bob).myPlayer!.Name = "BOB";
        Gm(ann).myPlayer!.Name = "ANN";
        // Five of the largest hits a weapon makes: the room hub bounds each one.
        for (int i = 0; i < 5; i++) Gm(bob).networkView.RPC(Calls.ReduceHealthAI, CallTarget.AllBuffered, 30, "BOB", "[BOT]3");
        h.Step(5);
        Assert.All(cs, c => Assert.False(Bot(c, "[BOT]3")._isAlive));
        Assert.Equal(1, Gm(bob).kills);
        Assert.Equal(0, Gm(ann).kills);
        Assert.All(cs, c => Assert.Equal(("BOB", Calls.KilledWord, "[BOT]3"), Entry(Gm(c).killInfo.Last())));
        // The buffered death arriving again must not count twice.
        Bot(bob, "[BOT]3").Die("BOB");
        Assert.Equal(1, Gm(bob).kills);
    }

    [Fact]
    public void A_dead_bot_stops_moving_and_shooting_and_loses_its_marker_everywhere()
    {
        var (h, cs) = Started(new[] { "ANN", "BOB" });
        var master = Master(cs);
        var bot = Bot(master, "[BOT]1");
        // The bot is made to shoot before it dies, so that the emitter check below has firing to
        // find if death failed to stop it.
        bot.Object.Get<AttackControllerAI>()!.isShooting = true;
        Gm(master).networkView.RPC(Calls.DieAI, CallTarget.AllBuffered, "[BOT]1", "");
        h.Step(3);
        foreach (var c in cs)
        {
            var copy = Bot(c, "[BOT]1");
            // The components must be gone from the object, not merely disabled, or Get would still
            // return them.
            Assert.Null(copy.Object.Get<MovementControllerAI>());
            Assert.Null(copy.Object.Get<AttackControllerAI>());
            Assert.Null(copy.Transform.Find("Indicator"));
            Assert.All(copy.Object.GetAllInChildren<Stormdrop.Engine.ParticleEmitter>(true), e => Assert.False(e.IsEmitting));
        }
    }

    /// <summary>
    /// Both causes kill the bot on both clients; they differ in the weapon left behind and in the
    /// entry, where a drowned bot stands as the killer with Himself as the victim.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_drowned_bot_drops_no_weapon_and_one_shot_dead_drops_its_gun(bool drowned, int drops)
    {
        var (h, cs) = Started(new[] { "ANN", "BOB" });
        var master = Master(cs);
        var bot = Bot(master, "[BOT]2");
        // Asserted because a bot without a gun in hand would drop nothing in either case, and the
        // drowned row would then prove nothing.
        Assert.True(bot.Object.Get<Stormdrop.Game.Player.WeaponController>()!.SelectWeapon("Pistol"));
        if (drowned) bot.FallInWater();
        else Gm(master).networkView.RPC(Calls.ReduceHealthAI, CallTarget.AllBuffered, 150, "ANN", "[BOT]2");
        h.Step(5);
        foreach (var c in cs)
        {
            Assert.False(Bot(c, "[BOT]2")._isAlive);
            // Matched by the start of the name, so whatever follows "SpawnedWeapon" does not
            // matter. Counting on each client shows that the drop appears once in both scenes.
            Assert.Equal(drops, c.Scene.FindAllWithTag("ItemPickUps").Count(o => o.Name.StartsWith("SpawnedWeapon", StringComparison.Ordinal)));
            var entry = Entry(Gm(c).killInfo.Last());
            Assert.Equal(drowned ? ("[BOT]2", Calls.KilledWord, Calls.Himself) : ("ANN", Calls.KilledWord, "[BOT]2"), entry);
        }
    }
}
