using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Npgsql;
using Stormdrop.GameServer;
using Stormdrop.GameServer.Accounts;
using Stormdrop.GameServer.Data;
using Stormdrop.GameServer.Security;

/// <summary>
/// The game server's own executable (its runtime settings: server GC, ICU globalization) loaded from this process over
/// many accounts: throughput and the server process's CPU time per request (from its /proc entry) for
/// getplayerinfo.php, each request for a random account, beside the constant endpoint (POST lumbrix/ping). The
/// accounts and their sessions are made here through the server's store before the server starts, so the figures hold
/// only the requests. On PostgreSQL the CPU of PostgreSQL's processes is counted as well.
/// Options: --accounts 1000,100000 (one server per count), --seconds S per measurement (default 3),
/// --rounds R (ping and profile alternately, default 3), --minutes M (rounds go on until M minutes of load, so that
/// sessions grow older than a minute; the figures of the rounds after the first minute are printed apart),
/// --concurrency N loops (default 16), --postgres CONNECTION (a PostgreSQL server on this machine that may create
/// databases; one database per count is made and dropped), --server PATH (another build of the executable, for A/B runs).
/// </summary>
public static class GameServerLoadBench
{
    const string Password = "bench password";

    // Rounds that start this long after the sessions were made see sessions older than a minute.
    static readonly TimeSpan AgedAfter = TimeSpan.FromSeconds(60);

    public static int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    static async Task<int> RunAsync(string[] args)
    {
        var counts = (Text(args, "--accounts") ?? "1000,100000")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
        var seconds = Option(args, "--seconds", 3.0);
        var rounds = (int)Option(args, "--rounds", 3);
        var minutes = Option(args, "--minutes", 0);
        var concurrency = (int)Option(args, "--concurrency", 16);
        var postgres = Text(args, "--postgres");
        var executable = Text(args, "--server") ?? ServerExecutable();
        if (executable is null)
        {
            Console.Error.WriteLine("gameserver-load: the game server is not built (dotnet build -c Release)");
            return 1;
        }

        var length = minutes > 0 ? string.Create(CultureInfo.InvariantCulture, $"rounds of {seconds:0.#} s per endpoint for {minutes:0.#} minutes")
            : string.Create(CultureInfo.InvariantCulture, $"{rounds} rounds of {seconds:0.#} s per endpoint");
        Console.WriteLine($"gameserver-load: {Path.GetFileName(executable)} in a process of its own ({(postgres is null ? "SQLite" : "PostgreSQL")}), " +
            $"{concurrency} concurrent loops here, {length}, {Environment.ProcessorCount} cores");

        var failures = 0;
        var profileCpu = new List<(int Accounts, double MicrosPerRequest)>();
        foreach (var count in counts)
        {
            var directory = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "stormdrop-load-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(directory);
            var scratch = postgres is null ? null : await ScratchDatabase.CreateAsync(postgres);
            try
            {
                var database = scratch?.ConnectionString ?? Path.Combine(directory, "load.db");
                var setUp = Stopwatch.StartNew();
                var sessions = await MakeAccountsAsync(database, count);
                var madeIn = setUp.Elapsed.TotalSeconds;
                var madeAt = Stopwatch.StartNew();
                using var server = ServerProcess.Start(executable, database, directory);
                using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency }) { BaseAddress = server.RootUrl };

                Console.WriteLine($"  {count} accounts (made in {madeIn:0.0} s), server pid {server.Pid}" +
                    (scratch is null ? "" : $", PostgreSQL pid {scratch.ServerPid}"));
                await MeasureAsync(http, server, scratch, "ping", sessions, concurrency, 1.0, profile: false);
                await MeasureAsync(http, server, scratch, "getplayerinfo.php", sessions, concurrency, 1.0, profile: true);
                var totals = new Dictionary<string, Phase>();
                var aged = new Dictionary<string, Phase>();
                var load = Stopwatch.StartNew();
                for (var round = 0; minutes > 0 ? load.Elapsed.TotalMinutes < minutes : round < rounds; round++)
                {
                    var old = madeAt.Elapsed >= AgedAfter;
                    foreach (var (file, profile) in new[] { ("ping", false), ("getplayerinfo.php", true) })
                    {
                        var phase = await MeasureAsync(http, server, scratch, file, sessions, concurrency, seconds, profile);
                        failures += phase.Failures;
                        Add(totals, file, phase);
                        if (old)
                        {
                            Add(aged, file, phase);
                        }
                    }
                }

                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {load.Elapsed.TotalMinutes:0.0} minutes of load"));
                Report("all rounds", totals, scratch is not null);
                if (aged.Count > 0)
                {
                    Report("sessions older than a minute", aged, scratch is not null);
                }

                var headline = aged.Count > 0 ? aged : totals;
                profileCpu.Add((count, headline["getplayerinfo.php"].MicrosPerRequest));
            }
            finally
            {
                if (scratch is not null)
                {
                    await scratch.DisposeAsync();
                }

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
            Console.WriteLine("gameserver-load: getplayerinfo server CPU per request by accounts: " + string.Join(", ",
                profileCpu.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Accounts}: {p.MicrosPerRequest:0.0} µs")))
                + string.Create(CultureInfo.InvariantCulture, $" (last / first {profileCpu[^1].MicrosPerRequest / profileCpu[0].MicrosPerRequest:0.00})"));
        }

