using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms;

/// <summary>
/// What a client sends reliably: each message encoded (and decoded again where the caller needs what the others will
/// get), held to the size limit, sent, and in a room kept for a come-back.
/// </summary>
sealed class ClientSender(IClientTransport transport, ClientOptions options, RoomResume resume, Action<string> log)
{
    readonly MessageWriter _writer = new(1024);

    /// <summary>Reads back what the caller needs of encoded bytes.</summary>
    public delegate TResult ReadBack<TResult>(ReadOnlySpan<byte> encoded);

    static readonly ReadBack<WireMessage> DecodeWhole = WireCodec.Decode;

    /// <summary>
    /// Encodes and decodes it back: what the caller gets is what the others will get, and anything the hub would refuse
    /// (an unsupported type, a name or list over the limits) is the caller's error. The bytes wait for <see cref="SendEncoded"/>.
    /// </summary>
    public T EncodeChecked<T>(T message) where T : WireMessage => (T)EncodeChecked(message, DecodeWhole);

    /// <summary>As <see cref="EncodeChecked{T}(T)"/>, reading back only what the caller needs of the encoded bytes.</summary>
    public TResult EncodeChecked<TResult>(WireMessage message, ReadBack<TResult> readBack)
    {
        _writer.Reset();
        WireCodec.Encode(message, _writer);
        try
        {
            return readBack(_writer.Written);
        }
        catch (WireFormatException e)
        {
            throw new ArgumentException($"{message.Op} cannot be sent: {e.Message}");
        }
    }

    /// <summary>Sends what <see cref="EncodeChecked{T}(T)"/> encoded last, unless it is above the size limit (then false, with a log line).</summary>
    public bool SendEncoded(string what)
    {
        if (!CheckSize(_writer.Length, what)) return false;
        SendToRoom(_writer.Written);
        return true;
    }

    public bool SendReliable(WireMessage message)
    {
        _writer.Reset();
        WireCodec.Encode(message, _writer);
        if (!CheckSize(_writer.Length, message.Op.ToString())) return false;
        SendToRoom(_writer.Written);
        return true;
    }

    /// <summary>A reliable send; in a room it is numbered and kept for a come-back.</summary>
    void SendToRoom(ReadOnlySpan<byte> message)
    {
        transport.Send(message, Delivery.ReliableOrdered);
        resume.Keep(message);
    }

    bool CheckSize(int size, string what)
    {
        if (size <= options.MaxMessageBytes) return true;
        log($"{what} not sent: {size} bytes are above the limit of {options.MaxMessageBytes}");
        return false;
    }
}
