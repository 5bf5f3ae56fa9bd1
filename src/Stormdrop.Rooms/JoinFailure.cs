namespace Stormdrop.Rooms;

/// <summary>Why the hub did not put a client into a room.</summary>
public enum JoinFailure : byte
{
    /// <summary>No open, visible room with space exists (join random only).</summary>
    NoOpenRoom = 1,
    RoomFull = 2,
    AlreadyInRoom = 3,
    NameTaken = 4,
    TooManyRooms = 5,
    InvalidOptions = 6,
    NotConnected = 7,
    /// <summary>A player of that nick name is in the room already.</summary>
    NickTaken = 8,
}
