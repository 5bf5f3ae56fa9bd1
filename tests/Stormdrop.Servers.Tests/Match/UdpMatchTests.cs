using Stormdrop.Engine;
using Stormdrop.Game.Match;
using Stormdrop.Game.Replication;
using Stormdrop.Game.World;
using Stormdrop.Rooms;

namespace Stormdrop.Servers.Tests.Match;

/// <summary>Game clients playing one match through a UDP room server on loopback, all stepped from this thread.</summary>
public sealed class UdpMatchTests : IDisposable
{
    /// <summary>
    /// Shared by the server and its clients. The 1.5 second timeout is well below the 10 seconds a
    /// test waits for a new master, and about seven pings fit into it.
    /// </summary>
    readonly UdpOptions _udp = new() { DisconnectTimeoutMs = 1500, PingIntervalMs = 200 };
    readonly UdpRoomServer _server;
    readonly List<(GameClient Game, MatchJoiner Joiner, UdpClientTransport Transport)> _clients = new();
    /// <summary>
    /// Clients that Step leaves out. They stay in _clients, so Dispose still releases their
    /// transports.
    /// </summary>
    readonly HashSet<GameClient> _aborted = new();

    public UdpMatchTests()
    {
        _server = new UdpRoomServer(new SystemClock(), _ => { }, new HubOptions
        {
            Version = NetworkResources.GameVersion,
            // A dead client's place is kept only a moment here: these matches are about what follows its end.
            KeepPlaceSeconds = 2,
        }.WithMatchRules(), _udp);
        _server.Start(0);
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Transport.Dispose();
        _server.Dispose();
    }

    GameClient Join(string nick, Action<GameClient>? beforeJoin = null)
    {
        // The seed is the client's place in the list, counted from 1, so it differs between
        // clients but is the same on every run.
        var game = new GameClient(new Engine.ClientOptions { Seed = _clients.Count + 1, Label = nick });
        MatchScene.Register(game);
        var transport = new UdpClientTransport("127.0.0.1", _server.Port, _udp);
        var room = new NetworkRoom(game, new RoomClient(transport, game.Log.Message, new SystemClock()));
        MatchScene.RegisterResources(room);
        // Runs before the joiner starts, so a handler attached here also sees the first calls
        // replayed to a late joiner.
        beforeJoin?.Invoke(game);
        var joiner = new MatchJoiner(game, room, MatchScene.Name);
        joiner.Start(nick);
        // Must come before the wait: StepUntil steps only the clients in this list, so the new one
        // would otherwise never become ready.
        _clients.Add((game, joiner, transport));
        StepUntil(() => joiner.Ready, $"{nick} in the match");
        return game;
    }

    /// <summary>One frame of every client that is still running, the server polled in between.</summary>
    void Step()
    {
        _server.Poll();
        foreach (var c in _clients)
            if (!_aborted.Contains(c.Game)) c.Game.Step(0.02f);
        // A frame is a fixed 0.02 seconds of game time, while the pause gives packets real time to
        // arrive.
        Thread.Sleep(2);
    }

    void StepUntil(Func<bool> done, string what, double seconds = 20) => Game.Tests.Stepping.UntilAnswered(Step, done, 0, what, seconds);

    static GameManager Gm(GameClient c) => c.Scene.Find("GameManager")!.Get<GameManager>()!;
    static NetworkRoom Room(GameClient c) => c.Services.Get<NetworkRoom>();

    /// <summary>
    /// The indices come in child order, so arrays from two clients can be compared item by item.
    /// </summary>
    static int[] Loot(GameClient c) =>
        c.Scene.Find("ItemPickUps")!.Transform.Children.Select(t => t.Object.Get<LootController>()!.lootIndex).ToArray();

    [Fact]
    public void Four_clients_over_udp_share_the_match_decisions_and_a_late_joiner_replays_them_in_order()
    {
        var a = Join("ANN");
        var b = Join("BOB");
        var c = Join("CY");
        StepUntil(() => new[] { a, b, c }.All(x => Gm(x).startAfterTimeIsSet), "the start on every client");

        var order = new List<string>();
        var late = Join("DEE", g => Room(g).Client.CallReceived += call => order.Add(call.Name));
        // Waits for both the start time and the loot, because they arrive in separate calls.
        StepUntil(() => Gm(late).startAfterTimeIsSet && Loot(late)[0] >= 0, "the late joiner's replay");

        Assert.True(Room(a).IsMasterClient);
        // Only the first three calls are compared, as others may follow them.
        Assert.Equal(new[] { Calls.SetStartAfterTime, Calls.SetItemPickUps, Calls.SetZonePosition }, order.Take(3));
        var zoneA = a.Scene.Find("DamageZone")!.Get<ZoneManager>()!;
        foreach (var x in new[] { b, c, late })
        {
            Assert.Equal(Gm(a).startAfterTime, Gm(x).startAfterTime);
            Assert.Equal(Gm(a).startTime, Gm(x).startTime);
            Assert.Equal(a.Scene.Find("Helicopter")!.Get<HelicopterController>()!.startPosition,
                x.Scene.Find("Helicopter")!.Get<HelicopterController>()!.startPosition);
            Assert.Equal(Loot(a), Loot(x));
            var zone = x.Scene.Find("DamageZone")!.Get<ZoneManager>()!;
            Assert.Equal((zoneA.randomX, zoneA.randomZ), (zone.randomX, zone.randomZ));
        }
        // Network time agrees with the master's within the synchronisation's error.
        Assert.InRange(Math.Abs(Room(late).Time - Room(a).Time), 0, 0.1);
    }

    [Fact]
    public void A_master_whose_socket_dies_is_dropped_and_the_match_goes_on_under_the_next_master()
    {
        var a = Join("ANN");
        var b = Join("BOB");
        var c = Join("CY");
        StepUntil(() => Gm(b).startAfterTimeIsSet && Gm(c).startAfterTimeIsSet, "the start");
        Assert.True(Room(a).IsMasterClient);

        _clients.Single(x => x.Game == a).Transport.Abort();
        // ANN is no longer stepped, so she takes no part in the handover.
        _aborted.Add(a);
        // Either remaining client may take over, so the test works out below which one did.
        StepUntil(() => Room(b).IsMasterClient || Room(c).IsMasterClient, "a new master", seconds: 10);
        StepUntil(() => Room(b).Players.Count == 2 && Room(c).Players.Count == 2, "ANN gone from both rooms", seconds: 10);

        // The match goes on: the countdown ends on both, and a call of the new master reaches the other client.
        StepUntil(() => Gm(b).canJump && Gm(c).canJump, "the countdown", seconds: 20);
        var master = Room(b).IsMasterClient ? b : c;
        var other = master == b ? c : b;
        Gm(master).networkView.RPC(Calls.AddKillInfo, CallTarget.AllBuffered, master.Options.Label, Calls.KilledWord, "ANN");
        StepUntil(() => Gm(other).killInfo.Count == 1, "the new master's call");
        // The start time set under ANN must outlast her and not be chosen again by the new master.
        Assert.Equal(Gm(master).startAfterTime, Gm(other).startAfterTime);
    }
}
