using System.Numerics;

namespace Stormdrop.Rooms.Wire;

// The messages of the room protocol. Each knows how to write its body; WireCodec reads them back.
// Values (arguments, properties, instantiation data, states) are object?[] of the CLR types MessageWriter.WriteValue accepts.

/// <summary>One decoded message.</summary>
public abstract record WireMessage
{
    public abstract OpCode Op { get; }

    /// <summary>
    /// Appends the fields only: Encode has already written the op byte, and Decode calls ExpectEnd
    /// once the body is read.
    /// </summary>
    internal abstract void WriteBody(MessageWriter w);
}

/// <summary>A player as the hub describes it: actor number, nick name, properties.</summary>
public sealed record PlayerRecord(int Actor, string NickName, IReadOnlyDictionary<string, object?> Properties);

/// <summary>One view's values in a state message.</summary>
public sealed record StateEntry(int ViewId, object?[] Values);

// ---- client to hub ----

/// <summary>
/// A client's first message; <see cref="Ticket"/> is the game server's room ticket, empty when it has none. A client
/// that lost its connection in a room comes back with the reconnect token it was given (<see cref="Resume"/>) and the
/// number of the room's reliable messages it had received (<see cref="ResumeFrom"/>).
/// </summary>
public sealed record HelloMessage(byte Protocol, string Version, string NickName, string Ticket = "", string Resume = "", long ResumeFrom = 0)
    : WireMessage
{
    public override OpCode Op => OpCode.Hello;

    internal override void WriteBody(MessageWriter w)
    {
        w.WriteByte(Protocol);
        w.WriteText(Version);
        w.WriteText(NickName);
        w.WriteText(Ticket);
        if (Resume.Length == 0) return;
        w.WriteText(Resume);
        w.WriteCount(checked((int)ResumeFrom));
    }
}

/// <summary>The count of the hub's reliable room messages the client has received so far.</summary>
public sealed record ReceivedMessage(long Count) : WireMessage
{
    public override OpCode Op => OpCode.Received;

    internal override void WriteBody(MessageWriter w) => w.WriteCount(checked((int)Count));
}

/// <summary>Join a random open, visible room with space; when <see cref="CreateIfNone"/>, create one instead of failing.</summary>
public sealed record JoinRandomMessage(string NickName, IReadOnlyDictionary<string, object?> Properties, bool CreateIfNone, int MaxPlayers)
    : WireMessage
{
    public override OpCode Op => OpCode.JoinRandom;

    internal override void WriteBody(MessageWriter w)
    {
        w.WriteText(NickName);
        WireCodec.WriteProperties(w, Properties);
        w.WriteBool(CreateIfNone);
        // Only the sign is checked here; Decode reads the number with WireLimits.MaxPlayers as its
        // limit.
        w.WriteCount(MaxPlayers);
    }
}

/// <summary>Create a room; an empty name lets the hub choose one.</summary>
public sealed record CreateRoomMessage(string NickName, IReadOnlyDictionary<string, object?> Properties, string RoomName, int MaxPlayers)
    : WireMessage
{
    public override OpCode Op => OpCode.CreateRoom;

    internal override void WriteBody(MessageWriter w)
    {
        w.WriteText(NickName);
        WireCodec.WriteProperties(w, Properties);
        // An empty name still takes its length byte, 0, so MaxPlayers keeps its place.
        w.WriteText(RoomName);
        w.WriteCount(MaxPlayers);
    }
}

/// <summary>
/// Has no fields, so the whole encoded message is its op byte.
/// </summary>
public sealed record LeaveMessage : WireMessage
{
    public override OpCode Op => OpCode.Leave;

    internal override void WriteBody(MessageWriter w) { }
}

/// <summary>
/// Carries both flags each time: to change one, the sender must also give the value the other is to
/// have.
/// </summary>
public sealed record SetRoomFlagsMessage(bool Open, bool Visible) : WireMessage
{
    public override OpCode Op => OpCode.SetRoomFlags;

