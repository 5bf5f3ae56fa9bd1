using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Stormdrop.Rooms;
using Stormdrop.Rooms.Wire;

/// <summary>
/// Relayed messages per second and added latency through the room hub on UDP loopback: R rooms of 20 clients, each
/// client owning a character whose state goes out at the serialization rate, plus a few calls per second. Beside it, a
/// plain LiteNetLib fan-out echo (each datagram forwarded to the other 19 of its group) with the same message sizes and
/// rates: the ceiling of the socket layer on this machine.
/// Both sides run their sockets without LiteNetLib threads (manual mode), pumped by a few threads, so thousands of
/// clients fit in one process; the echo is set up the same way, so the comparison is of the hub alone.
/// Options: --rooms R (default 2), --seconds S per phase (default 8), --rate states per second (10), --calls per second
/// per client (2), --threads client pump threads (8), --threaded to give every socket LiteNetLib's own threads instead.
/// </summary>
public static class RoomsBench
{
    private const int PlayersPerRoom = 20;
    // Long enough for the JIT to settle on its optimised code before anything is measured.
    private const double Warmup = 3.0;

    public static int Run(string[] args)
    {
        int rooms = (int)Option(args, "--rooms", 2);
        double seconds = Option(args, "--seconds", 8);
        double rate = Option(args, "--rate", 10);
        double calls = Option(args, "--calls", 2);
        int threads = (int)Option(args, "--threads", 8);
        bool manual = !args.Contains("--threaded");
        int clients = rooms * PlayersPerRoom;

        var (stateSize, callSize) = MessageSizes();
        Console.WriteLine($"rooms: {rooms} rooms x {PlayersPerRoom} clients, states {rate}/s + calls {calls}/s per client, {seconds} s per phase, " +
                          $"loopback UDP, {(manual ? "manual-mode sockets" : "threaded sockets")}, {threads} client pump threads");
        Console.WriteLine($"message sizes: state datagram {stateSize} B, call {callSize} B");

        // Every message a client sends reaches the other 19 of its room.
        double offered = clients * (PlayersPerRoom - 1) * (rate + calls);
        var hub = RunRooms(rooms, seconds, rate, calls, threads, manual);
        Report("room hub", hub, offered);
        var echo = RunEcho(rooms, seconds, rate, calls, stateSize, callSize, threads, manual);
        Report("plain LiteNetLib echo", echo, offered);
        Console.WriteLine($"ratio hub/echo: {hub.PerSecond / Math.Max(1, echo.PerSecond):F2} of the messages, " +
                          $"p50 +{(hub.P50 - echo.P50) * 1000:F2} ms, p99 +{(hub.P99 - echo.P99) * 1000:F2} ms");
        return hub.Delivered > 0 && echo.Delivered > 0 ? 0 : 1;
    }

    /// <param name="CallP99">The 99th percentile of the reliable calls alone (the rest are state datagrams).</param>
    private sealed record Result(long Delivered, double PerSecond, double P50, double P99, double CallP99, double Max);

    private static void Report(string what, Result r, double offered) =>
        Console.WriteLine($"{what,-22} {r.PerSecond,10:F0} messages/s delivered ({r.PerSecond / offered:P1} of offered)  " +
                          $"latency p50 {r.P50 * 1000:F2} ms  p99 {r.P99 * 1000:F2} ms  (calls p99 {r.CallP99 * 1000:F2} ms, max {r.Max * 1000:F0} ms)");

    // ---- the room hub ----

