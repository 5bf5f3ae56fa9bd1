using Stormdrop.Engine;
using Stormdrop.Game.Match;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;
using Stormdrop.Shared;

namespace Stormdrop.Game.Host;

/// <summary>Settings of the match hosts a room server runs.</summary>
public sealed record MatchHostOptions
{
    /// <summary>The room server's host key (its <c>HubOptions.HostKey</c>): hosts prove themselves with tickets signed with it.</summary>
    public required string HostKey { get; init; }

    /// <summary>The version text of the players' clients: a host is seated only in rooms of its version.</summary>
    public string Version { get; init; } = NetworkResources.GameVersion;

    /// <summary>The longest a host waits for more players before it starts the match, as the lobby's master does.</summary>
    public float MaxWaitTime { get; init; } = 15f;

    /// <summary>How long a host stays in its room after the end, while the players watch the end and the score.</summary>
    public TimeSpan StayAfterEnd { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>Seed of the first host's random source; each further host takes the next.</summary>
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>The wall clock of ticket expiries and of the match record's times.</summary>
    public TimeProvider WallClock { get; init; } = TimeProvider.System;
}

/// <summary>
/// One match host: a headless game client that connects to the room server with a host ticket, offers itself for the
/// next room a player opens, runs that room's lobby start decision and its match as the master client, and is done when
/// its players have gone (or a while after the end).
/// </summary>
public sealed class MatchHost : IDisposable
{
    readonly MatchHostOptions _options;
    bool _hadPlayers;
    bool _wasConnected;
    DateTimeOffset? _endedAt;

    public MatchHost(IClientTransport transport, IClock clock, MatchHostOptions options, int number, Action<string>? log = null)
    {
        _options = options;
        Name = HubOptions.HostNamePrefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Game = new GameClient(new Engine.ClientOptions { Seed = options.Seed + number, Headless = true, Label = Name });
        // The bots' and the match's chatter stays in the client's own log; errors and the host's own lines go out.
        if (log != null)
        {
            Game.Log.Written += e =>
            {
                if (e.Kind == LogKind.Error || e.Text.StartsWith(LogPrefix, StringComparison.Ordinal)) log($"{Name}: {e.Text}");
            };
        }
        HostLobby.Register(Game, options.MaxWaitTime);
        MatchScene.Register(Game);
        Role = new MatchHostRole(Game, options.WallClock);
        Role.MatchEnded += _ => _endedAt = options.WallClock.GetUtcNow();
        Room = new NetworkRoom(Game, new RoomClient(transport, Game.Log.Message, clock));
        MatchScene.RegisterResources(Room);
        Game.LoadScene(HostLobby.SceneName);
        var client = Room.Client;
        client.Connected += () =>
        {
            _wasConnected = true;
            // A host's random join is its offer: the room server answers it with the next room a player opens.
            client.JoinRandomRoom();
        };
        client.ConnectFailed += reason => Game.Log.Error("Match host could not connect: " + reason);
        client.JoinedRoom += () =>
        {
            Seated = true;
            Game.Log.Message($"Match host seated in room {client.RoomName}.");
        };
        var ticket = RoomTicket.Issue(RoomTicket.KeyFrom(options.HostKey), Name, options.WallClock.GetUtcNow() + RoomTicket.Lifetime);
        client.NickName = Name;
        client.Connect(options.Version, Name, ticket);
    }

    /// <summary>The start of the host's own log lines.</summary>
    public const string LogPrefix = "Match host";

    public string Name { get; }
    public GameClient Game { get; }
    public NetworkRoom Room { get; }
    public MatchHostRole Role { get; }

    /// <summary>It has been seated in a room: it waits for none any more.</summary>
    public bool Seated { get; private set; }

    /// <summary>
    /// Its work is over: the connection is gone, the players have all left its room, or the end has been on their
    /// screens for <see cref="MatchHostOptions.StayAfterEnd"/>.
    /// </summary>
    public bool Finished { get; private set; }

    /// <summary>One frame of the host's client.</summary>
    public void Step(float dt)
    {
        if (Finished) return;
        Game.Step(dt);
        var client = Room.Client;
        if (client.InRoom && client.Players.Count > 0) _hadPlayers = true;
        bool released = _hadPlayers && (!client.InRoom || client.Players.Count == 0);
        bool stayedLongEnough = _endedAt is { } ended && _options.WallClock.GetUtcNow() - ended >= _options.StayAfterEnd;
        bool lost = _wasConnected ? !client.IsConnected : client.State == ClientState.Disconnected;
        // Players who have all gone still get their match settled: the record is made with what the host saw.
        if (released) Game.Scene.Find(MatchReferee.ObjectName)?.Get<MatchReferee>()?.EndWithoutPlayers();
        if (released || stayedLongEnough || lost)
        {
            Finished = true;
            client.Disconnect();
        }
    }

    public void Dispose()
    {
        Room.Client.Disconnect();
        Room.Dispose();
    }
}
