namespace Stormdrop.Rooms;

/// <summary>
/// Who listens to a <see cref="RoomClient"/>: its events live here, so that each part of the client raises its own
/// (see the events of <see cref="RoomClient"/> for what each means).
/// </summary>
sealed class ClientEvents
{
    public Action? Connected;
    public Action<string>? ConnectFailed;
    public Action<string>? Disconnected;
    public Action? JoinedRoom;
    public Action<JoinFailure, string>? JoinFailed;
    public Action? LeftRoom;
    public Action<RoomPlayer>? PlayerEntered;
    public Action<RoomPlayer>? PlayerLeft;
    public Action<RoomPlayer>? MasterSwitched;
    public Action<PropertyChange>? PropertyChanged;
    public Action<RoomCall>? CallReceived;
    public Action<NetworkObject>? ObjectInstantiated;
    public Action<NetworkObject>? ObjectDestroyed;
    public Action<OwnershipChange>? OwnershipChanged;
    public Action<string>? ConnectionLost;
    public Action? Resumed;
    public Action<string>? ResumeFailed;
    public Action<RoomPlayer>? PlayerAwayChanged;
}