    internal override void WriteBody(MessageWriter w)
    {
        w.WriteBool(Open);
        w.WriteBool(Visible);
    }
}

/// <summary>
/// From Name on, the bytes must stay the same as in CallReceivedMessage, because
/// WireCodec.WriteRelayedCall copies them across undecoded. ScanCall and ReadCallArgs also walk
/// this layout by hand and must change with it.
/// </summary>
public sealed record CallMessage(int ViewId, CallTarget Target, string Name, object?[] Args) : WireMessage
{
    public override OpCode Op => OpCode.Call;

    internal override void WriteBody(MessageWriter w)
    {
        w.WriteCount(ViewId);
        // ReadTarget refuses a byte above CallTarget.AllBuffered, so a target added after that one
        // needs its check moved too.
        w.WriteByte((byte)Target);
        w.WriteText(Name);
        w.WriteValues(Args);
    }
}

/// <summary>
/// A null Value is sent as the Null tag, so setting a property to null differs from removing it.
/// </summary>
public sealed record SetPropertyMessage(string Key, object? Value) : WireMessage
{
    public override OpCode Op => OpCode.SetProperty;

    internal override void WriteBody(MessageWriter w)
    {
        w.WriteText(Key);
        w.WriteValue(Value);
    }
}

public sealed record RemovePropertyMessage(string Key) : WireMessage
{
    public override OpCode Op => OpCode.RemoveProperty;

    internal override void WriteBody(MessageWriter w) => w.WriteText(Key);
}

/// <summary>
/// Null and empty Data stay distinct: a flag byte comes before the values, so null is written as 0
/// and an empty array as 1, 0. Group is a fixed four-byte integer and may be negative; ViewId may
/// not.
/// </summary>
public sealed record InstantiateMessage(
    int ViewId, bool IsSceneObject, string Resource, Vector3 Position, Quaternion Rotation, int Group, object?[]? Data) : WireMessage
{
    public override OpCode Op => OpCode.Instantiate;

    internal override void WriteBody(MessageWriter w) => WireCodec.WriteObjectBody(w, ViewId, IsSceneObject, Resource, Position, Rotation, Group, Data);
}

/// <summary>
/// For view 300 the whole message is the bytes 10, 172, 2: the op, then the id in two bytes.
/// </summary>
public sealed record DestroyMessage(int ViewId) : WireMessage
{
    public override OpCode Op => OpCode.Destroy;

    internal override void WriteBody(MessageWriter w) => w.WriteCount(ViewId);
}

/// <summary>The states a client's views wrote at one serialization tick (or part of them, when split over datagrams).</summary>
public sealed record StateMessage(uint Tick, double SentTime, IReadOnlyList<StateEntry> Entries) : WireMessage
{
    public override OpCode Op => OpCode.State;

    /// <summary>
    /// Four bytes of tick, eight of time, the entry count, then the entries.
    /// WireCodec.WriteRelayedState copies this body as it stands, and ScanState reads it without
    /// building a StateMessage.
    /// </summary>
    internal override void WriteBody(MessageWriter w) => WireCodec.WriteStateBody(w, Tick, SentTime, Entries);
}

/// <summary>
/// Always 9 bytes. WritePing and TryScanPing rely on that size and on the time starting at byte 1,
/// so a new field would also have to change them and PingSize.
/// </summary>
public sealed record PingMessage(double ClientTime) : WireMessage
{
    public override OpCode Op => OpCode.Ping;

    internal override void WriteBody(MessageWriter w) => w.WriteDouble(ClientTime);
}

// ---- hub to client ----

public sealed record WelcomeMessage(double ServerTime) : WireMessage
{
    public override OpCode Op => OpCode.Welcome;

    internal override void WriteBody(MessageWriter w) => w.WriteDouble(ServerTime);
}

public sealed record RefusedMessage(string Reason) : WireMessage
{
    public override OpCode Op => OpCode.Refused;

