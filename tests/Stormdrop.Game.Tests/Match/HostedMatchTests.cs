using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Host;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Match;

/// <summary>Matches through the real room hub with a match host seated first in the room, as a room server runs them.</summary>
public class HostedMatchTests
{
    /// <summary>A hosted match of the named players: the host's bots all spawned, every player jumped.</summary>
    static (MatchHarness h, List<GameClient> players, GameClient host) Started(params string[] nicks)
    {
        var h = new MatchHarness(hosted: true);
        var players = h.JoinTogether(nicks);
        var host = h.Host!.Game;
        h.StepUntil(() => HostStarted(host), 100, "the host to load the match and decide the start");
        var gm = Gm(host);
        for (int i = 0; i < gm.AICountdowns.Count; i++) gm.AICountdowns[i] = 0.01f * i;
        h.StepUntil(() => gm.canJump && gm.spawnedAICount == gm.AICount && players.All(p => Gm(p).canJump), 20 * 50, "the start and the bots");
        foreach (var p in players) p.Input.Press(Key.Space);
        h.Step(2);
        Assert.All(players, p => Assert.True(Gm(p).isJumped));
        PassBotWindow(players);
        return (h, players, host);
    }

    /// <summary>
    /// Moves every player's start back past the bots' spawn window: a player's client, which cannot count bots still to
    /// come, would from then on decide the end for itself by what it has heard.
    /// </summary>
    static void PassBotWindow(IEnumerable<GameClient> players)
    {
        foreach (var p in players) Gm(p).startAfterTime -= GameManager.BotSpawnWindow + GameManager.BotSpawnGrace + 1;
    }

    static bool HostStarted(GameClient host) =>
        host.Scene.Find("GameManager")?.Get<GameManager>() is { startAfterTimeIsSet: true };

    static MatchReferee Referee(GameClient host) => host.Scene.Find(MatchReferee.ObjectName)!.Get<MatchReferee>()!;

    /// <summary>Bots die as the host's own bots do: their health runs out and the host announces each death.</summary>
    static void KillHostBots(GameClient host, int keep = 0)
    {
        foreach (var b in host.Scene.FindAllWithTag("PlayerAI").Skip(keep)) b.Get<PlayerControllerAI>()!.playerHealth = 0;
    }

    static void KillPlayer(GameClient c)
    {
        Gm(c).myPlayer!.Get<PlayerController>()!._isAlive = false;
        Room(c).Client.SetProperty(PlayerProps.IsDead, true);
    }

    [Fact]
    public void The_host_is_the_master_of_every_player_and_listed_to_none()
    {
        var (h, players, host) = Started("ANN", "BOB");
        Assert.True(Room(host).IsMasterClient);
        Assert.DoesNotContain(Room(host).Players, p => p.NickName.StartsWith(HubOptions.HostNamePrefix, StringComparison.Ordinal));
        foreach (var p in players)
        {
            Assert.False(Room(p).IsMasterClient);
            Assert.True(Room(p).Client.MasterIsHost);
            Assert.Equal(2, Room(p).Players.Count);
        }
        // Twenty participants: the two players and the host's eighteen bots; the host has no character.
        Assert.Equal(18, Gm(host).AICount);
        Assert.Equal(20, Gm(players[0]).PeopleAliveCount());
        Assert.Null(Gm(host).myPlayer);
        Assert.StartsWith(HubOptions.HostedRoomPrefix, Room(players[0]).Client.RoomName);
        Assert.DoesNotContain(h.HubLog, l => l.Contains("refused"));
    }

    // Who falls in the last frame: the two players, or the last bot and a player. Whoever falls together, every client
    // shows the host's one decision (nobody won) and starts its end once, where each used to decide from what it had heard.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_end_is_decided_once_when_the_last_two_fall_in_one_frame(bool lastIsBot)
    {
        var (h, players, host) = Started("ANN", "BOB");
        KillHostBots(host, keep: lastIsBot ? 1 : 0);
        if (lastIsBot) KillPlayer(players[1]);
        h.Step(10);
        Assert.False(Referee(host).Decided);

        // One host frame sees both deaths; ANN's client hears of the other one a frame later than BOB's does, as a
        // slower line would have it (under each client's own count she would name BOB the winner meanwhile).
        if (lastIsBot) KillHostBots(host);
        else KillPlayer(players[1]);
        KillPlayer(players[0]);
        Room(players[0]).Client.IsMessageQueueRunning = false;
        h.Step(1);
        Room(players[0]).Client.IsMessageQueueRunning = true;
        h.StepUntil(() => players.All(p => Gm(p).gameEnded), 50, "every client to hear the end");
        h.Step(20);

        Assert.True(Referee(host).Decided);
        Assert.Equal("", Referee(host).Winner);
        foreach (var p in players)
        {
            var gm = Gm(p);
            Assert.Equal("", gm.HostWinner);
            Assert.Equal(new RoomPlayer?[] { null }, gm.EndedWith);
            Assert.False(gm.isWinner);
        }
        var record = h.Host!.Role.Record!;
        Assert.Equal("", record.Winner);
        Assert.Equal(1, record.Find("ANN")!.Placement);
        // BOB fell earlier, with the bot and ANN still standing, or with ANN in the last frame.
        Assert.Equal(lastIsBot ? 3 : 1, record.Find("BOB")!.Placement);
        Assert.Equal(20, record.Participants.Count);
    }

