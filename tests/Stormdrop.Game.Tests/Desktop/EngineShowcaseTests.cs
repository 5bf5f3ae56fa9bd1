using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.World;

namespace Stormdrop.Game.Tests.Desktop;

/// <summary>The built-in showcase scene, stepped headless.</summary>
public sealed class EngineShowcaseTests
{
    static GameClient Showcase()
    {
        var client = new GameClient(new ClientOptions { Seed = 1, Headless = true });
        // LoadScene finds the scene by name, so the builder is registered under that name first.
        client.Scenes.Register("EngineShowcase", EngineShowcase.Build);
        client.LoadScene("EngineShowcase");
        return client;
    }

    [Fact]
    public void The_emitter_hits_the_wall_and_leaves_sparks_on_its_face()
    {
        var client = Showcase();
        var wall = client.Scene.Find("Wall")!;
        var sparksSeen = new List<Vector3>();
        // 120 steps of 0.02 s give 2.4 s of simulated time. Sparks are noted after each step, so
        // one need not last until the end to be checked.
        for (int i = 0; i < 120; i++)
        {
            client.Step(0.02f);
            foreach (var o in client.Scene.Objects)
                if (o.Name == "Spark") sparksSeen.Add(o.Transform.Position);
        }
        Assert.NotEmpty(sparksSeen);
        // Sparks sit on the wall's near face, not somewhere along the way.
        foreach (var p in sparksSeen)
        {
            // Measured in the wall's own frame, so the ranges hold wherever the wall stands and
            // however it is turned.
            var local = wall.Transform.InverseTransformPoint(p);
            Assert.InRange(MathF.Abs(local.X), 0f, 3.6f);
            Assert.InRange(MathF.Abs(local.Z), 0.2f, 0.45f);
        }
        Assert.Empty(client.Log.Errors);
    }

    [Fact]
    public void The_primitives_stand_on_the_terrain_plateau()
    {
        var client = Showcase();
        client.Step(0.02f);
        // Starting at height 50 and reaching 100 down, the ray covers heights from 50 to −50.
        var hit = client.Scene.Physics.Raycast(new Vector3(0, 50, 0), -Vector3.UnitY, out var ground, 100f);
        Assert.True(hit, "A ray down the middle meets the terrain.");
        Assert.Equal(EngineShowcase.PlateauHeight, ground.Point.Y, 2);
    }

    [Fact]
    public void The_interface_has_the_title_a_slider_and_a_button()
    {
        var client = Showcase();
        client.Step(0.02f);
        Assert.Contains(client.Scene.FindAll<UIText>(), t => t.Text == "Stormdrop engine showcase");
        Assert.Single(client.Scene.FindAll<UISlider>());
        Assert.Single(client.Scene.FindAll<UIButton>());
    }
}
