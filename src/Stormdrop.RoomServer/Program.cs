using System.Runtime.InteropServices;
using Stormdrop.Rooms;

namespace Stormdrop.RoomServer;

/// <summary>Hosts the room hub on UDP: <c>--port N</c> (27015), <c>--bind ADDR</c> (127.0.0.1), <c>--version TEXT</c>
/// (any; rooms kept apart by version), <c>--max-rooms N</c>, <c>--timeout MS</c>, <c>--sockets N</c> (sockets sharing
/// the port, each polled by a thread of its own; a quarter of the cores, 1 to 8).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int port = 27015;
        string bind = "127.0.0.1";
        var hubOptions = new HubOptions();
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
                default:
                    Console.Error.WriteLine($"unknown or incomplete option {args[i]}");
                    Console.Error.WriteLine("usage: Stormdrop.RoomServer [--port N] [--bind ADDR] [--version TEXT] [--max-rooms N] [--timeout MS] [--sockets N]");
                    return 2;
            }
        }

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
        using var server = new UdpRoomServer(clock, Log, hubOptions, udpOptions);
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
