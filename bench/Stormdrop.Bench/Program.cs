// Benchmarks that print figures: `dotnet run --project bench/Stormdrop.Bench -c Release -- <name> [options]`.
var benches = new Dictionary<string, Func<string[], int>>(StringComparer.OrdinalIgnoreCase)
{
    ["gameserver"] = GameServerBench.Run,
    ["gameserver-load"] = GameServerLoadBench.Run,
    ["rooms"] = RoomsBench.Run,
    ["match"] = MatchBench.Run,
    ["window"] = WindowBench.Run,
    ["sounds"] = SoundsBench.Run,
};
// Not for running by hand: the client side of `rooms`, which starts it in child processes of this executable.
var internalCommands = new Dictionary<string, Func<string[], int>>(StringComparer.OrdinalIgnoreCase)
{
    ["rooms-clients"] = RoomsBench.RunClients,
    // The server side of `gameserver-load`, in a child process.
    ["gameserver-serve"] = GameServerLoadBench.RunServer,
    // The two sides of scripts/soak.sh.
    ["soak-honest"] = SoakBench.RunHonest,
    ["soak-attack"] = SoakBench.RunAttack,
    // The load side of scripts/idle-connections.sh.
    ["idle-connections"] = IdleConnectionsBench.Run,
};

if (args.Length == 0 || !(benches.TryGetValue(args[0], out var run) || internalCommands.TryGetValue(args[0], out run)))
{
    Console.Error.WriteLine("usage: Stormdrop.Bench <" + string.Join("|", benches.Keys) + "> [options]");
    return 2;
}
return run(args[1..]);
