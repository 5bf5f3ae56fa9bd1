using Stormdrop.Engine;
using Stormdrop.Game.Host;
using Stormdrop.Game.Match;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Tests.Match;

/// <summary>A room of game clients on one in-process room hub with a hand-moved clock, stepped frame by frame.</summary>
sealed class MatchHarness : IDisposable
{
    public readonly ManualClock Clock = new(1000);
    public readonly InProcessRoomServer Server;
    public readonly List<GameClient> Clients = new();

    /// <summary>Each client's link to the hub, which a test may cut as a network fault would.</summary>
    public readonly Dictionary<GameClient, CuttableLink> Links = new();
    readonly List<MatchJoiner> _joiners = new();
    public const float Dt = 0.02f;

    /// <summary>What the hub logged; a match of honest clients breaks none of its limits or authority rules.</summary>
    public readonly List<string> HubLog = new();

    /// <summary>The match host of a hosted harness: seated first in the room the first player opens.</summary>
    public readonly MatchHost? Host;

    public const string HostKey = "test-match-host-key";

    // The game's own call rules, as offline play and the room server give them.
    public MatchHarness(HubOptions? options = null, bool hosted = false)
    {
        Server = new InProcessRoomServer(Clock, HubLog.Add, (options ?? new HubOptions()).WithMatchRules() with { HostKey = hosted ? HostKey : null });
        if (!hosted) return;
        // The host waits a moment only, so that a test's players are all in the room when it starts the match.
        Host = new MatchHost(Server.Connect(), Clock, new MatchHostOptions { HostKey = HostKey, MaxWaitTime = 0.5f, Seed = 99 }, 1);
        StepUntil(() => Server.Hub.IdleHosts == 1, 20, "the host to offer itself");
    }

    /// <summary>Disposes the clients and the host this harness started.</summary>
    public void Dispose()
    {
        foreach (var c in Clients) c.Dispose();
        Host?.Dispose();
    }

    public GameClient Join(string nick, int seed = 0, Action<GameClient>? beforeJoin = null) =>
        Join(nick, seed, beforeJoin, autoLoad: true);

    /// <summary>Puts all the players in the room first, then loads the match on each, as the lobby does.</summary>
    public List<GameClient> JoinTogether(params string[] nicks)
    {
        var clients = nicks.Select(n => Join(n, 0, null, autoLoad: false)).ToList();
        LoadAll();
        return clients;
    }

    /// <summary>Puts a client in the room without loading the match yet (see <see cref="LoadAll"/>).</summary>
    public GameClient Join(string nick, Action<GameClient>? beforeJoin, bool autoLoad) => Join(nick, 0, beforeJoin, autoLoad);

    /// <summary>Loads the match on every client in the room that has not loaded it.</summary>
    public void LoadAll()
    {
        foreach (var j in _joiners) if (!j.Ready) j.LoadMatch();
        StepUntil(() => _joiners.All(j => j.Ready), 20, "every client to load the match");
        Step(1);
    }

    GameClient Join(string nick, int seed, Action<GameClient>? beforeJoin, bool autoLoad)
    {
        var game = new GameClient(new Engine.ClientOptions { Seed = seed == 0 ? Clients.Count + 1 : seed, Label = nick });
        MatchScene.Register(game);
        var link = new CuttableLink((InProcessClientTransport)Server.Connect());
        Links[game] = link;
        var room = new NetworkRoom(game, new RoomClient(link, game.Log.Message, Clock));
        MatchScene.RegisterResources(room);
        beforeJoin?.Invoke(game);
        var joiner = new MatchJoiner(game, room, MatchScene.Name) { AutoLoad = autoLoad };
        joiner.Start(nick);
        Clients.Add(game);
        _joiners.Add(joiner);
        for (int i = 0; i < 20 && !(autoLoad ? joiner.Ready : joiner.InRoom); i++) Step(1);
        Assert.True(autoLoad ? joiner.Ready : joiner.InRoom, $"{nick} did not get into a room");
        if (autoLoad) Step(1); // the scene's behaviours start in the frame after it loads
        return game;
    }

    /// <summary>Steps every client once per frame, the clock moving with them.</summary>
    public void Step(int frames, float dt = Dt)
    {
        for (int f = 0; f < frames; f++)
        {
            Clock.Advance(dt);
            Host?.Step(dt);
            foreach (var c in Clients.ToArray()) c.Step(dt);
        }
    }

    public void StepUntil(Func<bool> condition, int maxFrames, string what) => Stepping.Until(() => Step(1), condition, maxFrames, what);

    /// <summary>A match whose first client has jumped: its character falls from the helicopter.</summary>
    public static (MatchHarness h, List<GameClient> clients) Jumped(params string[] nicks)
    {
        var h = new MatchHarness();
        var clients = h.JoinTogether(nicks);
        var a = clients[0];
        h.StepUntil(() => Gm(a).canJump, 20 * 50, "the countdown to end");
        a.Input.Press(Engine.Key.Space);
        h.Step(2);
        Assert.NotNull(Gm(a).myPlayer);
        return (h, clients);
    }

    public static GameManager Gm(GameClient c) => c.Scene.Find("GameManager")!.Get<GameManager>()!;
    public static NetworkRoom Room(GameClient c) => c.Services.Get<NetworkRoom>();
}

/// <summary>An in-process link that a test can cut (the hub sees a lost connection) and keep down for a while.</summary>
sealed class CuttableLink(InProcessClientTransport inner) : IClientTransport
{
    string? _closing;

    /// <summary>While true, connecting gets no answer: the attempt ends as a time-out would.</summary>
    public bool Down { get; set; }

    public int Connects { get; private set; }

    public int MaxSequencedSize => inner.MaxSequencedSize;
    public IClock? ServerClock => inner.ServerClock;

    /// <summary>Cuts the link; with <paramref name="stayDown"/> it stays down until <see cref="Down"/> is cleared.</summary>
    public void Cut(bool stayDown = false)
    {
        Down = stayDown;
        inner.Sever();
    }

    /// <summary>Connection attempts still to be lost before one goes through.</summary>
    public int LoseConnects { get; set; }

    public void Connect(ReadOnlySpan<byte> hello)
    {
        Connects++;
        if (Down || LoseConnects-- > 0) _closing = "no answer from the room server";
        else inner.Connect(hello);
    }

    public void Send(ReadOnlySpan<byte> message, Delivery delivery) => inner.Send(message, delivery);

    public void Poll(IClientTransportSink sink)
    {
        if (_closing is { } reason)
        {
            _closing = null;
            sink.OnTransportClosed(reason);
            return;
        }
        inner.Poll(sink);
    }

    public void Disconnect() => inner.Disconnect();

    public void Dispose() => inner.Dispose();
}