    /// <summary>
    /// Decode reads this with a limit of 4096 instead of the one for names, which leaves room for a
    /// full sentence.
    /// </summary>
    internal override void WriteBody(MessageWriter w) => w.WriteText(Reason);
}

/// <summary>
/// The joiner's view of the room; the room's buffered traffic follows it. <see cref="ReconnectToken"/> takes the
/// player's place back after a lost connection (empty when the hub keeps no places).
/// </summary>
public sealed record JoinedMessage(
    string RoomName, int LocalActor, int MasterActor, int MaxPlayers, bool Open, bool Visible, IReadOnlyList<PlayerRecord> Players,
    string ReconnectToken = "")
    : WireMessage
{
    public override OpCode Op => OpCode.Joined;

    internal override void WriteBody(MessageWriter w)
    {
        w.WriteText(RoomName);
        w.WriteCount(LocalActor);
        w.WriteCount(MasterActor);
        w.WriteCount(MaxPlayers);
        w.WriteBool(Open);
        w.WriteBool(Visible);
        w.WriteCount(Players.Count);
        foreach (var p in Players) WireCodec.WritePlayer(w, p);
        if (ReconnectToken.Length > 0) w.WriteText(ReconnectToken);
    }
}

/// <summary>
/// A kept place taken back: the master of the moment, the token for the next time (each is good once) and how many of
/// the client's reliable messages the hub received, so that the client sends the rest again. The room's reliable
/// messages the client had not received follow, then the room goes on.
/// </summary>
public sealed record ResumedMessage(double ServerTime, int MasterActor, string ReconnectToken, long ReceivedFromClient) : WireMessage
{
    public override OpCode Op => OpCode.Resumed;

    internal override void WriteBody(MessageWriter w)
    {
        w.WriteDouble(ServerTime);
        w.WriteCount(MasterActor);
        w.WriteText(ReconnectToken);
        w.WriteCount(checked((int)ReceivedFromClient));
    }
}

/// <summary>A player's connection was lost and its place is kept (<see cref="Away"/>), or it came back.</summary>
public sealed record PlayerAwayMessage(int Actor, bool Away) : WireMessage
{
    public override OpCode Op => OpCode.PlayerAway;

    internal override void WriteBody(MessageWriter w)
    {
        w.WriteCount(Actor);
        w.WriteBool(Away);
    }
}

/// <summary>
/// Failure travels as one byte, and ReadFailure takes only values defined in JoinFailure, so both
/// ends must know a new value before it is sent.
/// </summary>
public sealed record JoinFailedMessage(JoinFailure Failure, string Reason) : WireMessage
{
    public override OpCode Op => OpCode.JoinFailed;

    internal override void WriteBody(MessageWriter w)
    {
        w.WriteByte((byte)Failure);
        w.WriteText(Reason);
    }
}

public sealed record LeftMessage : WireMessage
{
    public override OpCode Op => OpCode.Left;

    internal override void WriteBody(MessageWriter w) { }
}

/// <summary>
/// Uses the same player layout as the list in JoinedMessage, through WritePlayer and ReadPlayer.
/// </summary>
public sealed record PlayerEnteredMessage(PlayerRecord Player) : WireMessage
{
    public override OpCode Op => OpCode.PlayerEntered;

    internal override void WriteBody(MessageWriter w) => WireCodec.WritePlayer(w, Player);
}

public sealed record PlayerLeftMessage(int Actor) : WireMessage
{
    public override OpCode Op => OpCode.PlayerLeft;

    internal override void WriteBody(MessageWriter w) => w.WriteCount(Actor);
}

public sealed record MasterChangedMessage(int Actor) : WireMessage
{
    public override OpCode Op => OpCode.MasterChanged;

    internal override void WriteBody(MessageWriter w) => w.WriteCount(Actor);
}

/// <summary>
/// The key and value of a SetPropertyMessage with the actor in front, which the client's own
/// message does not carry.
/// </summary>
public sealed record PropertyChangedMessage(int Actor, string Key, object? Value) : WireMessage
{
    public override OpCode Op => OpCode.PropertyChanged;

