using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Player;
using static Stormdrop.Game.Tests.Bots.BotMatch;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Player;

/// <summary>The match camera: whom it follows after a death, its heading while shooting, and the shot's one-frame jolt.</summary>
public class CameraTests
{
    static SceneObject Camera(GameClient c) => c.Scene.Find("Main Camera")!;

    [Fact]
    public void After_the_local_player_is_killed_by_a_bot_the_camera_follows_that_bot_by_its_name()
    {
        var (h, clients) = Started(new[] { "ANN" }, jumpers: 1);
        var a = clients[0];
        var cc = Camera(a).Get<CameraController>()!;
        h.Step(2);
        Assert.Same(Gm(a).myPlayer, cc.target);

        Gm(a).myPlayer!.Get<PlayerController>()!.ReduceHealth(500, "[BOT]7");
        h.Step(3);

        Assert.Equal("[BOT]7", cc.target?.Name);
        Assert.NotNull(cc.acAI);
    }

    [Fact]
    public void While_the_player_shoots_the_heading_holds_through_a_turn_and_catches_up_after()
    {
        var (h, clients) = Jumped("ANN");
        var a = clients[0];
        var me = Gm(a).myPlayer!;
        var cam = Camera(a).Transform;
        h.Step(25);
        float Heading() => cam.EulerAngles.Y;
        float Turned(float from) => MathF.Abs(Mathx.DeltaAngle(from, Heading()));

        a.Input.FireHeld = true;
        h.Step(1);
        float held = Heading();
        for (int i = 0; i < 25; i++)
        {
            me.Transform.EulerAngles = new Vector3(0, held + 120f, 0);
            h.Step(1);
        }
        // Only the shots' jolts move it, by a fraction of a degree each.
        Assert.True(Turned(held) < 3f, $"the heading held at {held} while shooting, now {Heading()}");

        a.Input.FireHeld = false;
        for (int i = 0; i < 50; i++)
        {
            me.Transform.EulerAngles = new Vector3(0, held + 120f, 0);
            h.Step(1);
        }
        Assert.True(Turned(held) > 40f, $"the heading swings back behind the character: {held} -> {Heading()}");
    }

    [Fact]
    public void Each_firing_step_jolts_the_camera_for_one_frame_only_and_so_does_the_space_key()
    {
        var (h, clients) = Jumped("ANN");
        var a = clients[0];
        var camera = Camera(a);
        var cc = camera.Get<CameraController>()!;
        var ac = Gm(a).myPlayer!.Get<AttackController>()!;
        a.Input.Release(Key.Space);
        h.Step(5);
        bool Jolted() => Vector3.Distance(camera.Transform.Position, cc.desiredPos) > 0f;

        // A weapon that fires every third frame: jolts on those frames, none between.
        Assert.True(Gm(a).myPlayer!.Get<WeaponController>()!.SelectWeapon("RocketLauncher"));
        h.Step(1);
        ac.fireTimer = 0f;
        a.Input.FireHeld = true;
        var frames = new List<bool>();
        var fired = new List<bool>();
        for (int i = 0; i < 12; i++)
        {
            ac.fireRate = 2.5f * Dt;
            float before = ac.fireTimer;
            h.Step(1);
            fired.Add(ac.fireTimer > before);
            frames.Add(Jolted());
            Assert.True(Vector3.Distance(camera.Transform.Position, cc.desiredPos) <= ShakeCamera.Jolt * 1.0001f);
        }
        Assert.Equal(fired, frames);
        Assert.Contains(true, frames);
        Assert.DoesNotContain(frames.Zip(frames.Skip(1)), p => p.First && p.Second);

        a.Input.FireHeld = false;
        h.Step(2);
        Assert.False(Jolted());
        a.Input.Tap(Key.Space);
        h.Step(1);
        Assert.True(Jolted(), "space jolts the camera");
        h.Step(1);
        Assert.False(Jolted());
    }
}
