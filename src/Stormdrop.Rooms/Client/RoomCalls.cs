using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms;

/// <summary>
/// Remote calls of one client: a call it sends runs here at once, from its encoded bytes, so the sender sees exactly
/// the values the others will; a call received is read straight from its bytes into what is delivered, call names
/// and the texts of arguments from a cache (they repeat from message to message).
/// </summary>
sealed class RoomCalls
{
    readonly ClientEvents _events;
    readonly ClientSender _sender;
    readonly Action<string> _log;
    readonly TextCache _texts = new();
    // A call's arguments only, their texts from this client's cache; made once, as every call reads back.
    readonly ClientSender.ReadBack<object?[]> _readCallArgs;

    public RoomCalls(ClientEvents events, ClientSender sender, Action<string> log)
    {
        _events = events;
        _sender = sender;
        _log = log;
        _readCallArgs = encoded => WireCodec.ReadCallArgs(encoded, _texts);
    }

    /// <summary>Sends a call from <paramref name="localActor"/> and runs it here; false when it is too large to send.</summary>
    public bool Send(int localActor, int viewId, string name, CallTarget target, object?[] args)
    {
        var local = _sender.EncodeChecked(new CallMessage(viewId, target, name, args), _readCallArgs);
        if (!_sender.SendEncoded($"call \"{name}\"")) return false;
        _events.CallReceived?.Invoke(new RoomCall(localActor, viewId, name, local));
        return true;
    }

    /// <summary>A received call; <paramref name="current"/> false when it is for a room this client has left (checked, then dropped).</summary>
    public void Receive(ReadOnlySpan<byte> data, bool current)
    {
        int sender, viewId;
        string name;
        object?[] args;
        try
        {
            WireCodec.ReadCallReceived(data, _texts, out sender, out viewId, out name, out args);
        }
        catch (WireFormatException e)
        {
            _log($"dropped a malformed message from the hub: {e.Message}");
            return;
        }
        if (!current) return;
        _events.CallReceived?.Invoke(new RoomCall(sender, viewId, name, args));
    }
}
