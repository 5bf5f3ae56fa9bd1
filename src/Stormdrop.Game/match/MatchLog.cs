using System.Globalization;
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Match;

/// <summary>
/// Where a client writes its match log (the desktop's --match-log FILE): one line per match event as this client saw
/// it, "TIME EVENT FIELDS", TIME being seconds of match time (network time from the end of the countdown; negative
/// before it). A client service; each match scene's <see cref="MatchLogger"/> writes to it.
/// </summary>
public sealed class MatchLogFile : IDisposable
{
    readonly TextWriter _writer;

    public MatchLogFile(TextWriter writer) => _writer = writer;

    /// <summary>Opens (and empties) a log file; its lines reach the disk as they are written.</summary>
    public static MatchLogFile Open(string path)
    {
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        return new MatchLogFile(new StreamWriter(stream) { AutoFlush = true });
    }

    public void Write(double time, string line) =>
        _writer.WriteLine(time.ToString("0.000", CultureInfo.InvariantCulture) + " " + line);

    public void Dispose() => _writer.Dispose();
}

/// <summary>
/// Writes the match's events as this client hears them: joins, the start, the storm centre, pick-ups and drops, hits
/// with their damage, deaths with the killer and the cause, then the placements and the winner once this client's
/// match is decided; a lost room connection and the way back are logged too. Nothing is written without a
/// <see cref="MatchLogFile"/>.
/// </summary>
public sealed class MatchLogger : Behaviour
{
    /// <summary>Within this height above the sea's surface a death without a killer is a drowning, else the storm's.</summary>
    const float SeaMargin = 1.5f;

    MatchLogFile? _file;
    NetworkRoom? _room;
    GameManager? _gm;
    readonly HashSet<string> _participants = new(StringComparer.Ordinal);
    readonly List<string> _deaths = new();
    readonly HashSet<string> _dead = new(StringComparer.Ordinal);
    // Lines heard before the start is known, with their network time: written, in time order, once it is.
    readonly List<(double At, string Line)> _early = new();
    int _winnersLogged;
    bool _endLogged;

    protected override void Awake()
    {
        _file = Client.Services.Find<MatchLogFile>();
        _room = Client.Services.Find<NetworkRoom>();
        _gm = Object.Get<GameManager>();
        if (_file == null || _room == null) return;
        var c = _room.Client;
        c.CallReceived += OnCall;
        c.PlayerEntered += OnEntered;
        c.PlayerLeft += OnLeft;
        c.PlayerAwayChanged += OnAway;
        c.ConnectionLost += OnConnectionLost;
        c.Resumed += OnResumed;
        foreach (var p in c.Players) Join(p.NickName, "player");
    }

    protected override void OnDestroy()
    {
        if (_file == null || _room == null) return;
        FlushEarly(0);
        var c = _room.Client;
        c.CallReceived -= OnCall;
        c.PlayerEntered -= OnEntered;
        c.PlayerLeft -= OnLeft;
        c.PlayerAwayChanged -= OnAway;
        c.ConnectionLost -= OnConnectionLost;
        c.Resumed -= OnResumed;
    }

    bool StartKnown => _gm is { startAfterTimeIsSet: true };

    void Write(string line)
    {
        if (_file == null || _room == null) return;
        if (StartKnown) _file.Write(_room.Time - _gm!.startAfterTime, line);
        else _early.Add((_room.Time, line));
    }

    /// <summary>Writes what came before the start, timed from <paramref name="start"/> (network time).</summary>
    void FlushEarly(double start)
    {
        foreach (var (at, line) in _early.OrderBy(e => e.At)) _file!.Write(at - start, line);
        _early.Clear();
    }

