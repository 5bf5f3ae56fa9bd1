using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Tests.Physics;

namespace Stormdrop.Engine.Tests.Particles;

public class ParticleCollisionTests
{
    /// <summary>Collects reports as the game's particle collider manager does: safe size, grow the buffer, fetch.</summary>
    sealed class Collector : Behaviour
    {
        public List<ParticleCollisionEvent> Buffer = new(8);
        public readonly List<string> Reports = new();
        public readonly List<int> Growths = new();

        protected override void OnParticleCollision(SceneObject other)
        {
            var emitter = Get<ParticleEmitter>()!;
            int safe = emitter.GetSafeCollisionEventSize();
            if (Buffer.Capacity < safe) { Buffer = new List<ParticleCollisionEvent>(safe); Growths.Add(safe); }
            int n = emitter.GetCollisionEvents(other, Buffer);
            Reports.Add($"{Client.FrameCount}:{other.Name}:{n}");
        }
    }

    static (GameClient client, ParticleEmitter emitter, Collector collector, SceneObject a, SceneObject b, List<string> lines) Build()
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        var lines = new List<string>();
        var gun = client.Scene.Create("Gun");
        var emitter = gun.Add<ParticleEmitter>();
        emitter.PlayOnAwake = false;
        emitter.StartSpeed = 50f; // one unit per physics step
        emitter.Lifetime = 2f;
        emitter.Collides = true;
        var collector = gun.Add<Collector>();

        SceneObject Target(string name, Vector3 at)
        {
            var o = client.Scene.Create(name, at);
            o.Add<BoxCollider>().Size = Vector3.One;
            var log = o.Add<ContactLog>();
            log.Lines = lines; log.Label = name;
            return o;
        }
        var a = Target("A", new Vector3(0, 0, 3.5f)); // faces the gun at z = 3
        var b = Target("B", new Vector3(3.5f, 0, 0)); // at x = 3
        return (client, emitter, collector, a, b, lines);
    }

    [Fact]
    public void Each_touched_object_is_reported_once_per_step_with_all_its_events()
    {
        var (client, emitter, collector, a, b, lines) = Build();
        // Act: 3 particles at A, then 12 at B, in the same frame: both land in the third step.
        emitter.Emit(3);
        emitter.Transform.Rotation = Mathx.Euler(0, 90, 0);
        emitter.Emit(12);
        for (int f = 0; f < 5; f++) client.Step(0.02f);

        Assert.Equal(new[] { "3:A:3", "3:B:12" }, collector.Reports);
        // The target hears of the emitter's object too, once per step.
        Assert.Equal(new[] { "3:A:particles Gun", "3:B:particles Gun" }, lines);
        Assert.Equal(0, emitter.ParticleCount);
        // The buffer of 8 was replaced once, by one big enough for the larger report.
        Assert.Equal(new[] { 12 }, collector.Growths);
        Assert.Equal(12, collector.Buffer.Count); // B's events, fetched last
        Assert.All(collector.Buffer, e =>
        {
            Assert.Equal(3f, e.Intersection.X, 3);
            Assert.Equal(new Vector3(-1, 0, 0), e.Normal);
            Assert.Same(b, e.Object);
            Assert.Equal(50f, e.Velocity.X, 3);
        });
        client.Step(0.02f);
        Assert.Equal(0, emitter.GetCollisionEvents(b, collector.Buffer));
        Assert.Empty(collector.Buffer);
    }

    [Fact]
    public void Particles_pass_layers_outside_the_mask_and_reports_wait_for_a_hit()
    {
        var (client, emitter, collector, a, _, _) = Build();
        a.Layer = client.Layers["Enemy"];
        emitter.CollisionMask = client.Layers.Mask("Default");
        emitter.Emit(2);
        for (int f = 0; f < 5; f++) client.Step(0.02f);
        Assert.Empty(collector.Reports);
        Assert.Equal(2, emitter.ParticleCount);

        emitter.CollisionMask = client.Layers.Mask("Enemy");
        emitter.Transform.Position = new Vector3(0, 0, 1);
        emitter.Emit(1);
        for (int f = 0; f < 5; f++) client.Step(0.02f);
        Assert.Equal(new[] { "7:A:1" }, collector.Reports);
    }

    [Fact]
    public void Particles_die_on_a_moving_character()
    {
        var (client, emitter, collector, _, _, _) = Build();
        // The runner's capsule stands between the gun and A, its front at z = 0.5; the shot leaves from z = -3.
        var runner = client.Scene.Create("Runner", new Vector3(0, -1, 6));
        runner.Add<CharacterMover>().Center = new Vector3(0, 1, 0);
        client.Step(0.02f);
        runner.Transform.Position = new Vector3(0, -1, 1);
        emitter.Transform.Position = new Vector3(0, 0, -3);
        emitter.Emit(1);
        for (int f = 0; f < 5; f++) client.Step(0.02f);
        Assert.Equal(new[] { "5:Runner:1" }, collector.Reports);
    }
}
