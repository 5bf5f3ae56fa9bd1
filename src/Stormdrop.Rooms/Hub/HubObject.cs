using System.Numerics;
using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms.Hub;

/// <summary>A network-instantiated object as the hub keeps it.</summary>
sealed class HubObject
{
    public required int ViewId { get; init; }
    public required int Creator { get; init; }
    public required int Owner { get; set; }
    public required bool IsSceneObject { get; init; }
    public required string Resource { get; init; }
    public required Vector3 Position { get; init; }
    public required Quaternion Rotation { get; init; }
    public required int Group { get; init; }
    public required object?[]? Data { get; init; }

    /// <summary>The instantiation as it is sent, with the current owner.</summary>
    public InstantiatedMessage ToMessage() => new(Owner, Creator, ViewId, IsSceneObject, Resource, Position, Rotation, Group, Data);
}

/// <summary>One item of a room's buffer: an instantiation (encoded when replayed, with its current owner) or a buffered call.</summary>
sealed class BufferEntry
{
    public required int ViewId { get; init; }

    /// <summary>The actor whose budget it counts against: the caller, or the object's creator.</summary>
    public required int Sender { get; init; }

    /// <summary>What it costs to keep and to replay.</summary>
    public required int Bytes { get; init; }
    public HubObject? Instantiation { get; init; }
    public byte[]? Call { get; init; }
    public bool Removed { get; set; }
}
