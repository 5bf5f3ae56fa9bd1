using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Numerics;
using Stormdrop.Rooms;
using Stormdrop.Rooms.Wire;
using static BenchArgs;

/// <summary>
/// The client side of scripts/room-flood.sh: an honest pair plays in a room of a room server (a call each way every
/// 50 ms, states 10 a second) while six ticketed attackers in the same room send it 30 KB calls and 900-byte states,
/// three as fast as they can (one of them never reading what it is sent), three just under the budgets so that they
/// stay; a dropped attacker fetches a new ticket and comes back. Prints the honest calls sent and arrived and their latency, and what became of the attackers; exits 0 when
/// every honest call arrived and the p99 stayed under 50 ms.
/// </summary>
static class RoomFloodBench
{
    const string Version = "flood";
    static readonly Stopwatch Clock = Stopwatch.StartNew();
    static double Now => Clock.Elapsed.TotalSeconds;

    public static int Run(string[] args)
    {
        var root = new Uri(Text(args, "--server"));
        int port = (int)Number(args, "--room-port", 27015);
        double seconds = Number(args, "--seconds", 20);
        int attackers = (int)Number(args, "--attackers", 6);
        string prefix = "F" + Guid.NewGuid().ToString("N")[..5].ToUpperInvariant();

        var honest = new[] { SignUp(root, prefix + "HA", "127.0.7.1"), SignUp(root, prefix + "HB", "127.0.7.2") };
        var evil = Enumerable.Range(0, attackers).Select(i => SignUp(root, prefix + "X" + i, $"127.0.8.{i + 1}")).ToList();

        // The honest pair opens the room and plays in it.
        var a = Join(port, honest[0], create: true);
        var b = Join(port, honest[1], create: false);
        var pair = new[] { new Player(a, 0), new Player(b, 1) };
        Console.WriteLine($"room-flood: the honest pair plays in room {a.RoomName}; {attackers} attackers flood it for {seconds:F0} s");

        double end = Now + seconds;
        long attackerJoins = 0, attackerDrops = 0, callsSent = 0, statesSent = 0;
        var threads = evil.Select((account, i) => new Thread(() =>
        {
            var bigCall = WireCodec.Encode(new CallMessage(1, CallTarget.All, "Spam", [new string('x', 30_000)]));
            bool silent = i == 0;
            while (Now < end)
            {
                RoomClient room;
                UdpClientTransport transport;
                try
                {
                    (room, transport) = JoinWithTransport(port, account with { Ticket = Ticket(account) }, create: false);
                }
                catch (TimeoutException)
                {
                    Thread.Sleep(200);
                    continue;
                }
                Interlocked.Increment(ref attackerJoins);
                var view = room.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!.ViewId;
                room.Service();
                var state = WireCodec.Encode(new StateMessage(1, 0, [new StateEntry(view, [new string('s', 900)])]));
                double nextCall = Now, nextState = Now;
                // Half flood as fast as they can (450 calls of 30 KB a second, under the count limit, and states without
                // end); the others stay just under the budgets (50 states and 2 such calls a second) and so stay in.
                bool underBudget = i % 2 == 1;
                double callInterval = underBudget ? 0.5 : 1.0 / 450, stateInterval = underBudget ? 1.0 / 50 : 0;
                while (Now < end && room.IsConnected)
                {
                    for (int k = 0; k < 20 && Now >= nextState; k++, Interlocked.Increment(ref statesSent))
                    {
                        transport.Send(state, Delivery.Sequenced);
                        nextState += stateInterval;
                    }
                    if (Now >= nextCall)
                    {
                        transport.Send(bigCall, Delivery.ReliableOrdered);
                        Interlocked.Increment(ref callsSent);
                        nextCall += callInterval;
                    }
                    // The silent one never reads: what it is sent piles up on the server.
                    if (!silent) room.Service();
                    else transport.Poll(NullSink.Instance);
                    Thread.Sleep(1);
                }
                if (!room.IsConnected) Interlocked.Increment(ref attackerDrops);
                room.Dispose();
            }
        })
        { IsBackground = true, Name = $"attacker {i}" }).ToList();
        threads.ForEach(t => t.Start());

        while (Now < end)
        {
            foreach (var p in pair) p.Step(Now);
            Thread.Sleep(1);
        }
        threads.ForEach(t => t.Join());
        double drainUntil = Now + 2;
        while (Now < drainUntil)
        {
            foreach (var p in pair) p.Room.Service();
            Thread.Sleep(1);
        }

        var latency = new LatencyHistogram();
        foreach (var p in pair) latency.Merge(p.Latency);
        int sent = pair.Sum(p => p.Sent), arrived = pair.Sum(p => p.Received);
        bool stayed = pair.All(p => p.Room.InRoom);
        Console.WriteLine($"room-flood: attackers joined {attackerJoins} times and were dropped {attackerDrops} times; they sent {callsSent} calls of 30 KB and {statesSent} states");
        Console.WriteLine($"room-flood: honest calls {arrived}/{sent} arrived, p50 {Ms(latency.Quantile(0.5))} ms, p99 {Ms(latency.Quantile(0.99))} ms, max {Ms(latency.Max)} ms; the pair {(stayed ? "stayed in its room" : "lost its room")}");
        foreach (var p in pair) p.Room.Dispose();
        return arrived == sent && stayed && latency.Quantile(0.99) < 0.050 ? 0 : 1;
    }