    private static Result RunRooms(int rooms, double seconds, double rate, double calls, int threads, bool manual)
    {
        var udp = new UdpOptions { UpdateTimeMs = 5, ManualMode = manual };
        // The server keeps LiteNetLib's receive thread: it drains the socket while the hub works, so a burst of
        // thousands of clients does not overflow the socket's buffer between polls. Its logic thread flushes every
        // millisecond rather than being woken on every poll: woken per poll it holds the peers' locks the hub sends through.
        using var server = new UdpRoomServer(new SystemClock(), _ => { }, new HubOptions { MaxConnections = Math.Max(4000, rooms * PlayersPerRoom + 100) },
            udp with { ManualMode = false, UpdateTimeMs = 1, ServerFlushIntervalMs = 1 });
        server.Start(0);
        using var stop = new CancellationTokenSource();
        var serverThread = StartLoop("room server", stop.Token, server.Poll);

        var bots = new List<BenchClient>();
        for (int i = 0; i < rooms * PlayersPerRoom; i++)
        {
            var client = new RoomClient(new UdpClientTransport("127.0.0.1", server.Port, udp), _ => { }, new SystemClock(),
                new ClientOptions { SerializationRate = rate });
            bots.Add(new BenchClient(client, i, calls));
        }

        // Join room by room: the first of each group of 20 creates, the rest join at random and fill it.
        var groups = bots.Chunk(PlayersPerRoom).ToList();
        // Everyone already set up keeps being serviced, so no earlier connection times out while later rooms fill.
        foreach (var group in groups)
        {
            foreach (var b in group) b.Client.Connect("bench", $"P{b.Index}");
            PumpUntil(bots, () => group.All(b => b.Client.IsConnected), "connect");
            group[0].Client.CreateRoom(PlayersPerRoom);
            PumpUntil(bots, () => group[0].Client.InRoom, "create");
            foreach (var b in group.Skip(1)) b.Client.JoinRandomRoom();
            PumpUntil(bots, () => group.All(b => b.Client.InRoom && b.Client.Players.Count == PlayersPerRoom), "join");
        }
        foreach (var b in bots) b.Spawn();
        PumpUntil(bots, () => bots.All(b => b.Client.Objects.Count == PlayersPerRoom), "instantiate",
            () => string.Join(" ", bots.GroupBy(b => $"{b.Client.Objects.Count}/{b.Client.State}").Select(g => $"{g.Key}x{g.Count()}")));

        // Warm up, then measure.
        RunPumps(bots, Warmup, measure: false, threads);
        RunPumps(bots, seconds, measure: true, threads);
        stop.Cancel();
        serverThread.Join();
        foreach (var b in bots) b.Client.Dispose();
        return Summarise(bots.Select(b => b.Stats), seconds);
    }

    private sealed class BenchClient : IStateObserver
    {
        private readonly double _callInterval;
        private double _nextCallAt;
        private NetworkObject? _character;
        private int _written;

        public BenchClient(RoomClient client, int index, double callsPerSecond)
        {
            Client = client;
            Index = index;
            _callInterval = callsPerSecond > 0 ? 1 / callsPerSecond : double.PositiveInfinity;
            _nextCallAt = Now() + index * 0.013 % 1;
            client.CallReceived += call =>
            {
                if (call.SenderActor != client.LocalActor && Stats.Measuring && call.Args is [double sent, ..]) Stats.Add(Now() - sent, call: true);
            };
            client.ObjectInstantiated += o =>
            {
                if (o.Owner != client.LocalActor) client.Observe(o.ViewId, this);
            };
        }

        public RoomClient Client { get; }
        public int Index { get; }
        public Stats Stats { get; } = new();

        public void Spawn()
        {
            _character = Client.Instantiate("Player", new Vector3(Index, 0, 0), Quaternion.Identity);
            Client.Observe(_character!.ViewId, this);
        }

        public void Frame()
        {
            Client.Service();
            if (!Client.InRoom || Now() < _nextCallAt) return;
            _nextCallAt += _callInterval;
            Client.SendCall(1, "ReduceHealth", CallTarget.All, Now(), 10, $"P{Index}");
        }

        public void OnWriteState(StateWriter w)
        {
            // The player stream's shape: flags and names, then the transform block; the stamp rides in front.
            w.Write(Now());
            w.Write(++_written % 7 == 0);
            w.Write("AssaultRifleA");
            w.Write(false);
            w.Write("Run");
            w.Write(true);
            w.Write(new Vector3(Index, 1, _written));
            w.Write(Quaternion.Identity);
            w.Write(Vector3.One);
        }

        public void OnReadState(StateReader r, StateInfo info)
        {
            double sent = r.ReadDouble();
            if (Stats.Measuring) Stats.Add(Now() - sent, call: false);
        }
    }

    private static void RunPumps(List<BenchClient> bots, double seconds, bool measure, int pumpThreads)
    {
        foreach (var b in bots) b.Stats.Measuring = measure;
        var until = Now() + seconds;
        var threads = bots.Select((b, i) => (b, i)).GroupBy(x => x.i % pumpThreads).Select(g =>
        {
            var mine = g.Select(x => x.b).ToList();
            var t = new Thread(() =>
            {
                while (Now() < until)
                {
                    foreach (var b in mine) b.Frame();
                    Thread.Sleep(1);
                }
            }) { IsBackground = true, Name = "room clients" };
            t.Start();
            return t;
        }).ToList();
        foreach (var t in threads) t.Join();
        foreach (var b in bots) b.Stats.Measuring = false;
    }