    internal override void WriteBody(MessageWriter w)
    {
        w.WriteCount(Actor);
        w.WriteText(Key);
        w.WriteValue(Value);
    }
}

public sealed record PropertyRemovedMessage(int Actor, string Key) : WireMessage
{
    public override OpCode Op => OpCode.PropertyRemoved;

    internal override void WriteBody(MessageWriter w)
    {
        w.WriteCount(Actor);
        w.WriteText(Key);
    }
}

/// <summary>
/// Has the same body as SetRoomFlagsMessage; only the op byte, 74 against 5, tells them apart.
/// </summary>
public sealed record RoomFlagsMessage(bool Open, bool Visible) : WireMessage
{
    public override OpCode Op => OpCode.RoomFlags;

    internal override void WriteBody(MessageWriter w)
    {
        w.WriteBool(Open);
        w.WriteBool(Visible);
    }
}

/// <summary>
/// The relayed form of CallMessage: Sender is added and the target dropped.
/// WireCodec.ReadCallReceived reads this layout without building the record, so keep the two in
/// step.
/// </summary>
public sealed record CallReceivedMessage(int Sender, int ViewId, string Name, object?[] Args) : WireMessage
{
    public override OpCode Op => OpCode.CallReceived;

    internal override void WriteBody(MessageWriter w)
    {
        w.WriteCount(Sender);
        w.WriteCount(ViewId);
        w.WriteText(Name);
        w.WriteValues(Args);
    }
}

/// <summary>
/// Owner, Creator and ViewId are neighbouring ints, so swapping them still compiles; name the
/// arguments or check their order.
/// </summary>
public sealed record InstantiatedMessage(
    int Owner, int Creator, int ViewId, bool IsSceneObject, string Resource, Vector3 Position, Quaternion Rotation, int Group, object?[]? Data)
    : WireMessage
{
    public override OpCode Op => OpCode.Instantiated;

    internal override void WriteBody(MessageWriter w)
    {
        w.WriteCount(Owner);
        w.WriteCount(Creator);
        // The same body as InstantiateMessage, which lets ReadInstantiated call ReadInstantiate
        // after the two actor numbers.
        WireCodec.WriteObjectBody(w, ViewId, IsSceneObject, Resource, Position, Rotation, Group, Data);
    }
}

public sealed record DestroyedMessage(int ViewId) : WireMessage
{
    public override OpCode Op => OpCode.Destroyed;

    internal override void WriteBody(MessageWriter w) => w.WriteCount(ViewId);
}

/// <summary>
/// The view comes before the actor here, unlike in CallReceivedMessage, and both are plain ints.
/// </summary>
public sealed record OwnerChangedMessage(int ViewId, int Owner) : WireMessage
{
    public override OpCode Op => OpCode.OwnerChanged;

    internal override void WriteBody(MessageWriter w)
    {
        w.WriteCount(ViewId);
        w.WriteCount(Owner);
    }
}

public sealed record StateReceivedMessage(int Sender, uint Tick, double SentTime, IReadOnlyList<StateEntry> Entries) : WireMessage
{
    public override OpCode Op => OpCode.StateReceived;

    internal override void WriteBody(MessageWriter w)
    {
        w.WriteCount(Sender);
        // Must match StateMessage's body byte for byte, as a relayed state is the client's own
        // bytes from index 1 on, set behind the sender. Tick and SentTime are therefore the
        // client's.
        WireCodec.WriteStateBody(w, Tick, SentTime, Entries);
    }
}

/// <summary>
/// Always 17 bytes, with the client's time at byte 1 and the server's at byte 9; WritePong and
/// TryScanPong use these offsets directly.
/// </summary>
public sealed record PongMessage(double ClientTime, double ServerTime) : WireMessage
{
    public override OpCode Op => OpCode.Pong;

    internal override void WriteBody(MessageWriter w)
    {
        w.WriteDouble(ClientTime);
        w.WriteDouble(ServerTime);
    }
}
