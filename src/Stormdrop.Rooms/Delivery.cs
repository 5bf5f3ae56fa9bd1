namespace Stormdrop.Rooms;

/// <summary>How a transport carries a message.</summary>
public enum Delivery : byte
{
    /// <summary>Arrives once, in the order sent. Room operations, calls, properties, instantiation.</summary>
    ReliableOrdered = 0,

    /// <summary>May be lost; an older datagram arriving after a newer one is dropped. State streams.</summary>
    Sequenced = 1,
}
