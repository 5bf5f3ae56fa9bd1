using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Match;
using Stormdrop.Game.Replication;
using Stormdrop.Game.World;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Match;

public class MatchRoomTests
{
    /// <summary>
    /// Loot indices come out in child order, so comparing two clients' arrays compares them spot by
    /// spot.
    /// </summary>
    static int[] Loot(GameClient c) =>
        c.Scene.Find("ItemPickUps")!.Transform.Children.Select(t => t.Object.Get<LootController>()!.lootIndex).ToArray();

    [Fact]
    public void Three_clients_and_a_late_joiner_hold_the_same_start_loot_and_storm_centre()
    {
        using var h = new MatchHarness();
        var a = h.Join("ANN");
        var b = h.Join("BOB");
        var c = h.Join("CY");
        h.Step(5);
        Assert.True(Room(a).IsMasterClient);
        var gmA = Gm(a);
        Assert.True(gmA.startAfterTimeIsSet);

        var late = h.Join("DEE");
        // Record the calls the late joiner's match controller receives, in arrival order.
        h.Step(3);

        foreach (var client in new[] { b, c, late })
        {
            var gm = Gm(client);
            Assert.Equal(gmA.startAfterTime, gm.startAfterTime);
            Assert.Equal(gmA.startTime, gm.startTime);
            Assert.Equal(a.Scene.Find("Helicopter")!.Get<HelicopterController>()!.startPosition,
                client.Scene.Find("Helicopter")!.Get<HelicopterController>()!.startPosition);
            Assert.Equal(Loot(a), Loot(client));
            var zoneA = a.Scene.Find("DamageZone")!.Get<ZoneManager>()!;
            var zone = client.Scene.Find("DamageZone")!.Get<ZoneManager>()!;
            Assert.Equal((zoneA.randomX, zoneA.randomZ), (zone.randomX, zone.randomZ));
        }
        Assert.Equal(Island.LootSpots, Loot(a).Length);
        Assert.All(Loot(a), i => Assert.InRange(i, 0, GameManager.LootIndexRange - 1));
        Assert.False(Room(late).IsMasterClient);
        Assert.Empty(Gm(late).AICountdowns); // only the master client spawns bots
    }

    [Fact]
    public void Late_joiner_receives_the_buffered_calls_in_the_order_sent()
    {
        using var h = new MatchHarness();
        var a = h.Join("ANN");
        h.Step(3);
        var gmA = Gm(a);
        gmA.networkView.RPC(Calls.AddKillInfo, Rooms.CallTarget.AllBuffered, "ANN", Calls.KilledWord, "X1");
        gmA.networkView.RPC(Calls.AddKillInfo, Rooms.CallTarget.AllBuffered, "ANN", Calls.KilledWord, "X2");
        gmA.networkView.RPC(Calls.AddKillInfo, Rooms.CallTarget.AllBuffered, "[BOT]3", Calls.KilledWord, Calls.Himself);

        var order = new List<string>();
        var late = h.Join("BOB", beforeJoin: g => Room(g).Client.CallReceived += call => order.Add(call.Name));
        h.Step(2);
        Assert.Equal(new[] { Calls.SetStartAfterTime, Calls.SetItemPickUps, Calls.SetZonePosition,
            Calls.AddKillInfo, Calls.AddKillInfo, Calls.AddKillInfo }, order.Take(6));
        Assert.Equal(new[] { "ANN killed X1", "ANN killed X2", "[BOT]3 killed himself" },
            Gm(late).killInfo.Select(k => k.ToString()));
    }

    [Fact]
    public void Start_location_is_never_the_last_entry()
    {
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 40; seed++)
        {
            var h = new MatchHarness();
            var a = h.Join("ANN", seed);
            h.Step(2);
            var heli = a.Scene.Find("Helicopter")!.Get<HelicopterController>()!;
            int index = MatchScene.StartLocations.ToList().FindIndex(s => s.position == heli.startPosition);
            Assert.InRange(index, 0, MatchScene.StartLocations.Length - 2);
            seen.Add(index);
        }
        Assert.Equal(MatchScene.StartLocations.Length - 1, seen.Count);
    }

    [Fact]
    public void One_player_room_spawns_nineteen_bots_named_in_order_within_forty_seconds_of_can_jump()
    {
        using var h = new MatchHarness();
        var a = h.Join("ANN");
        var gm = Gm(a);
        Assert.Equal(19, gm.AICount);
        Assert.All(gm.AICountdowns, t => Assert.InRange(t, 0f, 40f));
        h.StepUntil(() => gm.canJump, 20 * 50, "the countdown");
        Assert.Empty(a.Scene.FindAllWithTag("PlayerAI"));
        h.Step((int)(40.1f / Dt));
        var bots = a.Scene.FindAllWithTag("PlayerAI");
        Assert.Equal(Enumerable.Range(0, 19).Select(i => "[BOT]" + i), bots.Select(b => b.Name));
        Assert.Equal(19, gm.spawnedAICount);
        Assert.Empty(gm.AICountdowns);
        // A bot that glides into the sea drowns; every other participant is counted.
        Assert.Equal(1 + bots.Count(b => b.Get<Stormdrop.Game.Bots.PlayerControllerAI>()!._isAlive), gm.PeopleAliveCount());
    }

    [Fact]
    public void Room_of_twenty_has_no_bots()
    {
        using var h = new MatchHarness();
        var clients = h.JoinTogether(Enumerable.Range(0, 20).Select(i => "P" + i).ToArray());
        var master = clients.Single(c => Room(c).IsMasterClient);
        var gm = Gm(master);
        Assert.Equal(0, gm.AICount);
        Assert.Empty(gm.AICountdowns);
        h.StepUntil(() => gm.canJump, 20 * 50, "the countdown");
        h.Step(50);
        Assert.Empty(master.Scene.FindAllWithTag("PlayerAI"));
        Assert.Equal(20, gm.PeopleAliveCount());
    }

}
