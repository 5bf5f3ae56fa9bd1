using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.Physics;

public class BroadPhaseTests
{
    [Fact]
    public void With_500_static_boxes_ray_casts_return_what_a_brute_force_check_returns()
    {
        // Build: 500 boxes of mixed sizes, turns and layers spread over 400 × 400, some very long.
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        var rng = new Random(5);
        var colliders = new List<Collider>();
        for (int i = 0; i < 500; i++)
        {
            var o = client.Scene.Create("Box" + i, new Vector3(rng.NextSingle() * 400 - 200, rng.NextSingle() * 20, rng.NextSingle() * 400 - 200));
            o.Transform.Rotation = Mathx.Euler(rng.NextSingle() * 360, rng.NextSingle() * 360, 0);
            o.Layer = i % 7 == 0 ? 9 : 0;
            var box = o.Add<BoxCollider>();
            box.Size = i % 50 == 0 ? new Vector3(300, 1, 1) : new Vector3(1 + rng.NextSingle() * 6, 1 + rng.NextSingle() * 6, 1 + rng.NextSingle() * 6);
            colliders.Add(box);
        }
        for (int i = 0; i < 20; i++)
        {
            var o = client.Scene.Create("Ball" + i, new Vector3(rng.NextSingle() * 400 - 200, 5, rng.NextSingle() * 400 - 200));
            o.Add<SphereCollider>().Radius = 3;
            colliders.Add(o.Get<SphereCollider>()!);
        }
        client.Step(0.02f);
        var physics = client.Scene.Physics;

        // Act: 400 rays in every direction, some bounded, some with a layer mask.
        int hits = 0;
        for (int k = 0; k < 400; k++)
        {
            var origin = new Vector3(rng.NextSingle() * 500 - 250, rng.NextSingle() * 30 - 5, rng.NextSingle() * 500 - 250);
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, (rng.NextSingle() * 2 - 1) * 0.2f, rng.NextSingle() * 2 - 1));
            if (k % 2 == 0) dir = Vector3.Normalize(colliders[rng.Next(colliders.Count)].Transform.Position - origin);
            if (k % 10 == 0) dir = -Vector3.UnitY;
            float max = k % 3 == 0 ? 80f : float.PositiveInfinity;
            int mask = k % 4 == 0 ? 1 << 9 : Layers.DefaultRaycastMask;

            bool found = physics.Raycast(origin, dir, out var hit, max, mask);
            Collider? best = null; float bestDistance = float.PositiveInfinity;
            foreach (var c in colliders)
            {
                if (((1 << c.Object.Layer) & mask) == 0) continue;
                if (c.Raycast(origin, dir, out var h, max) && h.Distance < bestDistance) { best = c; bestDistance = h.Distance; }
            }
            Assert.Equal(best != null, found);
            if (!found) continue;
            hits++;
            Assert.Same(best, hit.Collider);
            Assert.Equal(bestDistance, hit.Distance, 4);

            var all = physics.RaycastAll(origin, dir, max, mask).Select(h => h.Collider).ToHashSet();
            var brute = colliders.Where(c => ((1 << c.Object.Layer) & mask) != 0 && c.Raycast(origin, dir, out _, max)).ToHashSet();
            Assert.True(brute.SetEquals(all), $"ray {k} from {origin} dir {dir} max {max}: grid {all.Count} brute {brute.Count} missing {string.Join(',', brute.Except(all).Select(c => c.Name + c.Bounds))} extra {string.Join(',', all.Except(brute).Select(c => c.Name))}");
        }
        Assert.True(hits > 100, $"only {hits} rays hit anything");
    }
}
