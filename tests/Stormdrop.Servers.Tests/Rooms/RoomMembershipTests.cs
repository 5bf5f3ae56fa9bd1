/*
 * Checks who shares a room with whom, how actors are numbered, who is master, and which
 * connections and rooms the hub refuses. Each test builds its own RoomRig, so no hub state carries
 * over from one test to the next. A request made on a client is followed by a rig step, and the
 * assertions then read either the client's current view of the room or the event texts its Peer
 * recorded. Join already steps the frames it needs, while Add only connects and leaves the room
 * request to the test.
 */
using System.Numerics;
using Stormdrop.Rooms;

namespace Stormdrop.Servers.Tests.Rooms;

public class RoomMembershipTests
{
    [Fact]
    public void Twenty_players_share_a_room_and_the_twenty_first_opens_a_new_one()
    {
        var rig = new RoomRig();
        // ToList makes the joins run once and in order. A lazy query would join 21 more clients
        // each time it was enumerated.
        var peers = Enumerable.Range(0, 21).Select(i => rig.Join($"P{i}")).ToList();

        var first = peers[0].Client;
        Assert.Equal(20, first.Players.Count);
        // Numbers start at 1 and follow join order, so peers[i] is actor i + 1 in this room.
        Assert.Equal(Enumerable.Range(1, 20), first.Players.Select(p => p.ActorNumber));
        Assert.Equal(peers.Take(20).Select(p => p.Nick), first.Players.Select(p => p.NickName));
        Assert.All(peers.Take(20), p => Assert.Equal(first.RoomName, p.Client.RoomName));
        Assert.All(peers.Take(20), p => Assert.Equal(20, p.Client.Players.Count));

        var last = peers[20].Client;
        Assert.NotEqual(first.RoomName, last.RoomName);
        // Numbering is per room: the 21st client to join is actor 1 of its own room, not actor 21.
        Assert.Equal(1, last.LocalActor);
        Assert.True(last.IsMasterClient);
    }

    [Fact]
    public void A_full_room_refuses_a_random_join_and_a_room_above_the_limit_cannot_be_created()
    {
        var rig = new RoomRig();
        var a = rig.Join("A", maxPlayers: 2);
        rig.Join("B");
        var c = rig.Add("C");
        // JoinRandomRoom never falls back to creating a room, so with the only room full at 2 of 2
        // the request has to fail.
        c.Client.JoinRandomRoom();
        rig.Step();
        Assert.Contains("join failed: NoOpenRoom", c.Events);
        Assert.Equal(2, a.Client.Players.Count);

        // 21 is one above the limit of 20, the smallest size that must be refused.
        c.Client.CreateRoom(21);
        rig.Step();
        Assert.Contains("join failed: InvalidOptions", c.Events);
        Assert.Contains(rig.HubLog, l => l.Contains("above the limit of 20"));
        Assert.False(c.Client.InRoom);
    }

