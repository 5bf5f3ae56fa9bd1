using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using static BenchArgs;

/// <summary>
/// The load side of scripts/idle-connections.sh: holds many idle TCP connections to a game server from a few
/// loopback addresses (opening a new one whenever the server closes one) while an honest client on 127.0.0.1 signs in
/// and loads its profile once a second. Prints the connections held, the honest requests that succeeded and their
/// latency; exits 0 when every honest round succeeded.
/// </summary>
static class IdleConnectionsBench
{
    public static int Run(string[] args)
    {
        var root = new Uri(Text(args, "--server"));
        int connections = (int)Number(args, "--connections", 30_000);
        int addresses = (int)Number(args, "--addresses", 4);
        int firstAddress = (int)Number(args, "--first-address", 1);
        bool honest = Array.IndexOf(args, "--no-honest") < 0;
        double seconds = Number(args, "--seconds", 30);
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        long opened = 0, held = 0, peak = 0, closedByServer = 0, failedConnects = 0;

        var port = root.Port;
        var attackers = Enumerable.Range(0, connections).Select(i => Task.Run(async () =>
        {
            var from = new IPEndPoint(IPAddress.Parse($"127.0.3.{i % addresses + firstAddress}"), 0);
            var buffer = new byte[512];
            while (!stop.IsCancellationRequested)
            {
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(from);
                    await socket.ConnectAsync(IPAddress.Loopback, port, stop.Token);
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                    Interlocked.Increment(ref failedConnects);
                    await Task.Delay(200, CancellationToken.None);
                    continue;
                }

                Interlocked.Increment(ref opened);
                var now = Interlocked.Increment(ref held);
                long seen;
                while (now > (seen = Interlocked.Read(ref peak)) && Interlocked.CompareExchange(ref peak, now, seen) != seen)
                {
                }

                try
                {
                    // Idle: nothing is sent; the read ends when the server closes the connection.
                    while (await socket.ReceiveAsync(buffer, stop.Token) > 0)
                    {
                    }

                    Interlocked.Increment(ref closedByServer);
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                }
                finally
                {
                    Interlocked.Decrement(ref held);
                }
            }
        })).ToArray();

        if (!honest)
        {
            Task.WaitAll(attackers);
            Console.WriteLine($"idle-connections: {connections} attacker slots from {addresses} addresses; {opened} connections opened, at most {peak} held at once, {closedByServer} closed by the server, {failedConnects} connects failed");
            return 0;
        }

        // The honest client: its own account, signed in and loaded once a second.
        using var http = new HttpClient { BaseAddress = root, Timeout = TimeSpan.FromSeconds(10) };
        var name = "IDLE" + Guid.NewGuid().ToString("N")[..6].ToUpperInvariant();
        const string password = "idle-bench-password";
        var signUp = PostAsync(http, "signup.php", null, ("username", name), ("password", password), ("email", ""), ("body_items", "0,"), ("misc_items", "0,")).GetAwaiter().GetResult();
        if (signUp.Status != HttpStatusCode.OK || signUp.Text != "0")
        {
            Console.Error.WriteLine($"idle-connections: sign-up failed: {(int)signUp.Status} {signUp.Text}");
            return 1;
        }

        int rounds = 0, succeeded = 0;
        var latencies = new List<double>();
        while (!stop.IsCancellationRequested)
        {
            var started = clock.Elapsed.TotalSeconds;
            var signIn = PostAsync(http, "signin.php", null, ("username", name), ("password", password)).GetAwaiter().GetResult();
            var ok = signIn.Status == HttpStatusCode.OK && signIn.Text == "0" && signIn.Token is not null;
            if (ok)
            {
                var profile = PostAsync(http, "getplayerinfo.php", signIn.Token, ("username", name)).GetAwaiter().GetResult();
                ok = profile.Status == HttpStatusCode.OK && profile.Text.Length > 1;
            }

            var took = clock.Elapsed.TotalSeconds - started;
            rounds++;
            if (ok)
            {
                succeeded++;
                latencies.Add(took);
            }
            else
            {
                Console.WriteLine($"idle-connections: round {rounds} failed: {(int)signIn.Status} {signIn.Text}");
            }

            if (rounds % 5 == 0)
            {
                Console.WriteLine($"idle-connections: {clock.Elapsed.TotalSeconds:F0} s, {Interlocked.Read(ref held)} idle connections held, {succeeded}/{rounds} honest rounds");
            }

            var rest = 1 - took;
            if (rest > 0)
            {
                try
                {
                    Task.Delay(TimeSpan.FromSeconds(rest), stop.Token).GetAwaiter().GetResult();
                }
                catch (OperationCanceledException)
                {
                }
            }
        }

        Task.WaitAll(attackers);
        latencies.Sort();
        string Ms(double q) => latencies.Count == 0 ? "-" : (latencies[(int)Math.Min(latencies.Count - 1, q * latencies.Count)] * 1000).ToString("F1", CultureInfo.InvariantCulture);
        Console.WriteLine($"idle-connections: {connections} attacker slots from {addresses} addresses; {opened} connections opened, at most {peak} held at once, {closedByServer} closed by the server, {failedConnects} connects failed");
        Console.WriteLine($"idle-connections: honest client {succeeded}/{rounds} rounds (sign-in + profile load), p50 {Ms(0.5)} ms, p99 {Ms(0.99)} ms, max {Ms(1)} ms");
        return succeeded == rounds && rounds > 0 ? 0 : 1;
    }

    static async Task<(HttpStatusCode Status, string Text, string? Token)> PostAsync(HttpClient http, string file, string? token, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, file)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
        };
        if (token != null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        try
        {
            using var response = await http.SendAsync(request);
            var issued = response.Headers.TryGetValues("X-Session-Token", out var values) ? values.First() : null;
            return (response.StatusCode, await response.Content.ReadAsStringAsync(), issued);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return (0, e.Message, null);
        }
    }
}
