using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Player;

namespace Stormdrop.Game.Tests.Bots;

/// <summary>
/// When bots take each other on: only in a search, which starts when a pursuit ends (arrived, stuck, opponent
/// dead or gone, pick-up gone), never in between, and never while holding the knife.
/// </summary>
public class BotFightTests
{
    /// <summary>
    /// Asserts that the weapon was selected, so a wrong gun name fails here and not later as a bot
    /// that does not fire.
    /// </summary>
    static MovementControllerAI ArmedBot(BotRig rig, Vector3 at, string gun = "Pistol")
    {
        var mc = rig.Bot(at);
        Assert.True(mc.Object.Get<WeaponController>()!.SelectWeapon(gun));
        return mc;
    }

    /// <summary>
    /// The flag alone is not enough: a particle emitter under the bot must be emitting as well.
    /// </summary>
    static bool Firing(MovementControllerAI mc) =>
        mc.ac!.isShooting && mc.Object.GetAllInChildren<ParticleEmitter>().Any(e => e.IsEmitting);

    static int Frames(float seconds) => (int)(seconds / BotRig.Dt);

    [Theory]
    [InlineData(12f)]
    [InlineData(18f)]
    public void Two_armed_bots_standing_face_to_face_both_fire_within_a_second(float distance)
    {
        using var rig = new BotRig();
        var a = ArmedBot(rig, Vector3.Zero);
        var b = ArmedBot(rig, new Vector3(0, 0, distance));
        // Each has arrived where it was going, so each searches and finds the other.
        a._nextWayPoint = a.Transform.Position;
        b._nextWayPoint = b.Transform.Position;

        rig.Step(Frames(1f));

        Assert.True(Firing(a), "the first bot fires");
        Assert.True(Firing(b), "the second bot fires");
        Assert.Equal(b.Object, a.spottedEnemy);
        Assert.Equal(a.Object, b.spottedEnemy);
    }

    [Theory]
    // what the bot is busy with while an opponent stands in sight 10 units away
    [InlineData("waypoint")]
    [InlineData("loot")]
    public void A_bot_on_its_way_does_not_look_round_and_takes_the_opponent_on_when_it_arrives(string busy)
    {
        using var rig = new BotRig();
        var mc = ArmedBot(rig, Vector3.Zero);
        var target = new Vector3(0, 0, -16);
        if (busy == "loot") rig.Loot("FarLoot", "AssaultRifleA", target);
        mc._nextWayPoint = target;
        mc.pickingUpItem = busy == "loot";
        mc.desiredItem = busy == "loot" ? "FarLoot" : "";
        // Under way first: a bot that has not moved yet counts as stuck and searches.
        rig.Step(2);
        var enemy = rig.Human("Enemy", new Vector3(10, 0, 0));

        rig.Step(Frames(1f));
        Assert.Null(mc.spottedEnemy);
        Assert.False(mc.ac!.isShooting);

        // At the waypoint (or once the gun is taken) the search finds the opponent, still in range.
        rig.Step(Frames(2.5f));
        Assert.Equal(enemy, mc.spottedEnemy);
    }

    [Fact]
    public void A_bot_holding_the_knife_never_takes_on_the_opponent_next_to_it()
    {
        using var rig = new BotRig();
        var mc = rig.Bot(Vector3.Zero);
        rig.Human("Enemy", new Vector3(2, 0, 0));
        mc._nextWayPoint = mc.Transform.Position;

        rig.Step(Frames(2f));

        Assert.True(mc.SearchesStarted > 0, "the bot searched");
        Assert.Null(mc.spottedEnemy);
        Assert.False(mc.fighting);
        Assert.False(mc.ac!.isShooting);
    }

    [Fact]
    public void A_bot_chasing_an_opponent_out_of_shooting_range_keeps_it_when_a_nearer_one_comes_in_sight()
    {
        using var rig = new BotRig();
        var mc = ArmedBot(rig, Vector3.Zero);
        var far = rig.Human("Enemy", new Vector3(0, 0, 35), "Far");
        mc._nextWayPoint = mc.Transform.Position;
        rig.Step(2);
        Assert.Equal(far, mc.spottedEnemy);

        // The chase goes on while the first opponent keeps its distance; the nearer one is no reason to turn.
        var near = rig.Human("Player", new Vector3(6, 0, 0), "Near");
        for (int i = 0; i < Frames(1f); i++)
        {
            far.Transform.Position = mc.Transform.Position + new Vector3(0, 0, 35);
            rig.Step(1);
        }
        Assert.Equal(far, mc.spottedEnemy);
        Assert.False(mc.ac!.isShooting);
        Assert.NotEqual(near, mc.spottedEnemy);
    }

    [Fact]
    public void A_wall_between_them_keeps_both_from_firing()
    {
        using var rig = new BotRig();
        rig.Wall(new Vector3(0, 1, 6), new Vector3(30, 6, 1));
        var a = ArmedBot(rig, Vector3.Zero);
        var b = ArmedBot(rig, new Vector3(0, 0, 12));
        a._nextWayPoint = a.Transform.Position;
        b._nextWayPoint = b.Transform.Position;
        rig.Step(Frames(1f));
        Assert.Null(a.spottedEnemy);
        Assert.False(a.ac!.isShooting);
        Assert.False(b.ac!.isShooting);
    }
}
