using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Stormdrop.Rooms;
using Stormdrop.Shared;

/// <summary>
/// The cost of the match hosts (<c>rooms --hosted N</c>): the room server program runs on a free loopback port with
/// its match-host child process, N players each open a room of their own (from addresses of their own, as players
/// do), every room gets a host that starts its match with bots, and once the matches run the bench reads the host
/// process's CPU time and resident memory from /proc over a measured window: CPU per hosted match (of one core) and
/// resident memory per hosted match, beside the host process's own figures with only its waiting hosts.
/// The players stay in their rooms without a character, so each match is the host stepping its bots, storm and
/// spawns, as it does for players who are still gliding down.
/// </summary>
public static partial class RoomsBench
{
    const double HostedCpuAim = 0.01;
    const double HostedMemoryAimMb = 30;

    static int RunHosted(string[] args)
    {
        int matches = Math.Max(1, (int)Option(args, "--hosted", 50));
        double seconds = Option(args, "--seconds", 20);
        double wait = Option(args, "--host-start", 2);
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("rooms --hosted reads the host process from /proc: Linux only");
            return 1;
        }
        string here = AppContext.BaseDirectory;
        string sep = Path.DirectorySeparatorChar.ToString();
        string serverDll = Path.Combine(here.Replace($"bench{sep}Stormdrop.Bench", $"src{sep}Stormdrop.RoomServer", StringComparison.Ordinal),
            "Stormdrop.RoomServer.dll");
        // --match-host PATH runs another build of the game as the hosts (an older one, side by side, or the native one).
        string gameDll = TextOption(args, "--match-host", "") is { Length: > 0 } named ? Path.GetFullPath(named)
            : Path.Combine(here.Replace($"bench{sep}Stormdrop.Bench", $"src{sep}Stormdrop.Desktop", StringComparison.Ordinal), "Stormdrop.Desktop.dll");
        if (!File.Exists(serverDll) || !File.Exists(gameDll))
        {
            Console.Error.WriteLine($"rooms --hosted needs the room server and the game built in this configuration ({serverDll}, {gameDll}): " +
                                    "dotnet build Stormdrop.sln -c Release");
            return 1;
        }
        int port = FreeUdpPort();
        Console.WriteLine($"rooms --hosted: {matches} rooms of one player each through the room server on UDP port {port}, " +
                          $"each with a match host (started after {wait:0.#} s), {seconds:0.#} s measured; {Environment.ProcessorCount} cores");