    [Fact]
    public void The_one_left_standing_wins_on_every_client_with_the_hosts_record()
    {
        var (h, players, host) = Started("ANN", "BOB");
        // BOB is set down just above the ground and lands: from then on his survival counts, on his client and at the host.
        var bobGm = Gm(players[1]);
        var body = bobGm.myPlayer!.Transform;
        var ground = players[1].Scene.Physics.RaycastAll(body.Position, -Vector3.UnitY).First(hit => !hit.Collider.Transform.IsChildOf(body));
        body.Position = ground.Point + Vector3.UnitY;
        h.StepUntil(() => bobGm.isLanded, 200, "BOB to land");
        h.Step(150);
        // BOB deals a hit to a bot and then kills it; the host counts it as BOB's own client does.
        var bot = host.Scene.FindAllWithTag("PlayerAI")[0];
        bobGm.networkView.RPC(Calls.ReduceHealthAI, CallTarget.AllBuffered, 30, "BOB", bot.Name);
        bobGm.damageDone += 30;
        h.Step(5);
        bot.Get<PlayerControllerAI>()!.ReduceHealth(500, "BOB");
        h.Step(5);
        KillHostBots(host);
        h.Step(5);
        KillPlayer(players[0]);
        h.StepUntil(() => players.All(p => Gm(p).gameEnded), 50, "every client to hear the end");

        Assert.Equal("BOB", Referee(host).Winner);
        Assert.True(bobGm.isWinner);
        Assert.Equal(new[] { "BOB" }, bobGm.EndedWith.Select(p => p!.NickName));
        Assert.False(Gm(players[0]).isWinner);
        Assert.Equal(new[] { "BOB" }, Gm(players[0]).EndedWith.Select(p => p!.NickName));
        var record = h.Host!.Role.Record!;
        var bob = record.Find("BOB")!;
        Assert.Equal((1, bobGm.kills, 30), (bob.Placement, bob.Kills, bob.DamageDone));
        Assert.Equal(2, record.Find("ANN")!.Placement);
        Assert.Equal(1, bobGm.kills);
        Assert.True(bobGm.secondsSurvived > 3, $"BOB survived {bobGm.secondsSurvived} s on the ground");
        Assert.True(Math.Abs(bob.SecondsSurvived - bobGm.secondsSurvived) < 0.5, $"host {bob.SecondsSurvived} s, client {bobGm.secondsSurvived} s");
    }

    [Fact]
    public void Players_who_all_leave_before_the_end_still_get_their_record()
    {
        var (h, players, host) = Started("ANN", "BOB");
        KillPlayer(players[1]);
        h.Step(5);
        KillPlayer(players[0]);
        h.Step(5);
        Assert.Null(h.Host!.Role.Record);
        foreach (var p in players) Room(p).Client.LeaveRoom();
        h.Step(5);

        var record = h.Host.Role.Record!;
        Assert.True(h.Host.Finished);
        // Eighteen bots still stand: nobody won, they share the first place, and each player keeps the place it fell at.
        Assert.Equal("", record.Winner);
        Assert.Equal((19, 20), (record.Find("ANN")!.Placement, record.Find("BOB")!.Placement));
        Assert.Equal(18, record.Participants.Count(p => p.IsBot && p.Placement == 1));
    }

