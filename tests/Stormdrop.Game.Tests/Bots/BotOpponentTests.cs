using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Player;

namespace Stormdrop.Game.Tests.Bots;

public class BotOpponentTests
{
    static MovementControllerAI ArmedBot(BotRig rig, Vector3 at)
    {
        var mc = rig.Bot(at);
        Assert.True(mc.Object.Get<WeaponController>()!.SelectWeapon("Pistol"));
        return mc;
    }

    static SceneObject Opponent(BotRig rig, string tag, Vector3 at) =>
        tag == "PlayerAI" ? rig.Bot(at).Object : rig.Human(tag, at, tag + "Guy");

    [Theory]
    // opponents in creation order, each with its distance along x; whether the last one stands behind a wall; the one chosen
    [InlineData(new[] { "Player", "Enemy" }, false, "Player")]
    [InlineData(new[] { "PlayerAI", "Enemy" }, false, "PlayerAI")]
    [InlineData(new[] { "PlayerAI", "Player" }, false, "PlayerAI")]
    [InlineData(new[] { "Enemy", "Player" }, true, "Enemy")]
    public void Of_the_visible_opponents_the_last_in_tag_order_is_chosen_whatever_the_distance(string[] tags, bool lastHidden, string chosen)
    {
        using var rig = new BotRig();
        var mc = ArmedBot(rig, Vector3.Zero);
        var opponents = new List<SceneObject>();
        for (int i = 0; i < tags.Length; i++) opponents.Add(Opponent(rig, tags[i], new Vector3(0, 0, 6 + 12 * i)));
        // Tag order, not creation order or distance, decides: the nearest is searched last here only when its tag says so.
        if (lastHidden) rig.Wall(new Vector3(0, 1, 14), new Vector3(4, 4, 1));
        mc.NextWayPoint();
        Assert.Equal(opponents[Array.IndexOf(tags, chosen)], mc.spottedEnemy);
        Assert.True(mc.fighting);
        Assert.Equal(mc.spottedEnemy!.Transform.Position, mc._nextWayPoint);
    }

    [Theory]
    [InlineData(9.9f, true)]
    [InlineData(10f, false)]
    [InlineData(25f, false)]
    [InlineData(-30f, true)]
    public void An_opponent_ten_or_more_units_above_is_ignored_and_one_far_below_is_not(float above, bool spotted)
    {
        using var rig = new BotRig();
        var mc = ArmedBot(rig, Vector3.Zero);
        var bot = mc.Transform.Position = new Vector3(0, 35, 0);
        var enemy = rig.Human("Enemy", bot + new Vector3(0, above, 6));
        mc.NextWayPoint();
        Assert.Equal(spotted ? enemy : null, mc.spottedEnemy);
    }

    [Fact]
    public void Dead_opponents_are_not_chosen_and_an_opponent_that_dies_ends_the_fight()
    {
        using var rig = new BotRig();
        rig.WayPoint(new Vector3(-10, 1, 0));
        var mc = ArmedBot(rig, Vector3.Zero);
        var dead = rig.Human("Enemy", new Vector3(0, 0, 15), "Dead");
        dead.Get<PlayerController>()!._isAlive = false;
        var alive = rig.Human("Player", new Vector3(0, 0, 8), "Alive");
        mc.NextWayPoint();
        Assert.Equal(alive, mc.spottedEnemy);
        rig.Step(3);
        Assert.True(mc.ac!.isShooting);

        alive.Get<PlayerController>()!._isAlive = false;
        rig.Step(1);
        Assert.Null(mc.spottedEnemy);
        Assert.False(mc.fighting);
        Assert.False(mc.ac.isShooting);
    }

    [Fact]
    public void An_opponent_that_walks_out_of_range_is_forgotten_and_the_bot_stops_firing()
    {
        using var rig = new BotRig();
        rig.WayPoint(new Vector3(-10, 1, 0));
        var mc = ArmedBot(rig, Vector3.Zero);
        var enemy = rig.Human("Enemy", new Vector3(0, 0, 8));
        mc.NextWayPoint();
        rig.Step(3);
        Assert.True(mc.ac!.isShooting);

        enemy.Transform.Position = new Vector3(0, 0, mc.enemyWalkAwayRange + 5);
        rig.Step(2);
        Assert.Null(mc.spottedEnemy);
        Assert.False(mc.ac.isShooting);
        Assert.False(mc.ac.shootIndicatorEnabled);
    }
}
