using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Tests.Lobby;

public class MatchmakingTests
{
    /// <summary>The hub's own view of a player's room: what others searching would find.</summary>
    static (string Name, int Players, bool Open, bool Visible) HubRoom(LobbyRig rig, LobbyPlayer p) =>
        rig.Rooms.Hub.DescribeRooms().Single(r => r.Name == p.Room.Client.RoomName);

    [Fact]
    public void Alone_after_the_wait_the_master_closes_the_room_uses_a_life_and_loads_the_match_a_second_after_the_answer()
    {
        using var rig = new LobbyRig();
        var alice = rig.Add("ALICE", body: 4, misc: 2);
        rig.UntilMainMenu();
        Assert.Equal(15f, alice.Lobby.maxWaitTime);
        Assert.Equal("1.0", alice.Room.Client.Version);
        // Holds back the answer to setlives.php until SetResult, so the time between the match
        // start and the scene load can be examined.
        var answer = new TaskCompletionSource();
        alice.Http.Hold("setlives.php", answer.Task);

        rig.Play(alice);
        Assert.True(alice.Room.IsMasterClient);
        Assert.Equal((1, true, true), (HubRoom(rig, alice).Players, HubRoom(rig, alice).Open, HubRoom(rig, alice).Visible));
        Assert.Equal("Waiting for players.. [1/20]", alice.Lobby.StatusText);

        // Well before the wait runs out nothing starts.
        rig.StepSeconds(14.5f);
        Assert.False(alice.Lobby.gameStarted);
        Assert.Equal(0, alice.Posts("setlives.php"));

        rig.StepUntil(() => alice.Lobby.gameStarted, 50, "the match start");
        var room = HubRoom(rig, alice);
        Assert.False(room.Open);
        Assert.False(room.Visible);
        // The post goes out with the match start, while its answer is still held.
        Assert.Equal("username=ALICE", alice.Http.To("setlives.php").Single().Form);
        // The equipped items travel as player properties, from the copies of the last profile load.
        var props = alice.Room.LocalPlayer!.Properties;
        // Body 4 and misc 2 are the values given to the profile above; parachute and emote were
        // left at their default of 0.
        Assert.Equal((4, 2, 0, 0), ((int)props[PlayerProps.Body]!, (int)props[PlayerProps.Misc]!, (int)props[PlayerProps.Parachute]!,
            (int)props[PlayerProps.Emote]!));

        // Without the server's answer the match does not load.
        rig.StepSeconds(2f);
        Assert.True(alice.InLobby);
        // Taken while the answer is held and the fade has ended. The first frame with a higher
        // alpha then marks the moment the lobby handled the answer.
        float faded = alice.FaderAlpha;
        Assert.True(faded <= 0f, "the lobby's fade-out has not ended");

        answer.SetResult();
        rig.StepUntil(() => alice.FaderAlpha > faded, 100, "the fade-in that follows the answer");
        double answered = alice.Client.Time.Time;
        rig.StepUntil(() => alice.InMatch, 100, "the match scene");
        // One second from the handled answer to the match scene, with 0.05 either way for the
        // length of a frame.
        Assert.InRange(alice.Client.Time.Time - answered, 0.95, 1.05);
        Assert.Equal(1, alice.Posts("setlives.php"));
        Assert.True(alice.Room.InRoom);
    }

    [Fact]
    public void The_twentieth_player_starts_the_match_at_once_whatever_the_timer()
    {
        using var rig = new LobbyRig();
        // A wait no test would sit through: only a full room can start this match.
        var players = Enumerable.Range(1, NetworkConnect.MaxPlayers)
            .Select(i => rig.Add($"PLAYER{i:00}", maxWait: 10_000f)).ToList();
        rig.UntilMainMenu();

        // Nineteen players are one short of MaxPlayers, so the room stays open and nobody starts.
        foreach (var p in players.Take(19)) rig.Play(p);
        rig.StepSeconds(1f);
        Assert.All(players, p => Assert.False(p.Lobby.gameStarted));
        Assert.Equal(19, HubRoom(rig, players[0]).Players);
        Assert.Equal("Waiting for players.. [19/20]", players[5].Lobby.StatusText);

        rig.Play(players[19]);
        rig.StepUntil(() => players.All(p => p.Lobby.gameStarted), 20, "every client to handle the match start");
        // The timer counts down from 10,000, so a value above 9,000 shows that the full room
        // started the match and not the timer.
        Assert.True(players[0].Lobby.waitTimer > 9_000f);
        Assert.False(HubRoom(rig, players[0]).Open);
        rig.StepUntil(() => players.All(p => p.InMatch), 200, "every client in the match scene");
        Assert.All(players, p => Assert.Equal(1, p.Posts("setlives.php")));
        // One distinct name means that all twenty shared a room; a player sent to a second room
        // would make this fail.
        Assert.Single(players.Select(p => p.Room.Client.RoomName).Distinct());
    }

