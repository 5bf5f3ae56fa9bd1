using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Reflection;
using System.Text;
using Stormdrop.GameServer;
using Stormdrop.GameServer.Accounts;
using Stormdrop.GameServer.Data;
using Stormdrop.GameServer.Security;

/// <summary>
/// The game server in a child process of its own, loaded from this process over many accounts: throughput and the
/// server process's CPU time per request (from its /proc entry) for getplayerinfo.php, each request for a random
/// account, beside the constant endpoint (POST lumbrix/ping). The accounts and their sessions are made in the child
/// through the server's store before it starts listening, so the figures hold only the requests.
/// Options: --accounts 1000,100000 (one server per count), --seconds S per measurement (default 3),
/// --rounds R (ping and profile alternately, default 3), --concurrency N loops (default 16).
/// </summary>
public static class GameServerLoadBench
{
    const string Password = "bench password";

    public static int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    static async Task<int> RunAsync(string[] args)
    {
        var counts = (Text(args, "--accounts") ?? "1000,100000")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
        var seconds = Option(args, "--seconds", 3.0);
        var rounds = (int)Option(args, "--rounds", 3);
        var concurrency = (int)Option(args, "--concurrency", 16);
        Console.WriteLine($"gameserver-load: server in a child process (SQLite), {concurrency} concurrent loops here, " +
            $"{rounds} rounds of {seconds:0.#} s per endpoint, {Environment.ProcessorCount} cores");

        var failures = 0;
        var profileCpu = new List<(int Accounts, double MicrosPerRequest)>();
        foreach (var count in counts)
        {
            var directory = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "stormdrop-load-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(directory);
            try
            {
                using var server = ServerProcess.Start(Path.Combine(directory, "load.db"), Path.Combine(directory, "tokens.txt"), count);
                var sessions = File.ReadAllLines(Path.Combine(directory, "tokens.txt"))
                    .Select(line => line.Split(' ', 2)).Select(p => (Form: Encoding.UTF8.GetBytes("username=" + p[0]), Token: p[1])).ToArray();
                using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency }) { BaseAddress = server.RootUrl };

                Console.WriteLine($"  {count} accounts (made in {server.SetUpSeconds:0.0} s), server pid {server.Pid}");
                await MeasureAsync(http, server, "ping", sessions, concurrency, 1.0, profile: false);
                await MeasureAsync(http, server, "getplayerinfo.php", sessions, concurrency, 1.0, profile: true);
                var totals = new Dictionary<string, Phase>();
                for (var round = 0; round < rounds; round++)
                {
                    foreach (var (file, profile) in new[] { ("ping", false), ("getplayerinfo.php", true) })
                    {
                        var phase = await MeasureAsync(http, server, file, sessions, concurrency, seconds, profile);
                        failures += phase.Failures;
                        totals[file] = totals.TryGetValue(file, out var sum) ? sum + phase : phase;
                    }
                }

                var ping = totals["ping"];
                var info = totals["getplayerinfo.php"];
                foreach (var (label, phase) in new[] { ("ping (constant)", ping), ("getplayerinfo.php", info) })
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"    {label,-18} {phase.Requests / phase.Seconds,9:0} req/s  server CPU {phase.MicrosPerRequest,7:0.0} µs/request ({phase.CpuSeconds / phase.Seconds:0.00} cores)  {phase.Requests} requests, {phase.Failures} failed"));
                }

                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"    ratio: constant / getplayerinfo CPU per request = {ping.MicrosPerRequest / info.MicrosPerRequest:0.00} (target at least 0.5); throughput ratio {info.Requests / info.Seconds / (ping.Requests / ping.Seconds):0.00}"));
                profileCpu.Add((count, info.MicrosPerRequest));
            }
            finally
            {
                try
                {
                    Directory.Delete(directory, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }

        if (profileCpu.Count > 1)
        {
            Console.WriteLine("gameserver-load: getplayerinfo CPU per request by accounts: " + string.Join(", ",
                profileCpu.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Accounts}: {p.MicrosPerRequest:0.0} µs")))
                + string.Create(CultureInfo.InvariantCulture, $" (last / first {profileCpu[^1].MicrosPerRequest / profileCpu[0].MicrosPerRequest:0.00})"));
        }

        return failures == 0 ? 0 : 1;
    }

    readonly record struct Phase(long Requests, int Failures, double Seconds, double CpuSeconds)
    {
        public double MicrosPerRequest => CpuSeconds * 1e6 / Math.Max(1, Requests);

        public static Phase operator +(Phase a, Phase b) =>
            new(a.Requests + b.Requests, a.Failures + b.Failures, a.Seconds + b.Seconds, a.CpuSeconds + b.CpuSeconds);
    }

    static async Task<Phase> MeasureAsync(
        HttpClient http, ServerProcess server, string file, (byte[] Form, string Token)[] sessions, int concurrency, double seconds, bool profile)
    {
        long requests = 0;
        var failures = 0;
        var duration = TimeSpan.FromSeconds(seconds);
        var cpuBefore = server.CpuSeconds();
        var clock = Stopwatch.StartNew();
        var loops = Enumerable.Range(0, concurrency).Select(async loop =>
        {
            var random = new Random(loop * 7919 + 1);
            while (clock.Elapsed < duration)
            {
                var (form, token) = sessions[random.Next(sessions.Length)];
                using var request = new HttpRequestMessage(HttpMethod.Post, file) { Content = new ByteArrayContent(form) };
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
                if (profile)
                {
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                }

                using var response = await http.SendAsync(request);
                var text = await response.Content.ReadAsStringAsync();
                if (response.StatusCode != HttpStatusCode.OK || (profile && !text.Contains('+')))
                {
                    Interlocked.Increment(ref failures);
                }

                Interlocked.Increment(ref requests);
            }
        });
        await Task.WhenAll(loops);
        var elapsed = clock.Elapsed.TotalSeconds;
        return new Phase(requests, failures, elapsed, server.CpuSeconds() - cpuBefore);
    }

    /// <summary>
    /// The child side: makes the accounts and a session for each through the store, writes "name token" lines,
    /// starts the server on the same file and prints "ready URL"; stops when its standard input closes.
    /// </summary>
    public static int RunServer(string[] args) => RunServerAsync(args).GetAwaiter().GetResult();

    static async Task<int> RunServerAsync(string[] args)
    {
        var databasePath = Text(args, "--db") ?? throw new ArgumentException("--db is missing");
        var tokensPath = Text(args, "--tokens") ?? throw new ArgumentException("--tokens is missing");
        var count = (int)Option(args, "--accounts", 1000);
        var options = new GameServerOptions { Urls = "http://127.0.0.1:0", Database = databasePath };
        var clock = Stopwatch.StartNew();
        await using (var database = GameDatabase.Create(databasePath))
        {
            await database.InitialiseAsync(options.Catalogue, NameRules.Skeleton);
            var accounts = new AccountStore(database);
            var sessions = new SessionStore(database);
            var hash = PasswordHasher.Hash(Password);
            var lines = new string[count];
            var now = DateTimeOffset.UtcNow;

            for (var i = 0; i < count; i++)
            {
                var name = "LOAD" + i.ToString("D6", CultureInfo.InvariantCulture);
                var key = AccountNames.KeyOf(name);
                var created = await accounts.CreateAsync(key, NameRules.Skeleton(key), "", hash, options.StartingCoins, options.MaxLives, now.ToUnixTimeMilliseconds());
                if (created.AccountId is not { } id)
                {
                    throw new InvalidOperationException($"account {name} was refused: {created.Refusal}");
                }

                var token = SessionTokens.NewToken();
                var issued = DateTimeOffset.UtcNow;
                await sessions.AddAsync(id, SessionTokens.HashOf(token), (issued + options.TokenLifetime).ToUnixTimeMilliseconds(), issued.ToUnixTimeMilliseconds());
                lines[i] = name + " " + token;
            }

            await File.WriteAllLinesAsync(tokensPath, lines);
        }

        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var setUp = clock.Elapsed.TotalSeconds;
        await using var host = await GameServerHost.StartAsync(options);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ready {host.RootUrl} {setUp:0.00}"));
        await Console.In.ReadToEndAsync();
        return 0;
    }

    sealed class ServerProcess : IDisposable
    {
        readonly Process process;

        ServerProcess(Process process, Uri rootUrl, double setUpSeconds)
        {
            this.process = process;
            RootUrl = rootUrl;
            SetUpSeconds = setUpSeconds;
        }

        public Uri RootUrl { get; }

        public double SetUpSeconds { get; }

        public int Pid => process.Id;

        public static ServerProcess Start(string database, string tokens, int accounts)
        {
            var host = Environment.ProcessPath ?? throw new InvalidOperationException("cannot tell which executable to start the server with");
            var info = new ProcessStartInfo(host)
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
            };
            // Run as `dotnet Stormdrop.Bench.dll`, the executable is dotnet itself, which needs the entry assembly in front.
            if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            {
                info.ArgumentList.Add(Assembly.GetEntryAssembly()?.Location ?? Environment.GetCommandLineArgs()[0]);
            }

            foreach (var arg in new[] { "gameserver-serve", "--db", database, "--tokens", tokens, "--accounts", accounts.ToString(CultureInfo.InvariantCulture) })
            {
                info.ArgumentList.Add(arg);
            }

            var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the server process");
            var line = process.StandardOutput.ReadLine();
            if (line is null || !line.StartsWith("ready ", StringComparison.Ordinal))
            {
                process.Kill();
                throw new InvalidOperationException("the server process did not start: " + line);
            }

            var parts = line.Split(' ');
            return new ServerProcess(process, new Uri(parts[1]), double.Parse(parts[2], CultureInfo.InvariantCulture));
        }

        /// <summary>User and system CPU time of the server process so far, from /proc/PID/stat where there is one.</summary>
        public double CpuSeconds()
        {
            var stat = $"/proc/{process.Id}/stat";
            if (File.Exists(stat))
            {
                // Fields after the parenthesised command name: state is the 3rd field, utime and stime the 14th and 15th.
                var text = File.ReadAllText(stat);
                var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
                var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                return ticks / 100.0; // USER_HZ is 100 on Linux.
            }

            process.Refresh();
            return process.TotalProcessorTime.TotalSeconds;
        }

        public void Dispose()
        {
            try
            {
                process.StandardInput.Close();
                if (!process.WaitForExit(10_000))
                {
                    process.Kill();
                }
            }
            finally
            {
                process.Dispose();
            }
        }
    }

    static string? Text(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    static double Option(string[] args, string name, double fallback) =>
        Text(args, name) is { } text && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : fallback;
}
