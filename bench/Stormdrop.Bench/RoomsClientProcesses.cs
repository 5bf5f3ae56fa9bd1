using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Stormdrop.Rooms;

/// <summary>
/// The rooms bench with its clients in child processes. The parent runs the server (hub or echo) and starts the
/// children; each child owns whole rooms. They talk in lines, the parent on the child's stdin, the child on
/// its stdout (its stderr is passed on to the parent's stderr with a prefix):
/// <list type="number">
/// <item>parent: <c>setup</c>. The child connects its clients and fills its rooms, then answers <c>ready</c> once every
/// client is in its room and has seen all 20 characters there. Random joins take the oldest open room, so one child
/// sets up at a time: the next is told only when the previous one's rooms are full.</item>
/// <item>While it waits for the rest, a ready child keeps servicing its clients (the server drops a connection silent
/// for 5 s), but they send nothing of their own: each child sets up against an idle server, and the load starts
/// everywhere at once.</item>
/// <item>parent, to all once all are ready: <c>go T</c>, T the monotonic-clock second at which the measured phase
/// starts (the warm-up runs until then); the child measures for <c>--seconds</c> from T, then answers
/// <c>result</c> with its latency histograms (all deliveries, calls alone), the CPU its process used meanwhile and
/// its pump passes and garbage collections (see <see cref="EncodeResult"/>), and exits 0.</item>
/// </list>
/// A child whose stdin closes (its parent gone) exits at once; the parent kills its children when it is done or
/// stopped, and fails the run when one exits early, with an error, or misses a deadline.
/// </summary>
public static partial class RoomsBench
{
    sealed class ClientProcessException(string message) : Exception(message);

    static Result RunWithClientProcesses(string mode, int rooms, int processes, Load load)
    {
        int clients = rooms * PlayersPerRoom;
        UdpRoomServer? hub = null;
        EchoServer? echo = null;
        int port;
        if (mode == HubMode)
        {
            var server = hub = NewRoomServer(clients, load.ServerSockets);
            port = server.Port;
        }
        else
        {
            var server = echo = new EchoServer(load.ServerSockets);
            server.Start();
            port = server.Port;
        }

        var children = new List<ClientProcess>();
        void KillChildren()
        {
            lock (children)
            {
                foreach (var c in children) c.Kill();
            }
        }
        EventHandler onExit = (_, _) => KillChildren();
        ConsoleCancelEventHandler onCancel = (_, _) => KillChildren();
        AppDomain.CurrentDomain.ProcessExit += onExit;
        Console.CancelKeyPress += onCancel;
        try
        {
            int firstRoom = 0;
            for (int i = 0; i < processes; i++)
            {
                int mine = rooms / processes + (i < rooms % processes ? 1 : 0);
                var child = ClientProcess.Start(i, mode, port, mine, firstRoom * PlayersPerRoom, load);
                lock (children) children.Add(child);
                firstRoom += mine;
            }

            int connected = 0;
            foreach (var child in children)
            {
                child.Send("setup");
                child.Expect("ready", 60 + 0.1 * child.Rooms * PlayersPerRoom);
                connected += child.Rooms * PlayersPerRoom;
                // The echo groups its peers by order of connection; this keeps each group inside one child as well.
                if (echo != null) WaitFor(() => echo.Connected >= connected, 10, $"the echo server to see {connected} clients");
            }

            double start = Now() + Warmup;
            foreach (var child in children) child.Send("go " + start.ToString("R", CultureInfo.InvariantCulture));
            SleepUntil(start);
            var window = new ServerWindow(hub != null ? () => hub.Hub.RelayedMessages : () => echo!.Relayed);
            SleepUntil(start + load.Seconds);
            var serverFigures = window.End();

            var parts = new List<Stats>();
            double clientCores = 0;
            foreach (var child in children)
            {
                var line = child.Expect("result", 60);
                try
                {
                    var (stats, cores) = DecodeResult(line);
                    parts.Add(stats);
                    clientCores += cores;
                }
                catch (FormatException e)
                {
                    throw new ClientProcessException($"client process {child.Number} sent a malformed result: {e.Message}");
                }
            }
            foreach (var child in children) child.WaitForSuccess(30);
            var total = Stats.Merge(parts);
            return Summarise(total, load.Seconds, serverFigures, total.PassFigures(clientCores));
        }
        finally
        {
            AppDomain.CurrentDomain.ProcessExit -= onExit;
            Console.CancelKeyPress -= onCancel;
            lock (children)
            {
                foreach (var c in children) c.Dispose();
            }
            hub?.Dispose();
            echo?.Stop();
        }
    }

    /// <summary>
    /// "result ALL CALLS CORES PASSES PASS-SECONDS LONGEST-PASS SENT ALLOCATED COLLECTIONS PAUSED", the histograms as
    /// <see cref="LatencyHistogram.Encode"/> writes them.
    /// </summary>
    static string EncodeResult(Stats total, double cores)
    {
        static string Text(double v) => v.ToString("R", CultureInfo.InvariantCulture);
        return $"result {total.All.Encode()} {total.Calls.Encode()} {Text(cores)} {total.Passes} {Text(total.PassSeconds)} {Text(total.LongestPass)} {total.Sent} " +
               $"{total.AllocatedBytes} {total.Collections} {Text(total.PauseSeconds)}";
    }

