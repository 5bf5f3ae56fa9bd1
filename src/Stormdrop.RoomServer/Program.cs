using System.Runtime.InteropServices;
using LiteNetLib;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.RoomServer;

/// <summary>Hosts the room hub on UDP: <c>--port N</c> (27015), <c>--bind ADDR</c> (127.0.0.1), <c>--version TEXT</c>
/// (any; rooms kept apart by version), <c>--max-rooms N</c>, <c>--timeout MS</c>, <c>--sockets N</c> (sockets sharing
/// the port, each polled by a thread of its own; a quarter of the cores, 1 to 8), <c>--ticket-key KEY</c> (or the
/// STORMDROP_TICKET_KEY variable: the game server's key; without one the server runs open), <c>--max-per-address N</c>
/// (connections from one address, 32), <c>--server URL</c> (the game server's root, where match hosts send their match
/// records), <c>--match-host PATH</c> (the game executable that runs the match hosts; by default the one beside this
/// server), <c>--match-host-wait SECONDS</c> (how long a host waits for players, 15), <c>--no-match-host</c> (rooms
/// without hosts: the first player's client is the master).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int port = 27015;
        string bind = "127.0.0.1";
        // The game's catalogue says which calls only the master client or a view's owner may make.
        // Room names of this start differ from those of earlier starts, so a game server never takes two matches for one.
        var hubOptions = new HubOptions
        {
            MasterOnlyCalls = Calls.MasterOnly,
            OwnerOnlyCalls = Calls.OwnerOnly,
            RoomNamePrefix = "room-" + Guid.NewGuid().ToString("N")[..6] + "-",
        };
        // Each socket is polled by a thread of its own, so rooms relay side by side; LiteNetLib sends every millisecond.
        string? gameServer = null;
        string? matchHost = null;
        bool hosted = true;
        string hostWait = "15";
        var udpOptions = new UdpOptions { ServerSockets = Math.Clamp(Environment.ProcessorCount / 4, 1, 8), UpdateTimeMs = 1, ServerThreadPerSocket = true };
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--port" when int.TryParse(value, out int p): port = p; i++; break;
                case "--bind" when value != null: bind = value; i++; break;
                case "--version" when value != null: hubOptions = hubOptions with { Version = value }; i++; break;
                case "--max-rooms" when int.TryParse(value, out int r): hubOptions = hubOptions with { MaxRooms = r }; i++; break;
                case "--timeout" when int.TryParse(value, out int t): udpOptions = udpOptions with { DisconnectTimeoutMs = t }; i++; break;
                case "--sockets" when int.TryParse(value, out int n) && n is >= 1 and <= 64: udpOptions = udpOptions with { ServerSockets = n }; i++; break;
                case "--ticket-key" when value != null:
                    hubOptions = hubOptions with { TicketKey = value };
                    Console.Error.WriteLine("Warning: --ticket-key can be read by other users of this machine; prefer STORMDROP_TICKET_KEY.");
                    i++;
                    break;
                case "--max-per-address" when int.TryParse(value, out int a) && a >= 1: hubOptions = hubOptions with { MaxConnectionsPerAddress = a }; i++; break;
                case "--server" when value != null: gameServer = value; i++; break;
                case "--match-host" when value != null: matchHost = value; i++; break;
                case "--match-host-wait" when double.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out double w) && w >= 0:
                    hostWait = value;
                    i++;
                    break;
                case "--no-match-host": hosted = false; break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option {args[i]}");
                    Console.Error.WriteLine("usage: Stormdrop.RoomServer [--port N] [--bind ADDR] [--version TEXT] [--max-rooms N] [--timeout MS] [--sockets N] [--ticket-key KEY] [--max-per-address N] [--server URL] [--match-host PATH | --no-match-host] [--match-host-wait SECONDS]");
                    return 2;
            }
        }

        // As the game server: the environment wins over the command line.
        if (Environment.GetEnvironmentVariable("STORMDROP_TICKET_KEY") is { Length: > 0 } keyFromEnvironment)
            hubOptions = hubOptions with { TicketKey = keyFromEnvironment };

        var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.Set();
        });

        // A fresh key each start, known only to this server and the host process it runs.
        if (hosted) matchHost ??= MatchHostProcess.FindGame();
        string? hostKey = hosted && matchHost != null ? Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)) : null;
        if (hostKey != null) hubOptions = hubOptions with { HostKey = hostKey };

        var clock = new SystemClock();
        void Log(string line) => Console.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}");
        // LiteNetLib's logger is its own process-wide setting; this process hosts one server, so it is set here.
        NetDebug.Logger = new RateLimitedNetLogger(clock, Log);
        UdpRoomServer server;
        try
        {
            server = new UdpRoomServer(clock, Log, hubOptions, udpOptions);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        using var owned = server;
        try
        {
            server.Start(port, bind);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        MatchHostProcess? hosts = null;
        if (hostKey != null)
        {
            // The hosts connect from this machine: to the bound address, or to loopback when bound to every address.
            string connectTo = bind is "0.0.0.0" or "::" ? "127.0.0.1" : bind;
            var hostArgs = new List<string> { "--room", $"{connectTo}:{server.Port}", "--wait", hostWait };
            if (hubOptions.Version is { } version) hostArgs.AddRange(["--version", version]);
            if (gameServer != null) hostArgs.AddRange(["--server", gameServer]);
            var environment = new Dictionary<string, string> { ["STORMDROP_HOST_KEY"] = hostKey };
            if (hubOptions.TicketKey is { } ticketKey) environment["STORMDROP_TICKET_KEY"] = ticketKey;
            hosts = new MatchHostProcess(matchHost!, hostArgs, environment, Log);
            hosts.Start();
        }
        else if (hosted)
        {
            Log("no match host: the game executable was not found beside this server (name it with --match-host PATH); each room's first player is its master");
        }
        else
        {
            Log("rooms without match hosts (--no-match-host): each room's first player is its master");
        }
        using var ownedHosts = hosts;
        // The sockets' own threads do the work.
        stop.Wait();
        Log($"shutting down: {server.Hub.RoomCount} rooms, {server.Hub.ConnectionCount} connections");
        return 0;
    }
}