    [Fact]
    public void A_client_that_becomes_master_after_the_master_leaves_waits_the_whole_maxWaitTime()
    {
        using var rig = new LobbyRig();
        var alice = rig.Add("ALICE", maxWait: 2f);
        var bob = rig.Add("BOB", maxWait: 2f);
        rig.UntilMainMenu();
        // Bob has waited as a master before, in a room of his own that he left.
        rig.Play(bob);
        rig.StepSeconds(1.5f);
        bob.Refs.CancelButton.Click();
        rig.Step(2);
        // Alice plays first and so becomes the master; Bob then joins her room as an ordinary
        // client.
        rig.Play(alice);
        rig.Play(bob);
        Assert.True(alice.Room.IsMasterClient);
        Assert.Equal(alice.Room.Client.RoomName, bob.Room.Client.RoomName);

        // Most of the master's wait goes by, then the master cancels.
        rig.StepSeconds(1.5f);
        alice.Refs.CancelButton.Click();
        rig.StepUntil(() => bob.Room.IsMasterClient, 20, "bob to become master client");
        Assert.False(alice.Lobby.isInRoom);

        // Had the timer carried over, bob would start within half a second; it starts afresh instead.
        rig.StepSeconds(1.85f);
        // With a wait of 2 seconds, 1.85 is just too early and the further 0.3 makes 2.15, just
        // past it. Together the two checks show that the new master waited the whole time.
        Assert.False(bob.Lobby.gameStarted);
        rig.StepSeconds(0.3f);
        Assert.True(bob.Lobby.gameStarted);
        Assert.False(alice.Lobby.gameStarted);
        Assert.Equal(0, alice.Posts("setlives.php"));
    }

    [Fact]
    public void The_master_sends_LoadLevel_once_and_calls_after_the_first_are_ignored()
    {
        using var rig = new LobbyRig();
        var alice = rig.Add("ALICE", maxWait: 0.5f);
        var bob = rig.Add("BOB", maxWait: 0.5f);
        rig.UntilMainMenu();
        var answer = new TaskCompletionSource();
        alice.Http.Hold("setlives.php", answer.Task);
        bob.Http.Hold("setlives.php", answer.Task);
        int calls = 0;
        alice.Room.Client.CallReceived += c => calls += c.Name == Calls.LoadLevel ? 1 : 0;
        rig.Play(alice);
        rig.Play(bob);

        rig.StepUntil(() => alice.Lobby.gameStarted && bob.Lobby.gameStarted, 100, "the match start");
        // The master sends it once, however long its own scene takes to change.
        rig.StepSeconds(1f);
        Assert.Equal(1, calls);
        Assert.Equal(1, alice.Lobby.LoadLevelsSent + bob.Lobby.LoadLevelsSent);
        Assert.Equal((1, 1), (alice.Posts("setlives.php"), bob.Posts("setlives.php")));

        answer.SetResult();
        rig.StepUntil(() => alice.InMatch && bob.InMatch, 200, "both clients in the match");
        rig.Step(5);
        Assert.Equal((1, 1), (alice.Posts("setlives.php"), bob.Posts("setlives.php")));
    }

