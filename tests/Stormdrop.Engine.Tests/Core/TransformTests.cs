using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]      // no turn: forward is +z
    [InlineData(90f, 1f, 0f, 0f)]     // a quarter turn to the right: +x
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    public void Yaw_turns_forward_clockwise_seen_from_above(float yaw, float x, float y, float z)
    {
        using var client = new GameClient();
        var o = client.Scene.Create("o");
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        Near(new Vector3(x, y, z), o.Transform.Forward);
    }

    [Fact]
    public void Child_world_pose_follows_parent_and_set_parent_keeps_world_pose()
    {
        using var client = new GameClient();
        var parent = client.Scene.Create("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = client.Scene.Create("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);

        var loose = client.Scene.Create("loose");
        loose.Transform.Position = new Vector3(5, 5, 5);
        loose.Transform.SetParent(parent.Transform);
        Near(new Vector3(5, 5, 5), loose.Transform.Position);
        Near(Vector3.One, loose.Transform.LossyScale);
        child.Transform.Position = new Vector3(0, 3, 0);
        Near(new Vector3(0, 3, 0), child.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(350f, 200f, 5f)]
    [InlineData(0f, 270f, 0f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Mathx.Euler(x, y, z);
        var back = Mathx.Euler(Mathx.ToEuler(q));
        // The rotations are compared, not the angles, because different angles can describe one
        // turn, as 270 and -90 degrees do.
        Assert.True(Mathx.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target()
    {
        var dir = Vector3.Normalize(new Vector3(3, 1, -2));
        Near(dir, Vector3.Transform(Vector3.UnitZ, Mathx.LookRotation(dir)));
        // Forward alone leaves the roll open; an upward y axis rules out a result that is upside
        // down.
        Assert.True(Vector3.Transform(Vector3.UnitY, Mathx.LookRotation(dir)).Y > 0);
    }

    [Fact]
    public void Smooth_damp_approaches_without_overshoot_and_reaches_the_target()
    {
        float v = 0, x = 0;
        float prev = 0;
        for (int i = 0; i < 200; i++)
        {
            // The velocity in v carries over from call to call, so the same variable must be
            // passed each time. The 200 calls cover 4 s, over 13 times the smoothing time.
            x = Mathx.SmoothDamp(x, 10, ref v, 0.3f, 0.02f);
            Assert.True(x >= prev - 1e-5f && x <= 10f + 1e-4f);
            prev = x;
        }
        Assert.InRange(x, 9.99f, 10f);
    }
}