        var lines = new BlockingCollection<string>();
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[]
                 {
                     serverDll, "--port", Text(port), "--match-host", gameDll, "--match-host-wait", Text(wait),
                     "--max-match-hosts", Text(matches + 4), "--max-per-address", Text(2 * matches + 16), "--max-rooms", Text(matches + 16),
                 })
            info.ArgumentList.Add(a);
        using var server = new Process { StartInfo = info };
        server.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        server.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        server.Start();
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var players = new List<RoomClient>();
        int hostPid = 0, seated = 0, started = 0;
        var hostStarted = new Regex(@"match host process (\d+) started");
        // The room server's log: the host process's id, its hosts' seats, and anything that went wrong.
        void Drain(double forSeconds)
        {
            var until = Now() + forSeconds;
            do
            {
                while (lines.TryTake(out var line, 1))
                {
                    if (hostStarted.Match(line) is { Success: true } m) hostPid = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                    else if (line.Contains("Match host seated in room", StringComparison.Ordinal)) seated++;
                    else if (line.Contains("rror", StringComparison.Ordinal) || line.Contains("could not", StringComparison.Ordinal))
                        Console.Error.WriteLine("room server: " + line);
                }
                foreach (var p in players) p.Service();
            } while (Now() < until);
        }
        bool Until(Func<bool> done, double limit)
        {
            var until = Now() + limit;
            while (!done())
            {
                if (Now() > until) return false;
                Drain(0.005);
            }
            return true;
        }
        try
        {
            if (!Until(() => hostPid != 0, 60))
            {
                Console.Error.WriteLine("rooms --hosted: the room server started no match host process within 60 s");
                return 1;
            }
            // The host process's start-up (its runtime, its compiler) and its first waiting hosts settle first.
            Drain(5);
            var idle = HostFigures.Read(hostPid);
            Drain(3);
            var idleAfter = HostFigures.Read(hostPid);
            double idleCores = idleAfter.CpuSeconds - idle.CpuSeconds;
            Console.WriteLine($"host process {hostPid} with its waiting hosts only: CPU {idleCores / (idleAfter.At - idle.At) * 100:F2} % of a core, " +
                              $"resident {idleAfter.ResidentMb:F1} MB");

            var udp = new UdpOptions { ManualMode = true };
            for (int i = 0; i < matches; i++)
            {
                // Each player from an address of its own: the server bounds the rooms one address opens.
                var client = new RoomClient(new UdpClientTransport("127.0.0.1", port, udp with { ClientBind = $"127.0.{2 + i / 250}.{1 + i % 250}" }),
                    _ => { }, new SystemClock());
                client.Connected += () => client.CreateRoom();
                client.CallReceived += call =>
                {
                    if (call.Name == MatchCalls.LoadLevel) Interlocked.Increment(ref started);
                };
                client.Connect(GameRules.VersionText, $"P{i}");
                players.Add(client);
                // Rooms opened one after another, as players open them; the pool makes a host for each.
                Drain(0.1);
            }
            if (!Until(() => started >= matches, 60 + 2 * matches))
            {
                Console.Error.WriteLine($"rooms --hosted: {seated} hosts seated and {started} matches started of {matches} within the time allowed");
                return 1;
            }
            Console.WriteLine($"{matches} hosts seated, {started} matches started; measuring after 5 s");
            Drain(5);
            var before = HostFigures.Read(hostPid);
            var serverBefore = HostFigures.Read(server.Id);
            Drain(seconds);
            var after = HostFigures.Read(hostPid);
            var serverAfter = HostFigures.Read(server.Id);
            double wall = after.At - before.At;
            double cores = (after.CpuSeconds - before.CpuSeconds) / wall;
            double perMatch = cores / matches;
            double memoryPerMatch = after.ResidentMb / matches;
            double addedPerMatch = (after.ResidentMb - idleAfter.ResidentMb) / matches;
            bool connected = players.All(p => p.InRoom);
            Console.WriteLine($"host process at {matches} hosted matches: CPU {cores:F3} cores, resident {after.ResidentMb:F1} MB " +
                              $"(peak {after.PeakMb:F1} MB), {after.Threads} threads; room server CPU {(serverAfter.CpuSeconds - serverBefore.CpuSeconds) / wall:F3} cores; " +
                              $"players still in their rooms: {players.Count(p => p.InRoom)} of {matches}");
            Console.WriteLine($"hosted: CPU per hosted match {perMatch * 100:F3} % of a core (aim: at most {HostedCpuAim * 100:0.#} %, " +
                              $"{(perMatch <= HostedCpuAim ? "met" : "missed")}); resident memory per hosted match {memoryPerMatch:F1} MB, " +
                              $"{addedPerMatch:F1} MB over the waiting host process (aim: at most {HostedMemoryAimMb:0} MB, " +
                              $"{(memoryPerMatch <= HostedMemoryAimMb ? "met" : "missed")})");
            return connected ? 0 : 1;
        }
        finally
        {
            foreach (var p in players) p.Disconnect();
            // SIGTERM lets the room server close its hosts' standard input, so the host process ends with it.
            try
            {
                using var term = Process.Start("kill", ["-TERM", Text(server.Id)]);
                term.WaitForExit();
            }
            catch (System.ComponentModel.Win32Exception) { }
            if (!server.WaitForExit(10_000)) server.Kill(entireProcessTree: true);
            if (hostPid != 0)
            {
                try
                {
                    using var host = Process.GetProcessById(hostPid);
                    if (!host.WaitForExit(5_000)) host.Kill();
                }
                catch (ArgumentException) { }
            }
        }
    }

    static string Text(double v) => v.ToString(CultureInfo.InvariantCulture);

    static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>A process's CPU time, resident memory and threads, read from /proc at <paramref name="At"/>.</summary>
    sealed record HostFigures(double At, double CpuSeconds, double ResidentMb, double PeakMb, int Threads)
    {
        // The kernel counts a process's CPU time in clock ticks, 100 a second on Linux.
        const double TicksPerSecond = 100;

        public static HostFigures Read(int pid)
        {
            double at = Now();
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // Fields after the command name, which is in brackets and may hold spaces: utime and stime are 14th and 15th.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double cpu = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
            double rss = 0, peak = 0;
            int threads = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line) / 1024.0;
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(line) / 1024.0;
                else if (line.StartsWith("Threads:", StringComparison.Ordinal)) threads = (int)Kb(line);
            }
            return new HostFigures(at, cpu, rss, peak, threads);
        }

        static long Kb(string line) =>
            long.Parse(line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }
}
