using System.Numerics;
using Stormdrop.Rooms;
using Stormdrop.Rooms.Wire;

namespace Stormdrop.Servers.Tests.Rooms;

public class RoomLimitTests
{
    const int GameManager = 1;

    [Theory]
    [InlineData("buffered calls", "above its budget of 4096 buffered bytes")]
    [InlineData("objects", "above its limit of 3 objects")]
    [InlineData("properties", "above its budget of 4096 buffered bytes")]
    [InlineData("a call flood", "kept above 50 calls per second")]
    [InlineData("large calls", "kept above 16384 call bytes per second")]
    [InlineData("a state flood", "kept above 20 states per second")]
    [InlineData("large states", "kept above 8192 state bytes per second")]
    public void A_player_past_a_limit_is_dropped_with_one_line_and_the_others_play_on(string flood, string reason)
    {
        var rig = new RoomRig(new HubOptions
        {
            MaxBufferedBytesPerPlayer = 4096,
            MaxObjectsPerPlayer = 3,
            CallsPerSecond = 50,
            CallBurst = 100,
            CallBytesPerSecond = 16384,
            CallByteBurst = 32768,
            StatesPerSecond = 20,
            StateBurst = 40,
            StateBytesPerSecond = 8192,
            StateByteBurst = 16384,
        });
        var honest = rig.Join("A");
        var offender = rig.Join("B");
        var watcher = rig.Join("C");
        honest.Client.SendCall(GameManager, "Kept", CallTarget.AllBuffered, "before");
        var blob = new string('x', 300);
        var big = new string('x', 2000);
        var view = offender.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!.ViewId;
        rig.Step();
        // The offender is the room server's second connection: states go to the hub as they are, at any rate.
        void State(object? value, int tick) => rig.Server.Hub.Receive(2, WireCodec.Encode(new StateMessage((uint)tick, 0, [new StateEntry(view, [value])])));
        for (int i = 0; i < 300 && offender.Client.IsConnected; i++)
        {
            switch (flood)
            {
                case "buffered calls": offender.Client.SendCall(GameManager, "Spam", CallTarget.AllBuffered, blob); break;
                case "objects": offender.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity); break;
                case "properties": offender.Client.SetProperty($"p{i % 60}", blob); break;
                case "large calls": offender.Client.SendCall(GameManager, "Spam", CallTarget.All, big); break;
                case "a state flood": State(i, i); break;
                case "large states": State(big, i); break;
                default: offender.Client.SendCall(GameManager, "Spam", CallTarget.All, i); break;
            }
            if (i % 10 == 9) rig.Step();
        }
        rig.Step();

        Assert.False(offender.Client.IsConnected);
        Assert.Contains(offender.Events, e => e.StartsWith("disconnected") && e.Contains(reason));
        Assert.Single(rig.HubLog, l => l.StartsWith("dropped B"));
        Assert.Equal(new[] { "A", "C" }, watcher.Client.Players.Select(p => p.NickName));
        honest.Client.SendCall(GameManager, "Kept", CallTarget.AllBuffered, "after");
        rig.Step();
        Assert.Equal(new object?[] { "before", "after" }, watcher.Calls.Where(c => c.Name == "Kept").Select(c => c.Args[0]));
        var late = rig.Join("D");
        Assert.Equal(new object?[] { "before", "after" }, late.Calls.Where(c => c.Name == "Kept").Select(c => c.Args[0]));
        Assert.DoesNotContain(late.Calls, c => c.Name == "Spam");

