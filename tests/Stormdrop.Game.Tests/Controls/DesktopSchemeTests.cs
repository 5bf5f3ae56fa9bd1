using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Controls;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.Tests.Player;
using Stormdrop.Game.World;
using static Stormdrop.Game.Tests.Player.PlayerRig;

namespace Stormdrop.Game.Tests.Controls;

/// <summary>
/// The desktop scheme, driven through the input snapshot as the window fills it: mouse motion turns the camera,
/// bound keys walk relative to its heading, the camera keeps the heading the player gave it, E takes what the
/// character stands on, and fire and the cursor follow whether the player is in play.
/// </summary>
public class DesktopSchemeTests
{
    /// <summary>A one-player match whose client plays the desktop scheme, the character down on its feet.</summary>
    static (PlayerRig Rig, GameClient Client) Desktop()
    {
        var rig = new PlayerRig(0, "ANN");
        var c = rig.Clients[0];
        PlayerControls.Attach(c, ControlScheme.Desktop);
        rig.H.Step(2);
        return (rig, c);
    }

    static CameraController Camera(GameClient c) => c.Scene.Find("Main Camera")!.Get<CameraController>()!;

    /// <summary>Mouse motion in pixels that turns the camera by this many degrees at the default camera sensitivity.</summary>
    static float Pixels(GameClient c, float degrees) =>
        degrees / (PlayerControls.MouseDegreesPerPixel * (PlayerControls.SettingInt(c.Prefs, Game.Lobby.PreferenceKeys.CameraSmoothing) + 2));

    /// <summary>Turns the camera by mouse motion over one frame.</summary>
    static void TurnBy(PlayerRig rig, GameClient c, float degrees, float up = 0)
    {
        c.Input.PointerDelta = new Vector2(Pixels(c, degrees), Pixels(c, up));
        rig.H.Step(1);
    }

    static Vector3 FlatStep(PlayerRig rig, GameClient c, params Key[] keys)
    {
        foreach (var k in keys) c.Input.Press(k);
        rig.H.Step(2);
        var d = Mine(c).Get<MovementController>()!.direction;
        foreach (var k in keys) c.Input.Release(k);
        rig.H.Step(1);
        return Vector3.Normalize(new Vector3(d.X, 0, d.Z));
    }

    [Theory]
    // camera turned by (degrees), keys held -> walk heading in degrees (0 is the world's +z, 90 its +x)
    [InlineData(0f, new[] { Key.W }, 0f)]
    [InlineData(90f, new[] { Key.W }, 90f)]
    [InlineData(90f, new[] { Key.D }, 180f)]
    [InlineData(-45f, new[] { Key.S }, 135f)]
    [InlineData(30f, new[] { Key.W, Key.A }, -15f)]
    [InlineData(180f, new[] { Key.A }, 90f)]
    public void Keys_walk_relative_to_the_camera_heading_the_mouse_gave(float turn, Key[] keys, float expected)
    {
        var (rig, c) = Desktop();
        float start = Camera(c).yaw;
        TurnBy(rig, c, turn);
        Assert.True(c.Screen.CursorCaptured, "the cursor is captured while the player is in play");
        Assert.Equal(Mathx.Repeat(start + turn, 360f), Camera(c).yaw, 2);
        var walk = FlatStep(rig, c, keys);
        var want = Mathx.Rotate(Mathx.Euler(0, start + expected, 0), Vector3.UnitZ);
        Assert.True(Mathx.Angle(walk, want) < 0.5f, $"walked at {Mathx.Angle(walk, want)} degrees off");
    }

    [Fact]
    public void The_camera_holds_the_heading_the_player_gave_it_while_the_character_turns()
    {
        var (rig, c) = Desktop();
        TurnBy(rig, c, 70f, up: 10f);
        var cam = Camera(c);
        float yaw = cam.yaw, pitch = cam.pitch;
        // Walking right, back and left turns the character all the way round; the camera stays where it was put.
        foreach (var key in new[] { Key.D, Key.S, Key.A })
        {
            c.Input.Press(key);
            rig.H.Step(60);
            c.Input.Release(key);
        }
        rig.H.Step(30);
        float facing = Mine(c).Transform.EulerAngles.Y;
        Assert.True(MathF.Abs(Mathx.DeltaAngle(facing, yaw)) > 45f, "the character turned away from the camera");
        Assert.Equal(yaw, cam.yaw, 3);
        Assert.Equal(pitch, cam.pitch, 3);
        // The camera looks along its heading from behind the character, whatever the character faces.
        var look = cam.Transform.Forward;
        Assert.Equal(yaw, Mathx.ToEuler(Mathx.LookRotation(new Vector3(look.X, 0, look.Z))).Y, 1);
        var behind = Mine(c).Transform.Position - cam.Transform.Position;
        Assert.True(Vector3.Dot(new Vector3(behind.X, 0, behind.Z), new Vector3(look.X, 0, look.Z)) > 0, "the camera is behind the character");
    }

    [Fact]
    public void Pitch_follows_the_mouse_within_its_limits_and_the_inversion_setting_turns_it_over()
    {
        var (rig, c) = Desktop();
        var cam = Camera(c);
        float pitch = cam.pitch;
        TurnBy(rig, c, 0, up: 10f);
        Assert.Equal(pitch - 10f, cam.pitch, 2); // moving the mouse up looks up
        c.Prefs.SetString(PlayerControls.InvertKey, "1");
        TurnBy(rig, c, 0, up: 10f);
        Assert.Equal(pitch, cam.pitch, 2);
        TurnBy(rig, c, 0, up: 500f);
        Assert.Equal(cam.maxPitch, cam.pitch, 3);
    }

    [Fact]
    public void Fire_is_held_at_the_crosshair_only_while_in_play_and_a_menu_frees_the_cursor()
    {
        var (rig, c) = Desktop();
        c.Input.Press(Key.MouseLeft);
        rig.H.Step(1);
        Assert.True(c.Input.FireHeld);
        Assert.Equal(new Vector2(c.Screen.Width / 2f, c.Screen.Height / 2f), c.Input.AimScreenPoint);

        c.Input.Tap(Key.Escape);
        rig.H.Step(2);
        Assert.True(c.Scene.FindFirst<PauseMenu>()!.IsOpen);
        Assert.False(c.Screen.CursorCaptured);
        Assert.False(c.Input.FireHeld);
        // The look does not turn the camera behind a menu.
        float yaw = Camera(c).yaw;
        TurnBy(rig, c, 40f);
        Assert.Equal(yaw, Camera(c).yaw, 3);

        c.Input.Tap(Key.Escape);
        rig.H.Step(2);
        Assert.True(c.Screen.CursorCaptured);
        Assert.True(c.Input.FireHeld);
        c.Input.Release(Key.MouseLeft);
        rig.H.Step(1);
        Assert.False(c.Input.FireHeld);
    }

    [Fact]
    public void The_touch_sticks_are_hidden_and_the_hints_name_the_keys()
    {
        var (_, c) = Desktop();
        Assert.Null(c.Scene.Find("MoveJoystick"));
        Assert.Null(c.Scene.Find("ShootJoystick"));
        var hints = c.Scene.Find(ControlHints.ObjectName)!.GetInChildren<UIText>()!;
        Assert.Contains("WASD move", hints.Text);
        Assert.Contains("E pick up", hints.Text);
    }
}
