using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Player;
using static Stormdrop.Game.Tests.Match.MatchHarness;
using static Stormdrop.Game.Tests.Player.PlayerRig;

namespace Stormdrop.Game.Tests.Player;

public class MovementTests
{
    /// <summary>The displacement of one frame with the given sticks.</summary>
    static Vector3 OneFrame(PlayerRig rig, Vector2 move, Vector2 aim)
    {
        var c = rig.Clients[0];
        c.Input.SetStick(MovementController.MoveStick, move);
        c.Input.SetStick(MovementController.AimStick, aim);
        rig.H.Step(1);
        return Mine(c).Get<MovementController>()!.direction;
    }

    /// <summary>
    /// Leaves out Y, because `direction` also carries the sinking, which would distort a comparison
    /// of walking speeds.
    /// </summary>
    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(0f, -0.2f)]
    [InlineData(0.3f, 0.3f)]
    public void Any_deflection_of_the_move_stick_walks_at_full_speed(float x, float y)
    {
        using var rig = new PlayerRig(0, "ANN");
        float full = Flat(OneFrame(rig, new Vector2(1, 0), Vector2.Zero));
        float part = Flat(OneFrame(rig, new Vector2(x, y), Vector2.Zero));
        Assert.True(full > 0f);
        Assert.Equal(full, part, 4);
    }

    [Fact]
    public void Shooting_halves_walking_and_sinking()
    {
        using var rig = new PlayerRig(0, "ANN");
        OneFrame(rig, new Vector2(1, 0), Vector2.Zero); // the stream of frames settles the moving flag
        var walking = OneFrame(rig, new Vector2(1, 0), Vector2.Zero);
        OneFrame(rig, new Vector2(1, 0), new Vector2(0, 1)); // the aim stick makes the character shoot
        var shooting = OneFrame(rig, new Vector2(1, 0), new Vector2(0, 1));
        Assert.True(Mine(rig.Clients[0]).Get<AttackController>()!.isShooting);
        Assert.Equal(Flat(walking) / 2f, Flat(shooting), 4);
        Assert.True(walking.Y < 0f);
        Assert.Equal(walking.Y / 2f, shooting.Y, 4);
    }

    [Theory]
    // opponent's angle off the aim, the cone's width beside that angle -> snapped
    [InlineData(0.5f, 0f, false)]
    [InlineData(0.5f, 0.01f, true)]
    [InlineData(10f, 0f, false)]
    [InlineData(10f, -0.01f, false)]
    [InlineData(10f, 0.01f, true)]
    public void Aim_assist_snaps_only_strictly_inside_its_cone(float offDegrees, float coneBeside, bool snapped)
    {
        using var rig = new PlayerRig(0, "ANN");
        var c = rig.Clients[0];
        var mc = Mine(c).Get<MovementController>()!;
        var own = mc.Transform.Position;
        var dir = Mathx.Rotate(Mathx.Euler(0, offDegrees, 0), Vector3.UnitZ);
        var enemy = c.Scene.Create("Opponent", own + dir * 20f);
        enemy.Tag = "Enemy";
        // The cone is set against the angle as measured, so that the border case is exact.
        mc.aimAssistAngle = Mathx.Angle(enemy.Transform.Position - own, Vector3.UnitZ) + coneBeside;
        var aimed = mc.AimAssist(Vector3.UnitZ);
        Assert.Equal(snapped, Mathx.Angle(aimed, dir) < 1e-2f);
        Assert.Equal(!snapped, Mathx.Angle(aimed, Vector3.UnitZ) < 1e-3f);
    }

    [Fact]
    public void Two_opponents_at_the_same_angle_snap_to_the_first_in_the_tag_list()
    {
        using var rig = new PlayerRig(0, "ANN");
        var c = rig.Clients[0];
        var mc = Mine(c).Get<MovementController>()!;
        var own = mc.Transform.Position;
        var left = Mathx.Rotate(Mathx.Euler(0, -3f, 0), Vector3.UnitZ);
        var right = Mathx.Rotate(Mathx.Euler(0, 3f, 0), Vector3.UnitZ);
        c.Scene.Create("First", own + left * 15f).Tag = "Enemy";
        c.Scene.Create("Second", own + right * 15f).Tag = "Enemy";
        Assert.True(Mathx.Angle(mc.AimAssist(Vector3.UnitZ), left) < 1e-2f);
    }

    [Theory]
    // height of the ground below the character -> jumps
    [InlineData(0.3f, true)]
    [InlineData(0.7f, false)]
    [InlineData(30f, false)]
    public void A_double_tap_jumps_only_with_ground_within_half_a_unit(float clearance, bool jumps)
    {
        using var rig = new PlayerRig(0, "ANN");
        var c = rig.Clients[0];
        var me = Mine(c);
        var mc = me.Get<MovementController>()!;
        // A floor of our own far above the island, the character a little above it.
        var floor = c.Scene.Create("Floor", new Vector3(0, 300, 0));
        floor.Add<BoxCollider>().Size = new Vector3(20, 1, 20);
        me.Transform.Position = new Vector3(0, 300.5f + clearance, 0);
        c.Scene.Physics.SyncTransforms();
        c.Input.AddTouch(new Touch(0, new Vector2(640, 360), TouchPhase.Began, 2));
        rig.H.Step(1);
        float sink = mc.direction.Y;
        Assert.Equal(jumps, sink > 0f);
        var gm = Gm(c);
        float g = c.Scene.Physics.Gravity.Y;
        g = gm.isLanded ? g / 3f : gm.parachute ? g * 0.125f : g / 5f;
        if (jumps) Assert.Equal((mc.jumpHeight + g) * mc.walkSpeed * Dt, sink, 3);
    }
}
