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
/// plain LiteNetLib fan-out echo (each datagram forwarded to the other 19 of its group) with the same message sizes,
/// rates and send phases, on the same sockets and threads as the hub's server: the ceiling of the socket layer on this
/// machine.
/// <para>
/// From 25 rooms up the clients run in child processes of this same executable (the hidden <c>rooms-clients</c>
/// command, see <see cref="RunClients"/>), each owning whole rooms, so this process runs only the server (a thread per
/// socket polling it, as the room server program runs) and the figures are of the server rather than of thousands of clients competing with it for one process.
/// Below that, or with <c>--client-processes 0</c>, everything runs in this one process.
/// Client sockets run without LiteNetLib threads (manual mode), pumped by a few threads per process, so hundreds or
/// thousands of clients fit in a process; the echo's clients are set up the same way, so the comparison is of the hub
/// alone. Latency is measured from the send time each message carries to its delivery at each receiver. Besides the
/// rates and latencies, each side prints the CPU it used while measured and how the clients' pump passes kept up (much
/// longer than the pump interval when the clients are the bottleneck).
/// </para>
/// Options: --rooms R (default 2); --seconds S measured (default 8, after 3 s of warm-up); --rate states per second
/// (10); --calls per second per client (2); --client-processes N (by default one per 25 rooms, rounded up, from 25
/// rooms, and 0 below that: the clients in this process); --server-sockets N for the hub and the echo alike (by
/// default half the cores this process may use, 1 to 8); --threads client pump threads per process (8
/// in-process; with client processes, one per 85 clients, at least 2; the client processes run below the server's
/// priority); --client-gen0-mb the client processes' young generation (256; 0 for the runtime's own: a process of 500
/// clients collects then every second or two, each collection stopping all 500 at once, which one player's process never
/// sees); --pump-ms the least time from the start of one pump pass to the next (1; a pass
/// always rests at least 1 ms after servicing its clients); --threaded to give every client socket LiteNetLib's own
/// threads instead; --rounds N hub-then-echo turns in the one run (3), pooled at the end; --client-cores LIST the cores
/// of the client processes (taskset's list; default those of this process); --hosted N measures the match hosts
/// instead (see <see cref="RunHosted"/>). The server's CPU per relayed
/// message (its process's CPU time over every message the clients sent times 19) is printed when the clients run in
/// other processes, with the collections in the server's process; the clients' allocations per delivered message and
/// the time collections stopped them are printed too, and a warning when the clients' pump passes run long, their
/// processes use nearly all their threads, or collections stop them over 0.5 % of the time.
/// </summary>
public static partial class RoomsBench
{
    const int PlayersPerRoom = 20;
    // Long enough for the JIT to settle on its optimised code before anything is measured.
    const double Warmup = 3.0;
    const string HubMode = "hub";
    const string EchoMode = "echo";

    /// <summary>What every client does, wherever it runs.</summary>
    /// <param name="ServerSockets">The server's sockets on its port (hub and echo alike); the server's side only.</param>
    /// <param name="ClientGen0Mb">The young generation of the client processes, in MB (0: the runtime's own).</param>
    sealed record Load(double Rate, double Calls, double Seconds, int Threads, double PumpMs, bool Manual, int StateSize, int CallSize,
        int ServerSockets = 1, int ClientGen0Mb = 0, string? ClientCores = null);

    const int ClientsPerPumpThread = 85;