    static string N(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    static string At(Vector3 p) => $"({N(p.X)} {N(p.Y)} {N(p.Z)})";

    void Join(string name, string kind)
    {
        if (name.Length == 0 || !_participants.Add(name)) return;
        Write($"join {name} {kind}");
    }

    void OnEntered(RoomPlayer p) => Join(p.NickName, "player");

    void OnLeft(RoomPlayer p) => Write($"left {p.NickName}");

    void OnAway(RoomPlayer p) => Write(p.IsAway ? $"away {p.NickName}" : $"back {p.NickName}");

    void OnConnectionLost(string reason) => Write($"connection-lost {reason}");

    void OnResumed() => Write("reconnected");

    protected override void Update()
    {
        if (_file == null || _gm == null) return;
        // Bots are known by name once their first state has named them.
        foreach (var bot in Scene.WithTag(Tags.PlayerAI))
            if (bot.Name.StartsWith("[BOT]", StringComparison.Ordinal) && !_participants.Contains(bot.Name)) Join(bot.Name, "bot");
        // Without a match host, the end this client decided itself (once).
        while (_winnersLogged < _gm.EndedWith.Count)
        {
            var winner = _gm.EndedWith[_winnersLogged++];
            if (_endLogged || _gm.Hosted) continue;
            _endLogged = true;
            LogEnd(winner);
        }
    }

    void OnCall(RoomCall call)
    {
        var a = call.Args;
        switch (call.Name)
        {
            case Calls.SetStartAfterTime when a is [double countdownEnds, double decided, int location]:
                // The start is known from here on: the time of every line counts from the countdown's end.
                _early.Add((decided, $"start location {location}"));
                FlushEarly(countdownEnds);
                break;
            case Calls.SetZonePosition when a is [float z, float x]:
                Write($"storm-centre {N(x)} {N(z)}");
                break;
            case Calls.DestroyItemPickUp when a is [string item, string dropped, Vector3 at]:
                Write($"pickup {item}");
                if (dropped.Length > 0 && dropped != Content.Weapons.Knife) Write($"drop {dropped} {At(at)}");
                break;
            case Calls.SpawnWeapon when a is [string weapon, Vector3 at] && weapon != Content.Weapons.Knife:
                Write($"drop {weapon} {At(at)}");
                break;
            case Calls.ReduceHealth when a is [int damage, string from]:
                Write($"hit {TargetName(call.ViewId)} by {Named(from)} {damage}");
                break;
            case Calls.ReduceHealthAI when a is [int damage, string from, string bot]:
                Write($"hit {bot} by {Named(from)} {damage}");
                break;
            case Calls.Die when a is [string killer]:
                Death(TargetName(call.ViewId), killer);
                break;
            case Calls.DieAI when a is [string bot, string killer]:
                Death(bot, killer);
                break;
            case Calls.MatchResult when a is [string _, string _] && _gm is { HostWinner: { } winner } gm && !_endLogged:
                // The match host's decision, the same on every client: its placements and winner are the ones logged.
                _endLogged = true;
                foreach (var (place, name) in gm.HostPlacements.OrderBy(p => p.Placement)) Write($"placement {name} {place}");
                Write($"winner {(winner.Length == 0 ? "none" : winner)}");
                break;
        }
    }

    string TargetName(int viewId) => _room?.FindView(viewId)?.Object.Name ?? $"view-{viewId}";

    static string Named(string name) => name.Length == 0 ? "-" : name;

    void Death(string victim, string killer)
    {
        // Only the first announcement counts, as for the game itself.
        if (!_dead.Add(victim)) return;
        _participants.Add(victim);
        _deaths.Add(victim);
        Write($"death {victim} killer {Named(killer)} cause {Cause(victim, killer)}");
    }

    /// <summary>
    /// A credited death was dealt by its killer (or last struck by it, for the storm and the sea); one without a killer
    /// is the sea's when the victim is at the surface here, else the storm's.
    /// </summary>
    string Cause(string victim, string killer)
    {
        if (killer.Length > 0) return "hit";
        var o = Scene.FindIncludingInactive(victim);
        return o != null && o.Transform.Position.Y < Content.Island.SeaLevel + SeaMargin ? "water" : "storm";
    }

    /// <summary>The end as this client decided it: every participant's place (the dead in the reverse order of their deaths), then the winner.</summary>
    void LogEnd(RoomPlayer? winner)
    {
        // Those still alive share the first place; each death before ranks below everyone who outlived it.
        var alive = _participants.Where(p => !_dead.Contains(p)).Order(StringComparer.Ordinal).ToList();
        foreach (var p in alive) Write($"placement {p} 1");
        int place = alive.Count + 1;
        for (int i = _deaths.Count - 1; i >= 0; i--) Write($"placement {_deaths[i]} {place++}");
        Write($"winner {(winner?.NickName ?? (alive.Count == 1 ? alive[0] : "none"))}");
    }
}
