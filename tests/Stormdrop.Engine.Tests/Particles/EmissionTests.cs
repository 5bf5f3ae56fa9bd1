using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.Particles;

public class EmissionTests
{
    static ParticleEmitter Emitter(GameClient client)
    {
        var o = client.Scene.Create("Emitter", new Vector3(1, 2, 3));
        o.Transform.Rotation = Mathx.Euler(0, 90, 0); // forward is +x
        var e = o.Add<ParticleEmitter>();
        e.Rate = 50f;
        e.Lifetime = 5f;
        e.StartSpeed = 2f;
        e.Spread = 20f;
        return e;
    }

    [Fact]
    public void Rate_and_bursts_emit_the_authored_counts_and_a_non_looping_emitter_stops()
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        var e = Emitter(client);
        e.Looping = false;
        e.Duration = 1f;
        e.Bursts.Add(new ParticleBurst(0f, 5));
        e.Bursts.Add(new ParticleBurst(0.5f, 7));
        for (int f = 0; f < 50; f++) client.Step(0.02f);
        Assert.Equal(50 + 5 + 7, e.ParticleCount);
        Assert.False(e.IsEmitting);
        for (int f = 0; f < 10; f++) client.Step(0.02f);
        Assert.Equal(62, e.ParticleCount);
        Assert.True(e.IsAlive);
    }

    [Fact]
    public void Particles_leave_inside_the_cone_in_world_space_and_respect_the_maximum()
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        var e = Emitter(client);
        e.MaxParticles = 30;
        e.GravityModifier = 0f;
        for (int f = 0; f < 50; f++) client.Step(0.02f);
        Assert.Equal(30, e.ParticleCount);
        foreach (var p in e.Particles)
        {
            Assert.True(Mathx.Angle(Vector3.UnitX, p.Velocity) <= 20.01f);
            Assert.Equal(2f, p.Velocity.Length(), 3);
        }
        e.Stop();
        Assert.False(e.IsEmitting);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Vector3[] Run()
        {
            using var client = new GameClient(new ClientOptions { Seed = 9 });
            var e = Emitter(client);
            e.GravityModifier = 1f;
            for (int f = 0; f < 20; f++) client.Step(0.02f);
            return e.Particles.Select(p => p.Position).ToArray();
        }
        var first = Run();
        Assert.Equal(20, first.Length);
        Assert.Equal(first, Run());
    }
}
