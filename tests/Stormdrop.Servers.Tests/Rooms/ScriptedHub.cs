using Stormdrop.Rooms;
using Stormdrop.Rooms.Wire;

namespace Stormdrop.Servers.Tests.Rooms;

/// <summary>
/// A fake hub on the real client's transport interface: the test decides every byte the client receives, which lets it
/// deliver what a real hub never would (reordered states, garbage). The client starts in a room as actor 1 beside actor 2.
/// </summary>
sealed class ScriptedHub : IClientTransport
{
    readonly Queue<byte[]> _inbox = new();

    public ScriptedHub()
    {
        Client = new RoomClient(this, Log.Add, Clock);
        Client.Connect("1", "Me");
        Deliver(new WelcomeMessage(0));
        Client.Service();
        Client.JoinRandomRoom();
        var none = new Dictionary<string, object?>();
        Deliver(new JoinedMessage("room", 1, 1, 20, true, true, new[] { new PlayerRecord(1, "Me", none), new PlayerRecord(2, "Other", none) }));
        Client.Service();
        Assert.True(Client.InRoom);
    }

    public ManualClock Clock { get; } = new();
    public RoomClient Client { get; }
    public List<string> Log { get; } = new();
    public List<byte[]> Sent { get; } = new();

    public int MaxSequencedSize => 1200;
    public IClock? ServerClock => null;

    public void Deliver(WireMessage message) => _inbox.Enqueue(WireCodec.Encode(message));

    public void DeliverRaw(byte[] bytes) => _inbox.Enqueue(bytes);

    public void Connect(ReadOnlySpan<byte> hello) => Sent.Add(hello.ToArray());

    public void Send(ReadOnlySpan<byte> message, Delivery delivery) => Sent.Add(message.ToArray());

    public void Poll(IClientTransportSink sink)
    {
        while (_inbox.Count > 0) sink.OnTransportMessage(_inbox.Dequeue());
    }

    public void Disconnect() { }

    public void Dispose() { }
}