    public static int Run(string[] args)
    {
        if (args.Contains("--hosted")) return RunHosted(args);
        int rooms = Math.Max(1, (int)Option(args, "--rooms", 2));
        double seconds = Option(args, "--seconds", 8);
        double rate = Option(args, "--rate", 10);
        double calls = Option(args, "--calls", 2);
        int processes = Math.Clamp((int)Option(args, "--client-processes", rooms >= 25 ? Math.Ceiling(rooms / 25.0) : 0), 0, rooms);
        // From the cores this process may use (its affinity and quota): one socket, and a thread polling it, per two.
        // The room server's own default of a quarter of the cores leaves a six-core machine one socket, which
        // saturates at 150 rooms.
        int sockets = Math.Clamp((int)Option(args, "--server-sockets", Math.Clamp(Environment.ProcessorCount / 2, 1, 8)), 1, 64);
        // A pass over more clients than this takes over a millisecond on this machine, so that a client hears its
        // messages up to a pass and a rest late, and the clients, not the server, set the latency.
        int threads = Math.Max(1, (int)Option(args, "--threads",
            processes == 0 ? 8 : Math.Max(2, (int)Math.Ceiling((double)rooms * PlayersPerRoom / processes / ClientsPerPumpThread))));
        int gen0Mb = Math.Max(0, (int)Option(args, "--client-gen0-mb", 256));
        double pumpMs = Option(args, "--pump-ms", 1);
        bool manual = !args.Contains("--threaded");
        int rounds = Math.Max(1, (int)Option(args, "--rounds", 3));
        // Cores of their own for the client processes (a taskset list), so that they do not take the server's.
        string? clientCores = TextOption(args, "--client-cores", "") is { Length: > 0 } list ? list : null;
        int clients = rooms * PlayersPerRoom;

        var (stateSize, callSize) = MessageSizes();
        var load = new Load(rate, calls, seconds, threads, pumpMs, manual, stateSize, callSize, sockets, gen0Mb, clientCores);
        string pumps = threads == 1 ? "1 pump thread" : $"{threads} pump threads";
        string where = processes == 0
            ? $"clients in this process, {pumps}"
            : $"clients in {processes} child process{(processes == 1 ? "" : "es")} of {rooms / processes}" +
              $"{(rooms % processes == 0 ? "" : "-" + (rooms / processes + 1))} rooms, {pumps} each" +
              (gen0Mb > 0 ? $", {gen0Mb} MB young generation" : "") +
              (clientCores != null ? $", on cores {clientCores}" : "");
        Console.WriteLine($"rooms: {rooms} rooms x {PlayersPerRoom} clients, states {rate}/s + calls {calls}/s per client, {seconds} s measured, " +
                          $"loopback UDP, {(manual ? "manual-mode" : "threaded")} client sockets, {where}");
        Console.WriteLine($"message sizes: state datagram {stateSize} B, call {callSize} B; servers on {sockets} socket{(sockets == 1 ? "" : "s")}; " +
                          $"{Environment.ProcessorCount} cores for the server{(clientCores == null ? " (and the clients)" : "")}");

        // Every message a client sends reaches the other 19 of its room.
        double offered = clients * (PlayersPerRoom - 1) * (rate + calls);
        var hubs = new List<Result>();
        var echoes = new List<Result>();
        try
        {
            // Hub and echo take turns, so a change in the machine's other load lands on both rather than on one.
            for (int round = 1; round <= rounds; round++)
            {
                var hub = processes == 0 ? RunRooms(rooms, load) : RunWithClientProcesses(HubMode, rooms, processes, load);
                Report($"room hub {round}/{rounds}", hub, offered, load, processes);
                hubs.Add(hub);
                var echo = processes == 0 ? RunEcho(rooms, load) : RunWithClientProcesses(EchoMode, rooms, processes, load);
                Report($"echo {round}/{rounds}", echo, offered, load, processes);
                echoes.Add(echo);
                Console.WriteLine($"{"",-22} round {round}: hub/echo {hub.PerSecond / Math.Max(1, echo.PerSecond):F2} of the messages, " +
                                  $"p99 {(hub.P99 - echo.P99) * 1000:+0.00;-0.00} ms");
            }
            Summary(hubs, echoes, offered, processes > 0, Saturation(hubs, echoes, offered, load, processes));
            return hubs.All(h => h.Delivered > 0) && echoes.All(e => e.Delivered > 0) ? 0 : 1;
        }
        catch (Exception e) when (e is ClientProcessException or TimeoutException)
        {
            Console.Error.WriteLine($"rooms bench: {e.Message}");
            return 1;
        }
    }

    /// <param name="CallP99">The 99th percentile of the reliable calls alone (the rest are state datagrams).</param>
    /// <param name="Total">Everything the clients counted, for pooling the rounds.</param>
    sealed record Result(long Delivered, double PerSecond, double P50, double P99, double CallP99, double Max,
        ServerFigures Server, ClientFigures Clients, Stats Total, double Seconds)
    {
        /// <summary>Messages the clients gave the server to pass on: every one they sent, to the other 19 of its room.</summary>
        public long Offered => Total.Sent * (PlayersPerRoom - 1);

        /// <summary>Messages the server passed on, by its own count (what it dropped unread, saturated, is not in it).</summary>
        public long Relayed => Server.Relayed;

        /// <summary>Server CPU seconds per relayed message (meaningful only with the clients in other processes).</summary>
        public double CpuPerRelayed => Relayed > 0 ? Server.Cores * Seconds / Relayed : double.NaN;
    }

    /// <summary>The server's side of the measured phase.</summary>
    /// <param name="Cores">CPU time of the server's process over wall time (with in-process clients, theirs included).</param>
    /// <param name="Relayed">Messages the server passed on meanwhile, one per receiver, by its own count.</param>
    /// <param name="Collections">Garbage collections in the server's process meanwhile, and <paramref name="Paused"/>
    /// the seconds they stopped it: nothing is relayed while stopped.</param>
    /// <param name="Allocated">Bytes the server's process allocated meanwhile (with the clients in it, theirs too).</param>
    sealed record ServerFigures(double Cores, long Relayed, int Collections = 0, double Paused = 0, long Allocated = 0);

    /// <summary>The clients' side of the measured phase.</summary>
    /// <param name="Cores">CPU time of the client processes together over wall time; NaN when they share the server's process.</param>
    /// <param name="MeanPass">Seconds a pump thread takes to service all its clients once, on average: a client hears
    /// its messages up to a pass and a rest late, so passes much longer than the pump interval mean the clients are
    /// the bottleneck.</param>
    /// <param name="Allocated">Bytes the clients' processes allocated (with the clients in this process, the server's too).</param>
    /// <param name="Collections">Garbage collections in the clients' processes, summed over them.</param>
    /// <param name="Paused">Seconds those collections stopped their process's threads, summed over the processes: a
    /// client hears nothing while stopped, so a share of the time near 1 % shows in the 99th percentile.</param>
    sealed record ClientFigures(double Cores, double MeanPass, double LongestPass, long Allocated, int Collections, double Paused);

    /// <summary>
    /// The clients hold the figures back when their pump passes run long (a client hears its messages up to a pass
    /// and a rest late) or their processes use nearly all the cores their pump threads can: then the latencies are
    /// partly the clients' own and the comparison says less about the servers.
    /// </summary>
    static string? ClientBottleneck(Result r, Load load, int processes)
    {
        var c = r.Clients;
        var reasons = new List<string>();
        if (c.MeanPass > BottleneckPass) reasons.Add($"pump passes {Duration(c.MeanPass)} on average (over {Duration(BottleneckPass)})");
        if (processes > 0 && c.Cores >= 0.85 * processes * load.Threads)
            reasons.Add($"client processes at {c.Cores:F2} of the {processes * load.Threads} cores their pump threads can use");
        double paused = c.Paused / (Math.Max(1, processes) * r.Seconds);
        if (paused > BottleneckPause) reasons.Add($"collections stopped the clients {paused:P2} of the time (over {BottleneckPause:P1})");
        return reasons.Count == 0 ? null : string.Join(", ", reasons);
    }

