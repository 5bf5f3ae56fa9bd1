using System.CommandLine;
using Stormdrop.Shared.CommandLine;

// Benchmarks that print figures: `dotnet run --project bench/Stormdrop.Bench -c Release -- <name> [options]`.
// Each bench is a command whose options are declared here (for --help and the checks of the one parser) and read
// by the bench itself from the same words.
const string name = "stormdrop-bench";
var root = CommandLineStyle.Root("Stormdrop's benchmarks: each prints its figures.");
var benches = new Dictionary<Command, Func<string[], int>>();

Command Bench(string command, string description, Func<string[], int> run, bool hidden, params Option[] options)
{
    var c = new Command(command, description) { Hidden = hidden };
    foreach (var option in options)
    {
        c.Options.Add(option);
    }
    c.SetAction(_ => 0);
    root.Subcommands.Add(c);
    benches[c] = run;
    return c;
}

static Option<double?> Count(string option, string description, double min = 0) =>
    Flags.Number(option, "N", description, min, double.MaxValue, $"a number from {min} up");

static Option<double?> Seconds(string option, string description) =>
    Flags.Number(option, "SECONDS", description, 0, double.MaxValue, "seconds above 0", minExcluded: true);

Bench("match", "whole headless matches of 1 scripted player and 19 bots, then the headless command as a process", MatchBench.Run, false,
    Count("--seeds", "seeds to play (default 5)", 1), Count("--first-seed", "first seed (default 1)", int.MinValue),
    Count("--max-frames", "frames at most per match (default 60000)", 1), Count("--cores", "pin to the idlest N cores, 0 for none (default 1)"),
    Count("--process-runs", "runs of the whole process per build (default 1)"),
    Flags.Switch("--no-behaviour-times", "do not time each behaviour"), Flags.Switch("--allocations", "sample allocations by type"),
    Flags.Switch("--fresh", "no warm-up match first: the figures of a fresh process (the bench also runs the first seed so at its end)"),
    Flags.Text("--participants", "LIST", "participant counts of the per-participant row, comma-separated, or none (default 20,50,100)"));
Bench("rooms", "relayed messages per second and latency through the UDP room server, against a plain echo", RoomsBench.Run, false,
    Count("--rooms", "rooms of 20 clients (default 2)", 1), Seconds("--seconds", "seconds per turn (default 8)"),
    Count("--rate", "states per second per client (default 10)"), Count("--calls", "calls per second per client (default 2)"),
    Count("--client-processes", "child processes for the clients (default: one per 25 rooms from 25 rooms)"),
    Count("--server-sockets", "server sockets (default: half the cores this process may use, 1 to 8)", 1), Count("--threads", "client pump threads", 1),
    Count("--client-gen0-mb", "young generation of the client processes in MB, 0 for the runtime's own (default 256)"),
    Count("--pump-ms", "milliseconds between client pump passes (default 1)"), Flags.Switch("--threaded", "clients on LiteNetLib's own threads"),
    Count("--rounds", "hub and echo turns (default 3)", 1),
    Flags.Text("--client-cores", "LIST", "cores of the client processes, as taskset lists them (default: those of the bench)"),
    Count("--hosted", "instead: N rooms with match hosts in one room server, CPU and memory per hosted match (50 for the target)", 1),
    Seconds("--host-start", "with --hosted: seconds a host waits for more players before its match (default 2)"),
    Flags.Text("--match-host", "PATH", "with --hosted: the game executable of the hosts (default: the desktop project's build beside this one)"));
Bench("gameserver", "profile loads per second against a constant endpoint", GameServerBench.Run, false,
    Seconds("--seconds", "seconds per measure (default 4)"), Count("--concurrency", "requests in flight (default 16)", 1));
Bench("gameserver-load", "the game server's executable with 1 000 and 100 000 accounts: server CPU per request", GameServerLoadBench.Run, false,
    Flags.Text("--accounts", "N,N", "account counts (default 1000,100000)"), Seconds("--seconds", "seconds per round (default 3)"),
    Count("--rounds", "rounds (default 3)", 1), Seconds("--minutes", "rounds go on for this many minutes of load instead (3 lets sessions grow old)"),
    Count("--concurrency", "requests in flight (default 16)", 1),
    Flags.Text("--postgres", "CONNECTION", "a local PostgreSQL server to make a database on (Host=...;Username=...); its CPU is counted too"),
    Flags.Text("--server", "PATH", "another build of the game server's executable, for A/B runs (default: the Release build beside the bench)"));
Bench("sounds", "every synthesised clip: length, peak and loudness", SoundsBench.Run, false,
    Flags.Text("--wav", "DIR", "also write each clip as a WAV file into DIR"));
Bench("window", "the window's frame of a match over an empty frame, on Mesa's software GL", WindowBench.Run, false,
    Count("--frames", "match frames (default 2400)", 1), Count("--skip", "frames before measuring (default 1400)"),
    Count("--seed", "seed (default 5)", int.MinValue), Flags.Text("--size", "WxH", "window size (default 1280x720)"),
    Flags.Switch("--no-msaa", "no multisampling"), Flags.Switch("--native", "measure the native build"),
    Count("--quality", "graphics quality level, 0 (very low) to 5 (ultra) (default: the game's own)"));
// Not for running by hand: the client side of `rooms`, the two sides of scripts/soak.sh.
Bench("rooms-clients", "the client side of rooms, in a child process", RoomsBench.RunClients, true,
    Flags.Text("--mode", "MODE", "hub or echo"), Count("--port", "server port"), Count("--rooms", "rooms"), Count("--first-index", "first room"),
    Count("--rate", "states/s"), Count("--calls", "calls/s"), Seconds("--seconds", "seconds"), Count("--threads", "threads", 1),
    Count("--pump-ms", "pump interval"), Flags.Switch("--threaded", "LiteNetLib threads"));
Bench("soak-honest", "honest clients of scripts/soak.sh", SoakBench.RunHonest, true,
    Flags.Text("--server", "URL", "game server root"), Count("--room-port", "room server port"), Seconds("--seconds", "seconds"), Count("--clients", "clients"));
Bench("soak-attack", "attacking clients of scripts/soak.sh", SoakBench.RunAttack, true,
    Flags.Text("--server", "URL", "game server root"), Count("--room-port", "room server port"), Seconds("--seconds", "seconds"),
    Flags.Text("--attacks", "A,B", "attacks to run"));
Bench("idle-connections", "the load side of scripts/idle-connections.sh", IdleConnectionsBench.Run, true,
    Flags.Text("--server", "URL", "game server root"), Count("--connections", "attacker connections"), Count("--addresses", "loopback addresses"),
    Count("--first-address", "first loopback address"), Flags.Switch("--no-honest", "no honest client"), Seconds("--seconds", "seconds"));
Bench("room-flood", "the client side of scripts/room-flood.sh", RoomFloodBench.Run, true,
    Flags.Text("--server", "URL", "game server root"), Count("--room-port", "room server port"), Seconds("--seconds", "seconds"),
    Count("--attackers", "attacking clients"));

return CommandLineStyle.Run(root, args, name, parsed =>
{
    if (parsed.CommandResult.Command is RootCommand || !benches.TryGetValue(parsed.CommandResult.Command, out var run))
    {
        Console.Error.WriteLine(CommandLineStyle.FormatError(name, "name a bench: " + string.Join(", ", root.Subcommands.Where(c => !c.Hidden).Select(c => c.Name))));
        return ExitCodes.Usage;
    }

    return run(args[1..]);
});
