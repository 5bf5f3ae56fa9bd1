using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.Core;

/// <summary>Finding components under an object, and the scene's structure version that caches of them rely on.</summary>
public class HierarchyQueryTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Collecting_in_children_finds_what_the_enumeration_yields_in_the_same_order(bool includeInactive)
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        var root = client.Scene.Create("root");
        root.Add<Recorder>();
        var a = client.Scene.Create("a", root.Transform);
        a.Add<Recorder>();
        var hidden = client.Scene.Create("hidden", a.Transform);
        hidden.Add<Recorder>();
        client.Scene.Create("under hidden", hidden.Transform).Add<Recorder>();
        hidden.SetActive(false);
        client.Scene.Create("b", root.Transform).Add<Recorder>();
        var gone = client.Scene.Create("b", root.Transform).Add<Recorder>();
        client.Scene.Destroy(gone);
        client.Step(0.02f);

        var collected = new List<Recorder>();
        root.CollectInChildren(collected, includeInactive);
        Assert.Equal(root.GetAllInChildren<Recorder>(includeInactive), collected);
        Assert.Equal(includeInactive ? 5 : 3, collected.Count);
    }

    [Fact]
    public void A_tracked_kind_stays_what_the_scene_wide_enumeration_yields_in_the_same_order_as_components_come_and_go()
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        var scene = client.Scene;
        var first = scene.Create("first");
        var hidden = scene.Create("hidden", first.Transform);
        hidden.Add<Recorder>();
        hidden.SetActive(false);
        var second = scene.Create("second");
        second.Add<Recorder>();
        var dropped = scene.Create("third").Add<Recorder>();
        var tracked = scene.Tracked<Recorder>();
        Assert.Same(tracked, scene.Tracked<Recorder>());
        Assert.Equal(scene.FindAll<Recorder>(includeInactive: true), tracked);

        // Added later to earlier objects: found in their objects' places, not last; a second one on an object
        // after its first.
        first.Add<Recorder>();
        second.Add<Recorder>();
        scene.Destroy(dropped);
        var gone = scene.Create("gone");
        gone.Add<Recorder>();
        scene.Create("last").Add<Recorder>();
        client.Step(0.02f);
        scene.Destroy(gone);
        client.Step(0.02f);

        Assert.Equal(scene.FindAll<Recorder>(includeInactive: true), tracked);
        Assert.Equal(new[] { "first", "hidden", "second", "second", "last" }, tracked.Select(r => r.Object.Name));
    }

    [Fact]
    public void The_structure_version_moves_when_objects_or_components_come_or_go_and_not_otherwise()
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        var scene = client.Scene;
        long v = scene.StructureVersion;
        var o = scene.Create("o");
        Assert.NotEqual(v, v = scene.StructureVersion);
        var r = o.Add<Recorder>();
        Assert.NotEqual(v, v = scene.StructureVersion);
        o.SetActive(false);
        o.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        client.Step(0.02f);
        Assert.Equal(v, scene.StructureVersion);
        scene.Destroy(r);
        client.Step(0.02f);
        Assert.NotEqual(v, v = scene.StructureVersion);
        scene.Destroy(o);
        client.Step(0.02f);
        Assert.NotEqual(v, scene.StructureVersion);
    }
}
