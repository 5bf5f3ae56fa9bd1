/*
 * Checks that two armed bots which can see each other open fire, and that a wall between them
 * prevents it. BotRig supplies the ground and the bots; the tests overwrite the bots' targets to
 * fake what they are doing, step one second of frames, then read the spotted enemy and the
 * shooting state.
 */
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Player;

namespace Stormdrop.Game.Tests.Bots;

/// <summary>Bots that see each other within range open fire, whatever they were busy with.</summary>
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

    [Theory]
    // distance between the two bots; what each is busy with when they meet
    [InlineData(12f, "waypoint")]
    [InlineData(18f, "waypoint")]
    [InlineData(12f, "standing")]
    [InlineData(20f, "loot")]
    public void Two_armed_bots_in_sight_and_in_range_both_fire_within_a_second(float distance, string busy)
    {
        var rig = new BotRig();
        rig.WayPoint(new Vector3(-60, 1, 0));
        rig.WayPoint(new Vector3(60, 1, distance));
        var a = ArmedBot(rig, Vector3.Zero);
        var b = ArmedBot(rig, new Vector3(0, 0, distance));
        foreach (var mc in new[] { a, b })
        {
            // Each is already on its way somewhere when the other comes into view.
            mc._nextWayPoint = busy switch
            {
                "waypoint" => mc.Transform.Position + new Vector3(60, 0, 0),
                "loot" => mc.Transform.Position + new Vector3(-30, 0, 0),
                _ => mc.Transform.Position,
            };
            mc.pickingUpItem = busy == "loot";
            mc.desiredItem = busy == "loot" ? "FarAwayLoot" : "";
        }
        // The name must match desiredItem above, so that the loot the bots are after exists, 30
        // units off to the side.
        if (busy == "loot") rig.Loot("FarAwayLoot", "AssaultRifleA", new Vector3(-30, 0, 0));

        // 1 / 0.02 gives 50 frames.
        rig.Step((int)(1f / BotRig.Dt));

        Assert.True(Firing(a), "the first bot fires");
        Assert.True(Firing(b), "the second bot fires");
        Assert.Equal(b.Object, a.spottedEnemy);
        Assert.Equal(a.Object, b.spottedEnemy);
    }

    [Fact]
    public void A_wall_between_them_keeps_both_from_firing()
    {
        var rig = new BotRig();
        // The wall reaches from x -15 to 15 at z 6, halfway between the bots. Their targets are
        // set to where they stand, so neither has a reason to walk around it.
        rig.Wall(new Vector3(0, 1, 6), new Vector3(30, 6, 1));
        var a = ArmedBot(rig, Vector3.Zero);
        var b = ArmedBot(rig, new Vector3(0, 0, 12));
        a._nextWayPoint = a.Transform.Position;
        b._nextWayPoint = b.Transform.Position;
        rig.Step((int)(1f / BotRig.Dt));
        Assert.Null(a.spottedEnemy);
        Assert.False(a.ac!.isShooting);
        Assert.False(b.ac!.isShooting);
    }
}