    const double BottleneckPass = 2e-3;
    const double BottleneckPause = 0.005;

    static void Report(string what, Result r, double offered, Load load, int processes)
    {
        Console.WriteLine($"{what,-22} {r.PerSecond,10:F0} messages/s delivered ({r.PerSecond / offered:P1} of offered)  " +
                          $"latency p50 {r.P50 * 1000:F2} ms  p99 {r.P99 * 1000:F2} ms  (calls p99 {r.CallP99 * 1000:F2} ms, max {r.Max * 1000:F0} ms)");
        var (server, clients) = (r.Server, r.Clients);
        string cpu = double.IsNaN(clients.Cores)
            ? $"CPU {server.Cores:F2} cores (server and clients in this one process)"
            : $"server process CPU {server.Cores:F2} cores, client processes {clients.Cores:F2} cores";
        Console.WriteLine($"{"",-22} {cpu}; server sockets polled by a thread each; client pump passes {Duration(clients.MeanPass)} " +
                          $"on average, longest {Duration(clients.LongestPass)}, one per {load.PumpMs:0.#} ms at most");
        Console.WriteLine($"{"",-22} {(processes > 0 ? "client processes" : "this process")} allocated {(double)clients.Allocated / Math.Max(1, r.Delivered):F1} B per delivered message; " +
                          $"{clients.Collections} collection{(clients.Collections == 1 ? "" : "s")} stopped {(processes > 0 ? "them" : "it")} {Duration(clients.Paused)} in all");
        if (processes > 0)
            Console.WriteLine($"{"",-22} server CPU {r.CpuPerRelayed * 1e6:F2} µs per relayed message ({r.Relayed / r.Seconds:F0} relayed/s by the server's count, " +
                              $"of {r.Offered / r.Seconds:F0}/s the clients sent it to pass on); {server.Collections} collection{(server.Collections == 1 ? "" : "s")} " +
                              $"stopped the server {Duration(server.Paused)} in all; it allocated {(double)server.Allocated / Math.Max(1, r.Relayed):F2} B per relayed message");
        if (ClientBottleneck(r, load, processes) is { } why)
            Console.WriteLine($"{"",-22} warning: the clients are a bottleneck here ({why}); more --threads or --client-processes, or fewer rooms");
    }

    /// <summary>
    /// Why the rounds measured a saturated set-up rather than the servers, or null: a round in which less than
    /// <see cref="DeliveredShare"/> of the offered messages were delivered, or in which the clients were the bottleneck.
    /// Then the comparison of hub and echo says nothing about the targets.
    /// </summary>
    static string? Saturation(List<Result> hubs, List<Result> echoes, double offered, Load load, int processes)
    {
        var reasons = new List<string>();
        foreach (var (label, runs) in new[] { ("hub", hubs), ("echo", echoes) })
        {
            double least = runs.Min(r => r.PerSecond / offered);
            if (least < DeliveredShare) reasons.Add($"the {label} delivered {least:P1} of the offered messages in a round (under {DeliveredShare:P0})");
            // More than was offered meanwhile is a backlog of the warm-up coming through: the round began saturated.
            double most = runs.Max(r => r.PerSecond / offered);
            if (most > 2 - DeliveredShare) reasons.Add($"the {label} delivered {most:P1} of the offered messages in a round (a backlog, over {2 - DeliveredShare:P0})");
            if (runs.Select(r => ClientBottleneck(r, load, processes)).FirstOrDefault(w => w != null) is { } why)
                reasons.Add($"the clients were a bottleneck in a round of the {label} ({why})");
        }
        return reasons.Count == 0 ? null : string.Join("; ", reasons);
    }

    const double DeliveredShare = 0.99;
    // The hub may spend at most a tenth more of the server's CPU on a relayed message than the plain echo does.
    const double CpuRatioTarget = 1.1;

