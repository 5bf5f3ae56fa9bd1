namespace Stormdrop.Rooms;

/// <summary>
/// A room hub in this process, for tests and offline play. Clients connect through <see cref="Connect"/>; every message
/// still travels as encoded bytes. The hub handles a client's message as soon as it is sent, and the answers wait in
/// each client's inbox until that client polls, so deliveries happen only inside <see cref="RoomClient.Service"/>.
/// </summary>
public sealed class InProcessRoomServer : IHubTransport
{
    readonly Dictionary<int, InProcessClientTransport> _connections = new();
    int _nextConnection;

    public InProcessRoomServer(IClock clock, Action<string>? log = null, HubOptions? options = null)
    {
        Clock = clock;
        Hub = new RoomHub(this, clock, log ?? (_ => { }), options);
    }

    public RoomHub Hub { get; }

    public IClock Clock { get; }

    /// <summary>Largest sequenced message; small enough that a busy tick exercises the splitting of states.</summary>
    public int MaxSequencedSize { get; init; } = 1200;

    /// <summary>A new, unconnected client transport for a <see cref="RoomClient"/>.</summary>
    public IClientTransport Connect() => new InProcessClientTransport(this);

    internal int Open(InProcessClientTransport client, ReadOnlySpan<byte> hello)
    {
        int id = ++_nextConnection;
        _connections.Add(id, client);
        Hub.Open(id, hello);
        return id;
    }

    internal void Receive(int connection, ReadOnlySpan<byte> message)
    {
        if (_connections.ContainsKey(connection)) Hub.Receive(connection, message);
    }

    internal void Disconnect(int connection)
    {
        if (_connections.Remove(connection)) Hub.Closed(connection);
    }

    internal void Sever(int connection)
    {
        if (_connections.Remove(connection)) Hub.Closed(connection, lost: true);
    }

    /// <summary>What the hub sends on this connection goes nowhere from now on; the hub is not told.</summary>
    internal void Forget(int connection) => _connections.Remove(connection);

    void IHubTransport.Send(int connection, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (_connections.TryGetValue(connection, out var client)) client.Enqueue(message.ToArray());
    }

    void IHubTransport.Close(int connection, ReadOnlySpan<byte> finalMessage)
    {
        if (!_connections.Remove(connection, out var client)) return;
        if (!finalMessage.IsEmpty) client.Enqueue(finalMessage.ToArray());
        client.EnqueueClose("closed by the server");
        Hub.Closed(connection);
    }
}
