using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Match;
using Stormdrop.Game.Runners;
using Stormdrop.Game.Services;
using Stormdrop.Game.Tests.Lobby;
using Stormdrop.Game.Tests.Settings;

namespace Stormdrop.Game.Tests.Services;

/// <summary>What the client's push bridge does with a message: in the lobby at once, during a match only once the match is left.</summary>
public sealed class PushMessagingTests
{
    /// <summary>
    /// Stands in for the platform's push service: the test raises both events itself, so no message
    /// arrives unless it is sent.
    /// </summary>
    sealed class ScriptedPush : IPushService
    {
        public event EventHandler<string>? TokenReceived;
        public event EventHandler<PushMessage>? MessageReceived;
        public void Register() => TokenReceived?.Invoke(this, "a-secret-token");
        public void Send(string text) => MessageReceived?.Invoke(this, new PushMessage(text, "Lobby"));
    }

    sealed class Rig : IDisposable
    {
        public readonly MenuRig Lobby = MenuRig.SignedIn();
        public readonly ScriptedPush Push = new();
        public readonly PushMessagingController Bridge;
        public readonly List<string> Loads = new();

        public Rig()
        {
            // The bridge and the load recorder are attached before the lobby is stepped to its
            // menu, so Loads can already hold start-up entries when a test begins.
            Bridge = new PushMessagingController(Lobby.Client, Push);
            Lobby.Client.SceneLoaded += Loads.Add;
            Lobby.UntilMenu();
            Lobby.CloseTutorial();
        }

        public GameClient Client => Lobby.Client;
        /// <summary>
        /// Inactive objects are searched as well, and the result is null when there is no notice
        /// object or it shows nothing.
        /// </summary>
        public string? Notice => Client.Scene.FindIncludingInactive(PushNotice.ObjectName)?.Get<PushNotice>()?.Showing;

        /// <summary>Sends a message from inside a frame, as the stream delivers them.</summary>
        public void Send(string text)
        {
            // The hook would run again in later frames, so it is removed after one frame to keep
            // the message from being sent repeatedly.
            var hook = new OneShot(() => Push.Send(text));
            Client.AddFrameHook(hook);
            Lobby.Frames(1);
            Client.RemoveFrameHook(hook);
        }

        public void IntoMatch()
        {
            Lobby.Lobby.StartGame();
            // The scene name alone is not enough, since the tests go on to use the GameManager
            // object.
            Lobby.StepUntil(() => Client.Scene.Name == MatchScene.Name && Client.Scene.Find("GameManager") != null);
            Lobby.Frames(5);
        }

        public void Dispose() => Lobby.Dispose();
    }

    sealed class OneShot(Action action) : IFrameHook
    {
        public void BeforePhysics() => action();
    }

    [Fact]
    public void The_bridge_logs_its_start_and_a_registration_without_the_token()
    {
        using var rig = new Rig();
        rig.Push.Register();
        Assert.Contains("Push messaging bridge started", rig.Client.Log.Messages);
        Assert.Contains("Received Registration Token: ", rig.Client.Log.Messages);
        Assert.DoesNotContain(rig.Client.Log.Entries, e => e.Text.Contains("a-secret-token"));
    }