    /// <summary>The rounds pooled: messages over all measured seconds, latencies from the merged histograms.</summary>
    static void Summary(List<Result> hubs, List<Result> echoes, double offered, bool separateServer, string? saturated)
    {
        // A saturated run gets its figures but no verdict.
        string Verdict(bool ok) => saturated != null ? "no verdict, saturated" : ok ? "met" : "missed";
        if (saturated != null) Console.WriteLine($"saturated: {saturated}; no verdict on the targets");
        static (double PerSecond, double P50, double P99, double Cpu) Pool(List<Result> runs)
        {
            var all = new LatencyHistogram();
            foreach (var r in runs) all.Merge(r.Total.All);
            double seconds = runs.Sum(r => r.Seconds);
            double cpu = runs.Sum(r => r.Server.Cores * r.Seconds) / Math.Max(1, runs.Sum(r => r.Relayed));
            return (all.Count / seconds, all.Quantile(0.5), all.Quantile(0.99), cpu);
        }
        var hub = Pool(hubs);
        var echo = Pool(echoes);
        double ratio = hub.PerSecond / Math.Max(1, echo.PerSecond);
        double addedP99 = (hub.P99 - echo.P99) * 1000;
        Console.WriteLine($"pooled over {hubs.Count} rounds: hub {hub.PerSecond:F0} messages/s p50 {hub.P50 * 1000:F2} ms p99 {hub.P99 * 1000:F2} ms; " +
                          $"echo {echo.PerSecond:F0} messages/s p50 {echo.P50 * 1000:F2} ms p99 {echo.P99 * 1000:F2} ms");
        string Shares(List<Result> runs) => $"{runs.Min(r => r.PerSecond / offered):P1}-{runs.Max(r => r.PerSecond / offered):P1}";
        Console.WriteLine($"delivered of offered by round: hub {Shares(hubs)}, echo {Shares(echoes)} " +
                          $"(target: each delivers all, {DeliveredShare:P0} to {2 - DeliveredShare:P0} in every round: " +
                          $"{Verdict(hubs.Concat(echoes).All(r => Math.Abs(r.PerSecond / offered - 1) <= 1 - DeliveredShare))})");
        Console.WriteLine($"ratio hub/echo: {ratio:F2} of the messages, " +
                          $"added p50 {(hub.P50 - echo.P50) * 1000:+0.00;-0.00} ms, added p99 {addedP99:+0.00;-0.00} ms (target at most 5: {Verdict(addedP99 <= 5)}); " +
                          $"by round {string.Join(" ", hubs.Zip(echoes, (h, e) => (h.PerSecond / Math.Max(1, e.PerSecond)).ToString("F2", CultureInfo.InvariantCulture)))}");
        // A burst of other work on a shared machine can take one round's p99 to seconds, which then rules the pooled
        // figure; the median round is the steadier comparison.
        double Median(IEnumerable<double> values)
        {
            var sorted = values.OrderBy(v => v).ToArray();
            return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        }
        double medianRatio = Median(hubs.Zip(echoes, (h, e) => h.PerSecond / Math.Max(1, e.PerSecond)));
        double medianP99 = Median(hubs.Zip(echoes, (h, e) => (h.P99 - e.P99) * 1000));
        Console.WriteLine($"median round: hub/echo {medianRatio:F2} of the messages, " +
                          $"added p99 {medianP99:+0.00;-0.00} ms (target at most 5: {Verdict(medianP99 <= 5)})");
        if (separateServer)
        {
            double cpuRatio = hub.Cpu / echo.Cpu;
            Console.WriteLine($"server CPU per relayed message: hub {hub.Cpu * 1e6:F2} µs, echo {echo.Cpu * 1e6:F2} µs, " +
                              $"hub/echo {cpuRatio:F2} (target at most {CpuRatioTarget:F2}: {Verdict(cpuRatio <= CpuRatioTarget)})");
        }
        else
        {
            Console.WriteLine("server CPU per relayed message: not measured, the clients share the server's process (--client-processes 1 or more)");
        }
    }

    static string Duration(double seconds) =>
        seconds >= 1 ? $"{seconds:F1} s" : seconds >= 1e-3 ? $"{seconds * 1e3:F2} ms" : $"{seconds * 1e6:F1} µs";

    // ---- the room hub ----

    static UdpRoomServer NewRoomServer(int clients, int sockets)
    {
        // Set up as the room server program sets itself up: every socket keeps LiteNetLib's receive and logic threads
        // and is polled by a thread of its own; the logic threads send every millisecond.
        // Every bench client comes from 127.0.0.1, so the per-address and per-network limits are lifted to the whole load.
        int rooms = clients / PlayersPerRoom + 1;
        var options = new HubOptions
        {
            MaxConnections = Math.Max(4000, clients + 100),
            MaxConnectionsPerAddress = clients + 100,
            MaxRooms = Math.Max(1000, rooms),
            MaxRoomsPerAddress = rooms,
            MaxRoomsPerNetwork = rooms,
        };
        var server = new UdpRoomServer(new SystemClock(), _ => { }, options,
            new UdpOptions { ManualMode = false, UpdateTimeMs = 1, ServerSockets = sockets, ServerThreadPerSocket = true });
        server.Start(0);
        return server;
    }

    static UdpOptions ClientUdp(Load load) => new() { UpdateTimeMs = 5, ManualMode = load.Manual };

    static Result RunRooms(int rooms, Load load)
    {
        using var server = NewRoomServer(rooms * PlayersPerRoom, load.ServerSockets);
        var stats = NewStats(load.Threads);
        List<BenchClient> bots;
        Result result;
        {
            bots = SetUpRoomClients(server.Port, rooms, 0, load, stats);
            result = WarmUpAndMeasure(bots, stats, load, () => server.Hub.RelayedMessages);
        }
        foreach (var b in bots) b.Dispose();
        return result;
    }

    static Result WarmUpAndMeasure(IReadOnlyList<ILoadPeer> peers, Stats[] stats, Load load, Func<long> relayed)
    {
        RunPumps(peers, stats, load.PumpMs, Phase.Warmup, Until(Now() + Warmup));
        var window = new ServerWindow(relayed);
        var collections = new CollectionWindow();
        RunPumps(peers, stats, load.PumpMs, Phase.Measure, Until(Now() + load.Seconds));
        var server = window.End();
        var total = Stats.Merge(stats);
        collections.End(total);
        return Summarise(total, load.Seconds, server, total.PassFigures(double.NaN));
    }

