namespace Stormdrop.Rooms;

/// <summary>A client's end of an in-process connection: sends go straight to the hub, arrivals wait for <see cref="Poll"/>.</summary>
public sealed class InProcessClientTransport : IClientTransport
{
    readonly InProcessRoomServer _server;
    readonly Queue<(byte[]? Message, string? Closed)> _inbox = new();
    int _connection;

    internal InProcessClientTransport(InProcessRoomServer server) => _server = server;

    public int MaxSequencedSize => _server.MaxSequencedSize;

    public IClock? ServerClock => _server.Clock;

    public void Connect(ReadOnlySpan<byte> hello)
    {
        if (_connection != 0) Disconnect();
        _inbox.Clear();
        _connection = _server.Open(this, hello);
    }

    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (_connection != 0) _server.Receive(_connection, message);
    }

    public void Poll(IClientTransportSink sink)
    {
        // The in-process hub has no pump of its own: its clients' polls give up the places kept too long.
        _server.Hub.ExpireKeptPlaces();
        // Handlers may send, and sends may add to this inbox; those wait for the next poll.
        int count = _inbox.Count;
        for (int i = 0; i < count && _inbox.Count > 0; i++)
        {
            var (message, closed) = _inbox.Dequeue();
            if (message != null) sink.OnTransportMessage(message);
            else
            {
                _connection = 0;
                sink.OnTransportClosed(closed!);
            }
        }
    }

    public void Disconnect()
    {
        if (_connection == 0) return;
        int connection = _connection;
        _connection = 0;
        _inbox.Clear();
        _server.Disconnect(connection);
    }

    public void Dispose() => Disconnect();

    /// <summary>
    /// Cuts the link as a network fault would: the hub counts the connection as lost (not left), and the client learns
    /// of the close at its next poll. What was on its way to the client is lost with it. With
    /// <paramref name="hubNotices"/> false only the client learns of it; the hub goes on sending into the void.
    /// </summary>
    public void Sever(bool hubNotices = true)
    {
        if (_connection == 0) return;
        int connection = _connection;
        _connection = 0;
        _inbox.Clear();
        _inbox.Enqueue((null, "connection lost"));
        // Unnoticed, the hub holds the connection open as if the client's time-out had come before its own.
        if (hubNotices) _server.Sever(connection);
        else _server.Forget(connection);
    }

    internal void Enqueue(byte[] message) => _inbox.Enqueue((message, null));

    internal void EnqueueClose(string reason) => _inbox.Enqueue((null, reason));
}
