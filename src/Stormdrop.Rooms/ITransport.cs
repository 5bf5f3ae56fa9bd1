namespace Stormdrop.Rooms;

/// <summary>The hub's side of a transport: it sends bytes to connections and closes them.</summary>
public interface IHubTransport
{
    void Send(int connection, ReadOnlySpan<byte> message, Delivery delivery);

    /// <summary>Ends a connection; <paramref name="finalMessage"/> (a refusal, for example) reaches the client first.</summary>
    void Close(int connection, ReadOnlySpan<byte> finalMessage);
}

/// <summary>The client's side of a transport. It delivers only from <see cref="Poll"/>, on the caller's thread.</summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts a connection; <paramref name="hello"/> is the encoded hello the hub checks before accepting.</summary>
    void Connect(ReadOnlySpan<byte> hello);

    void Send(ReadOnlySpan<byte> message, Delivery delivery);

    /// <summary>Hands everything that arrived since the last poll to <paramref name="sink"/>, in order.</summary>
    void Poll(IClientTransportSink sink);

    void Disconnect();

    /// <summary>The largest message that can go <see cref="Delivery.Sequenced"/> in one datagram.</summary>
    int MaxSequencedSize { get; }

    /// <summary>The hub's own clock when it runs in this process; null when network time must be synchronised.</summary>
    IClock? ServerClock { get; }
}

/// <summary>What a client transport reports from <see cref="IClientTransport.Poll"/>.</summary>
public interface IClientTransportSink
{
    void OnTransportMessage(ReadOnlySpan<byte> message);

    /// <summary>The connection ended (refused, timed out, closed by either side).</summary>
    void OnTransportClosed(string reason);
}
