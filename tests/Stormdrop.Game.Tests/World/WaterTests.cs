using Stormdrop.Game.Tests.Match;
using Stormdrop.Game.World;

namespace Stormdrop.Game.Tests.World;

public class WaterTests
{
    [Fact]
    public void The_match_scenes_sea_is_the_object_named_Water_with_the_drowning_volume()
    {
        using var h = new MatchHarness();
        var a = h.JoinTogether("ANN")[0];
        var water = a.Scene.Find("Water");
        Assert.NotNull(water);
        Assert.NotNull(water.Get<WaterController>());
        Assert.Contains(water.GetAll<Engine.Collider>(), c => c.IsTrigger);
        Assert.Null(a.Scene.Find("Sea"));
        // No waypoint stands over it: the positioner removes those by the sea's name.
        Assert.All(a.Scene.FindAllWithTag("WayPoint"), w => Assert.True(Content.Island.Height(w.Transform.Position.X, w.Transform.Position.Z) > 0f));
    }
}