    [Theory]
    [InlineData(PreferenceKeys.CurrentBody)]
    [InlineData(PreferenceKeys.CurrentMisc)]
    public void A_client_without_the_stored_equipped_item_ignores_LoadLevel_and_stays_in_the_lobby(string missing)
    {
        using var rig = new LobbyRig();
        var alice = rig.Add("ALICE", maxWait: 0.5f);
        var bob = rig.Add("BOB", maxWait: 0.5f);
        rig.UntilMainMenu();
        // The profile load writes these keys, so the deletion must come after the main menu is
        // reached or the key would be back.
        bob.Client.Prefs.DeleteKey(missing);
        rig.Play(alice);
        rig.Play(bob);

        rig.StepUntil(() => alice.InMatch, 200, "the master in the match");
        rig.StepSeconds(2f);
        Assert.True(bob.InLobby);
        Assert.False(bob.Lobby.gameStarted);
        Assert.Equal(0, bob.Posts("setlives.php"));
        // The item properties are set only when a client accepts the match start, so their absence
        // shows that the call was dropped before that.
        Assert.False(bob.Room.LocalPlayer!.Properties.ContainsKey(PlayerProps.Body));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void Play_without_a_life_shows_the_out_of_lives_panel_and_never_contacts_the_room_service(int lives)
    {
        using var rig = new LobbyRig();
        FlakyRoomTransport? wire = null;
        var alice = rig.Add("ALICE", lives: lives, transport: t => wire = new FlakyRoomTransport(t, refusals: 0));
        rig.UntilMainMenu();
        // A negative count from the profile is raised to 0, so both rows leave the same value.
        Assert.Equal(0, alice.Lobby.pi!.PlayerInfo.lives);
        // Taken once the connection has settled. The equal count after two seconds means that
        // neither the click nor the idle connection sent anything.
        int sends = wire!.Sends;

        alice.Refs.PlayButton.Click();
        var shake = alice.Lobby.Object.Get<Stormdrop.Game.Player.CameraShake>()!;
        // Checked before any frame runs: the click itself starts the shake.
        Assert.True(shake.shake);
        rig.StepSeconds(2f);
        Assert.True(alice.Lobby.LifeContent!.ActiveSelf);
        Assert.Equal(sends, wire.Sends);
        Assert.Equal(ClientState.Connected, alice.Room.Client.State);
        Assert.Equal(0, rig.Rooms.Hub.RoomCount);
        Assert.True(alice.Lobby.PlayMenuObject!.ActiveSelf);
        Assert.False(alice.Lobby.cancelMatchmaking!.ActiveSelf);
    }

    [Fact]
    public void A_player_who_searches_after_a_match_has_started_gets_a_new_room()
    {
        using var rig = new LobbyRig();
        var alice = rig.Add("ALICE", maxWait: 0.5f);
        var bob = rig.Add("BOB", maxWait: 0.5f);
        rig.UntilMainMenu();
        rig.Play(alice);
        rig.StepUntil(() => alice.Lobby.gameStarted, 100, "alice's match start");
        // The room is closed by now, so the search below cannot land in it even though it has 19
        // free places.
        string running = alice.Room.Client.RoomName!;

        rig.Play(bob);
        Assert.NotEqual(running, bob.Room.Client.RoomName);
        Assert.True(bob.Room.IsMasterClient);
        // Each player is alone in a room, so Bob is master of his own and starts his match without
        // Alice.
        Assert.Single(bob.Room.Players);
        Assert.Single(alice.Room.Players);
        rig.StepUntil(() => alice.InMatch && bob.InMatch, 300, "both matches");
        Assert.NotEqual(alice.Room.Client.RoomName, bob.Room.Client.RoomName);
    }

    /// <summary>
    /// For a refusal the lobby shows its own words for the 409 status: the body says only "no
    /// lives". The other rows show the failure's message and the status number.
    /// </summary>
    [Theory]
    [InlineData("refused", "no lives left")]
    [InlineData("transport", "connection reset")]
    [InlineData("unavailable", "503")]
    public void A_failed_life_use_leaves_the_room_shows_why_and_Play_works_again(string failure, string why)
    {
        using var rig = new LobbyRig();
        var alice = rig.Add("ALICE", maxWait: 0.5f);
        rig.UntilMainMenu();
        if (failure == "refused") alice.Http.Answer("setlives.php", "no lives", System.Net.HttpStatusCode.Conflict);
        else if (failure == "transport") alice.Http.Fail("setlives.php", "connection reset");
        else alice.Http.Answer("setlives.php", "", System.Net.HttpStatusCode.ServiceUnavailable);
        rig.Play(alice);
        // Noted now, because the player will have left the room by the time its name is looked up
        // on the hub.
        string first = alice.Room.Client.RoomName!;

        // gameStarted is false before the start as well, so the post count is needed to tell the
        // failure from the time before it.
        rig.StepUntil(() => alice.Posts("setlives.php") == 1 && !alice.Lobby.gameStarted, 200, "the failed life use");
        Assert.False(alice.Room.InRoom);
        Assert.False(alice.Lobby.isInRoom);
        // A message queue left stopped would keep the client from handling what the room service
        // sends for the next Play.
        Assert.True(alice.Room.Client.IsMessageQueueRunning);
        Assert.StartsWith("The match could not start: ", alice.Lobby.StatusText);
        Assert.Contains(why, alice.Lobby.StatusText);
        Assert.True(alice.Lobby.StatusShown);
        rig.StepSeconds(1f);
        Assert.True(alice.InLobby);
        Assert.True(alice.Lobby.PlayMenuObject!.ActiveInHierarchy);
        Assert.False(alice.Lobby.cancelMatchmaking!.ActiveSelf);
        // Alice was the only player, so her leaving removes the room from the hub.
        Assert.DoesNotContain(rig.Rooms.Hub.DescribeRooms(), r => r.Name == first);

        alice.Http.Answer("setlives.php", "0");
        rig.Play(alice);
        rig.StepUntil(() => alice.InMatch, 200, "the match after a second Play");
        // One post for the failed start and one for the second, so the failure did not block a new
        // use of a life.
        Assert.Equal(2, alice.Posts("setlives.php"));
    }

    [Fact]
    public void A_room_connection_lost_while_the_life_is_used_calls_the_start_off()
    {
        using var rig = new LobbyRig();
        FlakyRoomTransport? wire = null;
        var alice = rig.Add("ALICE", maxWait: 0.5f, transport: t => wire = new FlakyRoomTransport(t, refusals: 0));
        rig.UntilMainMenu();
        var answer = new TaskCompletionSource();
        alice.Http.Hold("setlives.php", answer.Task);
        rig.Play(alice);
        rig.StepUntil(() => alice.Lobby.gameStarted, 100, "the match start");

        wire!.Lose("the room server went away");
        rig.Step(2);
        // The answer itself is a success, so only the lost connection can call the start off. The
        // lobby finds that out after the answer, not before.
        answer.SetResult();
        rig.StepUntil(() => !alice.Lobby.gameStarted, 200, "the start to be called off");
        Assert.Contains("the connection to the room was lost", alice.Lobby.StatusText);
        // Longer than the first retry pause of 1 second, so the menu is checked after the lobby
        // has had time to reconnect.
        rig.StepSeconds(1.5f);
        Assert.True(alice.InLobby);
        Assert.True(alice.Lobby.PlayMenuObject!.ActiveInHierarchy);
        Assert.True(alice.Room.Client.IsMessageQueueRunning);
    }

    [Fact]
    public void Once_the_match_start_is_handled_cancel_is_gone_and_the_match_loads()
    {
        using var rig = new LobbyRig();
        var alice = rig.Add("ALICE", maxWait: 0.5f);
        rig.UntilMainMenu();
        var answer = new TaskCompletionSource();
        alice.Http.Hold("setlives.php", answer.Task);
        rig.Play(alice);
        Assert.True(alice.Lobby.cancelMatchmaking!.ActiveSelf);
        rig.StepUntil(() => alice.Lobby.gameStarted, 100, "the match start");
        rig.Step();

        // The life is being used for this match: there is nothing to cancel any more.
        Assert.False(alice.Lobby.cancelMatchmaking.ActiveInHierarchy);
        // Called directly because the button is hidden: the method itself must also refuse to
        // leave once the match has started.
        alice.Lobby.CancelMatchmaking();
        Assert.True(alice.Room.InRoom);
        answer.SetResult();
        rig.StepUntil(() => alice.InMatch, 200, "the match scene");
        Assert.True(alice.Room.InRoom);
        Assert.Equal(1, alice.Posts("setlives.php"));
    }

    [Fact]
    public void A_room_that_cannot_be_made_is_shown_and_the_menu_comes_back()
    {
        // A hub that allows no rooms refuses every search, since there is nothing to join and
        // nothing can be made.
        using var rig = new LobbyRig(new HubOptions { MaxRooms = 0 });
        var alice = rig.Add("ALICE");
        rig.UntilMainMenu();
        // Clicks the button itself, because after rig.Play the other tests expect the player to be
        // in a room, which cannot happen here.
        alice.Refs.PlayButton.Click();
        rig.StepUntil(() => alice.Lobby.StatusText.StartsWith("Could not join a game"), 50, "the refusal");
        rig.StepSeconds(1f);
        Assert.False(alice.Lobby.isInRoom);
        Assert.True(alice.Lobby.StatusShown);
        Assert.True(alice.Lobby.PlayMenuObject!.ActiveInHierarchy);
        Assert.False(alice.Lobby.cancelMatchmaking!.ActiveSelf);
        // Looks among inactive objects too, so a panel left hidden fails the assertion instead of
        // not being found.
        Assert.True(alice.Client.Scene.FindIncludingInactive("ProfilePanel")!.ActiveInHierarchy);
        Assert.False(alice.Lobby.Object.Get<Stormdrop.Engine.Camera>()!.Blur);
        // A refused room does not cost the connection, so the player can search again without a
        // reconnect.
        Assert.Equal(ClientState.Connected, alice.Room.Client.State);
    }

    [Fact]
    public void The_wait_for_players_shows_its_countdown_to_the_first_player_and_tells_the_others_what_it_waits_for()
    {
        using var rig = new LobbyRig();
        var alice = rig.Add("ALICE");
        var bob = rig.Add("BOB");
        rig.UntilMainMenu();
        string Line(LobbyPlayer p) => p.Client.Scene.Find("WaitCountdown")!.Get<UIText>()!.Text;
        Assert.Equal("", Line(alice));

        rig.Play(alice);
        Assert.Equal(WaitCountdown.StartsIn + "15 s", Line(alice));
        rig.StepSeconds(5.5f);
        Assert.Equal(WaitCountdown.StartsIn + "10 s", Line(alice));
        rig.Play(bob);
        Assert.Equal(WaitCountdown.OthersText, Line(bob));

        alice.Refs.CancelButton.Click();
        rig.Step(2);
        Assert.Equal("", Line(alice));
    }
}
