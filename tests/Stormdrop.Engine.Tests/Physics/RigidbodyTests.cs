using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_rigid_body_falls_and_rests_on_a_box()
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        var table = client.Scene.Create("Table", new Vector3(0, 1, 0));
        table.Add<BoxCollider>().Size = new Vector3(4, 2, 4); // top at y = 2
        var crate = client.Scene.Create("Crate", new Vector3(0.5f, 8, 0));
        crate.Add<BoxCollider>().Size = new Vector3(1, 1, 1);
        var body = crate.Add<Rigidbody>();

        client.Step(0.02f);
        Assert.True(crate.Transform.Position.Y < 8f);
        Assert.True(body.Velocity.Y < 0f);
        for (int i = 0; i < 150; i++) client.Step(0.02f);

        Assert.Equal(2.5f, crate.Transform.Position.Y, 2);
        Assert.Equal(0.5f, crate.Transform.Position.X, 3);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.True(body.IsGrounded);
        // A ray from above now meets the crate, not the table.
        Assert.True(client.Scene.Physics.Raycast(new Vector3(0.5f, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(crate, hit.Object);
    }

    [Fact]
    public void A_body_on_terrain_rests_at_its_height_and_a_kinematic_body_does_not_fall()
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        var field = new HeightField(11, 11, 2f);
        for (int j = 0; j < 11; j++) for (int i = 0; i < 11; i++) field[i, j] = 0.3f * i;
        client.Scene.Create("Terrain").Add<HeightFieldCollider>().HeightField = field;
        var rock = client.Scene.Create("Rock", new Vector3(10, 12, 10));
        rock.Add<SphereCollider>().Radius = 0.25f;
        var body = rock.Add<Rigidbody>();
        body.Friction = 5f;
        var lift = client.Scene.Create("Lift", new Vector3(4, 12, 4));
        lift.Add<BoxCollider>();
        lift.Add<Rigidbody>().IsKinematic = true;

        for (int i = 0; i < 200; i++) client.Step(0.02f);
        var p = rock.Transform.Position;
        Assert.InRange(p.Y - 0.25f - field.HeightAt(p.X, p.Z)!.Value, -0.05f, 0.2f);
        Assert.Equal(12f, lift.Transform.Position.Y);
    }
}
