namespace Stormdrop.Rooms.Wire;

/// <summary>First byte of every message. Client to hub below 64, hub to client from 64.</summary>
public enum OpCode : byte
{
    Hello = 1,
    JoinRandom = 2,
    CreateRoom = 3,
    Leave = 4,
    SetRoomFlags = 5,
    Call = 6,
    SetProperty = 7,
    RemoveProperty = 8,
    Instantiate = 9,
    Destroy = 10,
    State = 11,
    Ping = 12,
    /// <summary>The UDP handshake's cookie in front of a hello in a connect request; never reaches the hub.</summary>
    Cookie = 13,
    /// <summary>How many of the hub's reliable room messages the client has received: the hub forgets those.</summary>
    Received = 14,

    Welcome = 64,
    Refused = 65,
    Joined = 66,
    JoinFailed = 67,
    Left = 68,
    PlayerEntered = 69,
    PlayerLeft = 70,
    MasterChanged = 71,
    PropertyChanged = 72,
    PropertyRemoved = 73,
    RoomFlags = 74,
    CallReceived = 75,
    Instantiated = 76,
    Destroyed = 77,
    OwnerChanged = 78,
    StateReceived = 79,
    Pong = 80,
    /// <summary>The UDP handshake's answer to a connect request without a cookie; never reaches a room client.</summary>
    Challenge = 81,
    /// <summary>The answer to a hello that takes a kept place back: the room goes on where the client left it.</summary>
    Resumed = 82,
    /// <summary>A player's connection was lost (its place is kept) or is back.</summary>
    PlayerAway = 83,
}
