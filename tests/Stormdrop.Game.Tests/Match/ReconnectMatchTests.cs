using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Match;

/// <summary>Matches on the real room hub whose players lose their connection, and whose master goes during the bots' schedule.</summary>
public class ReconnectMatchTests
{
    /// <summary>The lobby, as far as a match needs one: somewhere to go back to.</summary>
    static void WithLobby(GameClient game) => game.Scenes.Register(GameManager.LobbyScene, _ => { });

    static List<SceneObject> Bots(GameClient c) => c.Scene.FindAllWithTag("PlayerAI");

    /// <summary>ANN (the master), BOB and CY in a match, BOB jumped and its character known to the others.</summary>
    static (MatchHarness H, GameClient Ann, GameClient Bob, GameClient Cy, SceneObject Character) Jumped()
    {
        var h = new MatchHarness();
        var ann = h.Join("ANN", beforeJoin: WithLobby);
        var bob = h.Join("BOB", beforeJoin: WithLobby);
        var cy = h.Join("CY", beforeJoin: WithLobby);
        h.StepUntil(() => Gm(bob).canJump, 20 * 50, "the countdown");
        Gm(bob).outOfBorder = true;
        h.StepUntil(() => Gm(bob).myPlayer != null && ann.Scene.Find("BOB") != null && cy.Scene.Find("BOB") != null, 50, "BOB's character everywhere");
        h.Step(10);
        return (h, ann, bob, cy, Gm(bob).myPlayer!);
    }

    static string PanelText(GameClient c) => c.Scene.Find("ConnectionLostText")!.Get<UIText>()!.Text;

    [Fact]
    public void A_player_who_drops_and_comes_back_within_30_s_plays_on_with_its_character_where_it_stands()
    {
        var (h, ann, bob, _, mine) = Jumped();
        var link = h.Links[bob];
        link.Cut(stayDown: true);
        h.Step(2);

        Assert.Equal(ClientState.Reconnecting, Room(bob).Client.State);
        Assert.True(bob.Scene.Find("ConnectionLostPanel")!.ActiveInHierarchy);
        Assert.Equal("Connection lost, reconnecting… 30", PanelText(bob));
        // Nothing of the match runs on the stranded client: not its own character, not a bot, not a decision.
        Assert.False(mine.Get<NetworkView>()!.IsMine);
        Assert.All(Bots(bob), bot => Assert.False(bot.Get<NetworkView>()!.IsMine));
        Assert.False(Room(bob).IsMasterClient);

        // Meanwhile its character stands on the others' screens (once at the last place it was seen), and can be hurt.
        var onAnn = ann.Scene.Find("BOB")!;
        h.Step((int)(1 / Dt));
        var stood = onAnn.Transform.Position;
        onAnn.Get<NetworkView>()!.RPC(Calls.ReduceHealth, CallTarget.AllBuffered, 30, "ANN");
        h.Step((int)(9 / Dt));
        Assert.Equal("Connection lost, reconnecting… 20", PanelText(bob));
        Assert.True(Vector3.Distance(stood, onAnn.Transform.Position) < 0.05f, "the kept character stands");
        Assert.True(link.Connects >= 4, $"{link.Connects} attempts to come back");

        link.Down = false;
        h.Step((int)(2.5f / Dt));

        Assert.Equal(ClientState.InRoom, Room(bob).Client.State);
        Assert.False(bob.Scene.FindIncludingInactive("ConnectionLostPanel")!.ActiveInHierarchy);
        Assert.Same(mine, Gm(bob).myPlayer);
        Assert.True(mine.Get<NetworkView>()!.IsMine);
        // The match's current state: the hit taken while away.
        Assert.Equal(70, mine.Get<PlayerController>()!.playerHealth);
        Assert.True(mine.Get<PlayerController>()!._isAlive);
        // It plays on: where its character goes (sideways, while it falls), its copies follow.
        mine.Transform.Position += new Vector3(4, 0, 0);
        h.Step(50);
        var apart = mine.Transform.Position - onAnn.Transform.Position;
        Assert.True(MathF.Abs(apart.X) + MathF.Abs(apart.Z) < 0.1f && MathF.Abs(apart.Y) < 2f, $"ANN's copy follows BOB's falling character again: {mine.Transform.Position} {onAnn.Transform.Position}");
        Assert.Equal(3, Room(ann).Players.Count);
    }

    [Fact]
    public void A_player_who_does_not_come_back_is_out_and_back_in_the_lobby_with_a_message()
    {
        var (h, ann, bob, cy, _) = Jumped();
        h.Links[bob].Cut(stayDown: true);
        h.Step((int)(29 / Dt));
        Assert.NotNull(ann.Scene.Find("BOB"));
        Assert.Equal(ClientState.Reconnecting, Room(bob).Client.State);

        h.Step((int)(2 / Dt));

        Assert.Equal(ClientState.Disconnected, Room(bob).Client.State);
        Assert.Equal(GameManager.LobbyScene, bob.Scene.Name);
        Assert.Equal(ReconnectController.TimedOut, Room(bob).LobbyNotice);
        foreach (var other in new[] { ann, cy })
        {
            Assert.Null(other.Scene.Find("BOB"));
            Assert.DoesNotContain(Room(other).Players, p => p.NickName == "BOB");
        }
    }

