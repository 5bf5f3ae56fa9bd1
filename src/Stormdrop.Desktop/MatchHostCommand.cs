using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Stormdrop.Game.Host;
using Stormdrop.Game.Server;
using Stormdrop.Rooms;

namespace Stormdrop.Desktop;

/// <summary>
/// <c>match-host --room HOST:PORT [--server URL] [--wait SECONDS] [--version TEXT] [--seed S]</c>: the match hosts of a room server, run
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
        string? room = null, server = null, version = null;
        float wait = 15f;
        int seed = Environment.TickCount;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--room" when value != null && value.LastIndexOf(':') > 0: room = value; i++; break;
                case "--server" when value != null: server = value; i++; break;
                case "--version" when value != null: version = value; i++; break;
                case "--wait" when float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float w) && w >= 0: wait = w; i++; break;
                case "--seed" when int.TryParse(value, CultureInfo.InvariantCulture, out int s): seed = s; i++; break;
                default:
                    Console.Error.WriteLine($"stormdrop match-host: unknown or incomplete option {args[i]}");
                    return Program.ExitBadArguments;
            }
        }
        if (room == null || Environment.GetEnvironmentVariable("STORMDROP_HOST_KEY") is not { Length: > 0 } hostKey)
        {
            Console.Error.WriteLine("stormdrop match-host: needs --room HOST:PORT and the room server's key in STORMDROP_HOST_KEY");
            return Program.ExitBadArguments;
        }
        void Log(string line) => Console.WriteLine(line);
        MatchRecordPoster? poster = null;
        string? ticketKey = Environment.GetEnvironmentVariable("STORMDROP_TICKET_KEY");
        if (server != null && ticketKey is { Length: > 0 })
        {
            if (ServerRoot.Parse(server, out string? problem) is not { } root)
            {
                Console.Error.WriteLine($"stormdrop match-host: --server {problem}");
                return Program.ExitBadArguments;
            }
            poster = new MatchRecordPoster(root, ticketKey, Log);
        }
        else
        {
            Log("match hosts send no match records: they need --server and STORMDROP_TICKET_KEY");
        }

        int colon = room.LastIndexOf(':');
        string address = room[..colon];
        if (!int.TryParse(room[(colon + 1)..], CultureInfo.InvariantCulture, out int port))
        {
            Console.Error.WriteLine($"stormdrop match-host: --room {room} has no port");
            return Program.ExitBadArguments;
        }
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
        using var pool = new MatchHostPool(() => new UdpClientTransport(address, port), new SystemClock(), options, Log, r => poster?.Post(r));
        Log($"match hosts for {room} ready");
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
