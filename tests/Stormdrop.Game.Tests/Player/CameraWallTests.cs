using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Tests.Match;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Player;

/// <summary>The follow camera keeps the character in view when a wall comes between them.</summary>
public class CameraWallTests
{
    [Fact]
    public void A_wall_behind_the_character_pulls_the_camera_in_front_of_it_and_the_camera_eases_back_once_it_is_gone()
    {
        using var h = new MatchHarness();
        var a = h.JoinTogether("ANN")[0];
        h.StepUntil(() => Gm(a).canJump, 20 * 50, "the countdown to end");
        a.Input.Press(Key.Space);
        h.Step(2);
        var me = Gm(a).myPlayer!;
        var ground = new Vector3(20, Island.Height(20, 0), 0);
        me.Transform.Position = ground + new Vector3(0, 0.2f, 0);
        h.Step(150);
        var cam = a.Scene.Find("Main Camera")!.Transform;
        float free = Vector3.Distance(cam.Position, me.Transform.Position);

        // A wall across the line from the character to the camera, three units behind the character.
        var back = cam.Position - me.Transform.Position;
        var across = Vector3.Normalize(new Vector3(back.X, 0, back.Z));
        var wall = a.Scene.Create("TestWall", me.Transform.Position + across * 3f + new Vector3(0, 3, 0));
        wall.Transform.Rotation = Mathx.LookRotation(across);
        wall.Add<BoxCollider>().Size = new Vector3(30, 12, 0.5f);
        h.Step(2);

        var chest = me.Transform.Position + new Vector3(0, 1.2f, 0);
        Assert.False(a.Scene.Physics.Linecast(cam.Position, chest, out var hit) && hit.Object == wall,
            "nothing of the wall stands between the camera and the character");
        var flat = cam.Position - me.Transform.Position;
        Assert.True(new Vector2(flat.X, flat.Z).Length() < 2.75f, "the camera came in front of the wall, whose near face is 2.75 away");

        a.Scene.Destroy(wall);
        h.Step(2);
        float eased = Vector3.Distance(cam.Position, me.Transform.Position);
        Assert.True(eased < free - 1f, $"it does not jump back at once ({eased:0.0} of {free:0.0})");
        h.Step((int)(4f / Dt));
        Assert.Equal(free, Vector3.Distance(cam.Position, me.Transform.Position), 1);
    }
}
