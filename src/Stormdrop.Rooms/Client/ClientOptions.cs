namespace Stormdrop.Rooms;

/// <summary>Settings of a room client.</summary>
public sealed record ClientOptions
{
    /// <summary>Serialization ticks per second: how often owned views are asked for their state.</summary>
    public double SerializationRate { get; init; } = 10;

    /// <summary>Seconds between time-sync pings when the hub's clock is remote.</summary>
    public double PingInterval { get; init; } = 1;

    /// <summary>Seconds between receipts that tell an in-process hub how much of the room's traffic arrived (what it keeps
    /// for a come-back); over a network they go with the clock pings.</summary>
    public double ReceiptInterval { get; init; } = 0.5;

    /// <summary>Reliable messages larger than this are not sent (logged instead).</summary>
    public int MaxMessageBytes { get; init; } = 32 * 1024;
}
