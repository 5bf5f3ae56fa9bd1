namespace Stormdrop.Rooms;

/// <summary>How a transport carries a message.</summary>
public enum Delivery : byte
{
    /// <summary>Arrives once, in the order sent. Room operations, calls, properties, instantiation.</summary>
    ReliableOrdered = 0,

    /// <summary>
    /// May be lost, and over UDP may arrive out of order; the receiving client drops a state older than the last it had
    /// of the same view from the same sender. State streams.
    /// </summary>
    Sequenced = 1,
}