    /// <summary>
    /// Clients for <paramref name="rooms"/> whole rooms, numbered from <paramref name="firstIndex"/>, connected, in
    /// their rooms, with every character instantiated and seen by all 20 of its room.
    /// </summary>
    static List<BenchClient> SetUpRoomClients(int port, int rooms, int firstIndex, Load load, Stats[] stats)
    {
        var udp = ClientUdp(load);
        var bots = new List<BenchClient>();
        for (int i = 0; i < rooms * PlayersPerRoom; i++)
        {
            var client = new RoomClient(new UdpClientTransport("127.0.0.1", port, udp), _ => { }, new SystemClock(),
                new ClientOptions { SerializationRate = load.Rate });
            bots.Add(new BenchClient(client, firstIndex + i, load, stats[i % stats.Length]));
        }

        // Join room by room: the first of each group of 20 creates, the rest join at random and fill it (a random
        // join takes the oldest open room with space, which is the one just created: all earlier ones are full).
        var groups = bots.Chunk(PlayersPerRoom).ToList();
        // Everyone already set up keeps being serviced, so no earlier connection times out while later rooms fill.
        foreach (var group in groups)
        {
            foreach (var b in group) b.Client.Connect("bench", $"P{b.Index}");
            // On a machine short of cores a handshake can use up its attempts: that client starts another rather than
            // failing the run.
            PumpUntil(bots, () => group.All(b => b.Client.IsConnected), "connect", retry: () =>
            {
                foreach (var b in group.Where(b => b.Client.State == ClientState.Disconnected)) b.Client.Connect("bench", $"P{b.Index}");
            });
            group[0].Client.CreateRoom(PlayersPerRoom);
            PumpUntil(bots, () => group[0].Client.InRoom, "create");
            foreach (var b in group.Skip(1)) b.Client.JoinRandomRoom();
            PumpUntil(bots, () => group.All(b => b.Client.InRoom && b.Client.Players.Count == PlayersPerRoom), "join");
        }
        foreach (var b in bots) b.Spawn();
        PumpUntil(bots, () => bots.All(b => b.Client.Objects.Count == PlayersPerRoom), "instantiate",
            () => string.Join(" ", bots.GroupBy(b => $"{b.Client.Objects.Count}/{b.Client.State}").Select(g => $"{g.Key}x{g.Count()}")));
        // Serialization ticks keep the phase of the moment a client joined, and a room's 20 join within a few
        // milliseconds: their states would reach the hub nearly together and leave merged, a handful to a datagram,
        // which neither players on their own machines nor the echo's clients do. So the ticks pause here and each
        // client restarts its own at a phase of its own (see Frame), spread as the echo's are.
        foreach (var b in bots) b.Client.IsMessageQueueRunning = false;
        return bots;
    }

    /// <summary>A client of either kind, as the pump threads drive it.</summary>
    interface ILoadPeer : IDisposable
    {
        /// <summary>Services the connection and sends whatever is due.</summary>
        void Frame();

        /// <summary>Services the connection (so it stays alive) without sending any load of its own.</summary>
        void Idle();
    }

    /// <summary>
    /// The next send time after one made at <paramref name="due"/>. A peer that was idle, or stalled, for more than a
    /// second picks up at its own phase instead of sending everything it missed in a burst.
    /// </summary>
    static double NextDue(double due, double interval, double now)
    {
        due += interval;
        return now - due > 1 ? due + Math.Ceiling((now - due) / interval) * interval : due;
    }

    sealed class BenchClient : IStateObserver, ILoadPeer
    {
        readonly double _stateInterval;
        readonly double _statePhase;
        double _releaseAt = double.NaN;
        readonly double _callInterval;
        double _nextCallAt;
        NetworkObject? _character;
        // Made once, as a game keeps its player's name.
        readonly string _name;
        int _written;
        bool _quiet;

