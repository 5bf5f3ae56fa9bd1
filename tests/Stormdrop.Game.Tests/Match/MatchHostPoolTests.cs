using Stormdrop.Game.Host;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Tests.Match;

/// <summary>How a room server's pool of match hosts keeps up with rooms that open together.</summary>
public sealed class MatchHostPoolTests
{
    const string HostKey = "test-match-host-key";
    const float Dt = 1f / 60f;

    sealed class Rig : IDisposable
    {
        public readonly ManualClock Clock = new(1000);
        public readonly List<string> Log = new();
        public readonly InProcessRoomServer Server;
        public readonly MatchHostPool Pool;
        public readonly List<RoomClient> Players = new();

        /// <summary>Per player, whether it heard "LoadLevel" while its room had no host as master.</summary>
        public readonly HashSet<RoomClient> StartedWithoutHost = new();

        public Rig(int waiting, int maxHosts)
        {
            Server = new InProcessRoomServer(Clock, Log.Add, new HubOptions { HostKey = HostKey }.WithMatchRules());
            Pool = new MatchHostPool(Server.Connect, Clock, new MatchHostOptions { HostKey = HostKey, MaxWaitTime = 0.5f, Seed = 7 }, Log.Add, _ => { })
            {
                Waiting = waiting,
                MaxHosts = maxHosts,
            };
        }

        public RoomClient Player(string nick)
        {
            var client = new RoomClient(Server.Connect(), _ => { }, Clock);
            client.CallReceived += call =>
            {
                if (call.Name == Calls.LoadLevel && !client.MasterIsHost) StartedWithoutHost.Add(client);
            };
            client.Connect(NetworkResources.GameVersion, nick);
            Players.Add(client);
            return client;
        }

        public void Step(int frames = 1)
        {
            for (int f = 0; f < frames; f++)
            {
                Clock.Advance(Dt);
                Pool.Step(Dt);
                foreach (var p in Players) p.Service();
            }
        }

        public void StepUntil(Func<bool> condition, int maxFrames, string what) => Stepping.Until(() => Step(), condition, maxFrames, what);

        public void Dispose() => Pool.Dispose();
    }

    [Fact]
    public void Rooms_opened_in_one_frame_each_get_a_host_before_their_match_starts_up_to_the_maximum()
    {
        using var rig = new Rig(waiting: 2, maxHosts: 4);
        rig.StepUntil(() => rig.Server.Hub.IdleHosts == 2, 60, "two hosts to wait");
        var players = Enumerable.Range(0, 5).Select(i => rig.Player("P" + i)).ToList();
        rig.StepUntil(() => players.All(p => p.IsConnected), 60, "the players to connect");

        // Five rooms open in one frame, with two hosts waiting: the first two are hosted at once, the others as the
        // pool's new hosts come, and the fifth only once a host is free, since four is the most.
        foreach (var p in players) p.CreateRoom(maxPlayers: 20);
        rig.Step();
        Assert.Equal(5, rig.Server.Hub.RoomCount);
        Assert.Equal(2, players.Count(p => p.MasterIsHost));
        rig.StepUntil(() => players.Take(4).All(p => p.MasterIsHost), 120, "four rooms to have hosts");
        rig.Step(2); // the hosts hear that they are seated
        Assert.All(players.Take(4), p => Assert.StartsWith(HubOptions.HostedRoomPrefix, p.RoomName));
        Assert.True(rig.Log.Any(l => l.Contains("the maximum of 4 is reached")), string.Join("\n", rig.Log));
        Assert.Equal(4, rig.Pool.Hosts.Count);
        Assert.Equal(0, players[4].MasterActor);

        // The first four matches start, each from its host; the fifth room waits, with no master to start it.
        rig.StepUntil(() => players.Take(4).All(p => p.InRoom && !p.RoomOpen), 120, "the four hosts to start their matches");
        Assert.True(players[4].RoomOpen);

        // A host whose players have gone is done; the one made in its place is the fifth room's.
        players[0].LeaveRoom();
        rig.StepUntil(() => players[4].MasterIsHost, 240, "the fifth room to get a host");
        rig.StepUntil(() => !players[4].RoomOpen, 120, "the fifth match to start");
        Assert.Empty(rig.StartedWithoutHost);
        Assert.Contains(rig.Log, l => l.Contains("below the maximum of 4 again"));
        Assert.Contains(rig.Log, l => l.Contains("seated") && l.Contains(players[4].RoomName!));
    }
}
