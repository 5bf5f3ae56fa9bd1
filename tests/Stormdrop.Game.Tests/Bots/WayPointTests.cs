using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Content;
using Stormdrop.Game.Match;

namespace Stormdrop.Game.Tests.Bots;

public class WayPointTests
{
    [Theory]
    // where the waypoint is made; whether it stays
    [InlineData(-100f, true)]
    [InlineData(300f, false)]
    public void A_waypoint_lands_one_unit_above_the_ground_and_one_over_the_sea_is_removed(float x, bool stays)
    {
        using var rig = new BotRig();
        var sea = rig.Scene.Create(MatchScene.WaterName, new Vector3(450, 0.2f, 0));
        var water = sea.Add<BoxCollider>();
        water.IsTrigger = true;
        water.Size = new Vector3(400, 6, 1000);
        var wp = rig.Scene.Create("WayPoint", new Vector3(x, 40, 0));
        wp.Add<WayPointPositioner>();
        rig.Step(1);
        Assert.Equal(!stays, wp.IsDestroyed);
        if (stays) Assert.Equal(1f, wp.Transform.Position.Y, 3);
    }

    [Fact]
    public void The_match_scene_keeps_no_waypoint_over_the_sea()
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        MatchScene.Register(client);
        client.LoadScene(MatchScene.Name);
        client.Step(0.02f);
        var points = client.Scene.FindAllWithTag("WayPoint");
        Assert.NotEmpty(points);
        Assert.All(points, p => Assert.True(Island.Height(p.Transform.Position.X, p.Transform.Position.Z) > Island.SeaLevel));
    }
}
