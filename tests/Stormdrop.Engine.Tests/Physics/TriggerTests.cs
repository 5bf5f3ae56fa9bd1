using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>Walks a mover along x by 0.5 a frame through a 2-wide trigger box at x = 5.</summary>
    sealed class Walker : Behaviour
    {
        public float Speed = 25f;
        protected override void FixedUpdate() => Get<CharacterMover>()!.Move(new Vector3(Speed * 0.02f, 0, 0));
    }

    static (GameClient client, SceneObject zone, SceneObject walker, List<string> lines) Build()
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        var lines = new List<string>();
        var zone = client.Scene.Create("Zone", new Vector3(5, 1, 0));
        var box = zone.Add<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 2, 2);
        var zl = zone.Add<ContactLog>();
        zl.Lines = lines; zl.Label = "zone";

        var walker = client.Scene.Create("Walker", new Vector3(0, 1, 0));
        var mover = walker.Add<CharacterMover>();
        mover.Radius = 0.25f; mover.Height = 1f;
        var wl = walker.Add<ContactLog>();
        wl.Lines = lines; wl.Label = "walker";
        walker.Add<Walker>();
        return (client, zone, walker, lines);
    }

    [Fact]
    public void A_mover_walking_through_a_trigger_enters_stays_and_exits_frame_by_frame()
    {
        var (client, _, walker, lines) = Build();
        // Step: the walker's right edge (x + 0.25) reaches the zone's left face (x = 4) at x = 3.75, its left
        // edge leaves the right face (x = 6) at x = 6.25. One physics step per frame, 0.5 per step.
        for (int f = 0; f < 16; f++) client.Step(0.02f);

        // Act and assert: each side hears of the other, enter once, stay while inside, exit once.
        Assert.Equal(8f, walker.Transform.Position.X, 3);
        var expected = new List<string>();
        // Frame 8 ends at x = 4.0: first overlap; frames 9 to 12 inside (x = 4.5 .. 6.0); frame 13 at 6.5 is out.
        expected.Add("8:zone:enter Walker"); expected.Add("8:walker:enter Zone");
        for (int f = 9; f <= 12; f++) { expected.Add($"{f}:zone:stay Walker"); expected.Add($"{f}:walker:stay Zone"); }
        expected.Add("13:zone:exit Walker"); expected.Add("13:walker:exit Zone");
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void Disabling_the_mover_inside_the_trigger_sends_exit_at_the_next_step()
    {
        var (client, zone, walker, lines) = Build();
        walker.Transform.Position = new Vector3(5, 1, 0);
        walker.Get<Walker>()!.Speed = 0f;
        client.Step(0.02f);
        client.Step(0.02f);
        Assert.Equal(new[] { "1:zone:enter Walker", "1:walker:enter Zone", "2:zone:stay Walker", "2:walker:stay Zone" }, lines);

        lines.Clear();
        walker.Get<CharacterMover>()!.Enabled = false;
        client.Step(0.02f);
        client.Step(0.02f);
        // The walker's own behaviours are still active and hear it too; nothing follows the exit.
        Assert.Equal(new[] { "3:zone:exit Walker", "3:walker:exit Zone" }, lines);
    }

    [Fact]
    public void Destroying_the_walker_inside_the_trigger_sends_exit_to_the_trigger()
    {
        var (client, _, walker, lines) = Build();
        walker.Transform.Position = new Vector3(5, 1, 0);
        walker.Get<Walker>()!.Speed = 0f;
        client.Step(0.02f);
        lines.Clear();

        client.Scene.Destroy(walker);
        client.Step(0.02f); // destroyed at the end of this frame, after its stay
        client.Step(0.02f);
        Assert.Equal(new[] { "2:zone:stay Walker", "2:walker:stay Zone", "3:zone:exit Walker" }, lines);
    }

    [Fact]
    public void Static_colliders_do_not_meet_triggers_and_triggers_do_not_block_movers()
    {
        var (client, _, walker, lines) = Build();
        var post = client.Scene.Create("Post", new Vector3(5, 1, 0));
        post.Add<SphereCollider>().Radius = 0.2f; // static: no mover or body, so no contact with the zone
        for (int f = 0; f < 16; f++) client.Step(0.02f);
        Assert.DoesNotContain(lines, l => l.Contains("Post"));
        Assert.True(walker.Transform.Position.X < 5f, "the solid post stops the walker; the trigger does not");
    }
}