        return failures == 0 ? 0 : 1;
    }

    static void Add(Dictionary<string, Phase> sums, string file, Phase phase) =>
        sums[file] = sums.TryGetValue(file, out var sum) ? sum + phase : phase;

    static void Report(string label, Dictionary<string, Phase> sums, bool postgres)
    {
        var ping = sums["ping"];
        var info = sums["getplayerinfo.php"];
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"    {label}:");
        foreach (var (name, phase) in new[] { ("ping (constant)", ping), ("getplayerinfo.php", info) })
        {
            Console.WriteLine(string.Create(inv,
                $"      {name,-18} {phase.Requests / phase.Seconds,9:0} req/s  server CPU {phase.MicrosPerRequest,7:0.0} µs/request ({phase.CpuSeconds / phase.Seconds:0.00} cores)")
                + (postgres ? string.Create(inv, $"  PostgreSQL {phase.DatabaseMicrosPerRequest,7:0.0} µs/request") : "")
                + string.Create(inv, $"  {phase.Requests} requests, {phase.Failures} failed"));
        }

        var serverRatio = ping.MicrosPerRequest / info.MicrosPerRequest;
        var line = string.Create(inv, $"      ratio: constant / getplayerinfo server CPU per request = {serverRatio:0.00} (target at least {(postgres ? 0.5 : 0.8):0.0})");
        if (postgres)
        {
            line += string.Create(inv, $"; counting PostgreSQL's CPU {ping.TotalMicrosPerRequest / info.TotalMicrosPerRequest:0.00} (target at least 0.25)");
        }

        Console.WriteLine(line + string.Create(inv, $"; throughput ratio {info.Requests / info.Seconds / (ping.Requests / ping.Seconds):0.00}"));
    }

    readonly record struct Phase(long Requests, int Failures, double Seconds, double CpuSeconds, double DatabaseCpuSeconds)
    {
        public double MicrosPerRequest => CpuSeconds * 1e6 / Math.Max(1, Requests);

        public double DatabaseMicrosPerRequest => DatabaseCpuSeconds * 1e6 / Math.Max(1, Requests);

        public double TotalMicrosPerRequest => MicrosPerRequest + DatabaseMicrosPerRequest;

        public static Phase operator +(Phase a, Phase b) =>
            new(a.Requests + b.Requests, a.Failures + b.Failures, a.Seconds + b.Seconds, a.CpuSeconds + b.CpuSeconds, a.DatabaseCpuSeconds + b.DatabaseCpuSeconds);
    }

    static async Task<Phase> MeasureAsync(
        HttpClient http, ServerProcess server, ScratchDatabase? database, string file, (byte[] Form, string Token)[] sessions,
        int concurrency, double seconds, bool profile)
    {
        long requests = 0;
        var failures = 0;
        var duration = TimeSpan.FromSeconds(seconds);
        var cpuBefore = server.CpuSeconds();
        var databaseBefore = database?.CpuSeconds() ?? 0;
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
        return new Phase(requests, failures, elapsed, server.CpuSeconds() - cpuBefore, (database?.CpuSeconds() ?? 0) - databaseBefore);
    }

    /// <summary>Makes the accounts and a session for each through the server's store; their names and tokens.</summary>
    static async Task<(byte[] Form, string Token)[]> MakeAccountsAsync(string databaseName, int count)
    {
        var options = new GameServerOptions();
        await using var database = GameDatabase.Create(databaseName);
        await database.InitialiseAsync(options.Catalogue, NameRules.Skeleton);
        var accounts = new AccountStore(database);
        var sessionStore = new SessionStore(database);
        var hash = PasswordHasher.Hash(Password);
        var sessions = new (byte[] Form, string Token)[count];
        var now = DateTimeOffset.UtcNow;
        // SQLite takes one writer at a time; PostgreSQL's round trips overlap.
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = database.Dialect == SqlDialect.Postgres ? 8 : 1 };
        await Parallel.ForAsync(0, count, parallel, async (i, _) =>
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
            await sessionStore.AddAsync(id, SessionTokens.HashOf(token), (issued + options.TokenLifetime).ToUnixTimeMilliseconds(), issued.ToUnixTimeMilliseconds());
            sessions[i] = (Encoding.UTF8.GetBytes("username=" + name), token);
        });
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        return sessions;
    }

    /// <summary>The game server's executable built beside this bench (Release), with its own runtime settings.</summary>
    static string? ServerExecutable()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Stormdrop.sln")))
            {
                var path = Path.Combine(dir.FullName, "src", "Stormdrop.GameServer", "bin", "Release",
                    new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Name,
                    OperatingSystem.IsWindows() ? "Stormdrop.GameServer.exe" : "Stormdrop.GameServer");
                return File.Exists(path) ? path : null;
            }
        }

        return null;
    }

    /// <summary>User and system CPU time of a process so far (with its reaped children's when asked), from /proc.</summary>
    static double CpuSeconds(int pid, bool withChildren = false)
    {
        try
        {
            var fields = StatFields(File.ReadAllText($"/proc/{pid}/stat"));
            // Fields after the parenthesised command name, from the state (3rd): utime and stime are the 14th and 15th,
            // cutime and cstime the 16th and 17th.
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            if (withChildren)
            {
                ticks += long.Parse(fields[13], CultureInfo.InvariantCulture) + long.Parse(fields[14], CultureInfo.InvariantCulture);
            }

            return ticks / 100.0; // USER_HZ is 100 on Linux.
        }
        catch (IOException)
        {
            return 0; // The process ended in between.
        }
    }

    static string[] StatFields(string stat) => stat[(stat.LastIndexOf(')') + 2)..].Split(' ');

    sealed class ServerProcess : IDisposable
    {
        readonly Process process;

        ServerProcess(Process process, Uri rootUrl)
        {
            this.process = process;
            RootUrl = rootUrl;
        }

        public Uri RootUrl { get; }

        public int Pid => process.Id;

        public static ServerProcess Start(string executable, string database, string directory)
        {
            var info = new ProcessStartInfo(executable)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = directory,
            };
            foreach (var arg in new[] { "--urls", "http://127.0.0.1:0", "--db", database })
            {
                info.ArgumentList.Add(arg);
            }

            var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the server process");
            const string ready = "Stormdrop game server at ";
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null && !line.StartsWith(ready, StringComparison.Ordinal))
            {
            }

            if (line is null)
            {
                process.Kill();
                throw new InvalidOperationException("the server process did not start: " + process.StandardError.ReadToEnd());
            }

            // Keep reading what it writes, so that a full pipe never stops it.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            return new ServerProcess(process, new Uri(line[ready.Length..].Split(' ')[0]));
        }

        public double CpuSeconds()
        {
            if (File.Exists($"/proc/{process.Id}/stat"))
            {
                return GameServerLoadBench.CpuSeconds(process.Id);
            }

            process.Refresh();
            return process.TotalProcessorTime.TotalSeconds;
        }

        public void Dispose()
        {
            // Its database is thrown away after it: nothing to stop gracefully for.
            process.Kill();
            process.WaitForExit();
            process.Dispose();
        }
    }

    /// <summary>
    /// A database of its own on the given PostgreSQL server, dropped at the end, and the CPU time of that server's
    /// processes (the postmaster, its children alive, and those it has reaped), found from a backend's parent.
    /// </summary>
    sealed class ScratchDatabase : IAsyncDisposable
    {
        readonly string admin;
        readonly string name;

        ScratchDatabase(string admin, string name, string connectionString, int serverPid)
        {
            this.admin = admin;
            this.name = name;
            ConnectionString = connectionString;
            ServerPid = serverPid;
        }

        public string ConnectionString { get; }

        public int ServerPid { get; }

        public static async Task<ScratchDatabase> CreateAsync(string admin)
        {
            var name = "stormdrop_load_" + Guid.NewGuid().ToString("N")[..12];
            await using var connection = new NpgsqlConnection(admin);
            await connection.OpenAsync();
            await using (var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection))
            {
                await create.ExecuteNonQueryAsync();
            }

            await using var backend = new NpgsqlCommand("SELECT pg_backend_pid()", connection);
            var backendPid = Convert.ToInt32(await backend.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
            var parent = int.Parse(StatFields(File.ReadAllText($"/proc/{backendPid}/stat"))[1], CultureInfo.InvariantCulture);
            var connectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
            return new ScratchDatabase(admin, name, connectionString, parent);
        }

        public double CpuSeconds()
        {
            var total = GameServerLoadBench.CpuSeconds(ServerPid, withChildren: true);
            var parent = ServerPid.ToString(CultureInfo.InvariantCulture);
            foreach (var entry in Directory.EnumerateDirectories("/proc"))
            {
                if (int.TryParse(Path.GetFileName(entry), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
                {
                    try
                    {
                        if (StatFields(File.ReadAllText(Path.Combine(entry, "stat")))[1] == parent)
                        {
                            total += GameServerLoadBench.CpuSeconds(pid);
                        }
                    }
                    catch (IOException)
                    {
                    }
                }
            }

            return total;
        }

        public async ValueTask DisposeAsync()
        {
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(admin);
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
            await drop.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Returns whatever follows the first match, even another option's name, and null when the name
    /// is missing or comes last.
    /// </summary>
    static string? Text(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>
    /// Text that is not a number, or is not above zero, counts as not given: "--rounds 0" runs the
    /// default 3 rounds.
    /// </summary>
    static double Option(string[] args, string name, double fallback) =>
        Text(args, name) is { } text && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : fallback;
}
