/*
 * Starts the game server inside this process on a temporary SQLite file, signs up one account and
 * measures two endpoints one after the other with the same client code. RunAsync owns the
 * directory, the host and the HTTP client, and sign-up has to come first because the profile
 * requests carry its token. MeasureAsync runs twice per endpoint, and the first, half-second
 * result is thrown away. The exit code is 0 only when no measured request failed. Client and
 * server share one process, so the rates include the client's own cost.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Stormdrop.GameServer;

/// <summary>
/// Requests per second of the profile load (getplayerinfo.php: the token check and the profile in one query)
/// beside the server's constant endpoint (POST lumbrix/ping, which answers "ok" without forms or database),
/// both from N concurrent loops on loopback against an in-process server with a fresh SQLite file.
/// Options: --seconds S per measurement (default 4), --concurrency N (default 16).
/// </summary>
public static class GameServerBench
{
    /// <summary>
    /// Checked before a request is sent, not after, so requests already under way still count: with
    /// 16 loops a phase can end at up to 2,000,015.
    /// </summary>
    const int MaxRequestsPerPhase = 2_000_000;

    public static int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    static async Task<int> RunAsync(string[] args)
    {
        var seconds = Option(args, "--seconds", 4.0);
        var concurrency = (int)Option(args, "--concurrency", 16);
        var directory = Path.Combine(Path.GetTempPath(), "stormdrop-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        try
        {
            // Port 0 lets the system pick a free port; the real address is read back from
            // host.RootUrl.
            await using var host = await GameServerHost.StartAsync(new GameServerOptions
            {
                Urls = "http://127.0.0.1:0",
                Database = Path.Combine(directory, "bench.db"),
            });
            // One connection per loop, so no loop has to wait for another's connection.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency })
            {
                BaseAddress = host.RootUrl,
            };

            var token = await SignUpAsync(http);
            var form = Encoding.UTF8.GetBytes("username=BENCH");
            Console.WriteLine($"gameserver: {host.RootUrl} SQLite, {concurrency} concurrent loops, {seconds:0.#} s per endpoint");

            var failures = 0;
            foreach (var (label, file, auth) in new[] { ("ping (constant)", "ping", (string?)null), ("getplayerinfo.php", "getplayerinfo.php", token) })
            {
                await MeasureAsync(http, file, form, auth, concurrency, TimeSpan.FromSeconds(0.5)); // warm-up
                var result = await MeasureAsync(http, file, form, auth, concurrency, TimeSpan.FromSeconds(seconds));
                failures += result.Failures;
                // Mean latency is derived, not timed per request: 32,000 requests from 16 loops in
                // 4 s give 8,000 req/s and 4000 * 16 / 32000 = 2 ms.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {label,-20} {result.Requests / result.Elapsed.TotalSeconds,10:0} req/s   {result.Elapsed.TotalMilliseconds * concurrency / Math.Max(1, result.Requests),7:0.000} ms mean latency   {result.Requests} requests, {result.Failures} failed"));
            }

            return failures == 0 ? 0 : 1;
        }
        finally
        {
            // Host and client are already disposed here, but pooled SQLite connections can still
            // hold the database file open, which would make the delete fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(directory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    static async Task<string> SignUpAsync(HttpClient http)
    {
        using var response = await http.PostAsync("signup.php", new FormUrlEncodedContent(
        [
            KeyValuePair.Create("username", "BENCH"), KeyValuePair.Create("password", "bench password"),
            KeyValuePair.Create("email", ""), KeyValuePair.Create("body_items", "0,"), KeyValuePair.Create("misc_items", "0,"),
        ]));
        var answer = await response.Content.ReadAsStringAsync();
        // Success needs both the body "0" and the session header; without the token the profile
        // phase could not be run.
        if (answer != "0" || !response.Headers.TryGetValues("X-Session-Token", out var tokens))
        {
            throw new InvalidOperationException($"Sign-up failed: {(int)response.StatusCode} {answer}");
        }

        return tokens.Single();
    }

    /// <summary>
    /// Each loop sends its next request only after reading the last answer, so at most
    /// `concurrency` requests are in flight.
    /// </summary>
    static async Task<(long Requests, int Failures, TimeSpan Elapsed)> MeasureAsync(
        HttpClient http, string file, byte[] form, string? token, int concurrency, TimeSpan duration)
    {
        long requests = 0;
        var failures = 0;
        var clock = Stopwatch.StartNew();
        // Select is lazy: the loops start when WhenAll enumerates them. They share the captured
        // counters, hence the Interlocked calls.
        var loops = Enumerable.Range(0, concurrency).Select(async _ =>
        {
            while (clock.Elapsed < duration && Interlocked.Read(ref requests) < MaxRequestsPerPhase)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, file) { Content = new ByteArrayContent(form) };
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
                if (token is not null)
                {
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                }

                using var response = await http.SendAsync(request);
                await response.Content.ReadAsStringAsync();
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    Interlocked.Increment(ref failures);
                }

                Interlocked.Increment(ref requests);
            }
        });
        await Task.WhenAll(loops);
        // The clock is read after the last answers arrive, so the time covers every counted
        // request, even those finishing past `duration`.
        return (requests, failures, clock.Elapsed);
    }

    /// <summary>
    /// Missing, unreadable, zero and negative values all give the fallback: "--seconds 0" means 4 s
    /// here.
    /// </summary>
    static double Option(string[] args, string name, double fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && double.TryParse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : fallback;
    }
}
