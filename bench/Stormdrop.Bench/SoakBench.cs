using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Numerics;
using Stormdrop.Rooms;
using static BenchArgs;

/// <summary>
/// The two sides of scripts/soak.sh, against a running game server and room server that share a ticket key.
/// <para>
/// <c>soak-honest</c>: signs up N accounts, gets each a room ticket and connects it to the room server from one of
/// N/20 loopback addresses (a household per room), fills rooms of 20, and plays: every client owns a character whose
/// state goes out 10 times a second, sends a call to its room twice a second (one in ten buffered), and loads its
/// profile from the game server now and then. It counts every honest call sent and every one that arrived, the calls'
/// latency from send to delivery, and the game server's honest latency, and prints them.
/// </para>
/// <para>
/// <c>soak-attack</c>: at the same time, floods the game server with wrong passwords and the room server with what an
/// attacker can do: garbage datagrams, copies of a real client's connect datagrams from fresh ports, connections
/// without tickets, an address's worth of connections and rooms, and ticket holders that flood buffered calls,
/// objects, properties and calls, and make master-only calls and room-flag changes they may not. It prints what it sent
/// and how often the servers dropped it.
/// </para>
/// Options: --server URL (the game server's lumbrix/ root), --room-port N, --seconds S (600), --clients N (200, honest);
/// --attacks passwords,garbage,replay,squat,abuse (all by default) to run some of the attacks only.
/// </summary>
public static class SoakBench
{
    const int PerRoom = 20;
    const double WindowSeconds = 30;
    const string Version = "soak-1";
    const string Password = "soak-password";
    static readonly Stopwatch Clock = Stopwatch.StartNew();

    static double Now => Clock.Elapsed.TotalSeconds;

    // ---- the honest side ----