    [Fact]
    public void A_hub_at_its_room_limit_refuses_a_new_room_with_a_log_line()
    {
        var rig = new RoomRig(new HubOptions { MaxRooms = 1 });
        var a = rig.Join("A");
        var b = rig.Add("B");
        b.Client.CreateRoom();
        rig.Step();

        Assert.Contains("join failed: TooManyRooms", b.Events);
        Assert.Contains(rig.HubLog, l => l.Contains("limit of 1 rooms"));
        // The refusal costs B only the new room: its connection still works, and it can join the
        // one room the hub already has.
        b.Client.JoinRandomRoom();
        rig.Step();
        Assert.Equal(a.Client.RoomName, b.Client.RoomName);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void A_closed_or_hidden_room_is_not_joined_at_random(bool open, bool visible)
    {
        var rig = new RoomRig();
        var a = rig.Join("A");
        // Join runs one frame to connect B and asks for a room only after that, so the flags are
        // set a frame before the hub has to choose.
        a.Client.SetRoomFlags(open, visible);
        var b = rig.Join("B");
        rig.Step();

        Assert.NotEqual(a.Client.RoomName, b.Client.RoomName);
        // A being alone shows that B's fallback opened a second room instead of entering this one.
        Assert.Single(a.Client.Players);
        Assert.Equal((open, visible), (a.Client.RoomOpen, a.Client.RoomVisible));
    }

    [Fact]
    public void Actor_numbers_are_never_reused_in_a_room()
    {
        var rig = new RoomRig();
        var a = rig.Join("A");
        var b = rig.Join("B");
        // Number 2 is given up here while A keeps the room alive, so the next joiner shows whether
        // the hub fills the gap or counts on to 3.
        b.Client.LeaveRoom();
        rig.Step();
        var c = rig.Join("C");

        Assert.Equal(3, c.Client.LocalActor);
        Assert.Equal(new[] { 1, 3 }, a.Client.Players.Select(p => p.ActorNumber));
        // Skip(1) drops A's own "connected". The rest must match exactly, so an extra or reordered
        // event fails the test.
        Assert.Equal(new[] { "joined as #1", "entered B (#2)", "gone B (#2)", "entered C (#3)" }, a.Events.Skip(1));
        Assert.Equal(new[] { "connected", "joined as #2", "left" }, b.Events);
        Assert.False(b.Client.InRoom);
        // Leaving a room is not disconnecting: B is out of the room but still on the hub.
        Assert.True(b.Client.IsConnected);
    }

    [Theory]
    [InlineData("1.1", "1.1", true)]
    [InlineData("1.1", "1.2", false)]
    [InlineData("1.1", "", false)]
    public void A_client_of_another_version_is_refused(string serverVersion, string clientVersion, bool accepted)
    {
        var rig = new RoomRig(new HubOptions { Version = serverVersion });
        // Add is used because Join asserts that the client connected, which would fail the refused
        // cases too early.
        var peer = rig.Add("A", clientVersion);

        Assert.Equal(accepted, peer.Client.IsConnected);
        // Cutting at the colon leaves "connect failed" whatever the reason. Single also demands
        // that nothing else was reported.
        Assert.Equal(accepted ? "connected" : "connect failed", peer.Events.Single().Split(':')[0]);
    }

    [Fact]
    public void Without_a_fixed_version_clients_of_different_versions_never_meet()
    {
        var rig = new RoomRig();
        var a = rig.Add("A", "1.1");
        var b = rig.Add("B", "1.2");
        // A's room is open and has space when B asks for one, so the version is what keeps B out
        // of it.
        a.Client.JoinRandomOrCreateRoom();
        rig.Step();
        b.Client.JoinRandomOrCreateRoom();
        rig.Step();

        Assert.NotEqual(a.Client.RoomName, b.Client.RoomName);
    }

    [Fact]
    public void The_lowest_remaining_actor_becomes_master_and_takes_the_scene_objects()
    {
        var rig = new RoomRig();
        var peers = Enumerable.Range(0, 4).Select(i => rig.Join($"P{i}")).ToList();
        // The two objects differ in what happens when their owner leaves: the scene object passes
        // to the next master, the player's own object is destroyed.
        var bot = peers[0].Client.InstantiateSceneObject("PlayerAI", Vector3.One, Quaternion.Identity)!;
        var own = peers[0].Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        // Actor 3 leaves first, so the remaining numbers have a gap. When actor 1 then leaves, 2
        // and 4 remain and 2 must become master.
        peers[2].Client.LeaveRoom();
        rig.Step();

        peers[0].Client.LeaveRoom();
        rig.Step();

        foreach (var p in new[] { peers[1], peers[3] })
        {
            Assert.Equal(2, p.Client.MasterActor);
            Assert.Equal(2, p.Client.GetObject(bot.ViewId)!.Owner);
            Assert.Null(p.Client.GetObject(own.ViewId));
            Assert.Contains($"destroyed {own.ViewId}", p.Traffic);
            // The handover is reported as a change of owner from 1 to 2, not as a destroy and a
            // new object under the same view id.
            Assert.Contains($"owner {bot.ViewId} 1->2", p.Traffic);
            Assert.Contains("master 2", p.Events);
        }
        Assert.True(peers[1].Client.IsMasterClient);
        Assert.True(peers[1].Client.IsMine(bot.ViewId));
        Assert.False(peers[3].Client.IsMine(bot.ViewId));
        // The leaver's own copy of the room is emptied as well, including the scene object that
        // lives on for the others.
        Assert.Empty(peers[0].Client.Objects);

        // A later joiner sees the scene object with its current owner.
        var late = rig.Join("Late");
        Assert.Equal(2, late.Client.GetObject(bot.ViewId)!.Owner);
        Assert.Null(late.Client.GetObject(own.ViewId));
    }

    [Fact]
    public void Two_hubs_in_one_process_share_nothing()
    {
        var one = new RoomRig();
        var two = new RoomRig();
        var a = one.Join("A");
        var b = two.Join("B");
        // A buffered call and a property are things a hub keeps for later players, so shared
        // storage would show up at B.
        a.Client.SendCall(7, "Ping", CallTarget.AllBuffered);
        a.Client.SetProperty("k", 1);
        one.Step();
        two.Step();

        // Equal names prove the separation: each hub counts its rooms from 1, and a shared counter
        // would have given "room-2".
        Assert.Equal("room-1", a.Client.RoomName);
        Assert.Equal("room-1", b.Client.RoomName);
        Assert.Single(b.Client.Players);
        Assert.Empty(b.Calls);
        Assert.Empty(b.Properties);
        Assert.Equal(1, one.Server.Hub.RoomCount);
        Assert.Equal(1, two.Server.Hub.RoomCount);
    }

    [Fact]
    public void A_disconnected_player_leaves_its_room_and_a_reconnect_starts_afresh()
    {
        var rig = new RoomRig();
        var a = rig.Join("A");
        var b = rig.Join("B");
        a.Client.Disconnect();
        rig.Step();

        Assert.Equal(new[] { "entered B (#2)" }, a.Events.Where(e => e.StartsWith("entered")));
        Assert.False(a.Client.IsConnected);
        Assert.True(b.Client.IsMasterClient);
        Assert.Single(b.Client.Players);

        // The same client object connects again, and it is still in the rig's Peers, so Step keeps
        // serving it.
        a.Client.Connect(rig.Version, "A");
        rig.Step();
        a.Client.JoinRandomRoom();
        rig.Step();
        // B kept the room alive, so A returns as a new actor: 1 and 2 are used up, and the master
        // role stays with B.
        Assert.Equal(3, a.Client.LocalActor);
        Assert.Equal(2, a.Client.MasterActor);
    }
}
