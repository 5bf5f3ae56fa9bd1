using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Platform;

/// <summary>
/// A match without a network: a room hub in this process whose clock is the client's game time, one room
/// client joined to it, and the match scene loaded once the room is joined.
/// </summary>
public sealed class OfflineSession : IFrameHook
{
    readonly GameClient _game;

    OfflineSession(GameClient game, string nickName)
    {
        _game = game;
        Clock = new ManualClock(1);
        Server = new InProcessRoomServer(Clock, line => game.Log.Message("rooms: " + line),
            new HubOptions { Version = NetworkResources.GameVersion, MasterOnlyCalls = Calls.MasterOnly, OwnerOnlyCalls = Calls.OwnerOnly });
        // The clock moves before the room delivers, so network time and game time advance together.
        game.AddFrameHook(this);
        Room = new NetworkRoom(game, new RoomClient(Server.Connect(), game.Log.Message, Clock));
        MatchScene.RegisterResources(Room);
        Joiner = new MatchJoiner(game, Room, MatchScene.Name);
        Joiner.Start(nickName);
    }

    public ManualClock Clock { get; }
    public InProcessRoomServer Server { get; }
    public NetworkRoom Room { get; }
    public MatchJoiner Joiner { get; }

    /// <summary>Sets a client up for an offline match as <paramref name="nickName"/>; the match loads within a few frames.</summary>
    public static OfflineSession Start(GameClient game, string nickName)
    {
        MatchScene.Register(game);
        return new OfflineSession(game, nickName);
    }

    void IFrameHook.BeforePhysics() => Clock.Advance(_game.Time.DeltaTime);
}
