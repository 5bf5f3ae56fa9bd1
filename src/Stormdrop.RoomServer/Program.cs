using System.Runtime.InteropServices;
using LiteNetLib;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.RoomServer;

/// <summary>Hosts the room hub on UDP: <c>--port N</c> (27015), <c>--bind ADDR</c> (127.0.0.1), <c>--version TEXT</c>
/// (any; rooms kept apart by version), <c>--max-rooms N</c>, <c>--timeout MS</c>, <c>--sockets N</c> (sockets sharing
/// the port, each polled by a thread of its own; a quarter of the cores, 1 to 8), <c>--ticket-key KEY</c> (or the
/// STORMDROP_TICKET_KEY variable: the game server's key; without one the server runs open), <c>--max-per-address N</c>
/// (connections from one address, 32).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int port = 27015;
        string bind = "127.0.0.1";
        // The game's catalogue says which calls only the master client or a view's owner may make, and how much damage a hit may do.
        // Room names of this start differ from those of earlier starts, so a game server never takes two matches for one.
        var hubOptions = new HubOptions
        {
            RoomNamePrefix = "room-" + Guid.NewGuid().ToString("N")[..6] + "-",
        }.WithMatchRules();
        // Each socket is polled by a thread of its own, so rooms relay side by side; LiteNetLib sends every millisecond.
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
                default:
                    Console.Error.WriteLine($"unknown or incomplete option {args[i]}");
                    Console.Error.WriteLine("usage: Stormdrop.RoomServer [--port N] [--bind ADDR] [--version TEXT] [--max-rooms N] [--timeout MS] [--sockets N] [--ticket-key KEY] [--max-per-address N]");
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
        // The sockets' own threads do the work.
        stop.Wait();
        Log($"shutting down: {server.Hub.RoomCount} rooms, {server.Hub.ConnectionCount} connections");
        return 0;
    }
}