    public static int RunHonest(string[] args)
    {
        var root = new Uri(Text(args, "--server"));
        int port = (int)Number(args, "--room-port", 27015);
        double seconds = Number(args, "--seconds", 600);
        int count = (int)Number(args, "--clients", 200);
        using var http = new HttpClient { BaseAddress = root, Timeout = TimeSpan.FromSeconds(30) };

        string prefix = "H" + Guid.NewGuid().ToString("N")[..5].ToUpperInvariant();
        // Signed up from the addresses they play from: twenty a household, within the game server's sign-up limit.
        var accounts = SignUp(root, Enumerable.Range(0, count).Select(i => $"{prefix}{i:D3}").ToList(), i => HouseholdOf(i));
        Console.WriteLine($"soak-honest: {accounts.Count} accounts signed up, each with a room ticket");

        var clients = new List<Honest>();
        for (int i = 0; i < accounts.Count; i++)
        {
            var (name, token, ticket) = accounts[i];
            // Twenty clients of one room share an address, as a household behind one router would.
            var udp = new UdpOptions { ManualMode = true, ClientBind = HouseholdOf(i) };
            var client = new Honest(i, name, token, new RoomClient(new UdpClientTransport("127.0.0.1", port, udp), _ => { }, new SystemClock()));
            client.Room.Connect(Version, "ignored: the ticket names me", ticket);
            clients.Add(client);
        }
        Pump(clients, c => c.Room.IsConnected, 20, "every honest client connects");
        foreach (var c in clients)
        {
            c.Room.JoinRandomOrCreateRoom(PerRoom);
            Pump(clients, _ => c.Room.InRoom, 10, $"{c.Name} joins");
        }
        foreach (var c in clients) c.Start();
        int rooms = clients.Select(c => c.Room.RoomName).Distinct().Count();
        Console.WriteLine($"soak-honest: {clients.Count} clients in {rooms} rooms; playing for {seconds:F0} s");

        // The game server's honest traffic: a profile load about ten times a second, from a random account.
        var serverLatency = new LatencyHistogram();
        int serverFailures = 0;
        using var stop = new CancellationTokenSource();
        var profileLoads = Task.Run(async () =>
        {
            var random = new Random(1);
            while (!stop.IsCancellationRequested)
            {
                var (name, token, _) = accounts[random.Next(accounts.Count)];
                double started = Now;
                bool ok = await PostAsync(http, "getplayerinfo.php", token, ("username", name)) is (HttpStatusCode.OK, _);
                lock (serverLatency)
                {
                    serverLatency.Add(Now - started);
                    if (!ok) serverFailures++;
                }
                await Task.Delay(100);
            }
        });

        // Each thread pumps its share of the clients; a client is only ever touched by its own thread.
        int threads = Math.Clamp(Environment.ProcessorCount / 4, 2, 8);
        double end = Now + seconds;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var mine = clients.Where(c => c.Index % threads == t).ToList();
            while (Now < end)
            {
                foreach (var c in mine) c.Step(Now);
                Thread.Sleep(1);
            }
            // Drain: nothing more is sent, what is on its way arrives.
            double drainUntil = Now + 3;
            while (Now < drainUntil)
            {
                foreach (var c in mine) c.Room.Service();
                Thread.Sleep(1);
            }
        })
        { IsBackground = true }).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        stop.Cancel();
        profileLoads.Wait();

        var latency = new LatencyHistogram();
        foreach (var c in clients) latency.Merge(c.Latency);
        long expected = 0, arrived = 0, buffered = 0;
        foreach (var c in clients)
        {
            int others = clients.Count(o => o.Room.RoomName == c.Room.RoomName) - 1;
            expected += (long)c.Sent * others;
            arrived += clients.Where(o => o != c).Sum(o => (long)o.ReceivedFrom.GetValueOrDefault(c.Index));
            buffered += c.SentBuffered;
        }
        int stillIn = clients.Count(c => c.Room.InRoom);
        foreach (int window in clients.SelectMany(c => c.Windows.Keys).Distinct().Order())
        {
            var h = new LatencyHistogram();
            foreach (var c in clients) if (c.Windows.TryGetValue(window, out var w)) h.Merge(w);
            Console.WriteLine($"honest call latency sent at {window * WindowSeconds:F0}-{(window + 1) * WindowSeconds:F0} s: p99 {Ms(h.Quantile(0.99))} ms, max {Ms(h.Max)} ms");
        }
        Console.WriteLine($"honest calls: sent {clients.Sum(c => (long)c.Sent)} ({buffered} buffered), expected deliveries {expected}, arrived {arrived}, missing {expected - arrived}");
        Console.WriteLine($"honest clients still in their rooms: {stillIn} of {clients.Count}");
        Console.WriteLine($"honest call latency: p50 {Ms(latency.Quantile(0.5))} ms, p99 {Ms(latency.Quantile(0.99))} ms, max {Ms(latency.Max)} ms ({latency.Count} deliveries)");
        Console.WriteLine($"game server honest requests: {serverLatency.Count}, failed {serverFailures}, p50 {Ms(serverLatency.Quantile(0.5))} ms, p99 {Ms(serverLatency.Quantile(0.99))} ms");
        foreach (var c in clients) c.Room.Dispose();
        return expected == arrived && stillIn == clients.Count ? 0 : 1;
    }

    sealed class Honest : IStateObserver
    {
        double _nextCallAt;
        int _view;

        public Honest(int index, string name, string token, RoomClient room)
        {
            Index = index;
            Name = name;
            Token = token;
            Room = room;
            room.CallReceived += call =>
            {
                if (call.Name is not ("Honest" or "HonestBuffered") || call.SenderActor == room.LocalActor) return;
                int from = (int)call.Args[0]!;
                ReceivedFrom[from] = ReceivedFrom.GetValueOrDefault(from) + 1;
                double sentAt = (double)call.Args[2]!, latency = Now - sentAt;
                Latency.Add(latency);
                int window = (int)(sentAt / WindowSeconds);
                if (!Windows.TryGetValue(window, out var h)) Windows[window] = h = new LatencyHistogram();
                h.Add(latency);
            };
        }

        public int Index { get; }
        public string Name { get; }
        public string Token { get; }
        public RoomClient Room { get; }
        public int Sent { get; private set; }
        public int SentBuffered { get; private set; }
        public Dictionary<int, int> ReceivedFrom { get; } = new();
        public LatencyHistogram Latency { get; } = new();

        /// <summary>The same latencies by the window of their sending, to see when the slow ones happened.</summary>
        public Dictionary<int, LatencyHistogram> Windows { get; } = new();

        public void Start()
        {
            var character = Room.Instantiate("Player", new Vector3(Index, 0, 0), Quaternion.Identity)!;
            _view = character.ViewId;
            Room.Observe(_view, this);
            _nextCallAt = Now + Index % 10 * 0.05;
        }

        public void Step(double now)
        {
            Room.Service();
            if (!Room.InRoom || now < _nextCallAt) return;
            _nextCallAt += 0.5;
            bool buffered = Sent % 10 == 9;
            Room.SendCall(_view, buffered ? "HonestBuffered" : "Honest", buffered ? CallTarget.AllBuffered : CallTarget.All, Index, Sent, Now);
            Sent++;
            if (buffered) SentBuffered++;
        }

        public void OnWriteState(StateWriter writer)
        {
            writer.Write(new Vector3(Index, 1, (float)Now));
            writer.Write(Quaternion.Identity);
            writer.Write(Sent);
        }

        public void OnReadState(StateReader reader, StateInfo info) { }
    }

    // ---- the attacker ----

    public static int RunAttack(string[] args)
    {
        var root = new Uri(Text(args, "--server"));
        int port = (int)Number(args, "--room-port", 27015);
        double seconds = Number(args, "--seconds", 600);
        var server = new IPEndPoint(IPAddress.Loopback, port);
        using var http = new HttpClient { BaseAddress = root, Timeout = TimeSpan.FromSeconds(30) };
        string prefix = "X" + Guid.NewGuid().ToString("N")[..5].ToUpperInvariant();
        // The attacker's accounts are made from a few addresses, as the game server's sign-up limit asks.
        var abusers = SignUp(root, Enumerable.Range(0, 6).Select(i => $"{prefix}A{i}").ToList(), _ => "127.0.2.1");
        var squatters = SignUp(root, Enumerable.Range(0, 40).Select(i => $"{prefix}S{i:D2}").ToList(), i => $"127.0.2.{2 + i / 20}");
        using var flooder = Http(root, "127.0.0.6");
        double end = Now + seconds;
        var counts = new ConcurrentDictionary<string, long>();
        void Count(string what, long n = 1) => counts.AddOrUpdate(what, n, (_, v) => v + n);
        Console.WriteLine($"soak-attack: attacking for {seconds:F0} s");

        var only = args.Contains("--attacks") ? Text(args, "--attacks").Split(',') : null;
        bool On(string attack) => only == null || only.Contains(attack);
        var tasks = new List<Task>
        {
            // Wrong passwords, for names that exist and names that do not.
            !On("passwords") ? Task.CompletedTask : Task.WhenAll(Enumerable.Range(0, 8).Select(t => Task.Run(async () =>
            {
                var random = new Random(t);
                while (Now < end)
                {
                    string name = random.Next(2) == 0 ? abusers[random.Next(abusers.Count)].Name : $"NOBODY{random.Next(100000)}";
                    var (status, _) = await PostAsync(flooder, "signin.php", null, ("username", name), ("password", "wrong" + random.Next()));
                    Count($"wrong passwords answered {(int)status}");
                }
            }))),
            !On("garbage") ? Task.CompletedTask : Task.Run(() => Garbage(server, end, Count)),
            !On("replay") ? Task.CompletedTask : Task.Run(() => ReplayConnects(server, abusers[0].Ticket, end, Count)),
            !On("squat") ? Task.CompletedTask : Task.Run(() => Squat(port, squatters, end, Count)),
            !On("abuse") ? Task.CompletedTask : Task.Run(() => Abuse(port, http, abusers, end, Count)),
        };
        Task.WaitAll(tasks.ToArray());
        foreach (var (what, n) in counts.OrderBy(c => c.Key)) Console.WriteLine($"attack: {what}: {n}");
        return 0;
    }

    /// <summary>Random datagrams, from a few ports, as fast as a loop sends them (with a breath every thousand).</summary>
    static void Garbage(IPEndPoint server, double end, Action<string, long> count)
    {
        var sockets = Enumerable.Range(0, 8).Select(_ => Bound("127.0.0.2")).ToList();
        var random = new Random(7);
        var buffer = new byte[600];
        long sent = 0;
        while (Now < end)
        {
            random.NextBytes(buffer);
            sockets[(int)(sent % sockets.Count)].SendTo(buffer.AsSpan(0, random.Next(1, buffer.Length)), server);
            if (++sent % 1000 == 0) Thread.Sleep(1);
        }
        count("garbage datagrams", sent);
        sockets.ForEach(s => s.Dispose());
    }

    /// <summary>Records a real client's connect datagrams through a relay, then sends copies from fresh ports all along.</summary>
    static void ReplayConnects(IPEndPoint server, string ticket, double end, Action<string, long> count)
    {
        using var clientSide = Bound("127.0.0.3");
        using var serverSide = Bound("127.0.0.3");
        var recorded = new List<byte[]>();
        var room = new RoomClient(new UdpClientTransport("127.0.0.3", ((IPEndPoint)clientSide.LocalEndPoint!).Port,
            new UdpOptions { ManualMode = true, ClientBind = "127.0.0.3" }), _ => { }, new SystemClock());
        room.Connect(Version, "x", ticket);
        EndPoint? client = null;
        var buffer = new byte[2048];
        double until = Now + 5;
        while (!room.IsConnected && Now < until)
        {
            room.Service();
            while (clientSide.Available > 0)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = clientSide.ReceiveFrom(buffer, ref from);
                client = from;
                recorded.Add(buffer[..n]);
                serverSide.SendTo(buffer.AsSpan(0, n), server);
            }
            while (serverSide.Available > 0)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = serverSide.ReceiveFrom(buffer, ref from);
                if (client != null) clientSide.SendTo(buffer.AsSpan(0, n), client);
            }
            Thread.Sleep(1);
        }
        room.Dispose();
        count("connect datagrams recorded", recorded.Count);
        long sent = 0;
        while (Now < end)
        {
            // A fresh port each round: every copy looks like a new client.
            using var socket = Bound("127.0.0.3");
            foreach (var datagram in recorded) socket.SendTo(datagram, server);
            sent += recorded.Count;
            if (sent % 200 < recorded.Count) Thread.Sleep(1);
        }
        count("replayed connect datagrams", sent);
    }

    /// <summary>An address's worth of ticket holders, each making a room, plus connections without a ticket; they hold on.</summary>
    static void Squat(int port, List<(string Name, string Token, string Ticket)> squatters, double end, Action<string, long> count)
    {
        var rooms = new List<RoomClient>();
        var udp = new UdpOptions { ManualMode = true, ClientBind = "127.0.0.5" };
        foreach (var (_, _, ticket) in squatters) rooms.Add(Connect(port, udp, ticket));
        for (int i = 0; i < 40; i++) rooms.Add(Connect(port, udp, null));
        int joinsAsked = 0;
        while (Now < end)
        {
            foreach (var r in rooms)
            {
                r.Service();
                if (r.State == ClientState.Connected && joinsAsked < rooms.Count)
                {
                    r.CreateRoom(PerRoom);
                    joinsAsked++;
                }
            }
            Thread.Sleep(2);
        }
        count("squatters connected at the end", rooms.Count(r => r.IsConnected));
        count("squatters' rooms at the end", rooms.Count(r => r.InRoom));
        rooms.ForEach(r => r.Dispose());
    }

    /// <summary>Ticket holders that break every limit in turn; each time one is dropped it gets a new ticket and goes on.</summary>
    static void Abuse(int port, HttpClient http, List<(string Name, string Token, string Ticket)> abusers, double end, Action<string, long> count)
    {
        var udp = new UdpOptions { ManualMode = true, ClientBind = "127.0.0.4" };
        var blob = new string('x', 1000);
        var random = new Random(3);
        int round = 0;
        while (Now < end)
        {
            // Two of them in one room: the second is not its master.
            var pair = abusers.OrderBy(_ => random.Next()).Take(2).ToList();
            var clients = pair.Select(a => Connect(port, udp, Ticket(http, a.Name, a.Token))).ToList();
            if (!PumpUntil(clients, () => clients.All(c => c.IsConnected), 5)) { count("abuser connects failed", 1); continue; }
            clients[0].CreateRoom(PerRoom);
            PumpUntil(clients, () => clients[0].InRoom, 5);
            clients[1].JoinRandomRoom();
            PumpUntil(clients, () => clients[1].InRoom, 5);
            var (master, other) = (clients[0], clients[1]);
            string attack = (round++ % 5) switch
            {
                0 => "buffered calls",
                1 => "objects",
                2 => "properties",
                3 => "call flood",
                _ => "master-only calls and room flags",
            };
            double stopAt = Math.Min(end, Now + 10);
            int i = 0;
            while (Now < stopAt && clients.Any(c => c.InRoom))
            {
                for (int k = 0; k < 50 && master.InRoom; k++, i++)
                {
                    switch (attack)
                    {
                        case "buffered calls": master.SendCall(1, "Spam", CallTarget.AllBuffered, blob); break;
                        case "objects": master.Instantiate("Player", Vector3.Zero, Quaternion.Identity); break;
                        case "properties": master.SetProperty($"p{i % 60}", blob + i); break;
                        case "call flood": master.SendCall(1, "Spam", CallTarget.All, i); break;
                        default:
                            if (other.InRoom)
                            {
                                other.SendCall(1, "LoadLevel", CallTarget.AllBuffered, "SampleScene");
                                other.SendCall(1, "SetZonePosition", CallTarget.AllBuffered, 1f, 2f);
                                other.SetRoomFlags(false, false);
                            }
                            break;
                    }
                }
                foreach (var c in clients) c.Service();
                Thread.Sleep(1);
            }
            count($"{attack}: rounds", 1);
            Console.WriteLine($"attack: {attack} round ended at {Now:F0} s");
            count($"{attack}: dropped by the server", clients.Count(c => !c.IsConnected));
            clients.ForEach(c => c.Dispose());
        }
    }

    // ---- helpers ----

    static RoomClient Connect(int port, UdpOptions udp, string? ticket)
    {
        var room = new RoomClient(new UdpClientTransport("127.0.0.1", port, udp), _ => { }, new SystemClock());
        room.Connect(Version, "squatter", ticket);
        return room;
    }

    static bool PumpUntil(List<RoomClient> clients, Func<bool> done, double seconds)
    {
        double until = Now + seconds;
        while (!done() && Now < until)
        {
            foreach (var c in clients) c.Service();
            Thread.Sleep(1);
        }
        return done();
    }

    static void Pump(List<Honest> clients, Func<Honest, bool> done, double seconds, string what)
    {
        double until = Now + seconds;
        while (!clients.All(done))
        {
            if (Now > until) throw new TimeoutException($"timed out waiting until {what}");
            foreach (var c in clients) c.Room.Service();
            Thread.Sleep(1);
        }
    }

    static string HouseholdOf(int client) => $"127.0.1.{client / PerRoom + 1}";

    /// <summary>An HTTP client whose connections come from <paramref name="local"/>, a loopback address of its own.</summary>

    static List<(string Name, string Token, string Ticket)> SignUp(Uri root, List<string> names, Func<int, string> address)
    {
        var clients = names.Select((_, i) => address(i)).Distinct().ToDictionary(a => a, a => Http(root, a));
        var result = new (string, string, string)[names.Count];
        Parallel.For(0, names.Count, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var http = clients[address(i)];
            using var request = new HttpRequestMessage(HttpMethod.Post, "signup.php")
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["username"] = names[i],
                    ["password"] = Password,
                    ["email"] = "",
                    ["body_items"] = "0,",
                    ["misc_items"] = "0,",
                }),
            };
            using var response = http.Send(request);
            string token = response.Headers.TryGetValues("X-Session-Token", out var values) ? values.First() : throw new InvalidOperationException($"sign-up of {names[i]} failed");
            result[i] = (names[i], token, Ticket(http, names[i], token));
        });
        foreach (var c in clients.Values) c.Dispose();
        return result.ToList();
    }

    static string Ticket(HttpClient http, string name, string token)
    {
        var (status, text) = PostAsync(http, "roomticket", token, ("username", name)).GetAwaiter().GetResult();
        return status == HttpStatusCode.OK ? text : throw new InvalidOperationException($"no room ticket for {name}: {(int)status} {text}");
    }

    static async Task<(HttpStatusCode, string)> PostAsync(HttpClient http, string file, string? token, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, file)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
        };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            using var response = await http.SendAsync(request);
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        catch (HttpRequestException e)
        {
            return (0, e.Message);
        }
    }

    static Socket Bound(string address)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
        return s;
    }

    static string Ms(double seconds) => (seconds * 1000).ToString("F2", CultureInfo.InvariantCulture);
}