    [Theory]
    [InlineData("LEAVE")]
    [InlineData("LEAVE MATCH")]
    [InlineData("RETURN TO LOBBY")]
    public void Leaving_a_match_whose_connection_is_lost_goes_to_the_lobby_at_once(string how)
    {
        var (h, _, bob, _, _) = Jumped();
        h.Links[bob].Cut(stayDown: true);
        h.Step(2);

        switch (how)
        {
            case "LEAVE": bob.Scene.Find("ConnectionLostLeave")!.Get<UIButton>()!.Click(); break;
            case "LEAVE MATCH": Gm(bob).LeaveMatch(); break;
            default: Gm(bob).LeaveToLobby(); break;
        }
        h.Step(2);

        Assert.Equal(GameManager.LobbyScene, bob.Scene.Name);
        Assert.Equal(ReconnectController.LeftWhileLost, Room(bob).LobbyNotice);
        Assert.Equal(ClientState.Disconnected, Room(bob).Client.State);
    }

    [Fact]
    public void A_player_killed_while_its_connection_is_lost_is_announced_by_the_master_and_takes_its_mark_when_back()
    {
        var (h, ann, bob, cy, mine) = Jumped();
        h.Links[bob].Cut(stayDown: true);
        h.Step(2);
        ann.Scene.Find("BOB")!.Get<NetworkView>()!.RPC(Calls.ReduceHealth, CallTarget.AllBuffered, 150, "ANN");
        h.Step(3);

        Assert.Contains(Gm(cy).killInfo, k => k.killer == "ANN" && k.killed == "BOB");
        Assert.False(cy.Scene.Find("BOB")!.Get<PlayerController>()!._isAlive);
        Assert.True(Gm(cy).IsOut(Room(cy).Players.Single(p => p.NickName == "BOB")));

        h.Links[bob].Down = false;
        h.Step((int)(2.5f / Dt));
        Assert.Equal(ClientState.InRoom, Room(bob).Client.State);
        Assert.False(mine.Get<PlayerController>()!._isAlive);
        Assert.True(Room(ann).Players.Single(p => p.NickName == "BOB").HasProperty(PlayerProps.IsDead));
        Assert.Single(Gm(bob).killInfo, k => k.killer == "ANN" && k.killed == "BOB");
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(MatchJoiner.MaxConnectAttempts, false)]
    public void A_match_joiner_tries_a_lost_connection_again_a_few_times(int lost, bool joins)
    {
        var clock = new ManualClock(1000);
        var server = new InProcessRoomServer(clock);
        var game = new GameClient(new Engine.ClientOptions { Seed = 1, Label = "ANN" });
        MatchScene.Register(game);
        var link = new CuttableLink((InProcessClientTransport)server.Connect()) { LoseConnects = lost };
        var room = new NetworkRoom(game, new RoomClient(link, game.Log.Message, clock));
        MatchScene.RegisterResources(room);
        var joiner = new MatchJoiner(game, room, MatchScene.Name);
        joiner.Start("ANN");
        for (int i = 0; i < (int)(15 / Dt) && !joiner.Ready; i++)
        {
            clock.Advance(Dt);
            game.Step(Dt);
        }

        Assert.Equal(joins, joiner.Ready);
        Assert.Equal(joins ? lost + 1 : MatchJoiner.MaxConnectAttempts, link.Connects);
        if (!joins) Assert.Contains(game.Log.Entries, e => e.Text.Contains("gave up after 5 attempts"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_master_gone_during_the_bots_schedule_does_not_stop_it(bool linkCut)
    {
        using var h = new MatchHarness();
        var ann = h.Join("ANN");
        var bob = h.Join("BOB");
        var cy = h.Join("CY");
        h.StepUntil(() => Gm(ann).canJump, 20 * 50, "the countdown");
        h.Step((int)(8 / Dt));
        int before = Bots(bob).Count;
        Assert.InRange(before, 1, 15);

        if (linkCut) h.Links[ann].Cut(stayDown: true);
        else Room(ann).Client.LeaveRoom();
        h.Clients.Remove(ann);
        h.Step(5);
        Assert.True(Room(bob).IsMasterClient);
        h.Step((int)(GameManager.BotSpawnWindow / Dt));

        // Every participant place is filled, ANN's included (a place left is not a bot's), and no more.
        Assert.Equal(GameManager.MaxParticipants, Bots(bob).Count + 3);
        Assert.Equal(Bots(bob).Count, Bots(bob).Select(b => b.Name).Distinct().Count());
        Assert.Equal(Gm(bob).AICount, Gm(bob).spawnedAICount);

        // A master that comes after the spawn window spawns nothing.
        Room(bob).Client.LeaveRoom();
        h.Clients.Remove(bob);
        h.Step(5);
        Assert.True(Room(cy).IsMasterClient);
        h.Step((int)(5 / Dt));
        Assert.Equal(GameManager.MaxParticipants - 3, Bots(cy).Count);
        Assert.Empty(Gm(cy).AICountdowns);
    }

    [Fact]
    public void Players_who_join_a_match_after_its_master_planned_the_bots_take_bot_places_and_the_room_closes_at_the_jump()
    {
        using var h = new MatchHarness();
        var ann = h.Join("ANN");
        h.Step(5);
        Assert.Equal(GameManager.MaxParticipants - 1, Gm(ann).AICount);
        h.Join("BOB");
        h.Join("CY");
        h.Join("DEE");
        h.StepUntil(() => Gm(ann).canJump, 20 * 50, "the countdown");
        h.Step(2);
        Assert.False(Room(ann).Client.RoomOpen);

        h.Step((int)((GameManager.BotSpawnWindow + 1) / Dt));

        Assert.Equal(GameManager.MaxParticipants, Bots(ann).Count + Room(ann).Players.Count);
    }
}
