using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Stormdrop.Rooms;
using Stormdrop.Rooms.Wire;

namespace Stormdrop.Servers.Tests.Rooms;

public class UdpRoomTests
{
    const int GameManager = 1;

    /// <summary>
    /// The columns are manual mode, number of server sockets, and a thread for each socket. The
    /// outcome must be the same however the server is polled.
    /// </summary>
    [Theory]
    [InlineData(false, 1, false)]
    [InlineData(true, 1, false)]
    [InlineData(false, 4, false)]
    [InlineData(false, 4, true)]
    public void Four_clients_over_loopback_see_the_same_room_calls_properties_objects_and_states(bool manualMode, int sockets, bool threadPerSocket)
    {
        using var rig = new UdpRig(manualMode: manualMode, sockets: sockets, threadPerSocket: threadPerSocket);
        var peers = new List<Peer> { rig.Join("A"), rig.Join("B"), rig.Join("C") };
        var master = peers[0].Client;
        master.SendCall(GameManager, "SetStartAfterTime", CallTarget.AllBuffered, 10.0, 5.0, 2);
        var bot = master.InstantiateSceneObject("PlayerAI", new Vector3(0, 50, 0), Quaternion.Identity)!;
        // ToList matters: a lazy query would instantiate the characters again each time it was
        // enumerated.
        var characters = peers.Select(p => p.Client.Instantiate("Player", Vector3.UnitY, Quaternion.Identity)!).ToList();
        // Each nick is one letter long, so the value is 1. D joins later and sets nothing, hence
        // the null at the end of the expected list below.
        foreach (var p in peers) p.Client.SetProperty("body", p.Nick.Length);
        // Sender and target differ on each call: for i = 4, B calls on C's character. A sends 0,
        // 3, … 18, B 1, 4, … 19 and C 2, 5, … 17, which makes 7 + 7 + 6 = 20.
        for (int i = 0; i < 20; i++) peers[i % 3].Client.SendCall(characters[(i + 1) % 3].ViewId, "ReduceHealth", CallTarget.AllBuffered, i, peers[i % 3].Nick);
        // Sent to All without buffering, so those present get it once and D, who joins next, must
        // not see it.
        master.SendCall(GameManager, "LoadLevel", CallTarget.All);

        var late = rig.Join("D");
        peers.Add(late);
        var readers = new Dictionary<(Peer, int), RecordingObserver>();
        foreach (var p in peers)
        {
            foreach (var view in characters.Select(c => c.ViewId).Append(bot.ViewId))
            {
                // Every peer observes every view and would write its own nick. A state coming from
                // anyone but the owner therefore shows up in the second value, and a reordered one
                // in the first.
                var o = new RecordingObserver { Next = n => new object?[] { new Vector3(n, 0, 0), p.Nick } };
                p.Client.Observe(view, o);
                readers[(p, view)] = o;
            }
        }
        rig.WaitUntil(() => peers.All(p => p.Calls.Count(c => c.Name == "ReduceHealth") == 20), "every call arrives everywhere");
        // Gives the owners time to send a run of states; the check further down wants at least
        // five for each remote copy.
        rig.PumpFor(1.0);

        foreach (var p in peers)
        {
            Assert.Equal(new[] { 1, 2, 3, 4 }, p.Client.Players.Select(x => x.ActorNumber));
            Assert.Equal(1, p.Client.MasterActor);
            Assert.Equal(new object?[] { 1, 1, 1, null }, p.Client.Players.Select(x => x.Properties.GetValueOrDefault("body")));
            foreach (int sender in new[] { 1, 2, 3 })
            {
                // Order is compared for one sender at a time, since calls from different senders
                // have no fixed order between them here. Sender 2, for example, must show 1, 4, 7,
                // … 19.
                Assert.Equal(Enumerable.Range(0, 20).Where(i => i % 3 == sender - 1).Cast<object?>(),
                    p.Calls.Where(c => c.Name == "ReduceHealth" && c.SenderActor == sender).Select(c => c.Args[0]));
            }
            Assert.Equal(4, p.Client.Objects.Count);
        }
        // The master sent this before its other calls, so finding it first shows that the buffer
        // is replayed to D in the order of sending.
        Assert.Equal("SetStartAfterTime", late.Calls.First(c => c.SenderActor == 1).Name);
        Assert.DoesNotContain(late.Calls, c => c.Name == "LoadLevel");
        Assert.All(peers.Take(3), p => Assert.Single(p.Calls, c => c.Name == "LoadLevel"));

        // States: every remote copy reads its owner's values, in increasing order, and never its own.
        foreach (var ((p, view), reader) in readers)
        {
            // The bot has to be handled first: it is not in characters, so FindIndex would give -1
            // for it. A owns it as the master who created it.
            string owner = view == bot.ViewId ? "A" : peers[characters.FindIndex(c => c.ViewId == view)].Nick;
            if (p.Nick == owner)
            {
                Assert.Empty(reader.Read);
                continue;
            }
            Assert.True(reader.Read.Count >= 5, $"{p.Nick} read {reader.Read.Count} states of view {view}");
            Assert.All(reader.Read, r => Assert.Equal(owner, r.Values[1]));
            var xs = reader.Read.Select(r => ((Vector3)r.Values[0]!).X).ToList();
            // A list equal to its sorted self never steps back; repeated values would still pass.
            Assert.Equal(xs.Order(), xs);
        }

        // Network time agrees with the server's clock to within a few milliseconds on loopback.
        double[] times = peers.Select(p => p.Client.NetworkTime).ToArray();
        double hubTime = rig.Server.Hub.Now;
        Assert.All(times, t => Assert.InRange(t, hubTime - 0.05, hubTime + 0.05));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tick_larger_than_a_datagram_is_split_within_the_path_mtu_and_arrives_whole(bool manualMode)
    {
        using var rig = new UdpRig(manualMode: manualMode);
        var a = rig.Join("A");
        var b = rig.Join("B");
        var readers = new List<RecordingObserver>();
        // Sixty views with 100 characters each come to 6,000 characters a tick, far above the 1500
        // allowed for one datagram below, so a tick has to be split.
        for (int i = 0; i < 60; i++)
        {
            var o = a.Client.Instantiate("Crate", Vector3.Zero, Quaternion.Identity)!;
            a.Client.Observe(o.ViewId, new RecordingObserver { Next = n => new object?[] { new string('s', 100), n } });
            var reader = new RecordingObserver();
            b.Client.Observe(o.ViewId, reader);
            readers.Add(reader);
        }
        rig.WaitUntil(() => readers.All(r => r.Read.Count >= 5), "every view's state arrives");

        Assert.InRange(rig.TransportOf(a).MaxSequencedSize, 400, 1500);
        // All views of one tick travel with the same tick number, whichever datagram carried them.
        var ticks = readers.Select(r => r.Read.Select(x => x.Info.Tick).ToHashSet()).ToList();
        // Intersects the tick numbers seen by all sixty readers. One number left over is enough:
        // that tick reached every view although several datagrams carried it.
        Assert.NotEmpty(ticks.Aggregate((x, y) => x.Intersect(y).ToHashSet()));
        Assert.DoesNotContain(rig.HubLog, l => l.Contains("path MTU"));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    public void States_relayed_over_udp_reach_each_other_member_once_and_an_older_one_is_not_delivered(int sockets, bool threadPerSocket)
    {
        using var rig = new UdpRig(sockets: sockets, threadPerSocket: threadPerSocket);
        var a = rig.Join("A");
        var others = new[] { rig.Join("B"), rig.Join("C") };
        var view = a.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        // The readers are attached to B's and C's copies of the object, so those copies must exist
        // first.
        rig.WaitUntil(() => others.All(p => p.Client.Objects.Any(o => o.ViewId == view.ViewId)), "the others see the object");
        var readers = others.Select(p =>
        {
            var reader = new RecordingObserver();
            p.Client.Observe(view.ViewId, reader);
            return reader;
        }).ToList();

        // The owner's datagrams as a network that reorders and duplicates would hand them to the hub.
        foreach (uint tick in new uint[] { 5, 3, 6, 6, 4, 8 })
        {
            // Written straight to the transport so that the test picks the tick numbers. Each is a
            // new message to the transport, so only the tick inside marks it as old. After 5, tick
            // 3 is dropped; 6 passes, its repeat and 4 are dropped, and 8 passes.
            rig.TransportOf(a).Send(WireCodec.Encode(new StateMessage(tick, tick, new[] { new StateEntry(view.ViewId, new object?[] { (int)tick }) })), Delivery.Sequenced);
        }
        rig.WaitUntil(() => readers.All(r => r.Read.Count >= 3), "the newest states arrive");
        // The wait ends at the third state; pumping on gives a wrongly relayed fourth the chance
        // to appear before the exact comparison.
        rig.PumpFor(0.3);

        Assert.All(readers, r => Assert.Equal(new object?[] { 5, 6, 8 }, r.Read.Select(x => x.Values[0])));
        Assert.All(readers, r => Assert.All(r.Read, x => Assert.Equal(1, x.Info.SenderActor)));
    }

    [Fact]
    public void Rooms_on_a_threaded_server_stay_consistent_while_players_come_go_and_drop_mid_traffic()
    {
        // A lost connection's place is kept a moment only: the test is about what follows its end.
        using var rig = new UdpRig(new HubOptions { KeepPlaceSeconds = 0.5 }, timeoutMs: 1000, sockets: 3, threadPerSocket: true);
        var rooms = new List<List<Peer>>();
        for (int r = 0; r < 3; r++)
        {
            var founder = rig.Add($"R{r}P0");
            rig.WaitUntil(() => founder.Client.IsConnected, "the founder connects");
            founder.Client.CreateRoom(5, $"room{r}");
            rig.WaitUntil(() => founder.Client.InRoom, "the room opens");
            var members = new List<Peer> { founder };
            for (int i = 1; i < 5; i++)
            {
                var p = rig.Add($"R{r}P{i}");
                rig.WaitUntil(() => p.Client.IsConnected, "a member connects");
                p.Client.JoinRandomRoom();
                rig.WaitUntil(() => p.Client.InRoom, "a member joins");
                members.Add(p);
            }
            rooms.Add(members);
        }
        var everyone = rooms.SelectMany(m => m).ToList();
        foreach (var p in everyone)
        {
            var mine = p.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
            p.Client.Observe(mine.ViewId, new RecordingObserver { Next = n => new object?[] { n } });
        }

        // Traffic from every client while the rooms change under it: one leaves, one's socket dies, one joins late.
        var leaver = rooms[0][2];
        var dropped = rooms[1][0];
        Peer? late = null;
        for (int step = 0; step < 600; step++)
        {
            foreach (var p in everyone.Where(p => p.Client.InRoom)) p.Client.SendCall(GameManager, "Tick", CallTarget.All, step, p.Nick);
            if (step == 100) leaver.Client.LeaveRoom();
            if (step == 150)
            {
                rig.TransportOf(dropped).Abort();
                rig.Clients.RemoveAll(x => x.Peer == dropped);
            }
            if (step == 200)
            {
                late = rig.Add("Late");
                late.Client.Connect("1.1", "Late");
            }
            if (late != null && late.Client.State == ClientState.Connected) late.Client.JoinRandomRoom();
            rig.Pump();
        }
        rig.WaitUntil(() => rooms[1].Skip(1).All(p => p.Client.Players.Count == 4), "the dropped client is gone: " +
            string.Join(" ", everyone.Select(p => $"{p.Nick}:{p.Client.State}:{p.Client.Players.Count}")) + " " + string.Join(" | ", rig.HubLog.TakeLast(8)), seconds: 10);
        rig.PumpFor(0.5);

        var expected = new[]
        {
            rooms[0].Where(p => p != leaver).Select(p => p.Nick).Append("Late").Order().ToArray(),
            rooms[1].Where(p => p != dropped).Select(p => p.Nick).Order().ToArray(),
            rooms[2].Select(p => p.Nick).Order().ToArray(),
        };
        Assert.Equal(3, rig.Server.Hub.RoomCount);
        for (int r = 0; r < 3; r++)
        {
            var present = rooms[r].Where(p => p != leaver && p != dropped).Concat(r == 0 && late != null ? [late] : []).ToList();
            foreach (var p in present)
            {
                Assert.Equal(expected[r], p.Client.Players.Select(x => x.NickName).Order());
                // Every character but the late joiner's (it made none); the leaver's and the dropped one's are gone.
                Assert.Equal(present.Count(x => x != late), p.Client.Objects.Count);
                // Calls only ever come from the own room, each sender's in the order it sent them.
                var senders = rooms[r].Select(x => x.Nick).Append(r == 0 ? "Late" : "").ToList();
                Assert.All(p.Calls.Where(c => c.Name == "Tick"), c => Assert.Contains((string)c.Args[1]!, senders));
                foreach (var sender in p.Calls.Where(c => c.Name == "Tick").GroupBy(c => (string)c.Args[1]!))
                {
                    var steps = sender.Select(c => (int)c.Args[0]!).ToList();
                    Assert.Equal(steps.Order(), steps);
                }
            }
        }
        Assert.DoesNotContain(rig.HubLog, l => l.Contains("Exception", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The server's own three sockets share one port, but that sharing must not extend to a port
    /// held by someone else. The holder stays open for the whole test, and the error has to name
    /// the port.
    /// </summary>
    [Fact]
    public void A_server_of_several_sockets_does_not_start_on_a_port_another_socket_holds()
    {
        using var holder = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)holder.Client.LocalEndPoint!).Port;
        using var server = new UdpRoomServer(new SystemClock(), _ => { }, null, new UdpOptions { ServerSockets = 3 });
        var e = Assert.Throws<InvalidOperationException>(() => server.Start(port));
        Assert.Contains($"{port}", e.Message);
    }

    [Fact]
    public void A_version_mismatch_is_refused_at_connect_with_the_reason()
    {
        using var rig = new UdpRig(new HubOptions { Version = "1.1" });
        // Add rather than Join, because Join waits for a connection that is never made here and
        // would time out.
        var peer = rig.Add("Old", "1.0");
        rig.WaitUntil(() => peer.Events.Count > 0, "the refusal arrives");

        Assert.StartsWith("connect failed: version \"1.0\"", peer.Events.Single());
        Assert.False(peer.Client.IsConnected);
    }

    [Theory]
    [InlineData(false, 1, false)]
    [InlineData(true, 1, false)]
    [InlineData(false, 4, false)]
    [InlineData(false, 4, true)]
    public void A_client_whose_socket_dies_is_dropped_after_the_timeout_and_the_next_becomes_master(bool manualMode, int sockets, bool threadPerSocket)
    {
        using var rig = new UdpRig(new HubOptions { KeepPlaceSeconds = 0.5 }, timeoutMs: 1000, manualMode: manualMode, sockets: sockets, threadPerSocket: threadPerSocket);
        var a = rig.Join("A");
        var b = rig.Join("B");
        var c = rig.Join("C");
        var bot = a.Client.InstantiateSceneObject("PlayerAI", Vector3.Zero, Quaternion.Identity)!;
        var character = a.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        rig.WaitUntil(() => c.Client.Objects.Count == 2, "the objects arrive");

        rig.TransportOf(a).Abort();
        rig.Clients.RemoveAll(x => x.Peer == a);
        rig.WaitUntil(() => b.Client.MasterActor == 2 && c.Client.MasterActor == 2, "B becomes master", seconds: 6);
        // The scene object's new owner, and once A's place is given up its character's removal and then its leave,
        // travel as messages of their own: each may come a frame after the one before on a loaded machine, so the
        // wait is for the last of them.
        rig.WaitUntil(() => new[] { b, c }.All(p => p.Client.GetObject(bot.ViewId)?.Owner == 2 && p.Client.GetObject(character.ViewId) is null
                && p.Client.Players.Select(x => x.ActorNumber).SequenceEqual(new[] { 2, 3 })),
            "the bot passes to B, A's character goes and A leaves", seconds: 10);

        foreach (var p in new[] { b, c })
        {
            Assert.Equal(new[] { 2, 3 }, p.Client.Players.Select(x => x.ActorNumber));
            Assert.Equal(2, p.Client.GetObject(bot.ViewId)!.Owner);
            Assert.Null(p.Client.GetObject(character.ViewId));
        }
        Assert.True(b.Client.IsMasterClient);
        // The hub's own lines for a connection that ended without a goodbye: its place is kept, then given up. The
        // transport's reason is not the thing to wait for: it is logged only when it is not a close, and a dead
        // socket is not always noticed as a timeout. The server thread writes the log, so it is read under its lock.
        Assert.Contains(Snapshot(rig), l => l.StartsWith("A (#1) lost its connection", StringComparison.Ordinal));
        rig.WaitUntil(() => Snapshot(rig).Any(l => l.StartsWith("A (#1) did not come back", StringComparison.Ordinal)),
            "the hub logs the dead connection: " + string.Join(" | ", Snapshot(rig).TakeLast(6)), seconds: 10);
        Assert.DoesNotContain(Snapshot(rig), l => l.StartsWith("A (#1) left", StringComparison.Ordinal));
    }

    /// <summary>
    /// Copies the log under the lock that the rig's log callback takes, since server threads may be
    /// adding lines while the test reads.
    /// </summary>
    static string[] Snapshot(UdpRig rig)
    {
        lock (rig.HubLog) return rig.HubLog.ToArray();
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    public void Garbage_datagrams_and_malformed_operations_leave_the_server_and_a_room_of_good_clients_unchanged(int sockets, bool threadPerSocket)
    {
        // Evil's rate of states would get it dropped (another test's subject); this one is about what it sends.
        var unbudgeted = new HubOptions { StatesPerSecond = 1e6, StateBurst = 1e6, StateBytesPerSecond = 1e9, StateByteBurst = 1e9 };
        using var rig = new UdpRig(unbudgeted, sockets: sockets, threadPerSocket: threadPerSocket);
        var good = new[] { rig.Join("A"), rig.Join("B"), rig.Join("C") };
        var evil = rig.Join("Evil");
        var evilTransport = rig.TransportOf(evil);
        var random = new Random(1234);
        using var raw = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, rig.Server.Port);
        var valid = new[]
        {
            WireCodec.Encode(new CallMessage(GameManager, CallTarget.AllBuffered, "ReduceHealth", new object?[] { 3, "x", new[] { 1, 2, 3 } })),
            WireCodec.Encode(new InstantiateMessage(400_001, false, "Player", Vector3.One, Quaternion.Identity, 0, new object?[] { "d" })),
            WireCodec.Encode(new StateMessage(9, 1, new[] { new StateEntry(400_001, new object?[] { 1.5f, "s" }) })),
            WireCodec.Encode(new SetPropertyMessage("body", 1)),
        };

        for (int i = 0; i < 10_000; i++)
        {
            byte[] datagram;
            switch (i % 4)
            {
                case 0:
                    datagram = new byte[random.Next(0, 1400)];
                    random.NextBytes(datagram);
                    break;
                case 1:
                    // LiteNetLib packet headers with random bodies, connect requests among them.
                    datagram = new byte[random.Next(1, 200)];
                    random.NextBytes(datagram);
                    datagram[0] = (byte)random.Next(0, 20);
                    break;
                case 2:
                    var source = valid[random.Next(valid.Length)];
                    datagram = source[..random.Next(0, source.Length)];
                    break;
                default:
                    datagram = valid[random.Next(valid.Length)].ToArray();
                    datagram[random.Next(datagram.Length)] = (byte)random.Next(256);
                    break;
            }
            if (i % 4 == 1 || i % 4 == 0) raw.Send(datagram, datagram.Length, target);
            else evilTransport.Send(datagram, i % 8 < 4 ? Delivery.ReliableOrdered : Delivery.Sequenced);
            if (i % 50 == 0) rig.Pump();
        }

        for (int i = 0; i < 30; i++) good[i % 3].Client.SendCall(GameManager, $"Call{i}", CallTarget.AllBuffered, i);
        good[0].Client.SetProperty("IsDead", true);
        rig.WaitUntil(() => good.All(p => p.Calls.Count(c => c.Name.StartsWith("Call")) == 30), "the good room completes its exchange", seconds: 10);
        rig.PumpFor(0.3);

        foreach (var p in good)
        {
            Assert.Equal(Enumerable.Range(0, 30).Select(i => $"Call{i}").Where((_, i) => i % 3 == 0), p.Calls.Where(c => c.SenderActor == 1 && c.Name.StartsWith("Call")).Select(c => c.Name));
            Assert.True(p.Client.GetPlayer(1)!.HasProperty("IsDead"));
            Assert.Equal(4, p.Client.Players.Count);
        }
        var late = rig.Join("Late");
        rig.WaitUntil(() => late.Calls.Count(c => c.Name.StartsWith("Call")) == 30, "the late joiner replays the buffer");
        var replayed = late.Calls.Where(c => c.Name.StartsWith("Call")).ToList();
        Assert.Equal(30, replayed.Count);
        foreach (int sender in new[] { 1, 2, 3 })
        {
            Assert.Equal(Enumerable.Range(0, 30).Where(i => i % 3 == sender - 1).Cast<object?>(), replayed.Where(c => c.SenderActor == sender).Select(c => c.Args[0]));
        }
        Assert.True(rig.Server.Hub.ConnectionCount >= 5);
    }
}
