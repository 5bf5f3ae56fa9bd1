using System.Numerics;
using Stormdrop.Game.Bots;

namespace Stormdrop.Game.Tests.Bots;

public class BotSearchTests
{
    [Fact]
    public void A_bot_with_the_knife_fetches_a_gun_then_wanders_and_never_picks_an_opponent()
    {
        using var rig = new BotRig();
        rig.Human("Enemy", new Vector3(5, 0, 0));
        var wayPoint = rig.WayPoint(new Vector3(-10, 1, 0));
        var gun = rig.Loot("Spot1", "Pistol", new Vector3(0, 0, 8));
        var mc = rig.Bot(Vector3.Zero);

        mc.NextWayPoint();
        Assert.Null(mc.spottedEnemy);
        Assert.True(mc.pickingUpItem);
        Assert.Equal("Spot1", mc.desiredItem);
        Assert.Equal(gun.Transform.Position, mc._nextWayPoint);

        // Someone else takes the gun: the bot notices it is gone and wanders instead.
        rig.Scene.Destroy(gun);
        rig.Step(2);
        Assert.False(mc.pickingUpItem);
        Assert.Equal("", mc.desiredItem);
        Assert.Null(mc.spottedEnemy);
        Assert.Equal(wayPoint.Transform.Position, mc._nextWayPoint);
    }

    [Theory]
    [InlineData("FlameThrower", false)]
    [InlineData("MedKit", false)]
    [InlineData("ShieldA", false)]
    [InlineData("ShieldCell", false)]
    [InlineData("Lasergun", true)]
    [InlineData("RocketLauncher", true)]
    public void Only_the_guns_of_the_loot_table_but_the_flame_thrower_are_fetched(string item, bool fetched)
    {
        using var rig = new BotRig();
        rig.WayPoint(new Vector3(-10, 1, 0));
        rig.Loot("Spot1", item, new Vector3(2, 0, 0));
        var mc = rig.Bot(Vector3.Zero);
        mc.NextWayPoint();
        Assert.Equal(fetched, mc.pickingUpItem);
        Assert.Equal(fetched ? "Spot1" : "", mc.desiredItem);
    }

    [Fact]
    public void Of_two_guns_in_range_the_last_listed_is_fetched_and_one_too_high_or_too_far_is_not()
    {
        using var rig = new BotRig();
        rig.Loot("Near", "Pistol", new Vector3(3, 0, 0));
        rig.Loot("Far", "Pistol", new Vector3(-30, 0, 0));
        rig.Loot("High", "Pistol", new Vector3(0, 10, 3));
        rig.Loot("OutOfRange", "Pistol", new Vector3(0, 0, 200));
        var mc = rig.Bot(Vector3.Zero);
        mc.NextWayPoint();
        Assert.Equal("Far", mc.desiredItem);
    }

    [Fact]
    public void A_bot_standing_on_its_pick_up_waits_there_and_is_not_stuck()
    {
        using var rig = new BotRig();
        rig.WayPoint(new Vector3(-10, 1, 0));
        rig.Loot("Spot1", "Pistol", new Vector3(0.3f, 0, 0.3f));
        var mc = rig.Bot(Vector3.Zero);
        mc.NextWayPoint();
        Assert.True(mc.pickingUpItem);
        int searches = mc.SearchesStarted;
        var at = mc.Transform.Position;

        rig.Step(30); // less than the one-second hold
        Assert.True(mc.pickingUpItem);
        Assert.Equal(searches, mc.SearchesStarted);
        Assert.Equal(at.X, mc.Transform.Position.X, 3);
        Assert.Equal(at.Z, mc.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_fetching_bot_that_cannot_move_is_stuck_and_searches_again_every_frame()
    {
        using var rig = new BotRig();
        rig.WayPoint(new Vector3(-10, 1, 0));
        rig.Loot("Spot1", "Pistol", new Vector3(6, 0, 0));
        var mc = rig.Bot(Vector3.Zero);
        rig.Step(1);
        mc.walkSpeed = 0;
        rig.Step(1);
        int searches = mc.SearchesStarted;
        rig.Step(5);
        Assert.Equal(searches + 5, mc.SearchesStarted);
        Assert.Equal("Spot1", mc.desiredItem); // the same gun is still the nearest choice
    }

    /// <summary>
    /// Each array holds x, y, z triples, and the index counts all waypoints made, not just the
    /// candidates. In the third case the point at height 11 drops out, which leaves indexes 1 and
    /// 2; the last is not drawn, so 1 remains. In the fourth, index 0 wins only because the point
    /// far below counts as a candidate.
    /// </summary>
    public static IEnumerable<object[]> WanderCases() => new[]
    {
        // waypoints (x, y, z) in creation order; the index expected every time
        new object[] { new[] { 200f, 1, 0, 12, 1, 0 }, 1 },                 // one in range: chosen
        new object[] { new[] { 12f, 1, 0, -12, 1, 0 }, 0 },                 // two: always the first
        new object[] { new[] { 0f, 11, 12, 12, 1, 0, -12, 1, 0 }, 1 },      // too high is no candidate
        new object[] { new[] { 0f, -30, 12, 12, 1, 0 }, 0 },                // far below still is
    };

    [Theory]
    [MemberData(nameof(WanderCases))]
    public void A_wander_target_is_drawn_from_the_candidates_but_the_last(float[] xyz, int expected)
    {
        using var rig = new BotRig();
        var points = new List<Vector3>();
        for (int i = 0; i < xyz.Length; i += 3) points.Add(rig.WayPoint(new Vector3(xyz[i], xyz[i + 1], xyz[i + 2])).Transform.Position);
        var mc = rig.Bot(Vector3.Zero);
        for (int round = 0; round < 20; round++)
        {
            mc.NextWayPoint();
            Assert.Equal(points[expected], mc._nextWayPoint);
        }
    }

    [Fact]
    public void Without_a_candidate_the_bot_keeps_its_target()
    {
        using var rig = new BotRig();
        rig.WayPoint(new Vector3(300, 1, 0));
        var mc = rig.Bot(Vector3.Zero);
        var before = mc._nextWayPoint;
        mc.NextWayPoint();
        Assert.Equal(before, mc._nextWayPoint);
        Assert.False(mc.searchingForNewWayPoint);
    }

    [Fact]
    public void While_every_candidate_is_blocked_one_search_runs_and_the_first_clear_draw_becomes_the_target()
    {
        using var rig = new BotRig();
        var a = rig.WayPoint(new Vector3(12, 1, 0));
        rig.WayPoint(new Vector3(-12, 1, 0));
        var wall = rig.Wall(new Vector3(6, 2, 0), new Vector3(1, 4, 8));
        var mc = rig.Bot(Vector3.Zero);
        var old = new Vector3(0, 0, 30);
        mc._nextWayPoint = old;
        mc.walkSpeed = 0; // stuck: every frame asks for a new search
        mc.NextWayPoint();
        int searches = mc.SearchesStarted;
        rig.Step(10);
        Assert.True(mc.SearchRunning);
        Assert.Equal(old, mc._nextWayPoint);
        Assert.True(mc.SearchesStarted > searches + 5);

        rig.Scene.Destroy(wall);
        rig.Step(3);
        Assert.Equal(a.Transform.Position, mc._nextWayPoint);
    }
}
