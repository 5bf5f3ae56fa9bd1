using Stormdrop.Engine;
using Stormdrop.Game.Match;
using Stormdrop.Game.Runners;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Replication;

/// <summary>
/// Play without a network: a room hub in this process whose clock is the client's game time, and one room
/// client of it. From the lobby, matchmaking uses it like any room server; a match started directly joins a
/// room at once and loads the match scene.
/// </summary>
public sealed class OfflineSession : IFrameHook
{
    readonly GameClient _game;

    OfflineSession(GameClient game, string roomNamePrefix)
    {
        _game = game;
        Clock = new ManualClock(1);
        Server = new InProcessRoomServer(Clock, line => game.Log.Message("rooms: " + line),
            new HubOptions
            {
                Version = NetworkResources.GameVersion,
                RoomNamePrefix = roomNamePrefix,
                // The master owns every bot: a match of more participants needs room for more objects.
                MaxObjectsPerPlayer = Math.Max(new HubOptions().MaxObjectsPerPlayer,
                    (game.Services.Find<Match.MatchSettings>()?.Participants ?? 0) + new HubOptions().MaxObjectsPerPlayer),
            }.WithMatchRules());
        // The clock moves before the room delivers, so network time and game time advance together.
        game.AddFrameHook(this);
        Room = new NetworkRoom(game, new RoomClient(Server.Connect(), game.Log.Message, Clock));
        MatchScene.RegisterResources(Room);
    }

    public ManualClock Clock { get; }
    public InProcessRoomServer Server { get; }
    public NetworkRoom Room { get; }
    public MatchJoiner? Joiner { get; private set; }

    /// <summary>Gives a client its in-process room service, for the lobby's matchmaking.</summary>
    public static OfflineSession Provide(GameClient game) =>
        // The embedded game server tells the lobby's matches apart by room name, across runs and profiles too.
        Provide(game, "offline-" + Guid.NewGuid().ToString("N")[..8] + "-");

    static OfflineSession Provide(GameClient game, string roomNamePrefix)
    {
        MatchScene.Register(game);
        return new OfflineSession(game, roomNamePrefix);
    }

    /// <summary>
    /// Sets a client up for an offline match as <paramref name="nickName"/>; the match loads within a few frames.
    /// Such a match opens nothing at the game server, so its room's name may be the seed's, when one is given.
    /// </summary>
    public static OfflineSession Start(GameClient game, string nickName, int? seed = null)
    {
        var session = Provide(game, "offline-" + MadeUpNames.Hex(seed, "room", 8).ToLowerInvariant() + "-");
        session.Joiner = new MatchJoiner(game, session.Room, MatchScene.Name);
        session.Joiner.Start(nickName);
        return session;
    }

    void IFrameHook.BeforePhysics() => Clock.Advance(_game.Time.DeltaTime);
}