    [Fact]
    public void A_player_whose_kept_place_runs_out_is_out_from_the_time_of_the_drop()
    {
        var (h, players, host) = Started("ANN", "BOB");
        var bobOnHost = host.Scene.Find("BOB")!.Get<PlayerController>()!;
        // Nothing kills the character BOB leaves standing: the test is about the place, not about a death while away.
        bobOnHost.playerHealth = 1_000_000;
        h.Links[players[1]].Cut(stayDown: true);
        h.Step(5);
        Assert.True(Room(host).Client.Players.Single(p => p.NickName == "BOB").IsAway);

        // Six bots fall while BOB is away; then his 30 s run out.
        foreach (var b in host.Scene.FindAllWithTag("PlayerAI").Take(6)) b.Get<PlayerControllerAI>()!.playerHealth = 0;
        h.Step(320, 0.1f);
        Assert.DoesNotContain(Room(host).Players, p => p.NickName == "BOB");
        KillHostBots(host);
        h.StepUntil(() => h.Host!.Role.Record != null, 100, "the end");

        // Twenty stood when his line went: he is twentieth, not placed among those still standing when his place was given up.
        Assert.Equal(20, h.Host!.Role.Record!.Find("BOB")!.Placement);
    }

    /// <summary>A transport whose line can go dead: the hub lets the connection go, and the client hears of a time-out.</summary>
    sealed class Cuttable(IClientTransport inner) : IClientTransport
    {
        bool _cut, _told;

        public void CutOff()
        {
            _cut = true;
            inner.Disconnect();
        }

        public void Connect(ReadOnlySpan<byte> hello) => inner.Connect(hello);
        public void Send(ReadOnlySpan<byte> message, Delivery delivery) { if (!_cut) inner.Send(message, delivery); }

        public void Poll(IClientTransportSink sink)
        {
            if (!_cut) inner.Poll(sink);
            else if (!_told)
            {
                _told = true;
                sink.OnTransportClosed("timed out");
            }
        }

        public void Disconnect() => inner.Disconnect();
        public int MaxSequencedSize => inner.MaxSequencedSize;
        public IClock? ServerClock => inner.ServerClock;
        public void Dispose() => inner.Dispose();
    }

    // The line of a player goes dead mid-match. Its client plays on alone and, with nobody else in its room, would once
    // have named itself the winner as soon as its own copies of the bots were gone; now only the host decides.
    [Fact]
    public void A_stranded_client_cannot_declare_its_own_win()
    {
        using var h = new MatchHarness(hosted: true);
        Cuttable? line = null;
        var players = new List<GameClient>();
        foreach (var nick in new[] { "ANN", "BOB" })
        {
            var game = new GameClient(new Engine.ClientOptions { Seed = players.Count + 1, Label = nick });
            MatchScene.Register(game);
            IClientTransport transport = h.Server.Connect();
            if (nick == "ANN") transport = line = new Cuttable(transport);
            var room = new NetworkRoom(game, new RoomClient(transport, game.Log.Message, h.Clock));
            MatchScene.RegisterResources(room);
            var joiner = new MatchJoiner(game, room, MatchScene.Name);
            joiner.Start(nick);
            h.Clients.Add(game);
            h.StepUntil(() => joiner.Ready, 20, nick + " to load the match");
            players.Add(game);
        }
        var host = h.Host!.Game;
        h.StepUntil(() => HostStarted(host), 100, "the start");
        var hostGm = Gm(host);
        for (int i = 0; i < hostGm.AICountdowns.Count; i++) hostGm.AICountdowns[i] = 0.01f * i;
        h.StepUntil(() => players.All(p => Gm(p).canJump) && hostGm.spawnedAICount == hostGm.AICount, 20 * 50, "the start and the bots");
        foreach (var p in players) p.Input.Press(Key.Space);
        h.Step(30);
        PassBotWindow(players);

        var ann = players[0];
        line!.CutOff();
        h.Step(5);
        Assert.False(Room(ann).InRoom);
        Assert.True(Gm(ann).Hosted);

        // On the stranded screen the bots fall too, and nobody else is in its room any more.
        foreach (var b in ann.Scene.FindAllWithTag("PlayerAI")) b.Get<PlayerControllerAI>()!._isAlive = false;
        h.Step(100);
        Assert.False(Gm(ann).gameEnded);
        Assert.False(Gm(ann).isWinner);

        // Meanwhile the host decides the real match: BOB outlives the bots and wins; ANN is out with her placement.
        KillHostBots(host);
        h.StepUntil(() => Gm(players[1]).gameEnded, 100, "BOB to hear the end");
        Assert.True(Gm(players[1]).isWinner);
        var record = h.Host!.Role.Record!;
        Assert.Equal("BOB", record.Winner);
        Assert.Equal(20, record.Find("ANN")!.Placement);
        h.Step(100);
        Assert.False(Gm(ann).isWinner);
    }
}