        public BenchClient(RoomClient client, int index, Load load, Stats stats)
        {
            Client = client;
            Index = index;
            Stats = stats;
            _stateInterval = 1 / load.Rate;
            _statePhase = index * 0.007 % _stateInterval;
            _callInterval = load.Calls > 0 ? 1 / load.Calls : double.PositiveInfinity;
            _nextCallAt = Now() + index * 0.013 % 1;
            _name = $"P{index}";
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
        public Stats Stats { get; }

        public void Spawn()
        {
            _character = Client.Instantiate("Player", new Vector3(Index, 0, 0), Quaternion.Identity);
            Client.Observe(_character!.ViewId, this);
        }

        public void Frame()
        {
            if (!Client.IsMessageQueueRunning)
            {
                // Paused for more than a tick, the client's next tick comes at the first service after the release
                // and sets its phase; an echo client of the same index sends at the same phase.
                double at = Now();
                if (double.IsNaN(_releaseAt))
                    _releaseAt = at + _stateInterval + ((_statePhase - at) % _stateInterval + _stateInterval) % _stateInterval;
                if (at >= _releaseAt) Client.IsMessageQueueRunning = true;
            }
            Client.Service();
            double now = Now();
            if (!Client.InRoom || now < _nextCallAt) return;
            _nextCallAt = NextDue(_nextCallAt, _callInterval, now);
            Client.SendCall(1, "ReduceHealth", CallTarget.All, now, 10, _name);
            Stats.AddSent();
        }

        public void Idle()
        {
            // The character's state stream stays silent: a tick whose observer writes nothing sends nothing.
            _quiet = true;
            try
            {
                Client.Service();
            }
            finally
            {
                _quiet = false;
            }
        }

        public void Dispose() => Client.Dispose();

        public void OnWriteState(StateWriter w)
        {
            if (_quiet) return;
            Stats.AddSent();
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

    /// <summary>Idle: connections serviced, nothing sent; warm-up: the full load, unmeasured; then measured.</summary>
    enum Phase { Idle, Warmup, Measure }

    /// <summary>
    /// Runs every peer's frames on one thread per entry of <paramref name="stats"/> (peer i on thread i mod n, the
    /// thread whose stats it records into) until <paramref name="finished"/>, asked on the caller's thread, says so.
    /// </summary>
    static void RunPumps(IReadOnlyList<ILoadPeer> peers, Stats[] stats, double pumpMs, Phase phase, Func<bool> finished)
    {
        foreach (var s in stats) s.Measuring = phase == Phase.Measure;
        bool load = phase != Phase.Idle;
        using var stop = new CancellationTokenSource();
        var token = stop.Token;
        var interval = TimeSpan.FromMilliseconds(pumpMs);
        var threads = Enumerable.Range(0, stats.Length).Select(t =>
        {
            var mine = peers.Where((_, i) => i % stats.Length == t).ToArray();
            var thread = new Thread(() =>
            {
                while (!token.IsCancellationRequested)
                {
                    long passAt = Stopwatch.GetTimestamp();
                    if (load)
                    {
                        foreach (var p in mine) p.Frame();
                    }
                    else
                    {
                        foreach (var p in mine) p.Idle();
                    }
                    var pass = Stopwatch.GetElapsedTime(passAt);
                    stats[t].AddPass(pass.TotalSeconds);
                    // At least a millisecond's rest, so a pass that overran does not starve the other threads.
                    var rest = interval - pass;
                    Thread.Sleep(rest > OneMs ? rest : OneMs);
                }
            })
            { IsBackground = true, Name = "client pump" };
            thread.Start();
            return thread;
        }).ToList();
        while (!finished()) Thread.Sleep(1);
        stop.Cancel();
        foreach (var t in threads) t.Join();
        foreach (var s in stats) s.Measuring = false;
    }

    static readonly TimeSpan OneMs = TimeSpan.FromMilliseconds(1);

    static Func<bool> Until(double at) => () => Now() >= at;

    static void PumpUntil(IReadOnlyList<BenchClient> bots, Func<bool> done, string what, Func<string>? describe = null, Action? retry = null)
    {
        // Setting up thousands of connections takes a while on one machine; allow for it.
        double limit = 15 + 0.02 * bots.Count;
        var until = Now() + limit;
        while (!done())
        {
            if (Now() > until) throw new TimeoutException($"clients did not {what} within {limit:F0} s {describe?.Invoke()}");
            retry?.Invoke();
            foreach (var b in bots) b.Idle();
            Thread.Sleep(1);
        }
    }

    // ---- the plain echo ----

    static Result RunEcho(int rooms, Load load)
    {
        var server = new EchoServer(load.ServerSockets);
        server.Start();
        var stats = NewStats(load.Threads);
        int count = rooms * PlayersPerRoom;
        List<EchoClient> peers;
        Result result;
        {
            peers = SetUpEchoClients(server.Port, count, 0, load, stats, () => server.Connected >= count);
            result = WarmUpAndMeasure(peers, stats, load, () => server.Relayed);
        }
        foreach (var p in peers) p.Dispose();
        server.Stop();
        return result;
    }

    /// <summary>Echo clients numbered from <paramref name="firstIndex"/>, all connected (and <paramref name="serverSaw"/> true).</summary>
    static List<EchoClient> SetUpEchoClients(int port, int count, int firstIndex, Load load, Stats[] stats, Func<bool> serverSaw)
    {
        var peers = Enumerable.Range(0, count)
            .Select(i => new EchoClient(port, firstIndex + i, load, stats[i % stats.Length]))
            .ToList();
        double limit = 15 + 0.02 * peers.Count;
        var until = Now() + limit;
        while (peers.Any(p => !p.Connected) || !serverSaw())
        {
            if (Now() > until) throw new TimeoutException($"echo clients did not connect within {limit:F0} s");
            foreach (var p in peers) p.Poll(send: false);
            Thread.Sleep(1);
        }
        return peers;
    }

    /// <summary>
    /// Forwards every datagram to the other members of the sender's group of 20 (by order of connection), with the same
    /// delivery (states as the room's transports send them, calls reliable and ordered) and the room server's packet
    /// pool. Its sockets and threads are the room server's (see <see cref="NewRoomServer"/>): the same number of
    /// sockets sharing one port, each with LiteNetLib's receive and logic threads and polled by a thread of its own,
    /// the logic threads sending every millisecond.
    /// </summary>
    sealed class EchoServer : ILiteNetEventListener
    {
        readonly LiteNetManager[] _nets;
        readonly List<List<LiteNetPeer>> _groups = new();
        readonly List<Thread> _threads = new();
        volatile bool _stopping;
        int _connected;
        int _handled;
        long _relayed;

        public EchoServer(int sockets)
        {
            _nets = Enumerable.Range(0, sockets)
                .Select(_ => new LiteNetManager(this) { AutoRecycle = true, UpdateTime = 1, ReuseAddress = sockets > 1, PacketPoolSize = UdpRoomServer.PacketPoolSize })
                .ToArray();
        }

        public int Port => _nets[0].LocalPort;
        public int Connected => Volatile.Read(ref _connected);

        /// <summary>Datagrams passed on so far, one per receiver, counted as the hub counts its relays.</summary>
        public long Relayed => Interlocked.Read(ref _relayed);

        public void Start()
        {
            for (int i = 0; i < _nets.Length; i++)
            {
                if (!_nets[i].Start(IPAddress.Loopback, IPAddress.IPv6None, i == 0 ? 0 : Port, manualMode: false))
                    throw new InvalidOperationException("echo server: could not bind its sockets");
            }
            foreach (var net in _nets)
            {
                var thread = new Thread(() => Work(net)) { IsBackground = true, Name = "echo server socket" };
                _threads.Add(thread);
                thread.Start();
            }
        }

        /// <summary>The room server's socket loop: handle what arrived, rest a moment when there was nothing.</summary>
        void Work(LiteNetManager net)
        {
            while (!_stopping)
            {
                int before = Volatile.Read(ref _handled);
                net.PollEvents();
                if (Volatile.Read(ref _handled) == before) Thread.Sleep(1);
            }
        }

        public void Stop()
        {
            _stopping = true;
            foreach (var thread in _threads) thread.Join();
            foreach (var net in _nets) net.Stop();
        }

        public void OnConnectionRequest(LiteConnectionRequest request) => request.AcceptIfKey("echo");

        public void OnPeerConnected(LiteNetPeer peer)
        {
            lock (_groups) Group(peer);
        }

        void Group(LiteNetPeer peer)
        {
            if (_groups.Count == 0 || _groups[^1].Count == PlayersPerRoom) _groups.Add(new List<LiteNetPeer>(PlayersPerRoom));
            lock (_groups[^1]) _groups[^1].Add(peer);
            peer.Tag = _groups[^1];
            Interlocked.Increment(ref _connected);
        }

        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
        {
            Interlocked.Increment(ref _handled);
            var data = reader.GetRemainingBytesSpan();
            // A group is written while its members connect, possibly by another socket's thread; the hub's rooms are
            // locked the same way.
            var group = (List<LiteNetPeer>)peer.Tag;
            lock (group)
            {
                foreach (var other in group)
                {
                    if (other != peer) other.Send(data, method);
                }
                if (group.Count > 1) Interlocked.Add(ref _relayed, group.Count - 1);
            }
        }

        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info) { }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
        public void OnMessageDelivered(LiteNetPeer peer, object userData) { }
    }

    sealed class EchoClient : ILiteNetEventListener, ILoadPeer
    {
        readonly LiteNetManager _net;
        readonly LiteNetPeer _peer;
        readonly byte[] _state;
        readonly byte[] _call;
        readonly double _stateInterval;
        readonly double _callInterval;
        double _nextStateAt;
        double _nextCallAt;
        readonly bool _manual;
        long _lastUpdateAt;

        public EchoClient(int port, int index, Load load, Stats stats)
        {
            Index = index;
            Stats = stats;
            _state = new byte[load.StateSize];
            _call = new byte[load.CallSize];
            _stateInterval = 1 / load.Rate;
            _callInterval = load.Calls > 0 ? 1 / load.Calls : double.PositiveInfinity;
            _nextStateAt = Now() + index * 0.007 % _stateInterval;
            _nextCallAt = Now() + index * 0.013 % 1;
            _manual = load.Manual;
            _net = new LiteNetManager(this) { AutoRecycle = true, UpdateTime = 5 };
            _lastUpdateAt = Stopwatch.GetTimestamp();
            _net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0, _manual);
            _peer = _net.Connect("127.0.0.1", port, "echo");
        }

        public int Index { get; }
        public Stats Stats { get; }
        public bool Connected => _peer.ConnectionState == ConnectionState.Connected;

        public void Poll(bool send)
        {
            // As the room client's transport polls: read the socket, handle what came, and send at once.
            if (_manual) Update(_net, _manual, ref _lastUpdateAt);
            _net.PollEvents();
            bool sent = false;
            if (send && Connected)
            {
                double now = Now();
                if (now >= _nextStateAt)
                {
                    _nextStateAt = NextDue(_nextStateAt, _stateInterval, now);
                    BitConverter.TryWriteBytes(_state, now);
                    _peer.Send(_state, UdpClientTransport.StateDelivery);
                    Stats.AddSent();
                    sent = true;
                }
                if (now >= _nextCallAt)
                {
                    _nextCallAt = NextDue(_nextCallAt, _callInterval, now);
                    BitConverter.TryWriteBytes(_call, now);
                    _peer.Send(_call, DeliveryMethod.ReliableOrdered);
                    Stats.AddSent();
                    sent = true;
                }
            }
            if (sent || !_manual) Update(_net, _manual, ref _lastUpdateAt);
        }

        public void Frame() => Poll(send: true);

        public void Idle() => Poll(send: false);

        public void Dispose() => _net.Stop();

        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
        {
            double sent = BitConverter.ToDouble(reader.GetRemainingBytesSpan());
            if (Stats.Measuring) Stats.Add(Now() - sent, call: method == DeliveryMethod.ReliableOrdered);
        }

        public void OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
        public void OnPeerConnected(LiteNetPeer peer) { }
        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info) { }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
        public void OnMessageDelivered(LiteNetPeer peer, object userData) { }
    }