        foreach (var p in rig.Peers) p.Client.Disconnect();
        Assert.Equal((0, 0, 0L), (rig.Server.Hub.RoomCount, rig.Server.Hub.ConnectionCount, rig.Server.Hub.BufferedBytes));
    }

    [Fact]
    public void A_room_whose_buffer_is_full_keeps_no_more_but_relays_live_and_drops_nobody()
    {
        var rig = new RoomRig(new HubOptions { MaxBufferedBytesPerRoom = 8192 });
        var players = Enumerable.Range(0, 4).Select(i => rig.Join($"P{i}")).ToList();
        var blob = new string('x', 1000);
        for (int round = 0; round < 3; round++)
        {
            // Four players in three rounds make 12 calls of a little over 1000 bytes. Eight fit
            // into 8192 and a ninth would pass 9000, hence 8 in the replay and 12 received live.
            foreach (var p in players) p.Client.SendCall(GameManager, "Big", CallTarget.AllBuffered, blob);
            rig.Step();
        }

        Assert.All(players, p => Assert.True(p.Client.InRoom));
        Assert.All(players, p => Assert.Equal(12, p.Calls.Count));
        Assert.InRange(rig.Server.Hub.BufferedBytes, 7000, 8192);
        Assert.Equal(8, rig.Join("LATE").Calls.Count);
        Assert.Contains(rig.HubLog, l => l.Contains("holds its budget of 8192 bytes"));
    }

    [Fact]
    public void Connections_and_rooms_per_address_are_bounded()
    {
        // Every peer connects from the same address here, so A and B use up both connections, and
        // A's room uses up the single room.
        using var rig = new UdpRig(new HubOptions { MaxConnectionsPerAddress = 2, MaxRoomsPerAddress = 1 });
        var a = rig.Join("A");
        var b = rig.Add("B");
        rig.WaitUntil(() => b.Client.IsConnected, "B connects");
        b.Client.CreateRoom();
        rig.WaitUntil(() => b.Events.Contains("join failed: TooManyRooms"), "B's room refused");
        var c = rig.Add("C");
        rig.WaitUntil(() => c.Events.Any(e => e.StartsWith("connect failed")), "C refused");

        Assert.Contains("holds its limit of 2 connections", c.Events.Single());
        Assert.Contains(rig.HubLog, l => l.Contains("holds its limit of 1 open rooms"));
        a.Client.Disconnect();
        // The remaining connection is B's. Waiting for both counts makes sure the room slot is
        // free before B asks again.
        rig.WaitUntil(() => rig.Server.Hub.RoomCount == 0 && rig.Server.Hub.ConnectionCount == 1, "A's room closes");
        b.Client.CreateRoom();
        rig.WaitUntil(() => b.Client.InRoom, "B opens a room once A's is gone");
    }

    [Fact]
    public void A_receiver_that_does_not_drain_is_dropped_and_the_others_get_every_call()
    {
        using var rig = new UdpRig(new HubOptions { MaxSendQueueMessages = 200 }, timeoutMs: 4000, manualMode: true);
        var sender = rig.Join("A");
        var silent = rig.Join("B");
        var watcher = rig.Join("C");
        // B stops reading its socket: nothing it is sent is acknowledged.
        rig.Clients.RemoveAll(c => c.Peer == silent);
        for (int i = 0; i < 600; i++)
        {
            sender.Client.SendCall(GameManager, "Count", CallTarget.All, i);
            // C reads as a live client does: it keeps up with each batch, so only B's queue grows past the bound.
            // Keeping up means the server has C's acknowledgements too, not only that C has the calls: on a
            // loaded machine the acknowledgements of one batch can still be on their way when the next is sent.
            if (i % 50 == 49)
                rig.WaitUntil(() => watcher.Calls.Count(c => c.Name == "Count") == i + 1 && rig.Server.Unacknowledged(3) == (0, 0), "C keeps up");
        }
        // Large calls travel in many packets; their delivery is counted once, as it is for the small ones.
        for (int i = 0; i < 3; i++) sender.Client.SendCall(GameManager, "Big", CallTarget.All, new string('x', 20_000));
        rig.WaitUntil(() => watcher.Calls.Count(c => c.Name == "Count") == 600 && watcher.Calls.Count(c => c.Name == "Big") == 3, "C gets every call");
        rig.WaitUntil(() => rig.Server.Unacknowledged(3) == (0, 0), "C acknowledges everything");
        rig.WaitUntil(() => rig.Server.Hub.ConnectionCount == 2, "B is dropped");

        Assert.Contains(rig.HubLog, l => l.StartsWith("dropped B", StringComparison.Ordinal) && l.Contains("does not drain its messages"));
        Assert.Equal(Enumerable.Range(0, 600).Cast<object?>(), watcher.Calls.Where(c => c.Name == "Count").Select(c => c.Args[0]));
        Assert.Equal(new[] { "A", "C" }, watcher.Client.Players.Select(p => p.NickName));
        silent.Client.Dispose();
    }

    [Fact]
    public void Replayed_connect_datagrams_take_no_connection_slot()
    {
        using var rig = new UdpRig();
        using var relay = new UdpRelay(rig.Server.Port);
        var transport = new UdpClientTransport("127.0.0.1", relay.Port, rig.Udp);
        // Built by hand because its traffic has to pass through the relay, which can record and
        // repeat its datagrams.
        var honest = new Peer(new RoomClient(transport, _ => { }, new SystemClock()), "A");
        honest.Client.Connect("1.1", "A");
        // The rig does not drive this client or the relay, so each poll has to. The argument is
        // evaluated before the pumping, so a change is noticed one poll later.
        bool Pumped(bool done)
        {
            relay.Pump();
            honest.Client.Service();
            return done;
        }
        rig.WaitUntil(() => Pumped(honest.Client.IsConnected), "A connects through the relay");
        Assert.Equal(1, rig.Server.Hub.ConnectionCount);

        // Copies from another address, and from the client's own address after it has gone.
        for (int i = 0; i < 20; i++) relay.Replay(fromNewAddress: true);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Serves as a timed wait: relay and client keep running for 0.3 seconds, which gives the
        // hub time to handle the copies.
        rig.WaitUntil(() => Pumped(watch.Elapsed.TotalSeconds > 0.3), "the copies are handled");
        Assert.Equal(1, rig.Server.Hub.ConnectionCount);
        Assert.True(honest.Client.IsConnected);
        honest.Client.Disconnect();
        rig.WaitUntil(() => rig.Server.Hub.ConnectionCount == 0, "A is gone");
        // With the client gone its address is free again, so the repeated datagrams must be
        // recognised by the cookie they carry and not by an existing connection.
        for (int i = 0; i < 20; i++) relay.Replay(fromNewAddress: false);
        rig.PumpFor(0.3);
        Assert.Equal(0, rig.Server.Hub.ConnectionCount);
        // Either reason is accepted, since copies from a new address and copies from the old one
        // may be turned away on different grounds.
        Assert.Contains(rig.HubLog, l => l.Contains("forged cookie") || l.Contains("cookie used already"));
        honest.Client.Dispose();
    }

    [Theory]
    // The acceptance is lost: the client connects on its resent request.
    [InlineData(AcceptProperty, 1, false)]
    // The server's first rejection is the challenge, its second the hub's refusal: that one is lost, and the client's
    // request with the same cookie, sent again, hears the refusal again.
    [InlineData(RejectionProperty, 2, true)]
    public void A_client_whose_answer_is_lost_hears_it_again_for_its_resent_request(int lostProperty, int lostOne, bool refused)
    {
        using var rig = new UdpRig(new HubOptions { MaxConnectionsPerAddress = 1 });
        if (refused) rig.Join("A");
        using var relay = new UdpRelay(rig.Server.Port);
        var transport = new UdpClientTransport("127.0.0.1", relay.Port, rig.Udp);
        var b = new Peer(new RoomClient(transport, _ => { }, new SystemClock()), "B");
        int seen = 0;
        relay.LoseToClient = d => (d[0] & 0x1F) == lostProperty && ++seen == lostOne;
        b.Client.Connect("1.1", "B");
        rig.WaitUntil(() =>
        {
            relay.Pump();
            b.Client.Service();
            return b.Client.IsConnected || b.Events.Any(e => e.StartsWith("connect failed", StringComparison.Ordinal));
        }, "B hears its answer");

        Assert.True(seen > lostOne, "the answer was sent again");
        if (refused) Assert.Contains("holds its limit of 1 connections", b.Events.Single());
        else Assert.True(b.Client.IsConnected);
        Assert.Equal(1, rig.Server.Hub.ConnectionCount);
        lock (rig.HubLog) Assert.DoesNotContain(rig.HubLog, l => l.Contains("cookie used already"));
        b.Client.Dispose();
    }

    // LiteNetLib's packet properties (the low five bits of a datagram's first byte).
    const int AcceptProperty = 7;
    const int RejectionProperty = 8;
}