    private static void PumpUntil(IReadOnlyList<BenchClient> bots, Func<bool> done, string what, Func<string>? describe = null)
    {
        // Setting up thousands of connections takes a while on one machine; allow for it.
        double limit = 15 + 0.02 * bots.Count;
        var until = Now() + limit;
        while (!done())
        {
            if (Now() > until) throw new TimeoutException($"rooms bench: clients did not {what} within {limit:F0} s {describe?.Invoke()}");
            foreach (var b in bots) b.Client.Service();
            Thread.Sleep(1);
        }
    }

    // ---- the plain echo ----

    private static Result RunEcho(int rooms, double seconds, double rate, double calls, int stateSize, int callSize, int pumpThreads, bool manual)
    {
        var server = new EchoServer(manual: false);
        server.Start();
        using var stop = new CancellationTokenSource();
        var serverThread = StartLoop("echo server", stop.Token, server.Poll);
        var peers = Enumerable.Range(0, rooms * PlayersPerRoom).Select(i => new EchoClient(server.Port, i, rate, calls, stateSize, callSize, manual)).ToList();
        double limit = 15 + 0.02 * peers.Count;
        var until = Now() + limit;
        while (server.Connected < peers.Count || peers.Any(p => !p.Connected))
        {
            if (Now() > until) throw new TimeoutException($"rooms bench: echo clients did not connect within {limit:F0} s");
            foreach (var p in peers) p.Poll(send: false);
            Thread.Sleep(1);
        }

        void Pump(double duration, bool measure)
        {
            foreach (var p in peers) p.Stats.Measuring = measure;
            var end = Now() + duration;
            var threads = peers.GroupBy(p => p.Index % pumpThreads).Select(g =>
            {
                var mine = g.ToList();
                var t = new Thread(() =>
                {
                    while (Now() < end)
                    {
                        foreach (var p in mine) p.Poll(send: true);
                        Thread.Sleep(1);
                    }
                }) { IsBackground = true, Name = "echo clients" };
                t.Start();
                return t;
            }).ToList();
            foreach (var t in threads) t.Join();
            foreach (var p in peers) p.Stats.Measuring = false;
        }

        Pump(Warmup, measure: false);
        Pump(seconds, measure: true);
        stop.Cancel();
        serverThread.Join();
        foreach (var p in peers) p.Stop();
        server.Stop();
        return Summarise(peers.Select(p => p.Stats), seconds);
    }

    /// <summary>Forwards every datagram to the other members of the sender's group of 20, with the same delivery.</summary>
    private sealed class EchoServer : INetEventListener
    {
        private readonly NetManager _net;
        private readonly List<List<NetPeer>> _groups = new();
        private readonly bool _manual;
        private long _lastUpdateAt;

        public EchoServer(bool manual)
        {
            _manual = manual;
            _net = new NetManager(this) { AutoRecycle = true, UpdateTime = 5 };
        }

        public int Port => _net.LocalPort;
        public int Connected => Volatile.Read(ref _connected);
        private int _connected;

        public void Start()
        {
            _lastUpdateAt = Stopwatch.GetTimestamp();
            _net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0, _manual);
        }

        public void Poll()
        {
            _net.PollEvents();
            Update(_net, _manual, ref _lastUpdateAt);
        }

        public void Stop() => _net.Stop();

        public void OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey("echo");