    // ---- measuring ----

    /// <summary>What one pump thread's peers received; only that thread adds to it while measuring.</summary>
    sealed class Stats
    {
        public volatile bool Measuring;
        public LatencyHistogram All { get; init; } = new();
        public LatencyHistogram Calls { get; init; } = new();
        public long Passes { get; set; }
        /// <summary>Messages this thread's peers sent while measuring: each is one the server has to relay to 19.</summary>
        public long Sent { get; set; }
        public double PassSeconds { get; set; }
        public double LongestPass { get; set; }
        /// <summary>The process's figures while measuring (see <see cref="CollectionWindow"/>), on a merged total only.</summary>
        public long AllocatedBytes { get; set; }
        public int Collections { get; set; }
        public double PauseSeconds { get; set; }

        public void Add(double latency, bool call)
        {
            All.Add(latency);
            if (call) Calls.Add(latency);
        }

        public void AddSent()
        {
            if (Measuring) Sent++;
        }

        /// <summary>A pump thread's pass over its clients; counted while measuring.</summary>
        public void AddPass(double seconds)
        {
            if (!Measuring) return;
            Passes++;
            PassSeconds += seconds;
            LongestPass = Math.Max(LongestPass, seconds);
        }

        public static Stats Merge(IEnumerable<Stats> parts)
        {
            var list = parts.ToList();
            var total = new Stats
            {
                Passes = list.Sum(s => s.Passes),
                Sent = list.Sum(s => s.Sent),
                PassSeconds = list.Sum(s => s.PassSeconds),
                LongestPass = list.Select(s => s.LongestPass).DefaultIfEmpty().Max(),
                AllocatedBytes = list.Sum(s => s.AllocatedBytes),
                Collections = list.Sum(s => s.Collections),
                PauseSeconds = list.Sum(s => s.PauseSeconds),
            };
            foreach (var s in list)
            {
                total.All.Merge(s.All);
                total.Calls.Merge(s.Calls);
            }
            return total;
        }

