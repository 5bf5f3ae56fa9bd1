using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Platform;

/// <summary>
/// Play without a network: a room hub in this process whose clock is the client's game time, and one room
/// client of it. From the lobby, matchmaking uses it like any room server; a match started directly joins a
/// room at once and loads the match scene.
/// </summary>
public sealed class OfflineSession : IFrameHook
{
    readonly GameClient _game;

    OfflineSession(GameClient game)
    {
        _game = game;
        Clock = new ManualClock(1);
        Server = new InProcessRoomServer(Clock, line => game.Log.Message("rooms: " + line),
            new HubOptions
            {
                Version = NetworkResources.GameVersion,
                // The embedded game server tells matches apart by room name, across runs and profiles too.
                RoomNamePrefix = "offline-" + Guid.NewGuid().ToString("N")[..8] + "-",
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
    public static OfflineSession Provide(GameClient game)
    {
        MatchScene.Register(game);
        return new OfflineSession(game);
    }

    /// <summary>Sets a client up for an offline match as <paramref name="nickName"/>; the match loads within a few frames.</summary>
    public static OfflineSession Start(GameClient game, string nickName)
    {
        var session = Provide(game);
        session.Joiner = new MatchJoiner(game, session.Room, MatchScene.Name);
        session.Joiner.Start(nickName);
        return session;
    }

    void IFrameHook.BeforePhysics() => Clock.Advance(_game.Time.DeltaTime);
}
