using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Stormdrop.Game.Host;
using Stormdrop.Game.Server;
using Stormdrop.Rooms;
using Stormdrop.Shared.CommandLine;

namespace Stormdrop.Desktop;

/// <summary>
/// <c>match-host --room HOST:PORT [--server URL] [--wait SECONDS] [--client-version TEXT] [--seed S] [--max-hosts N]</c>: the match hosts of a room server, run
/// by the room server as its child process. The host key comes in STORMDROP_HOST_KEY, the ticket key that signs the
/// match records in STORMDROP_TICKET_KEY; without a game server or a ticket key no record is sent. The process ends
/// when its standard input closes (its room server has gone) or on SIGTERM.
/// </summary>
static class MatchHostCommand
{
    public const string Name = "match-host";
    const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        var room = Flags.Value<(string Host, int Port)?>("--room", "HOST:PORT", "the room server to host for", "HOST:PORT",
            (string text, out (string, int)? value, out string? problem) =>
            {
                value = null;
                problem = null;
                int colon = text.LastIndexOf(':');
                if (colon <= 0 || !int.TryParse(text[(colon + 1)..], CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535) return false;
                value = (text[..colon], port);
                return true;
            });
        var server = Flags.Text("--server", "URL", "the game server's root, where the match records go");
        var wait = Flags.Number("--wait", "SECONDS", "how long a host waits for more players (default 15)", 0, 3600, "seconds from 0 to 3600");
        var version = Flags.Text("--client-version", "TEXT", "the players' version text (default: the game's)");
        var seed = Flags.Whole("--seed", "S", "seed of the first host's random source", int.MinValue, int.MaxValue);
        var maxHosts = Flags.Whole("--max-hosts", "N", $"hosts at once, seated and waiting (default {MatchHostPool.DefaultMaxHosts})", 1, 10_000);
        var root = CommandLineStyle.Root("Stormdrop's match hosts: headless game clients that host the rooms of a room server.", """

            Environment: STORMDROP_HOST_KEY (the room server's host key, needed), STORMDROP_TICKET_KEY (signs the match
            records). The room server starts this; it ends when its standard input closes.
            """);
        foreach (Option option in new Option[] { room, server, wait, version, seed, maxHosts }) root.Options.Add(option);
        return CommandLineStyle.Run(root, args, ProgramName, parsed =>
            Host(parsed.GetValue(room), parsed.GetValue(server), (float)(parsed.GetValue(wait) ?? 15), parsed.GetValue(version),
                (int)(parsed.GetValue(seed) ?? Environment.TickCount), (int)(parsed.GetValue(maxHosts) ?? MatchHostPool.DefaultMaxHosts)));
    }

    const string ProgramName = "stormdrop match-host";

    // Every host polls its socket in its own frame, on the one thread that steps them all: LiteNetLib's two threads per
    // connection, waking every few milliseconds each, cost more than the frames themselves at tens of hosts.
    static readonly UdpOptions HostUdp = new() { ManualMode = true };

    static int Host((string Host, int Port)? room, string? server, float wait, string? version, int seed, int maxHosts)
    {
        if (room is not { } target || Environment.GetEnvironmentVariable("STORMDROP_HOST_KEY") is not { Length: > 0 } hostKey)
        {
            Console.Error.WriteLine($"{ProgramName}: needs --room HOST:PORT and the room server's key in STORMDROP_HOST_KEY");
            return Program.ExitBadArguments;
        }
        void Log(string line) => Console.WriteLine(line);
        MatchRecordPoster? poster = null;
        string? ticketKey = Environment.GetEnvironmentVariable("STORMDROP_TICKET_KEY");
        if (server != null && ticketKey is { Length: > 0 })
        {
            if (ServerRoot.Parse(server, out string? problem) is not { } root)
            {
                Console.Error.WriteLine($"{ProgramName}: --server {problem}");
                return Program.ExitBadArguments;
            }
            poster = new MatchRecordPoster(root, ticketKey, Log);
        }
        else
        {
            Log("match hosts send no match records: they need --server and STORMDROP_TICKET_KEY");
        }

        var (address, port) = target;
        var stop = new ManualResetEventSlim();
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.Set();
        });
        // The room server holds the other end of standard input: when it goes, so do its hosts.
        var watcher = new Thread(() =>
        {
            try { while (Console.In.ReadLine() != null) { } }
            catch (IOException) { }
            stop.Set();
        })
        { IsBackground = true };
        watcher.Start();

        var options = new MatchHostOptions { HostKey = hostKey, MaxWaitTime = wait, Seed = seed };
        if (version != null) options = options with { Version = version };
        using var pool = new MatchHostPool(() => new UdpClientTransport(address, port, HostUdp), new SystemClock(), options, Log, r => poster?.Post(r))
        {
            MaxHosts = maxHosts,
        };
        Log($"match hosts for {address}:{port} ready");
        var clock = Stopwatch.StartNew();
        double simulated = 0;
        while (!stop.IsSet)
        {
            pool.Step(Dt);
            simulated += Dt;
            // The room's time is real time: the frames keep pace with the wall clock.
            double ahead = simulated - clock.Elapsed.TotalSeconds;
            if (ahead > 0.002) stop.Wait(TimeSpan.FromSeconds(ahead));
        }
        poster?.Dispose();
        return Program.ExitOk;
    }
}