    static (Stats Stats, double Cores) DecodeResult(string line)
    {
        var words = line.Split(' ');
        if (words.Length != 11) throw new FormatException($"{words.Length} words");
        static double Number(string w) => double.Parse(w, NumberStyles.Float, CultureInfo.InvariantCulture);
        var stats = new Stats
        {
            All = LatencyHistogram.Decode(words[1]),
            Calls = LatencyHistogram.Decode(words[2]),
            Passes = long.Parse(words[4], CultureInfo.InvariantCulture),
            PassSeconds = Number(words[5]),
            LongestPass = Number(words[6]),
            Sent = long.Parse(words[7], CultureInfo.InvariantCulture),
            AllocatedBytes = long.Parse(words[8], CultureInfo.InvariantCulture),
            Collections = int.Parse(words[9], CultureInfo.InvariantCulture),
            PauseSeconds = Number(words[10]),
        };
        return (stats, Number(words[3]));
    }

    static void SleepUntil(double at)
    {
        for (double left = at - Now(); left > 0; left = at - Now()) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, 0.05)));
    }

    static void WaitFor(Func<bool> done, double limit, string what)
    {
        var until = Now() + limit;
        while (!done())
        {
            if (Now() > until) throw new TimeoutException($"waited {limit:F0} s for {what}");
            Thread.Sleep(1);
        }
    }

    /// <summary>A child running some of the clients, and its lines.</summary>
    sealed class ClientProcess : IDisposable
    {
        readonly Process _process;
        readonly BlockingCollection<string?> _lines = new();

        ClientProcess(Process process, int number, string mode, int rooms)
        {
            _process = process;
            Number = number;
            Name = $"{mode} clients {number}";
            Rooms = rooms;
        }

        public int Number { get; }
        public string Name { get; }
        public int Rooms { get; }

        public static ClientProcess Start(int number, string mode, int port, int rooms, int firstIndex, Load load)
        {
            var host = Environment.ProcessPath ?? throw new ClientProcessException("cannot tell which executable to start the clients with");
            var info = new ProcessStartInfo(load.ClientCores == null ? host : "taskset")
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // taskset pins the child before its runtime starts a thread, so every thread of it stays on those cores.
            if (load.ClientCores != null)
            {
                info.ArgumentList.Add("-c");
                info.ArgumentList.Add(load.ClientCores);
                info.ArgumentList.Add(host);
            }
            // Under `dotnet run`, or run directly, this is the bench's app host. Run as `dotnet Stormdrop.Bench.dll`,
            // it is dotnet itself, which needs the entry assembly in front.
            if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            {
                var entry = Assembly.GetEntryAssembly()?.Location;
                info.ArgumentList.Add(string.IsNullOrEmpty(entry) ? Environment.GetCommandLineArgs()[0] : entry);
            }
            string Text(double v) => v.ToString("R", CultureInfo.InvariantCulture);
            foreach (var arg in new[]
                     {
                         "rooms-clients", "--mode", mode, "--port", Text(port), "--rooms", Text(rooms), "--first-index", Text(firstIndex),
                         "--rate", Text(load.Rate), "--calls", Text(load.Calls), "--seconds", Text(load.Seconds), "--threads", Text(load.Threads),
                         "--pump-ms", Text(load.PumpMs),
                     })
                info.ArgumentList.Add(arg);
            if (!load.Manual) info.ArgumentList.Add("--threaded");
            // The runtime reads its young generation's size, in hex, from the environment.
            if (load.ClientGen0Mb > 0) info.Environment["DOTNET_GCgen0size"] = "0x" + ((long)load.ClientGen0Mb << 20).ToString("X", CultureInfo.InvariantCulture);

            var process = new Process { StartInfo = info };
            var child = new ClientProcess(process, number, mode, rooms);
            process.OutputDataReceived += (_, e) => child._lines.Add(e.Data);
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null) Console.Error.WriteLine($"[{child.Name}] {e.Data}");
            };
            if (!process.Start()) throw new ClientProcessException($"could not start client process {number}");
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return child;
        }

        public void Send(string line)
        {
            try
            {
                _process.StandardInput.WriteLine(line);
                _process.StandardInput.Flush();
            }
            catch (IOException)
            {
                throw new ClientProcessException($"client process {Number} is gone ({Describe()})");
            }
        }

        /// <summary>The next line starting with <paramref name="word"/>; any other line is passed on to stderr.</summary>
        public string Expect(string word, double limitSeconds)
        {
            var until = Now() + limitSeconds;
            while (true)
            {
                double left = until - Now();
                if (left <= 0 || !_lines.TryTake(out var line, TimeSpan.FromSeconds(left)))
                    throw new ClientProcessException($"client process {Number} did not report {word} within {limitSeconds:F0} s");
                if (line == null)
                {
                    _process.WaitForExit();
                    throw new ClientProcessException($"client process {Number} ended before reporting {word} ({Describe()})");
                }
                if (line == word || line.StartsWith(word + " ", StringComparison.Ordinal)) return line;
                Console.Error.WriteLine($"[{Name}] {line}");
            }
        }

        public void WaitForSuccess(double limitSeconds)
        {
            if (!_process.WaitForExit(TimeSpan.FromSeconds(limitSeconds)))
                throw new ClientProcessException($"client process {Number} did not exit within {limitSeconds:F0} s of reporting");
            _process.WaitForExit();
            if (_process.ExitCode != 0) throw new ClientProcessException($"client process {Number} failed ({Describe()})");
        }

        string Describe() => _process.HasExited ? $"exit code {_process.ExitCode}" : "still running";

        public void Kill()
        {
            try
            {
                if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
            {
                // Already gone, or never started.
            }
        }

        public void Dispose()
        {
            Kill();
            // Waiting without a limit also waits for the output readers to finish, so no line arrives after this.
            try
            {
                _process.WaitForExit();
            }
            catch (InvalidOperationException)
            {
            }
            _process.Dispose();
            _lines.Dispose();
        }
    }

    // ---- the child's side ----

    /// <summary>
    /// The hidden <c>rooms-clients</c> command: the clients of <c>--rooms k</c> rooms, numbered from
    /// <c>--first-index i</c>, against the <c>--mode hub|echo</c> server on <c>--port P</c>, with the load options of
    /// the parent (<c>--rate</c>, <c>--calls</c>, <c>--seconds</c>, <c>--threads</c>, <c>--threaded</c>).
    /// </summary>
    public static int RunClients(string[] args)
    {
        string mode = TextOption(args, "--mode", HubMode);
        int port = (int)Option(args, "--port", 0);
        int rooms = (int)Option(args, "--rooms", 1);
        int firstIndex = (int)Option(args, "--first-index", 0);
        var (stateSize, callSize) = MessageSizes();
        var load = new Load(Option(args, "--rate", 10), Option(args, "--calls", 2), Option(args, "--seconds", 8),
            Math.Max(1, (int)Option(args, "--threads", 1)), Option(args, "--pump-ms", 1), !args.Contains("--threaded"), stateSize, callSize);
        if (mode is not (HubMode or EchoMode) || port <= 0 || rooms <= 0)
        {
            Console.Error.WriteLine("usage: rooms-clients --mode hub|echo --port P --rooms k [--first-index i] [load options]");
            return 2;
        }

        // Below the server's priority: where the machine is short of cores, the clients fall behind (which their pump
        // passes show) rather than taking the cores the server under test needs. On Linux this sets this thread's
        // niceness, which the pump threads started from it inherit.
        try
        {
            using var self = Process.GetCurrentProcess();
            self.PriorityClass = ProcessPriorityClass.BelowNormal;
        }
        catch (Exception e) when (e is Win32Exception or PlatformNotSupportedException or InvalidOperationException)
        {
        }

        var commands = new BlockingCollection<string>();
        var input = new Thread(() =>
        {
            string? line;
            while ((line = Console.In.ReadLine()) != null) commands.Add(line);
            // The parent is gone: nobody will say go, nor read what this process would print.
            Environment.Exit(3);
        })
        { IsBackground = true, Name = "parent input" };
        input.Start();

        try
        {
            var command = commands.Take();
            if (command != "setup") throw new FormatException($"expected setup, got \"{command}\"");
            var stats = NewStats(load.Threads);
            List<ILoadPeer> peers = mode == HubMode
                ? SetUpRoomClients(port, rooms, firstIndex, load, stats).Cast<ILoadPeer>().ToList()
                : SetUpEchoClients(port, rooms * PlayersPerRoom, firstIndex, load, stats, () => true).Cast<ILoadPeer>().ToList();
            Console.Out.WriteLine("ready");
            Console.Out.Flush();

            // Quiet while the other children set up, so each sets up against an idle server; the load starts together.
            string? go = null;
            RunPumps(peers, stats, load.PumpMs, Phase.Idle, () => commands.TryTake(out go));
            var words = go!.Split(' ');
            if (words is not ["go", var at] || !double.TryParse(at, NumberStyles.Float, CultureInfo.InvariantCulture, out double start))
                throw new FormatException($"expected go and a start time, got \"{go}\"");
            RunPumps(peers, stats, load.PumpMs, Phase.Warmup, Until(start));
            double cpuAt = CpuSeconds(), startedAt = Now();
            var collections = new CollectionWindow();
            RunPumps(peers, stats, load.PumpMs, Phase.Measure, Until(start + load.Seconds));
            double cores = (CpuSeconds() - cpuAt) / (Now() - startedAt);
            var total = Stats.Merge(stats);
            collections.End(total);
            Console.Out.WriteLine(EncodeResult(total, cores));
            Console.Out.Flush();
            foreach (var p in peers) p.Dispose();
            return 0;
        }
        catch (Exception e) when (e is TimeoutException or FormatException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
