using Stormdrop.Rooms;

namespace Stormdrop.Servers.Tests.Rooms;

/// <summary>An in-process hub and its clients on one manual clock, stepped a frame at a time.</summary>
sealed class RoomRig
{
    public const double Frame = 1.0 / 60;

    /// <summary>
    /// Property initializers run before this body, so Clock and HubLog already exist when the
    /// server receives them.
    /// </summary>
    public RoomRig(HubOptions? options = null, string version = "1.1")
    {
        Version = version;
        Server = new InProcessRoomServer(Clock, line => HubLog.Add(line), options);
    }

    public string Version { get; }
    public ManualClock Clock { get; } = new();
    public List<string> HubLog { get; } = new();
    public InProcessRoomServer Server { get; }
    public List<Peer> Peers { get; } = new();

    public Peer Add(string nick, string? version = null, ClientOptions? options = null, string? ticket = null)
    {
        var transport = (InProcessClientTransport)Server.Connect();
        var peer = new Peer(new RoomClient(transport, line => { }, Clock, options), nick) { Transport = transport };
        peer.Client.Connect(version ?? Version, nick, ticket);
        Peers.Add(peer);
        Step();
        return peer;
    }

    /// <summary>Connects a client and puts it into a random room, creating one when none is open.</summary>
    public Peer Join(string nick, int maxPlayers = 20, string? ticket = null)
    {
        // Add has already stepped a frame, so the connection must be settled by now. The assertion
        // stops a refused client here, with its nick in the message.
        var peer = Add(nick, ticket: ticket);
        Assert.True(peer.Client.IsConnected, $"{nick} did not connect");
        peer.Client.JoinRandomOrCreateRoom(maxPlayers);
        Step();
        return peer;
    }

    /// <summary>
    /// Peers are serviced in the order they were added. A handler must not add a peer during a
    /// step, since changing the list inside the foreach throws.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // Time moves before the clients run, so all of them see the same new time within a
            // frame.
            Clock.Advance(Frame);
            foreach (var p in Peers) p.Client.Service();
        }
    }

    /// <summary>
    /// Rounding guards against a quotient just under a whole number, which the cast alone would cut
    /// down. 0.5 seconds gives 30 frames and 3 seconds gives 180.
    /// </summary>
    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds / Frame));
}

/// <summary>A client and everything it has been told, in order.</summary>
sealed class Peer
{
    public Peer(RoomClient client, string nick)
    {
        Client = client;
        Nick = nick;
        client.Connected += () => Events.Add("connected");
        client.ConnectFailed += reason => Events.Add($"connect failed: {reason}");
        client.Disconnected += reason => Events.Add($"disconnected: {reason}");
        client.JoinedRoom += () => Events.Add($"joined as #{client.LocalActor}");
        client.JoinFailed += (failure, _) => Events.Add($"join failed: {failure}");
        client.LeftRoom += () => Events.Add("left");
        client.PlayerEntered += p => Events.Add($"entered {p}");
        client.PlayerLeft += p => Events.Add($"gone {p}");
        client.MasterSwitched += p => Events.Add($"master {p.ActorNumber}");
        client.CallReceived += c => Calls.Add(c);
        client.CallReceived += c => Traffic.Add($"call {c.Name}");
        client.ObjectInstantiated += o => Traffic.Add($"new {o.Resource} {o.ViewId}");
        client.ObjectDestroyed += o => Traffic.Add($"destroyed {o.ViewId}");
        client.OwnershipChanged += c => Traffic.Add($"owner {c.Object.ViewId} {c.PreviousOwner}->{c.Object.Owner}");
        client.PropertyChanged += c => Properties.Add(c);
        client.ConnectionLost += reason => Events.Add($"connection lost: {reason}");
        client.Resumed += () => Events.Add("resumed");
        client.PlayerAwayChanged += p => Events.Add(p.IsAway ? $"away {p}" : $"back {p}");
    }

    public RoomClient Client { get; }

    /// <summary>Its link to the hub, to cut as a network fault would.</summary>
    public InProcessClientTransport? Transport { get; init; }
    public string Nick { get; }
    public List<string> Events { get; } = new();
    public List<RoomCall> Calls { get; } = new();
    public List<string> Traffic { get; } = new();
    public List<PropertyChange> Properties { get; } = new();

    public IEnumerable<string> CallNames => Calls.Select(c => c.Name);

    public override string ToString() => Nick;
}

/// <summary>A state writer and reader that records what it read and writes what it is given.</summary>
sealed class RecordingObserver : IStateObserver
{
    /// <summary>
    /// Receives the number of the write, counted from 1, and returns the values to send for it.
    /// </summary>
    public Func<int, object?[]> Next { get; set; } = tick => new object?[] { tick };
    public int Written { get; private set; }
    public List<(StateInfo Info, object?[] Values)> Read { get; } = new();

    public void OnWriteState(StateWriter writer)
    {
        // The count goes up before Next is called, so the first state gets 1 and Written equals
        // the number of the latest state.
        foreach (var v in Next(++Written)) writer.WriteValue(v);
    }

    public void OnReadState(StateReader reader, StateInfo info)
    {
        // Takes as many values as the state holds and does not check their types, so it can read a
        // state of any shape.
        var values = new object?[reader.Count];
        for (int i = 0; i < values.Length; i++) values[i] = reader.ReadNext();
        Read.Add((info, values));
    }
}
