namespace Stormdrop.Rooms;

/// <summary>A player of the room the client is in, as this client sees it.</summary>
public sealed class RoomPlayer
{
    readonly Dictionary<string, object?> _properties;

    internal RoomPlayer(int actorNumber, string nickName, bool isLocal, Dictionary<string, object?> properties)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
        _properties = properties;
    }

    /// <summary>From 1, in the order players joined the room; never reused within a room.</summary>
    public int ActorNumber { get; }

    public string NickName { get; }

    public bool IsLocal { get; }

    /// <summary>Its connection is lost and the hub keeps its place: its objects stand, and it may come back.</summary>
    public bool IsAway { get; internal set; }

    public IReadOnlyDictionary<string, object?> Properties => _properties;

    public bool HasProperty(string key) => _properties.ContainsKey(key);

    public bool TryGetProperty(string key, out object? value) => _properties.TryGetValue(key, out value);

    internal Dictionary<string, object?> MutableProperties => _properties;

    public override string ToString() => $"{NickName} (#{ActorNumber})";
}