    [Fact]
    public void In_the_lobby_a_message_shows_its_notice_and_loads_the_lobby_at_once()
    {
        using var rig = new Rig();
        // The old lobby is kept for comparison: a different instance afterwards proves that the
        // scene was really rebuilt.
        var before = rig.Lobby.Lobby;
        rig.Loads.Clear();
        rig.Send("Double coins tonight!");

        Assert.Equal(new[] { LobbyScene.Name }, rig.Loads);
        Assert.NotSame(before, rig.Lobby.Lobby);
        Assert.Equal("Double coins tonight!", rig.Notice);
        Assert.Equal("Double coins tonight!", Assert.Single(rig.Bridge.ActedOn).Text);
        // Turns the display time into frames of 0.02 seconds with five to spare; 4 seconds, for
        // example, would give 200 + 5.
        rig.Lobby.Frames((int)(PushNotice.ShowSeconds / 0.02f) + 5);
        Assert.Null(rig.Notice);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    public void The_notice_leaves_the_menu_tabs_and_the_profile_panel_free(int width, int height)
    {
        using var rig = new Rig();
        (rig.Client.Screen.Width, rig.Client.Screen.Height) = (width, height);
        rig.Send("Double coins tonight!");
        // The message reloads the lobby, so the menu has to be reached again before its controls
        // can be measured.
        rig.Lobby.UntilMenu();
        Assert.Equal("Double coins tonight!", rig.Notice);
        var notice = rig.Client.Scene.Find(PushNotice.ObjectName)!.Get<PushNotice>()!.bar!.Rect.ScreenRect;
        var covered = new List<string>();
        foreach (var name in new[] { "Tab0", "Tab1", "Tab2", "Tab3", LobbySettingsPanel.OpenButtonName, "ProfilePanel" })
        {
            var o = rig.Client.Scene.Find(name);
            // A control that is absent from the scene or has no UIRect is skipped here.
            if (o?.Get<UIRect>() is not { } r) continue;
            var overlap = notice.Intersect(r.ScreenRect);
            // Both sides must be positive, so rectangles that only share an edge do not count as
            // covered.
            if (overlap.Width > 0 && overlap.Height > 0) covered.Add(name);
        }
        // Guards against an empty pass: if no tabs were found, the loop would skip them and report
        // nothing covered.
        Assert.NotNull(rig.Client.Scene.Find("Tab0"));
        Assert.Empty(covered);
    }

    [Fact]
    public void A_message_during_a_match_is_acted_on_after_the_match_is_left_not_before()
    {
        using var rig = new Rig();
        rig.IntoMatch();
        var gm = rig.Client.Scene.Find("GameManager")!.Get<GameManager>()!;
        rig.Loads.Clear();
        rig.Send("Server restarts in 5 minutes");
        rig.Lobby.Frames(100);

        // Still the same match: nothing loaded, the message waits and says so.
        Assert.Empty(rig.Loads);
        Assert.Same(gm, rig.Client.Scene.Find("GameManager")!.Get<GameManager>());
        Assert.Empty(rig.Bridge.ActedOn);
        Assert.Single(rig.Bridge.Held);
        Assert.Equal("Server restarts in 5 minutes  (after this match)", rig.Notice);

        rig.Lobby.Rooms!.Room.Client.LeaveRoom();
        rig.Lobby.StepUntil(() => rig.Client.Scene.Name == LobbyScene.Name);
        rig.Lobby.Frames(5);
        Assert.Equal("Server restarts in 5 minutes", Assert.Single(rig.Bridge.ActedOn).Text);
        Assert.Empty(rig.Bridge.Held);
        Assert.Equal("Server restarts in 5 minutes", rig.Notice);
        // Leaving the match was the load the message asked for; it does not load the lobby a second time.
        Assert.Equal(new[] { LobbyScene.Name }, rig.Loads);
    }

    [Fact]
    public void A_message_while_the_lobby_waits_in_a_room_is_acted_on_when_the_wait_is_cancelled()
    {
        using var rig = new Rig();
        rig.Client.Services.Provide(new LobbySettings { MaxWaitTime = 1000f });
        // The running lobby's own fields are set besides the provided settings. With 1000 seconds
        // to wait, the match cannot start during the few frames stepped here.
        rig.Lobby.Lobby.maxWaitTime = rig.Lobby.Lobby.waitTimer = 1000f;
        rig.Lobby.Lobby.StartGame();
        rig.Lobby.StepUntil(() => rig.Lobby.Lobby.isInRoom);
        rig.Loads.Clear();
        rig.Send("Hello");
        rig.Lobby.Frames(10);
        // The scene is still the lobby, so being in a room is what holds the message back, not the
        // scene's name.
        Assert.Empty(rig.Loads);
        Assert.Single(rig.Bridge.Held);

        rig.Lobby.Lobby.CancelMatchmaking();
        rig.Lobby.Frames(3);
        // Cancelling and the held message together give a single lobby load, as when a match is
        // left.
        Assert.Equal(new[] { LobbyScene.Name }, rig.Loads);
        Assert.Equal("Hello", Assert.Single(rig.Bridge.ActedOn).Text);
    }
}
