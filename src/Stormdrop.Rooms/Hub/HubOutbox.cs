using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms.Hub;

/// <summary>
/// What the hub sends: messages to one peer, to a room or to all but one of it, each reliable one to a player in a
/// room also kept in the player's <see cref="ResumeTail"/> for a come-back; and refusals that close a connection.
/// </summary>
sealed class HubOutbox(IHubTransport transport, HubOptions options)
{
    // Encodes the hub's own messages; used under the hub's lock (the relay writes into its room's writer instead).
    readonly MessageWriter _writer = new(1024);

    /// <summary>Encodes into the hub's scratch writer: the bytes are good until the next call. Call under the hub's lock.</summary>
    public ReadOnlySpan<byte> Encode(WireMessage message)
    {
        _writer.Reset();
        WireCodec.Encode(message, _writer);
        return _writer.Written;
    }

    /// <summary>Sends bytes on a connection as they are, kept nowhere.</summary>
    public void SendDirect(int connection, ReadOnlySpan<byte> bytes, Delivery delivery) => transport.Send(connection, bytes, delivery);

    /// <summary>Ends a connection with the reason sent to it first.</summary>
    public void Refuse(int connection, string reason) => transport.Close(connection, WireCodec.Encode(new RefusedMessage(reason)));

    public void Send(HubPeer peer, WireMessage message)
    {
        byte[]? kept = null;
        Deliver(peer, Encode(message), Delivery.ReliableOrdered, ref kept);
    }

    public void SendAll(HubRoom room, WireMessage message)
    {
        var bytes = Encode(message);
        byte[]? kept = null;
        foreach (var p in room.Members) Deliver(p, bytes, Delivery.ReliableOrdered, ref kept);
    }

    public void SendOthers(HubRoom room, HubPeer except, WireMessage message) =>
        SendOthers(room, except, Encode(message), Delivery.ReliableOrdered);

    public void SendOthers(HubRoom room, HubPeer except, ReadOnlySpan<byte> bytes, Delivery delivery)
    {
        byte[]? kept = null;
        foreach (var p in room.Members)
        {
            if (p != except) Deliver(p, bytes, delivery, ref kept);
        }
    }

    /// <summary>
    /// Sends to one peer. A reliable message to a player in a room is also kept (one copy, in <paramref name="kept"/>,
    /// for every receiver of the same bytes) until the player says it has it, so that a lost connection can come back
    /// to the room where it left it; a player whose connection is lost gets it kept only. Every reliable message to a
    /// player in a room is sent under its room's lock, so the numbering follows the order on the wire.
    /// </summary>
    public void Deliver(HubPeer p, ReadOnlySpan<byte> bytes, Delivery delivery, ref byte[]? kept)
    {
        if (delivery == Delivery.ReliableOrdered && p.Room != null && p.ReconnectToken != null)
        {
            kept ??= bytes.ToArray();
            p.Tail.Add(kept);
            if (p.Tail.Bytes > options.MaxResumeBytesPerPlayer)
            {
                if (p.Away) p.TailOverflowed = true;
                else p.Tail.TrimTo(options.MaxResumeBytesPerPlayer / 2);
            }
        }
        if (!p.Away) transport.Send(p.Connection, bytes, delivery);
    }
}
