namespace Stormdrop.Rooms;

/// <summary>Settings and limits of a room hub. Every limit logs a line when it is hit.</summary>
public sealed record HubOptions
{
    /// <summary>When set, clients with another version text are refused; when null, any version connects and
    /// rooms are kept apart by version, so only clients of the same version meet.</summary>
    public string? Version { get; init; }

    public int MaxRooms { get; init; } = 1000;

    /// <summary>The most players a room may hold, and the size of a room created with 0 as its maximum.</summary>
    public int MaxPlayersPerRoom { get; init; } = 20;

    /// <summary>The most connections the hub accepts at once.</summary>
    public int MaxConnections { get; init; } = 4000;

    /// <summary>Larger messages are dropped on arrival.</summary>
    public int MaxMessageBytes { get; init; } = 32 * 1024;

    /// <summary>Calls, instantiations and property changes a peer may send per second, on average.</summary>
    public double CallsPerSecond { get; init; } = 500;

    /// <summary>How many of those a peer may send in a burst above the average.</summary>
    public double CallBurst { get; init; } = 1000;

    /// <summary>Buffered calls and instantiations a room keeps for later joiners; further buffered calls are still
    /// relayed to the present players but not kept.</summary>
    public int MaxBufferedPerRoom { get; init; } = 20_000;

    /// <summary>Player properties per player.</summary>
    public int MaxPropertiesPerPlayer { get; init; } = 64;
}