        public ClientFigures PassFigures(double cores) =>
            new(cores, Passes > 0 ? PassSeconds / Passes : 0, LongestPass, AllocatedBytes, Collections, PauseSeconds);
    }

    static Stats[] NewStats(int threads) => Enumerable.Range(0, threads).Select(_ => new Stats()).ToArray();

    static Result Summarise(Stats stats, double seconds, ServerFigures server, ClientFigures clients)
    {
        var all = stats.All;
        return new Result(all.Count, all.Count / seconds, all.Quantile(0.5), all.Quantile(0.99), stats.Calls.Quantile(0.99), all.Max,
            server, clients, stats, seconds);
    }

    /// <summary>CPU time this process has used so far, all threads, in seconds.</summary>
    static double CpuSeconds()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalSeconds;
    }

    /// <summary>The sizes the room hub puts on the wire for the bench's state and call, so the echo sends the same.</summary>
    static (int State, int Call) MessageSizes()
    {
        var values = new object?[] { 0.0, false, "AssaultRifleA", false, "Run", true, Vector3.One, Quaternion.Identity, Vector3.One };
        var state = WireCodec.Encode(new StateReceivedMessage(20, 1, 0, new[] { new StateEntry(2_000_001, values) })).Length;
        var call = WireCodec.Encode(new CallReceivedMessage(20, 1, "ReduceHealth", new object?[] { 0.0, 10, "P39" })).Length;
        return (state, call);
    }

    /// <summary>Flushes a manager: wakes its logic thread, or in manual mode runs its update pass on this thread.</summary>
    static void Update(LiteNetManager net, bool manual, ref long lastUpdateAt)
    {
        long now = Stopwatch.GetTimestamp();
        if (manual) net.ManualUpdate((float)Stopwatch.GetElapsedTime(lastUpdateAt, now).TotalMilliseconds);
        else net.TriggerUpdate();
        lastUpdateAt = now;
    }

    /// <summary>
    /// The server process's CPU time, the messages the server relayed and its garbage collections, from construction
    /// to <see cref="End"/>.
    /// </summary>
    sealed class ServerWindow(Func<long> relayed)
    {
        readonly double _cpuAt = CpuSeconds();
        readonly long _relayedAt = relayed();
        readonly double _startedAt = Now();
        readonly CollectionWindow _collections = new();

        public ServerFigures End()
        {
            var (allocated, collections, paused) = _collections.Figures();
            return new((CpuSeconds() - _cpuAt) / (Now() - _startedAt), relayed() - _relayedAt, collections, paused, allocated);
        }
    }

    /// <summary>This process's allocations and garbage collections from construction to <see cref="End"/>.</summary>
    sealed class CollectionWindow
    {
        readonly long _allocatedAt = GC.GetTotalAllocatedBytes();
        readonly int _collectionsAt = GC.CollectionCount(0);
        readonly TimeSpan _pausedAt = GC.GetTotalPauseDuration();

        /// <summary>Bytes allocated, collections (every collection counts generation 0 in, whatever its generation) and the seconds they stopped the process.</summary>
        public (long Allocated, int Collections, double Paused) Figures() =>
            (GC.GetTotalAllocatedBytes() - _allocatedAt, GC.CollectionCount(0) - _collectionsAt, (GC.GetTotalPauseDuration() - _pausedAt).TotalSeconds);

        /// <summary>Writes the figures into a merged total.</summary>
        public void End(Stats total) => (total.AllocatedBytes, total.Collections, total.PauseSeconds) = Figures();
    }

    static readonly double TicksToSeconds = 1.0 / Stopwatch.Frequency;

    /// <summary>
    /// Seconds on the monotonic clock. Every message carries its send time as this value, and its receiver subtracts
    /// it from its own reading, possibly in another process: on Linux Stopwatch reads CLOCK_MONOTONIC (on Windows
    /// QueryPerformanceCounter), one clock for every process on the machine, so the differences hold across processes.
    /// </summary>
    static double Now() => Stopwatch.GetTimestamp() * TicksToSeconds;

    static double Option(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double v)
            ? v
            : fallback;
    }

    static string TextOption(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
