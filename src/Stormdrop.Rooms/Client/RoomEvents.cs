namespace Stormdrop.Rooms;

/// <summary>A remote call as delivered to every client of the room, the sender included. A value: delivering one
/// allocates nothing beyond its arguments.</summary>
/// <param name="Args">Typed arguments exactly as they crossed the wire: int, float, double, string, bool, int[], Vector3,
/// Quaternion or null.</param>
public readonly record struct RoomCall(int SenderActor, int ViewId, string Name, object?[] Args);

/// <summary>A player property was set (<see cref="Removed"/> false) or removed.</summary>
public sealed record PropertyChange(RoomPlayer Player, string Key, object? Value, bool Removed);

/// <summary>An object changed hands; <see cref="NetworkObject.Owner"/> already holds the new owner.</summary>
public sealed record OwnershipChange(NetworkObject Object, int PreviousOwner);

/// <summary>Where a received state came from.</summary>
/// <param name="SentTime">Network time at which the owner wrote it.</param>
public readonly record struct StateInfo(int SenderActor, uint Tick, double SentTime);
