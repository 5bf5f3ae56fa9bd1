using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Match;
using Stormdrop.Game.Replication;
using Stormdrop.Game.Runners;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Tests.Lobby;

/// <summary>Two clients on the real game server and one in-process room hub, from the locker into one match.</summary>
public sealed class EquippedItemsTests : IAsyncLifetime
{
    const float Dt = 0.02f;
    RealGameServer _server = null!;
    /// <summary>
    /// Shared by the hub and both room clients; it moves only in StepAll, so room time stands still
    /// between waits.
    /// </summary>
    readonly ManualClock _clock = new(1000);
    InProcessRoomServer _hub = null!;

    public async Task InitializeAsync()
    {
        _server = await RealGameServer.StartAsync();
        _hub = new InProcessRoomServer(_clock, options: new HubOptions { Version = NetworkResources.GameVersion });
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>A room client of the shared hub, with the match scene and its templates, as the lobby's matchmaking needs.</summary>
    void Rooms(GameClient client)
    {
        MatchScene.Register(client);
        var room = new NetworkRoom(client, new RoomClient(_hub.Connect(), client.Log.Message, _clock));
        MatchScene.RegisterResources(room);
    }

    void StepAll(MenuRig[] rigs, Func<bool> until, string what, int maxFrames = 3000) =>
        Stepping.UntilAnswered(() =>
        {
            _clock.Advance(Dt);
            foreach (var rig in rigs) rig.Client.Step(Dt);
        }, until, maxFrames, what, seconds: 60);

    /// <summary>
    /// The tile click chooses the item and Equip acts on that choice, so the tile must already be
    /// open.
    /// </summary>
    static void Pick(MenuRig rig, SceneObject? grid, string tile)
    {
        grid!.Transform.Find(tile)!.Object.Get<UIButton>()!.Click();
        rig.Menus.Locker.Equip.Click();
    }

    [Fact]
    public void The_body_and_head_equipped_in_the_locker_are_what_the_other_client_sees_in_the_match()
    {
        using var alice = MenuRig.OnServer(_server, "ALICE", Rooms);
        using var bob = MenuRig.OnServer(_server, "BOB", Rooms);
        // The second argument is the item type, 0 for body and 1 for misc, so these become tiles
        // 003 and 005.
        _server.GiveItem("ALICE", 0, 3);
        _server.GiveItem("ALICE", 1, 5);
        var both = new[] { alice, bob };
        foreach (var rig in both) rig.Client.LoadScene(LobbyScene.Name);
        StepAll(both, () => alice.Refs != null && bob.Refs != null && alice.Lobby.MainMenuShown && bob.Lobby.MainMenuShown, "both main menus");

        alice.Menus.Tabs.SelectMenu1();
        alice.Lobby.EnableBody();
        StepAll(both, () => alice.Lobby.bodysv!.Transform.Find("003")!.Object.Get<UIButton>()!.Interactable, "the owned outfit's tile to open");
        Pick(alice, alice.Lobby.bodysv, "003");
        StepAll(both, () => alice.Menus.Locker.Controller.Equipping is { IsDone: true }, "the outfit to be equipped");
        alice.Lobby.EnableHead();
        Pick(alice, alice.Lobby.headsv, "005");
        // A finished outfit request would satisfy IsDone too; currentMisc shows that the head
        // itself has arrived.
        StepAll(both, () => alice.Menus.Locker.Controller.Equipping is { IsDone: true } && alice.Holder.PlayerInfo.currentMisc == 5, "the head to be equipped");
        // The lobby character wears them, and the copies the match reads come from the server's answer.
        Assert.Equal("003", MenuRig.Shown(alice.Lobby.bodyContainer));
        Assert.Equal("005", MenuRig.Shown(alice.Lobby.headContainer));
        Assert.Equal((3, 5), (alice.Client.Prefs.GetInt(PreferenceKeys.CurrentBody), alice.Client.Prefs.GetInt(PreferenceKeys.CurrentMisc)));

        alice.Menus.Tabs.SelectMenu0();
        // One at a time: Alice is already in a room when Bob presses Play.
        foreach (var rig in both)
        {
            _ = new AutoPilot(rig.Client);
            rig.Refs.PlayButton.Click();
            StepAll(both, () => rig.Lobby.isInRoom, rig.User + " to get into a room");
        }
        StepAll(both, () => both.All(r => r.Client.Scene.Name == MatchScene.Name), "both clients to load the match");

        // Bob's copy of Alice's character, once she has jumped.
        SceneObject? Copy() => bob.Client.Scene.FindAllWithTag("Enemy").FirstOrDefault(o => o.Name == "ALICE");
        StepAll(both, () => Copy() != null, "Alice's character on Bob's client", maxFrames: 6000);
        var copy = Copy()!;
        // Joins the names of all active children, so a second item left visible would fail the
        // comparison as well as a wrong one.
        string Worn(string container) =>
            string.Join(",", copy.Transform.FindDeep(container)!.Children.Where(c => c.Object.ActiveSelf).Select(c => c.Object.Name));
        Assert.Equal("003", Worn("BodyContainer"));
        Assert.Equal("005", Worn("MiscContainer"));
    }

}
