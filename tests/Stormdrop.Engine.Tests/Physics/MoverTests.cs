using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.Physics;

public class MoverTests
{
    /// <summary>
    /// The centre sits 1 above the object and the height is 2, so the capsule spans y to y + 2 and
    /// the object's position is the feet.
    /// </summary>
    static CharacterMover Character(GameClient client, Vector3 feet)
    {
        var o = client.Scene.Create("Character", feet);
        var mover = o.Add<CharacterMover>();
        mover.Radius = 0.5f; mover.Height = 2f; mover.Center = new Vector3(0, 1, 0);
        return mover;
    }

    /// <summary>
    /// The position is the box's middle and size is its full extent, so a depth of 1 at z = 5 spans
    /// 4.5 to 5.5.
    /// </summary>
    static SceneObject Box(GameClient client, string name, Vector3 center, Vector3 size)
    {
        var o = client.Scene.Create(name, center);
        o.Add<BoxCollider>().Size = size;
        return o;
    }

    [Fact]
    public void A_mover_stops_at_a_wall_and_slides_along_it_keeping_the_parallel_part()
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        Box(client, "Wall", new Vector3(0, 1, 5), new Vector3(20, 4, 1)); // face at z = 4.5
        var mover = Character(client, Vector3.Zero);

        // Straight into the wall: stops with the capsule against the face.
        var flags = mover.Move(new Vector3(0, 0, 10));
        Assert.True((flags & CollisionFlags.Sides) != 0);
        Assert.Equal(4f, mover.Transform.Position.Z, 2);

        // Diagonally into it: z stays, all of x is kept.
        for (int i = 0; i < 10; i++) mover.Move(new Vector3(0.3f, 0, 0.3f));
        Assert.Equal(3f, mover.Transform.Position.X, 2);
        Assert.Equal(4f, mover.Transform.Position.Z, 2);
        Assert.Equal(0f, mover.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_long_move_never_passes_through_a_thin_wall()
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        Box(client, "Sheet", new Vector3(0, 1, 5), new Vector3(20, 4, 0.05f));
        var mover = Character(client, Vector3.Zero);
        mover.Move(new Vector3(3, 0, 500));
        Assert.True(mover.Transform.Position.Z < 4.6f);
    }

    [Fact]
    public void A_mover_rests_on_the_ground_reports_it_and_ignores_triggers_and_its_own_colliders()
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        Box(client, "Floor", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        var zone = Box(client, "Zone", new Vector3(0, 1, 3), new Vector3(2, 2, 2));
        zone.Get<BoxCollider>()!.IsTrigger = true;
        var mover = Character(client, new Vector3(0, 2, 0));
        var hitbox = client.Scene.Create("Hitbox", mover.Transform);
        hitbox.Transform.LocalPosition = new Vector3(0, 1, 0.6f);
        hitbox.Add<SphereCollider>().Radius = 0.4f;

        var flags = mover.Move(new Vector3(0, -5, 0));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(mover.IsGrounded);
        Assert.Equal(0f, mover.Transform.Position.Y, 3);

        mover.Move(new Vector3(0, -0.1f, 3));
        Assert.Equal(3f, mover.Transform.Position.Z, 3);

        mover.Enabled = false;
        Assert.Equal(CollisionFlags.None, mover.Move(new Vector3(0, 0, 5)));
        Assert.Equal(3f, mover.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_mover_walking_over_a_height_field_stays_on_it()
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        var field = new HeightField(41, 41, 1f);
        for (int j = 0; j < 41; j++)
            for (int i = 0; i < 41; i++)
                field[i, j] = 1.5f * MathF.Sin(i * 0.25f) + 0.8f * MathF.Cos(j * 0.2f);
        var terrain = client.Scene.Create("Terrain", new Vector3(-20, 0, -20));
        terrain.Add<HeightFieldCollider>().HeightField = field;
        var mover = Character(client, new Vector3(-15, 10, -15));

        // Walk diagonally at 5 units per second with a constant sink, as the game's movement does.
        float lowest = float.PositiveInfinity, highest = float.NegativeInfinity;
        for (int frame = 0; frame < 250; frame++)
        {
            mover.Move(new Vector3(0.1f, -0.3f, 0.1f));
            var p = mover.Transform.Position;
            float ground = field.HeightAt(p.X + 20, p.Z + 20)!.Value;
            if (frame < 30) continue; // still falling from the drop
            lowest = MathF.Min(lowest, p.Y - ground);
            highest = MathF.Max(highest, p.Y - ground);
            Assert.True(mover.IsGrounded, $"frame {frame} at {p} above ground {ground}");
        }
        Assert.True(mover.Transform.Position.X > 9f, $"ended at {mover.Transform.Position}");
        Assert.InRange(lowest, -0.02f, 0.3f);
        Assert.InRange(highest, -0.02f, 0.3f);
    }

    [Fact]
    public void A_mover_steps_onto_a_low_ledge_but_not_onto_a_high_one()
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        Box(client, "Floor", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        Box(client, "Kerb", new Vector3(0, 0.1f, 5), new Vector3(20, 0.2f, 4));
        Box(client, "Ledge", new Vector3(10, 0.5f, 5), new Vector3(1, 1f, 20));
        var mover = Character(client, Vector3.Zero);
        for (int i = 0; i < 30; i++) mover.Move(new Vector3(0, -0.05f, 0.2f));
        Assert.Equal(0.2f, mover.Transform.Position.Y, 2);
        Assert.True(mover.Transform.Position.Z > 5f);

        for (int i = 0; i < 40; i++) mover.Move(new Vector3(0.2f, -0.05f, 0));
        Assert.True(mover.Transform.Position.X < 9.6f);
    }

    [Fact]
    public void A_mover_passes_through_a_collider_it_was_told_to_ignore_and_meets_it_again_when_told_so()
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        var crate = Box(client, "Crate", new Vector3(0, 1, 5), new Vector3(4, 4, 1)).Get<BoxCollider>()!;
        var wall = Box(client, "Wall", new Vector3(0, 1, 12), new Vector3(4, 4, 1));
        var mover = Character(client, Vector3.Zero);

        client.Scene.Physics.IgnoreCollision(crate, mover);
        Assert.True(client.Scene.Physics.IsCollisionIgnored(mover, crate));
        mover.Move(new Vector3(0, 0, 8));
        // Through the crate, stopped by the wall, which was not ignored.
        Assert.Equal(8f, mover.Transform.Position.Z, 2);
        mover.Move(new Vector3(0, 0, 8));
        Assert.Equal(11f, mover.Transform.Position.Z, 2);

        client.Scene.Physics.IgnoreCollision(mover, crate, ignore: false);
        mover.Move(new Vector3(0, 0, -20));
        Assert.Equal(6f, mover.Transform.Position.Z, 2);
        _ = wall;
    }
}
