using System.Numerics;

namespace Stormdrop.Rooms;

/// <summary>A network-instantiated object (or scene object made by a master client) as this client knows it.</summary>
public sealed class NetworkObject
{
    internal NetworkObject(int viewId, int owner, int creator, bool isSceneObject, string resource, Vector3 position,
        Quaternion rotation, int group, object?[]? data)
    {
        ViewId = viewId;
        Owner = owner;
        Creator = creator;
        IsSceneObject = isSceneObject;
        Resource = resource;
        Position = position;
        Rotation = rotation;
        Group = group;
        Data = data;
    }

    /// <summary>The network view id; calls and states are addressed to it.</summary>
    public int ViewId { get; }

    /// <summary>Actor number of the owner, who writes its state. Scene objects pass to each new master client.</summary>
    public int Owner { get; internal set; }

    public int Creator { get; }

    /// <summary>Made by a master client; outlives its creator and belongs to whoever is master.</summary>
    public bool IsSceneObject { get; }

    public string Resource { get; }

    /// <summary>Where it was created (later movement travels in its state stream).</summary>
    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    /// <summary>Interest group given at creation; carried, not used for filtering.</summary>
    public int Group { get; }

    /// <summary>Instantiation data, or null when none was given.</summary>
    public object?[]? Data { get; }

    public override string ToString() => $"{Resource} view {ViewId} owner #{Owner}";
}