        public void OnPeerConnected(NetPeer peer)
        {
            if (_groups.Count == 0 || _groups[^1].Count == PlayersPerRoom) _groups.Add(new List<NetPeer>(PlayersPerRoom));
            _groups[^1].Add(peer);
            peer.Tag = _groups[^1];
            Interlocked.Increment(ref _connected);
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            var data = reader.GetRemainingBytesSpan();
            foreach (var other in (List<NetPeer>)peer.Tag)
            {
                if (other != peer) other.Send(data, method);
            }
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) { }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    }

    private sealed class EchoClient : INetEventListener
    {
        private readonly NetManager _net;
        private readonly NetPeer _peer;
        private readonly byte[] _state;
        private readonly byte[] _call;
        private readonly double _stateInterval;
        private readonly double _callInterval;
        private double _nextStateAt;
        private double _nextCallAt;
        private readonly bool _manual;
        private long _lastUpdateAt;

        public EchoClient(int port, int index, double rate, double calls, int stateSize, int callSize, bool manual)
        {
            Index = index;
            _state = new byte[stateSize];
            _call = new byte[callSize];
            _stateInterval = 1 / rate;
            _callInterval = calls > 0 ? 1 / calls : double.PositiveInfinity;
            _nextStateAt = Now() + index * 0.007 % _stateInterval;
            _nextCallAt = Now() + index * 0.013 % 1;
            _manual = manual;
            _net = new NetManager(this) { AutoRecycle = true, UpdateTime = 5 };
            _lastUpdateAt = Stopwatch.GetTimestamp();
            _net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0, manual);
            _peer = _net.Connect("127.0.0.1", port, "echo");
        }

        public int Index { get; }
        public Stats Stats { get; } = new();
        public bool Connected => _peer.ConnectionState == ConnectionState.Connected;

        public void Poll(bool send)
        {
            _net.PollEvents();
            if (send && Connected)
            {
                double now = Now();
                if (now >= _nextStateAt)
                {
                    _nextStateAt += _stateInterval;
                    BitConverter.TryWriteBytes(_state, now);
                    _peer.Send(_state, DeliveryMethod.Sequenced);
                }
                if (now >= _nextCallAt)
                {
                    _nextCallAt += _callInterval;
                    BitConverter.TryWriteBytes(_call, now);
                    _peer.Send(_call, DeliveryMethod.ReliableOrdered);
                }
            }
            Update(_net, _manual, ref _lastUpdateAt);
        }

        public void Stop() => _net.Stop();

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            double sent = BitConverter.ToDouble(reader.GetRemainingBytesSpan());
            if (Stats.Measuring) Stats.Add(Now() - sent, call: method == DeliveryMethod.ReliableOrdered);
        }

        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
        public void OnPeerConnected(NetPeer peer) { }
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) { }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    }

    // ---- measuring ----

    private sealed class Stats
    {
        public volatile bool Measuring;
        public List<double> Latencies { get; } = new();
        public List<double> CallLatencies { get; } = new();

        public void Add(double latency, bool call)
        {
            Latencies.Add(latency);
            if (call) CallLatencies.Add(latency);
        }
    }

    private static Result Summarise(IEnumerable<Stats> stats, double seconds)
    {
        var list = stats.ToList();
        var all = list.SelectMany(s => s.Latencies).Order().ToArray();
        var calls = list.SelectMany(s => s.CallLatencies).Order().ToArray();
        if (all.Length == 0) return new Result(0, 0, 0, 0, 0, 0);
        static double P(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
        return new Result(all.Length, all.Length / seconds, P(all, 0.5), P(all, 0.99), P(calls, 0.99), all[^1]);
    }

    /// <summary>The sizes the room hub puts on the wire for the bench's state and call, so the echo sends the same.</summary>
    private static (int State, int Call) MessageSizes()
    {
        var values = new object?[] { 0.0, false, "AssaultRifleA", false, "Run", true, Vector3.One, Quaternion.Identity, Vector3.One };
        var state = WireCodec.Encode(new StateReceivedMessage(20, 1, 0, new[] { new StateEntry(2_000_001, values) })).Length;
        var call = WireCodec.Encode(new CallReceivedMessage(20, 1, "ReduceHealth", new object?[] { 0.0, 10, "P39" })).Length;
        return (state, call);
    }

    /// <summary>Flushes a manager: wakes its logic thread, or in manual mode runs its update pass on this thread.</summary>
    private static void Update(NetManager net, bool manual, ref long lastUpdateAt)
    {
        if (!manual)
        {
            net.TriggerUpdate();
            return;
        }
        long now = Stopwatch.GetTimestamp();
        net.ManualUpdate((float)Stopwatch.GetElapsedTime(lastUpdateAt, now).TotalMilliseconds);
        lastUpdateAt = now;
    }

    private static Thread StartLoop(string name, CancellationToken stop, Action poll)
    {
        var thread = new Thread(() =>
        {
            // A server under load must not sleep between polls: a millisecond's nap per pass caps what it relays.
            while (!stop.IsCancellationRequested)
            {
                poll();
                Thread.Yield();
            }
        }) { IsBackground = true, Name = name };
        thread.Start();
        return thread;
    }

    private static readonly double TicksToSeconds = 1.0 / Stopwatch.Frequency;

    private static double Now() => Stopwatch.GetTimestamp() * TicksToSeconds;

    private static double Option(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double v)
            ? v
            : fallback;
    }
}
