/*
 * Checks the physics queries (Raycast, RaycastAll, Linecast, OverlapSphere and SphereCast) against
 * terrain and simple colliders. Terrain tests take the expected height from HeightField itself,
 * converting between world and field coordinates where the terrain is placed or transformed. The
 * mask, trigger and overlap tests share ThreeWalls, a row of walls on different layers along z.
 * Other expected distances come from plain geometry: the object's position minus its extent
 * towards the ray.
 */
using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>Hills of a few units over a 64 × 64 field with cells of 2, placed at (-10, -3, -20).</summary>
    static HeightField Hills()
    {
        // 33 samples make 32 cells of 2 units, hence 64 units a side.
        var f = new HeightField(33, 33, 2f);
        for (int j = 0; j < 33; j++)
            for (int i = 0; i < 33; i++)
                f[i, j] = 3f * MathF.Sin(i * 0.4f) * MathF.Cos(j * 0.3f) + 0.1f * ((i * 7 + j * 3) % 5);
        return f;
    }

    /// <summary>
    /// The terrain covers x from -10 to 54 and z from -20 to 44. The points include an exact
    /// sample, (0, 0), which is field (10, 20), a point on a cell border, (17, 2), and two just
    /// inside opposite corners.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1.3f, 7.7f)]
    [InlineData(-9.99f, -19.99f)]
    [InlineData(25.1f, 30.4f)]
    [InlineData(53.9f, 43.9f)]
    [InlineData(17f, 2f)]
    public void A_ray_down_from_above_meets_the_terrain_at_its_height(float x, float z)
    {
        var client = new GameClient(new ClientOptions { Seed = 1 });
        var field = Hills();
        var terrain = client.Scene.Create("Terrain", new Vector3(-10, -3, -20));
        terrain.Add<HeightFieldCollider>().HeightField = field;

        Assert.True(client.Scene.Physics.Raycast(new Vector3(x, 50, z), -Vector3.UnitY, out var hit));
        // Adding 10 and 20 undoes the terrain's position to get field coordinates; subtracting 3
        // brings the height back to world space.
        float expected = field.HeightAt(x + 10, z + 20)!.Value - 3f;
        Assert.Equal(expected, hit.Point.Y, 3);
        // The ray starts at y = 50 and runs straight down, so its length is 50 minus the height.
        Assert.Equal(50f - expected, hit.Distance, 3);
        Assert.Same(terrain, hit.Object);
        Assert.True(hit.Normal.Y > 0f);
    }

    [Theory]
    [InlineData(3f, 4f, 0.5f)]
    [InlineData(30f, 20f, -0.3f)]
    public void A_slanted_ray_meets_the_terrain_on_its_surface(float x, float z, float slope)
    {
        var client = new GameClient(new ClientOptions { Seed = 1 });
        var field = Hills();
        // The terrain sits at the origin, so world and field coordinates are the same and the hit
        // point can be fed to HeightAt directly.
        var terrain = client.Scene.Create("Terrain");
        terrain.Add<HeightFieldCollider>().HeightField = field;
        var dir = Vector3.Normalize(new Vector3(1, -1, slope));
        // The hills stay below 3.4, so a start at y = 20 is above all of them.
        Assert.True(client.Scene.Physics.Raycast(new Vector3(x, 20, z), dir, out var hit));
        Assert.Equal(field.HeightAt(hit.Point.X, hit.Point.Z)!.Value, hit.Point.Y, 2);
    }

    [Fact]
    public void A_scaled_and_turned_terrain_is_met_where_its_heights_say()
    {
        var client = new GameClient(new ClientOptions { Seed = 1 });
        var field = Hills();
        var terrain = client.Scene.Create("Terrain", new Vector3(5, 1, 5));
        // Width and depth double while heights are halved, so a mix-up between the axes changes
        // the result.
        terrain.Transform.LocalScale = new Vector3(2, 0.5f, 2);
        terrain.Transform.Rotation = Mathx.Euler(0, 90, 0);
        var collider = terrain.Add<HeightFieldCollider>();
        collider.HeightField = field;
        var probe = new Vector3(20, 30, -12);
        Assert.True(client.Scene.Physics.Raycast(probe, -Vector3.UnitY, out var hit));
        // The turn is about y alone, so a vertical world ray is vertical in local space too and
        // keeps the same local x and z all the way down. Here they are 8.5 and 7.5, inside the
        // field.
        var local = terrain.Transform.InverseTransformPoint(probe);
        // The local height goes back through scale and position: a height h ends at 0.5h + 1.
        float expected = terrain.Transform.TransformPoint(new Vector3(local.X, field.HeightAt(local.X, local.Z)!.Value, local.Z)).Y;
        Assert.Equal(expected, hit.Point.Y, 3);
        // SampleHeight takes a world point and gives a world height, so it must agree with the
        // ray.
        Assert.Equal(expected, collider.SampleHeight(probe)!.Value, 3);
    }

    /// <summary>
    /// Near faces are at z = 4.5, 9.5 and 14.5. The layers differ so that a mask can pick a wall
    /// regardless of its distance.
    /// </summary>
    static GameClient ThreeWalls(out SceneObject near, out SceneObject middle, out SceneObject far)
    {
        var client = new GameClient(new ClientOptions { Seed = 1 });
        near = Wall(client, "Near", 5, "Enemy");
        middle = Wall(client, "Middle", 10, "Default");
        far = Wall(client, "Far", 15, "Ignore Raycast");
        return client;
    }

    /// <summary>
    /// The wall is 1 deep, so its near face is at z - 0.5. The layer is looked up by name on the
    /// client.
    /// </summary>
    static SceneObject Wall(GameClient client, string name, float z, string layer)
    {
        var o = client.Scene.Create(name, new Vector3(0, 0, z));
        o.Layer = client.Layers[layer];
        o.Add<BoxCollider>().Size = new Vector3(4, 4, 1);
        return o;
    }

    [Fact]
    public void A_ray_returns_the_nearest_hit_on_the_masked_layers()
    {
        var client = ThreeWalls(out var near, out var middle, out var far);
        var physics = client.Scene.Physics;
        var layers = client.Layers;

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.Object);
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 4);

        // The near wall is closer but its layer is not in the mask, so it neither counts nor
        // blocks the ray.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: layers.Mask("Default")));
        Assert.Same(middle, hit.Object);

        // "Ignore Raycast" is outside the default mask, but a mask can name it.
        Assert.False(physics.Raycast(new Vector3(0, 0, 12), Vector3.UnitZ, out _));
        Assert.True(physics.Raycast(new Vector3(0, 0, 12), Vector3.UnitZ, out hit, layerMask: Layers.Everything));
        Assert.Same(far, hit.Object);

        // The nearest face is at 4.5, just beyond this limit.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 4.4f));
        // A mask of 0 names no layer, so nothing can be hit.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, layerMask: 0));
    }

    [Fact]
    public void Ray_cast_all_and_line_cast_follow_the_mask_and_the_segment()
    {
        var client = ThreeWalls(out var near, out var middle, out _);
        var physics = client.Scene.Physics;
        var all = physics.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        // The order matters: nearest first. The far wall is missing because RaycastAll uses the
        // default mask too.
        Assert.Equal(new[] { near, middle }, all.Select(h => h.Object));
        Assert.True(physics.Linecast(Vector3.Zero, new Vector3(0, 0, 20), out var hit, client.Layers.Mask("Default")));
        Assert.Same(middle, hit.Object);
        // The segment ends at z = 4, half a unit short of the first wall.
        Assert.False(physics.Linecast(Vector3.Zero, new Vector3(0, 0, 4)));
    }

    [Fact]
    public void Triggers_inactive_objects_and_rays_from_inside_are_passed_through()
    {
        var client = ThreeWalls(out var near, out var middle, out _);
        var physics = client.Scene.Physics;
        near.Get<BoxCollider>()!.IsTrigger = true;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(middle, hit.Object);
        // Triggers are skipped by default and have to be asked for.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, includeTriggers: true));
        Assert.Same(near, hit.Object);

        middle.SetActive(false);
        // Near is a trigger, middle is inactive and far is on a layer outside the default mask, so
        // nothing is left to hit.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        // The wall must be active again, or the ray from inside it would miss for the wrong
        // reason.
        middle.SetActive(true);
        // From inside the middle wall the ray does not meet it.
        Assert.False(physics.Raycast(new Vector3(0, 0, 10), Vector3.UnitZ, out _));
    }

    [Fact]
    public void Rotated_spheres_capsules_and_boxes_are_met_on_their_surfaces()
    {
        var client = new GameClient(new ClientOptions { Seed = 1 });
        var physics = client.Scene.Physics;
        var ball = client.Scene.Create("Ball", new Vector3(0, 0, 10));
        // The scale doubles the radius to 2, so the surface is met at 10 - 2 = 8.
        ball.Transform.LocalScale = new Vector3(2, 2, 2);
        ball.Add<SphereCollider>().Radius = 1f;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(8f, hit.Distance, 4);

        var pill = client.Scene.Create("Pill", new Vector3(10, 0, 0));
        pill.Transform.Rotation = Mathx.Euler(0, 0, 90); // lying along x
        var capsule = pill.Add<CapsuleCollider>();
        // Height includes the round ends: lying along x the capsule reaches 2 each way from x =
        // 10, so its tip is at 8.
        capsule.Radius = 0.5f; capsule.Height = 4f;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Same(pill, hit.Object);
        Assert.Equal(8f, hit.Distance, 3);

        var crate = client.Scene.Create("Crate", new Vector3(0, 0, -10));
        // Turned by 45 degrees, the box points an edge at the ray, √2 from its centre instead of
        // 1.
        crate.Transform.Rotation = Mathx.Euler(0, 45, 0);
        crate.Add<BoxCollider>().Size = new Vector3(2, 2, 2);
        Assert.True(physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit));
        Assert.Equal(10f - MathF.Sqrt(2f), hit.Distance, 3);
    }

    /// <summary>
    /// Rays that only just meet or only just miss a shape, past its side or short of it: the look at the bounds
    /// before a shape's own test must not turn down a ray that meets it.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0.999f, 20f, true)]
    [InlineData("sphere", 1.001f, 20f, false)]
    [InlineData("sphere", 0f, 9.001f, true)]
    [InlineData("sphere", 0f, 8.999f, false)]
    [InlineData("capsule", 0.499f, 20f, true)]
    [InlineData("capsule", 0.501f, 20f, false)]
    [InlineData("box", 0.999f, 20f, true)]
    [InlineData("box", 1.001f, 20f, false)]
    [InlineData("box", 0f, 9.001f, true)]
    [InlineData("box", 0f, 8.999f, false)]
    public void A_ray_that_grazes_a_shape_or_stops_at_its_surface_meets_it_only_if_it_reaches_it(string shape, float offset, float reach, bool meets)
    {
        var client = new GameClient(new ClientOptions { Seed = 1 });
        var o = client.Scene.Create("Shape", new Vector3(0, 0, 10));
        switch (shape)
        {
            case "sphere": o.Add<SphereCollider>().Radius = 1f; break;
            case "capsule":
                var capsule = o.Add<CapsuleCollider>();
                capsule.Radius = 0.5f; capsule.Height = 4f; // upright: the ray passes its side
                break;
            default: o.Add<BoxCollider>().Size = new Vector3(2, 2, 2); break;
        }
        bool hit = client.Scene.Physics.Raycast(new Vector3(offset, 0, 0), Vector3.UnitZ, out var h, reach);
        Assert.Equal(meets, hit);
        if (meets) Assert.Same(o, h.Object);
    }

    [Fact]
    public void A_static_collider_moved_by_its_transform_is_found_at_its_new_place_after_a_step()
    {
        var client = new GameClient(new ClientOptions { Seed = 1 });
        var physics = client.Scene.Physics;
        var wall = Wall(client, "Wall", 5, "Default");
        wall.Transform.Position = new Vector3(100, 0, 5);
        // The step carries the changed transform over to the collider. The two rays then check
        // that the old place is empty and the new one is filled.
        client.Step(0.02f);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(physics.Raycast(new Vector3(100, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.Object);

        wall.Transform.Position = new Vector3(0, 0, 5);
        // SyncTransforms does the same without advancing the simulation, for callers that move
        // something and query at once.
        physics.SyncTransforms();
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void Overlap_sphere_and_sphere_cast_find_what_they_touch()
    {
        var client = ThreeWalls(out var near, out var middle, out _);
        var physics = client.Scene.Physics;
        // The sphere reaches z = 4.6, just past the near face at 4.5; from 3.4 it reaches 4.4 and
        // touches nothing.
        Assert.Equal(new Collider[] { near.Get<BoxCollider>()! }, physics.OverlapSphere(new Vector3(0, 0, 3.6f), 1f));
        Assert.Empty(physics.OverlapSphere(new Vector3(0, 0, 3.4f), 1f));
        Assert.True(physics.SphereCast(new Vector3(0, 0, 0), 0.5f, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.Object);
        // The distance is how far the sphere's centre travels: the face at 4.5 less the radius
        // 0.5.
        Assert.Equal(4f, hit.Distance, 3);
    }
}
