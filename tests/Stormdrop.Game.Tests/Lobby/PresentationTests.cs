using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Lobby;

namespace Stormdrop.Game.Tests.Lobby;

public class PresentationTests
{
    [Fact]
    public void Cancel_right_after_Play_walks_back_and_rests_facing_the_camera_in_Idle()
    {
        using var rig = new MenuRig();
        var player = rig.Client.Scene.Find("Player")!;
        rig.Refs.PlayButton.Click();
        rig.Frames(1);
        rig.Refs.CancelButton.Click();
        rig.Frames(1);
        // The walk back starts from the far end of the path, whatever the start animation did.
        Assert.True(Vector3.Distance(NetworkConnect.WalkBackFrom, player.Transform.Position) < 0.05f, $"{player.Transform.Position}");
        // 200 frames of 0.02 s are four seconds, enough for the walk to end, so the position can
        // be compared almost exactly.
        rig.Frames(200);

        Assert.True(Vector3.Distance(NetworkConnect.RestPosition, player.Transform.Position) < 1e-4f, $"{player.Transform.Position}");
        var facing = player.Transform.Forward;
        // Yaw is measured from +z towards +x, so a forward of (1, 0, 0) gives 90 and (0, 0, -1)
        // gives 180.
        float yaw = MathF.Atan2(facing.X, facing.Z) * 180f / MathF.PI;
        Assert.Equal(-122.434f, yaw, 0.01f);
        Assert.Equal("Idle", player.Get<Animator>()!.TargetState);
        Assert.True(rig.Lobby.PlayMenuObject!.ActiveSelf);
        Assert.True(rig.Menus.Tabs.Object.ActiveSelf);
    }

    [Fact]
    public void The_minigame_corner_hides_the_lobby_canvas()
    {
        using var rig = new MenuRig();
        var canvas = rig.Lobby.MainMenuCanvas!.Transform.Root.Object;
        Assert.True(canvas.ActiveSelf);
        rig.Client.Scene.Create("Minigame").Add<Stormdrop.Game.Presentation.MinigameController>();
        Assert.False(canvas.ActiveSelf);
    }

    [Fact]
    public void A_camera_move_between_yaws_more_than_180_degrees_apart_turns_the_long_way()
    {
        using var client = new GameClient(new ClientOptions { Seed = 1, Headless = true });
        var cam = client.Scene.Create("Main Camera");
        cam.Transform.EulerAngles = new Vector3(0, 10, 0);
        var controller = cam.Add<LobbyCameraController>();
        controller.cameraTransform.Add(new CameraTransform("other", new Vector3(5, 1, 0), new Vector3(0, 20, 0)));
        controller.cameraTransform.Add(new CameraTransform("far", new Vector3(0, 2, 4), new Vector3(0, 350, 0)));
        client.Step(0.02f);

        controller.StartCameraMove("far");
        var yaws = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            client.Step(0.02f);
            var f = cam.Transform.Forward;
            yaws.Add(MathF.Atan2(f.X, f.Z) * 180f / MathF.PI);
        }
        // Through 180 (facing -z) on the way, from 10 to 350 by plain numbers: the short way would stay near +z.
        Assert.Contains(yaws, y => MathF.Abs(MathF.Abs(y) - 180f) < 12f);
        Assert.Equal(-10f, yaws[^1], 0.01f);
        Assert.True(Vector3.Distance(new Vector3(0, 2, 4), cam.Transform.Position) < 1e-4f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_selected_tab_is_red_and_the_others_white(int tab)
    {
        using var rig = new MenuRig();
        var tabs = rig.Menus.Tabs;
        // Tab 0 is selected from the start, so the case for 0 clicks the tab that is already open
        // and expects it to stay red.
        Assert.Equal(0, tabs.selectedMenu);
        tabs.menuButtons[tab].Click();
        rig.Frames(1);
        Assert.Equal(tab, tabs.selectedMenu);
        for (int i = 0; i < 4; i++)
            Assert.Equal(i == tab ? new Color(1, 0, 0, 1) : Color.White, tabs.menuButtons[i].NormalColor);
        // Each tab shows its own panel only.
        Assert.Equal(tab == 1, rig.Menus.Locker.Panel.ActiveSelf);
        Assert.Equal(tab == 2, rig.Menus.Shop.Panel.ActiveSelf);
        Assert.Equal(tab == 3, rig.Menus.BoxPanel.ActiveSelf);
    }

    [Fact]
    public void Play_pressed_before_the_lives_have_arrived_waits_for_them_instead_of_finding_none()
    {
        using var rig = new LobbyRig();
        var gate = new TaskCompletionSource();
        // The hold is set before the player starts, so the first request for the lives is already
        // caught by it.
        var p = rig.Add("ALICE", beforeStart: player => player.Http.Hold("getlives.php", gate.Task));
        rig.UntilMainMenu();
        p.Refs.PlayButton.Click();
        rig.Step(10);
        Assert.False(p.Lobby.LifeContent!.ActiveSelf);
        Assert.False(p.Lobby.isInRoom);

        // Play is not clicked again: the room has to come from the press made while the answer was
        // held.
        gate.SetResult();
        rig.StepUntil(() => p.Lobby.isInRoom, 200, "the room after the lives");
        Assert.False(p.Lobby.LifeContent.ActiveSelf);
    }
}
