using System.CommandLine;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using LiteNetLib;
using Stormdrop.Rooms;
using Stormdrop.Rooms.Registration;
using Stormdrop.Shared.CommandLine;

namespace Stormdrop.RoomServer;

/// <summary>Hosts the room hub on UDP; <c>--help</c> lists the flags.</summary>
public static class Program
{
    public const string ProgramName = "stormdrop-room-server";

    public static int Main(string[] args)
    {
        var port = Flags.Port("--port", "UDP port to listen on (default 27015)");
        var bind = Flags.Value<string?>("--bind", "ADDR", "IPv4 address to listen on (default 127.0.0.1; 0.0.0.0 for every interface)",
            "an IPv4 address such as 127.0.0.1 or 0.0.0.0", (string text, out string? value, out string? problem) =>
            {
                value = text;
                problem = null;
                return IPAddress.TryParse(text, out var address) && address.AddressFamily == AddressFamily.InterNetwork;
            });
        var clientVersion = Flags.Text("--client-version", "TEXT", "admit only clients of this version text (default: any; rooms are kept apart by version)");
        // Before --client-version existed, --version TEXT set it; with a value it still does, and says so.
        var version = new Option<string?>("--version")
        {
            HelpName = "",
            Description = "print the program's version (--version TEXT: the old spelling of --client-version)",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var maxRooms = Flags.Whole("--max-rooms", "N", "rooms the server holds at most", 1, int.MaxValue);
        var timeout = Flags.Whole("--timeout", "MS", "milliseconds of silence after which a client is dropped", 100, 600_000);
        var sockets = Flags.Whole("--sockets", "N", "sockets sharing the port, each polled by a thread of its own (default: a quarter of the cores, 1 to 8)", 1, 64);
        var ticketKey = Flags.Text("--ticket-key", "KEY", $"the game server's room-ticket key (other users can read it here: prefer {TicketKeyVariable})");
        var maxPerAddress = Flags.Whole("--max-per-address", "N", "connections from one address (default 32)", 1, int.MaxValue);
        var gameServer = Flags.Text("--server", "URL", "the game server's root (ending in lumbrix/), where the match hosts send their match records");
        var matchHost = Flags.Text("--match-host", "PATH", "the game executable that runs the match hosts (default: Stormdrop.Desktop.dll beside this server or its build in this repository)");
        var matchHostWait = Flags.Number("--match-host-wait", "SECONDS", "how long a match host waits for more players before it starts the match (default 15)",
            0, 3600, "seconds from 0 to 3600");
        var maxMatchHosts = Flags.Whole("--max-match-hosts", "N", "match hosts at once, each a headless game client (default 32); past it new rooms wait for one",
            1, 10_000);
        var hostWait = Flags.Number("--host-wait", "SECONDS", "how long a room opened while no match host was free waits for one before its first player becomes its master (default 60)",
            0, 3600, "seconds from 0 to 3600");
        var noMatchHost = Flags.Switch("--no-match-host", "rooms without match hosts: each room's first player is its master client");
        var register = Flags.Switch("--register",
            "list this server in the room directory of the game server (--server; needs the ticket key): players are sent here by load");
        var publicAddress = Flags.Value<string?>("--public-address", "HOST:PORT",
            "the address players reach this server at, as the directory names it (default: --bind and --port; needed with --bind 0.0.0.0)",
            "HOST:PORT, HOST an IPv4 address or a host name", (string text, out string? value, out string? problem) =>
            {
                value = text;
                problem = Stormdrop.Shared.RoomServerRegistration.AddressProblem(text);
                return problem == null;
            });
        var renew = Flags.Number("--renew", "SECONDS", "how often a --register server renews its entry with its load (default 3)", 0.2, 60, "seconds from 0.2 to 60");
        var root = CommandLineStyle.Root("Stormdrop's room server: the room hub of the matches, on UDP.", $"""

            Environment: {TicketKeyVariable} (the game server's room-ticket key; without one the server runs open and any
            client joins under any nick name).

            Each room a player opens gets a match host, a headless game client run by this server in a child process of the
            game executable, seated first as the room's master: it runs the bots, the storm and the start, decides the end
            and sends the game server (--server) the match record, signed with the room-ticket key. A room opened while no
            host is free has no master until one is (at most --host-wait seconds).

            With --register the server lists itself in the game servers' room directory (through --server, signed with
            the room-ticket key) and renews its entry every --renew seconds with its load; the game servers then name it
            in the tickets of the players they send here. Stopped, it says goodbye; killed, it leaves the directory when
            its entry times out (the game server's RoomServerTimeoutSeconds, 10).
            """);
        root.Options.Remove(root.Options.OfType<VersionOption>().Single());
        foreach (Option option in new Option[]
                 { port, bind, clientVersion, version, maxRooms, timeout, sockets, ticketKey, maxPerAddress, gameServer, matchHost, matchHostWait, maxMatchHosts,
                   hostWait, noMatchHost, register, publicAddress, renew })
            root.Options.Add(option);
        return CommandLineStyle.Run(root, args, ProgramName, parsed =>
        {
            if (parsed.GetResult(version) is { } versionResult)
            {
                if (versionResult.Tokens.Count == 0)
                {
                    Console.WriteLine(CommandLineStyle.VersionLine(ProgramName));
                    return ExitCodes.Ok;
                }
                Console.Error.WriteLine($"{ProgramName}: --version TEXT is now --client-version TEXT; taking \"{versionResult.Tokens[0].Value}\" as the client version.");
            }
            var settings = new Settings(
                (int)(parsed.GetValue(port) ?? 27015),
                parsed.GetValue(bind) ?? "127.0.0.1",
                parsed.GetValue(clientVersion) ?? parsed.GetValue(version),
                (int?)parsed.GetValue(maxRooms),
                (int?)parsed.GetValue(timeout),
                (int?)parsed.GetValue(sockets),
                parsed.GetValue(ticketKey),
                (int?)parsed.GetValue(maxPerAddress),
                parsed.GetValue(gameServer),
                parsed.GetValue(noMatchHost) ? null : parsed.GetValue(matchHost) ?? MatchHostProcess.FindGame() ?? "",
                parsed.GetValue(matchHostWait) ?? 15,
                (int?)parsed.GetValue(maxMatchHosts),
                parsed.GetValue(hostWait),
                parsed.GetValue(register),
                parsed.GetValue(publicAddress),
                parsed.GetValue(renew) ?? DirectoryRegistration.DefaultEvery.TotalSeconds);
            return Serve(settings);
        });
    }

    public const string TicketKeyVariable = "STORMDROP_TICKET_KEY";

    /// <param name="MatchHost">The game executable of the match hosts; null without hosts, empty when none was found.</param>
    /// <param name="PublicAddress">HOST:PORT under which a registered server is listed; null for the bound address and port.</param>
    sealed record Settings(int Port, string Bind, string? ClientVersion, int? MaxRooms, int? TimeoutMs, int? Sockets, string? TicketKey, int? MaxPerAddress,
        string? GameServer, string? MatchHost, double MatchHostWait, int? MaxMatchHosts, double? HostWait, bool Register, string? PublicAddress,
        double RenewSeconds);

    static int Serve(Settings settings)
    {
        int port = settings.Port;
        string bind = settings.Bind;
        // The shared match calls say which calls only the master client or a view's owner may make, and how much damage a hit may do.
        // Room names of this start differ from those of earlier starts, so a game server never takes two matches for one.
        var hubOptions = new HubOptions
        {
            RoomNamePrefix = "room-" + Guid.NewGuid().ToString("N")[..6] + "-",
            Version = settings.ClientVersion,
        }.WithMatchRules();
        if (settings.MaxRooms is { } maxRooms) hubOptions = hubOptions with { MaxRooms = maxRooms };
        if (settings.MaxPerAddress is { } perAddress) hubOptions = hubOptions with { MaxConnectionsPerAddress = perAddress };
        if (settings.HostWait is { } hostWait) hubOptions = hubOptions with { HostWaitSeconds = hostWait };
        if (settings.TicketKey is { } key)
        {
            hubOptions = hubOptions with { TicketKey = key };
            Console.Error.WriteLine($"{ProgramName}: warning: --ticket-key can be read by other users of this machine; prefer {TicketKeyVariable}.");
        }
        // Each socket is polled by a thread of its own, so rooms relay side by side; LiteNetLib sends every millisecond.
        var udpOptions = new UdpOptions
        {
            ServerSockets = settings.Sockets ?? Math.Clamp(Environment.ProcessorCount / 4, 1, 8),
            UpdateTimeMs = 1,
            ServerThreadPerSocket = true,
            ReturnMemory = true,
        };
        if (settings.TimeoutMs is { } timeout) udpOptions = udpOptions with { DisconnectTimeoutMs = timeout };

        // As on the game server, the command line wins over the environment.
        if (settings.TicketKey is null && Environment.GetEnvironmentVariable(TicketKeyVariable) is { Length: > 0 } keyFromEnvironment)
            hubOptions = hubOptions with { TicketKey = keyFromEnvironment };

        string? listedAs = null;
        Uri? directory = null;
        if (settings.Register)
        {
            string? problem = null;
            if (hubOptions.TicketKey is null) problem = $"--register needs the room-ticket key ({TicketKeyVariable}), which signs the registration";
            else if (settings.GameServer is not { } root || !Uri.TryCreate(root, UriKind.Absolute, out directory) || directory.Scheme is not ("http" or "https"))
                problem = "--register needs --server URL, the game server's root (ending in lumbrix/), to register with";
            else if (settings.PublicAddress is null && bind == "0.0.0.0")
                problem = "with --bind 0.0.0.0, --register needs --public-address HOST:PORT, the address players reach this server at";
            if (problem != null)
            {
                Console.Error.WriteLine($"{ProgramName}: {problem}.");
                return ExitCodes.Usage;
            }
            listedAs = settings.PublicAddress ?? $"{bind}:{port}";
            hubOptions = hubOptions with { PublicAddress = listedAs };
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

        // A fresh key each start, known only to this server and the host process it runs.
        string? hostKey = settings.MatchHost is { Length: > 0 } ? Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)) : null;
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
            Console.Error.WriteLine($"{ProgramName}: {e.Message}");
            return ExitCodes.Usage;
        }
        using var owned = server;
        try
        {
            server.Start(port, bind);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            Console.Error.WriteLine($"{ProgramName}: {e.Message}: is another server on UDP port {port}? Stop it, or choose another --port.");
            return ExitCodes.CannotListen;
        }
        MatchHostProcess? hosts = null;
        if (hostKey != null)
        {
            // The hosts connect from this machine: to the bound address, or to loopback when bound to every address.
            string connectTo = bind == "0.0.0.0" ? "127.0.0.1" : bind;
            var hostArgs = new List<string>
            {
                "--room", $"{connectTo}:{server.Port}",
                "--wait", settings.MatchHostWait.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            if (hubOptions.Version is { } clientVersion) hostArgs.AddRange(["--client-version", clientVersion]);
            if (settings.GameServer is { } gameServer) hostArgs.AddRange(["--server", gameServer]);
            if (settings.MaxMatchHosts is { } maxHosts) hostArgs.AddRange(["--max-hosts", maxHosts.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            var environment = new Dictionary<string, string> { ["STORMDROP_HOST_KEY"] = hostKey };
            if (hubOptions.TicketKey is { } ticketKey) environment[TicketKeyVariable] = ticketKey;
            hosts = new MatchHostProcess(settings.MatchHost!, hostArgs, environment, Log);
            hosts.Start();
        }
        else if (settings.MatchHost != null)
        {
            Log("no match host: the game executable was not found beside this server (name it with --match-host PATH); each room's first player is its master");
        }
        else
        {
            Log("rooms without match hosts (--no-match-host): each room's first player is its master");
        }
        using var ownedHosts = hosts;
        DirectoryRegistration? registration = null;
        if (listedAs != null)
        {
            registration = new DirectoryRegistration(server.Hub, directory!, hubOptions.TicketKey!, listedAs, Log, TimeSpan.FromSeconds(settings.RenewSeconds),
                () => Process.GetCurrentProcess().TotalProcessorTime + (hosts?.ProcessorTime ?? TimeSpan.Zero));
            registration.Start();
        }
        // The sockets' own threads do the work.
        stop.Wait();
        // The goodbye goes first, so that no player is sent here while the server stops.
        registration?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        Log($"shutting down: {server.Hub.RoomCount} rooms, {server.Hub.ConnectionCount} connections");
        return 0;
    }
}