    sealed record Account(string Name, string Token, string Address, Uri Root, string Ticket);

    sealed class Player : IStateObserver
    {
        readonly int _index;
        readonly int _view;
        double _nextCallAt;

        public Player(RoomClient room, int index)
        {
            Room = room;
            _index = index;
            _view = room.Instantiate("Player", new Vector3(index, 0, 0), Quaternion.Identity)!.ViewId;
            room.Observe(_view, this);
            room.CallReceived += call =>
            {
                if (call.Name != "Honest" || call.SenderActor == room.LocalActor) return;
                Received++;
                Latency.Add(Now - (double)call.Args[1]!);
            };
        }

        public RoomClient Room { get; }
        public int Sent { get; private set; }
        public int Received { get; private set; }
        public LatencyHistogram Latency { get; } = new();

        public void Step(double now)
        {
            Room.Service();
            if (!Room.InRoom || now < _nextCallAt) return;
            _nextCallAt = now + 0.05;
            Room.SendCall(_view, "Honest", CallTarget.All, Sent, Now);
            Sent++;
        }

        public void OnWriteState(StateWriter writer)
        {
            writer.Write(new Vector3(_index, 1, (float)Now));
            writer.Write(Quaternion.Identity);
        }

        public void OnReadState(StateReader reader, StateInfo info) { }
    }

    sealed class NullSink : IClientTransportSink
    {
        public static readonly NullSink Instance = new();

        public void OnTransportMessage(ReadOnlySpan<byte> message) { }

        public void OnTransportClosed(string reason) { }
    }

    static RoomClient Join(int port, Account account, bool create) => JoinWithTransport(port, account, create).Room;

    static (RoomClient Room, UdpClientTransport Transport) JoinWithTransport(int port, Account account, bool create)
    {
        var transport = new UdpClientTransport("127.0.0.1", port, new UdpOptions { ManualMode = true, ClientBind = account.Address });
        var room = new RoomClient(transport, _ => { }, new SystemClock());
        room.Connect(Version, account.Name, account.Ticket);
        Pump(room, () => room.IsConnected, 5, $"{account.Name} connects");
        if (create) room.CreateRoom(20, "flood-arena");
        else room.JoinRandomRoom();
        Pump(room, () => room.InRoom, 5, $"{account.Name} joins");
        return (room, transport);
    }

    static void Pump(RoomClient room, Func<bool> done, double seconds, string what)
    {
        double until = Now + seconds;
        while (!done())
        {
            if (Now > until)
            {
                room.Dispose();
                throw new TimeoutException($"timed out waiting until {what}");
            }
            room.Service();
            Thread.Sleep(1);
        }
    }

    static Account SignUp(Uri root, string name, string address)
    {
        using var http = Http(root, address);
        var (status, text, token) = Post(http, "signup.php", null, ("username", name), ("password", "flood-bench-password"), ("email", ""), ("body_items", "0,"), ("misc_items", "0,"));
        if (status != HttpStatusCode.OK || text != "0" || token is null) throw new InvalidOperationException($"sign-up of {name} failed: {(int)status} {text}");
        var account = new Account(name, token, address, root, "");
        return account with { Ticket = Ticket(account) };
    }

    static string Ticket(Account account)
    {
        using var http = Http(account.Root, account.Address);
        var (status, text, _) = Post(http, "roomticket", account.Token, ("username", account.Name));
        return status == HttpStatusCode.OK ? text : throw new InvalidOperationException($"no room ticket for {account.Name}: {(int)status} {text}");
    }

    static (HttpStatusCode Status, string Text, string? Token) Post(HttpClient http, string file, string? token, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, file)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
        };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = http.Send(request);
        var issued = response.Headers.TryGetValues("X-Session-Token", out var values) ? values.First() : null;
        return (response.StatusCode, response.Content.ReadAsStringAsync().GetAwaiter().GetResult(), issued);
    }

    static string Ms(double seconds) => (seconds * 1000).ToString("F1", CultureInfo.InvariantCulture);
}
