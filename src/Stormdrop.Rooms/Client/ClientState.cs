namespace Stormdrop.Rooms;

/// <summary>Where a client stands with the room service.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected, not in a room.</summary>
    Connected,
    Joining,
    InRoom,
    /// <summary>
    /// The connection was lost in a room whose hub keeps the place: the room, its players and objects are as they were,
    /// nothing is sent or run, and <see cref="RoomClient.Resume"/> tries to take the place back.
    /// </summary>
    Reconnecting,
}
