using System.Buffers.Binary;
using System.Numerics;

namespace Stormdrop.Rooms.Wire;

/// <summary>
/// Turns messages into bytes and back. Both transports carry exactly these bytes, so everything that travels
/// in-process has been through the same encoder and decoder as on the network.
/// </summary>
public static class WireCodec
{
    public static byte[] Encode(WireMessage message)
    {
        var w = new MessageWriter();
        Encode(message, w);
        return w.ToArray();
    }

    /// <summary>Appends the message to <paramref name="w"/>.</summary>
    public static void Encode(WireMessage message, MessageWriter w)
    {
        w.WriteByte((byte)message.Op);
        message.WriteBody(w);
    }

    /// <summary>Decodes one whole message, or explains in <paramref name="error"/> why the bytes are not one.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out WireMessage? message, out string? error)
    {
        try
        {
            message = Decode(data);
            error = null;
            return true;
        }
        catch (WireFormatException e)
        {
            message = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Decodes one whole message; throws <see cref="WireFormatException"/> on anything malformed.</summary>
    public static WireMessage Decode(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) throw new WireFormatException("empty message");
        var r = new MessageReader(data);
        var op = (OpCode)r.ReadByte();
        WireMessage message = op switch
        {
            OpCode.Hello => ReadHello(ref r),
            OpCode.JoinRandom => new JoinRandomMessage(Name(ref r), ReadProperties(ref r), r.ReadBool(), r.ReadCount(WireLimits.MaxPlayers)),
            OpCode.CreateRoom => new CreateRoomMessage(Name(ref r), ReadProperties(ref r), Name(ref r), r.ReadCount(WireLimits.MaxPlayers)),
            OpCode.Leave => new LeaveMessage(),
            OpCode.SetRoomFlags => new SetRoomFlagsMessage(r.ReadBool(), r.ReadBool()),
            OpCode.Call => new CallMessage(r.ReadCount(), ReadTarget(ref r), Name(ref r), r.ReadValues(WireLimits.MaxValues)),
            OpCode.SetProperty => new SetPropertyMessage(Name(ref r), r.ReadValue()),
            OpCode.RemoveProperty => new RemovePropertyMessage(Name(ref r)),
            OpCode.Instantiate => ReadInstantiate(ref r),
            OpCode.Destroy => new DestroyMessage(r.ReadCount()),
            OpCode.State => ReadState(ref r),
            OpCode.Ping => new PingMessage(r.ReadDouble()),
            OpCode.Received => new ReceivedMessage(r.ReadCount()),

            OpCode.Welcome => new WelcomeMessage(r.ReadDouble()),
            OpCode.Refused => new RefusedMessage(r.ReadText(4096)),
            OpCode.Joined => ReadJoined(ref r),
            OpCode.JoinFailed => new JoinFailedMessage(ReadFailure(ref r), r.ReadText(4096)),
            OpCode.Left => new LeftMessage(),
            OpCode.PlayerEntered => new PlayerEnteredMessage(ReadPlayer(ref r)),
            OpCode.PlayerLeft => new PlayerLeftMessage(r.ReadCount()),
            OpCode.MasterChanged => new MasterChangedMessage(r.ReadCount()),
            OpCode.PropertyChanged => new PropertyChangedMessage(r.ReadCount(), Name(ref r), r.ReadValue()),
            OpCode.PropertyRemoved => new PropertyRemovedMessage(r.ReadCount(), Name(ref r)),
            OpCode.RoomFlags => new RoomFlagsMessage(r.ReadBool(), r.ReadBool()),
            OpCode.CallReceived => new CallReceivedMessage(r.ReadCount(), r.ReadCount(), Name(ref r), r.ReadValues(WireLimits.MaxValues)),
            OpCode.Instantiated => ReadInstantiated(ref r),
            OpCode.Destroyed => new DestroyedMessage(r.ReadCount()),
            OpCode.OwnerChanged => new OwnerChangedMessage(r.ReadCount(), r.ReadCount()),
            OpCode.StateReceived => ReadStateReceived(ref r),
            OpCode.Pong => new PongMessage(r.ReadDouble(), r.ReadDouble()),
            OpCode.Resumed => new ResumedMessage(r.ReadDouble(), r.ReadCount(), r.ReadText(WireLimits.MaxTicketBytes), r.ReadCount()),
            OpCode.PlayerAway => new PlayerAwayMessage(r.ReadCount(), r.ReadBool()),
            _ => throw new WireFormatException($"unknown op {(byte)op}"),
        };
        r.ExpectEnd();
        return message;
    }

    static HelloMessage ReadHello(ref MessageReader r)
    {
        byte protocol = r.ReadByte();
        string version = Name(ref r), nick = Name(ref r);
        // A hello of an older protocol may end here; it is then refused for its protocol, not as malformed.
        string ticket = protocol == WireLimits.Protocol || r.Remaining > 0 ? r.ReadText(WireLimits.MaxTicketBytes) : "";
        if (r.Remaining == 0) return new HelloMessage(protocol, version, nick, ticket);
        string resume = r.ReadText(WireLimits.MaxTicketBytes);
        return new HelloMessage(protocol, version, nick, ticket, resume, r.ReadCount());
    }

    /// <summary>
    /// Checks a client's state message as <see cref="Decode"/> would, without building it, and returns where each
    /// view's values lie in <paramref name="entries"/> (grown when too small). Throws <see cref="WireFormatException"/>
    /// on anything malformed.
    /// </summary>
    public static int ScanState(ReadOnlySpan<byte> data, ref StateSlice[] entries)
    {
        var r = new MessageReader(data);
        if (data.IsEmpty || (OpCode)r.ReadByte() != OpCode.State) throw new WireFormatException("not a state message");
        r.ReadUInt32();
        r.ReadDouble();
        return ScanEntries(ref r, ref entries);
    }

    /// <summary>As <see cref="ScanState"/>, for a relayed state message, whose header also names its sender.</summary>
    public static int ScanStateReceived(ReadOnlySpan<byte> data, out int sender, out uint tick, out double sentTime, ref StateSlice[] entries)
    {
        var r = new MessageReader(data);
        if (data.IsEmpty || (OpCode)r.ReadByte() != OpCode.StateReceived) throw new WireFormatException("not a relayed state message");
        sender = r.ReadCount();
        tick = r.ReadUInt32();
        sentTime = r.ReadDouble();
        return ScanEntries(ref r, ref entries);
    }

    static int ScanEntries(ref MessageReader r, ref StateSlice[] entries)
    {
        int count = r.ReadCount(Math.Min(WireLimits.MaxStateEntries, r.Remaining / 2));
        if (entries.Length < count) entries = new StateSlice[Math.Max(count, entries.Length * 2)];
        for (int i = 0; i < count; i++)
        {
            int viewId = r.ReadCount();
            int values = r.ReadCount(Math.Min(WireLimits.MaxValues, r.Remaining));
            int start = r.Position;
            for (int v = 0; v < values; v++) r.SkipValue();
            entries[i] = new StateSlice(viewId, values, start);
        }
        r.ExpectEnd();
        return count;
    }

    /// <summary>
    /// Checks a client's call as <see cref="Decode"/> would, without building it. <paramref name="nameAt"/> is where the
    /// call's name starts: from there on a call and its relayed form carry the same bytes.
    /// </summary>
    public static void ScanCall(ReadOnlySpan<byte> data, out int viewId, out CallTarget target, out int nameAt)
    {
        var r = new MessageReader(data);
        if (data.IsEmpty || (OpCode)r.ReadByte() != OpCode.Call) throw new WireFormatException("not a call");
        viewId = r.ReadCount();
        target = ReadTarget(ref r);
        nameAt = r.Position;
        r.SkipText(WireLimits.MaxNameBytes);
        r.SkipValues(WireLimits.MaxValues);
        r.ExpectEnd();
    }

    /// <summary>
    /// The arguments of an encoded call, checked as <see cref="Decode"/> checks the whole call, without building the
    /// message or a string of its name; their texts come from <paramref name="texts"/>.
    /// </summary>
    public static object?[] ReadCallArgs(ReadOnlySpan<byte> data, TextCache texts)
    {
        var r = new MessageReader(data);
        if (data.IsEmpty || (OpCode)r.ReadByte() != OpCode.Call) throw new WireFormatException("not a call");
        r.ReadCount();
        ReadTarget(ref r);
        r.SkipText(WireLimits.MaxNameBytes);
        var args = r.ReadValues(WireLimits.MaxValues, texts);
        r.ExpectEnd();
        return args;
    }

    /// <summary>
    /// A relayed call read as <see cref="Decode"/> reads it, straight into its parts, its name and texts from
    /// <paramref name="texts"/>. Throws <see cref="WireFormatException"/> on anything malformed.
    /// </summary>
    public static void ReadCallReceived(ReadOnlySpan<byte> data, TextCache texts, out int sender, out int viewId, out string name, out object?[] args)
    {
        var r = new MessageReader(data);
        if (data.IsEmpty || (OpCode)r.ReadByte() != OpCode.CallReceived) throw new WireFormatException("not a relayed call");
        sender = r.ReadCount();
        viewId = r.ReadCount();
        name = r.ReadText(WireLimits.MaxNameBytes, texts);
        args = r.ReadValues(WireLimits.MaxValues, texts);
        r.ExpectEnd();
    }

    /// <summary>The name of a call checked by <see cref="ScanCall"/>.</summary>
    public static string CallName(ReadOnlySpan<byte> data, int nameAt)
    {
        var r = new MessageReader(data[nameAt..]);
        return Name(ref r);
    }

    /// <summary>The UTF-8 bytes of the name of a call checked by <see cref="ScanCall"/>, without making a string of them.</summary>
    public static ReadOnlySpan<byte> CallNameBytes(ReadOnlySpan<byte> data, int nameAt)
    {
        var r = new MessageReader(data[nameAt..]);
        int length = r.ReadCount(WireLimits.MaxNameBytes);
        return data.Slice(nameAt + r.Position, length);
    }

    /// <summary>The relayed form of a checked call: its name and arguments behind the sender's actor and the view.</summary>
    public static void WriteRelayedCall(MessageWriter w, int sender, int viewId, ReadOnlySpan<byte> call, int nameAt)
    {
        w.WriteByte((byte)OpCode.CallReceived);
        w.WriteCount(sender);
        w.WriteCount(viewId);
        w.WriteBytes(call[nameAt..]);
    }

    /// <summary>Bytes of an encoded pong: its op code and the two times.</summary>
    public const int PongSize = 1 + 8 + 8;

    /// <summary>
    /// The client time of a well-formed ping, read without building it; false for anything else, which
    /// <see cref="Decode"/> then judges.
    /// </summary>
    public static bool TryScanPing(ReadOnlySpan<byte> data, out double clientTime)
    {
        clientTime = 0;
        if (data.Length != PingSize || (OpCode)data[0] != OpCode.Ping) return false;
        clientTime = BinaryPrimitives.ReadDoubleLittleEndian(data[1..]);
        return true;
    }

    /// <summary>The two times of a well-formed pong, read without building it; false for anything else.</summary>
    public static bool TryScanPong(ReadOnlySpan<byte> data, out double clientTime, out double serverTime)
    {
        clientTime = serverTime = 0;
        if (data.Length != PongSize || (OpCode)data[0] != OpCode.Pong) return false;
        clientTime = BinaryPrimitives.ReadDoubleLittleEndian(data[1..]);
        serverTime = BinaryPrimitives.ReadDoubleLittleEndian(data[9..]);
        return true;
    }

    /// <summary>Appends a receipt of <paramref name="count"/> room messages, as <see cref="Encode(WireMessage, MessageWriter)"/> would, without a message object.</summary>
    public static void WriteReceived(MessageWriter w, long count)
    {
        w.WriteByte((byte)OpCode.Received);
        w.WriteCount(checked((int)count));
    }

    /// <summary>Bytes of an encoded ping: its op code and the client's time.</summary>
    public const int PingSize = 1 + 8;

    /// <summary>Writes a ping into <paramref name="destination"/> (<see cref="PingSize"/> bytes), as <see cref="Encode(WireMessage)"/> would.</summary>
    public static void WritePing(Span<byte> destination, double clientTime)
    {
        destination[0] = (byte)OpCode.Ping;
        BinaryPrimitives.WriteDoubleLittleEndian(destination[1..], clientTime);
    }

    /// <summary>Writes the pong that answers a ping into <paramref name="destination"/> (<see cref="PongSize"/> bytes), as <see cref="Encode(WireMessage)"/> would.</summary>
    public static void WritePong(Span<byte> destination, double clientTime, double serverTime)
    {
        destination[0] = (byte)OpCode.Pong;
        BinaryPrimitives.WriteDoubleLittleEndian(destination[1..], clientTime);
        BinaryPrimitives.WriteDoubleLittleEndian(destination[9..], serverTime);
    }

    /// <summary>The relayed form of a checked state message: its body behind the sender's actor.</summary>
    public static void WriteRelayedState(MessageWriter w, int sender, ReadOnlySpan<byte> clientStateMessage)
    {
        w.WriteByte((byte)OpCode.StateReceived);
        w.WriteCount(sender);
        w.WriteBytes(clientStateMessage[1..]);
    }

    internal static void WriteProperties(MessageWriter w, IReadOnlyDictionary<string, object?> properties)
    {
        w.WriteCount(properties.Count);
        foreach (var (key, value) in properties)
        {
            w.WriteText(key);
            w.WriteValue(value);
        }
    }

    internal static void WritePlayer(MessageWriter w, PlayerRecord p)
    {
        w.WriteCount(p.Actor);
        w.WriteText(p.NickName);
        WriteProperties(w, p.Properties);
    }

    internal static void WriteObjectBody(
        MessageWriter w, int viewId, bool isScene, string resource, Vector3 position, Quaternion rotation, int group, object?[]? data)
    {
        w.WriteCount(viewId);
        w.WriteBool(isScene);
        w.WriteText(resource);
        w.WriteVector3(position);
        w.WriteQuaternion(rotation);
        w.WriteInt32(group);
        w.WriteBool(data != null);
        if (data != null) w.WriteValues(data);
    }

    internal static void WriteStateBody(MessageWriter w, uint tick, double sentTime, IReadOnlyList<StateEntry> entries)
    {
        w.WriteUInt32(tick);
        w.WriteDouble(sentTime);
        w.WriteCount(entries.Count);
        foreach (var e in entries)
        {
            w.WriteCount(e.ViewId);
            w.WriteValues(e.Values);
        }
    }

    static string Name(ref MessageReader r) => r.ReadText(WireLimits.MaxNameBytes);

    static CallTarget ReadTarget(ref MessageReader r)
    {
        byte b = r.ReadByte();
        if (b > (byte)CallTarget.AllBuffered) throw new WireFormatException($"unknown call target {b}");
        return (CallTarget)b;
    }

    static JoinFailure ReadFailure(ref MessageReader r)
    {
        byte b = r.ReadByte();
        if (!Enum.IsDefined((JoinFailure)b)) throw new WireFormatException($"unknown join failure {b}");
        return (JoinFailure)b;
    }

    static Dictionary<string, object?> ReadProperties(ref MessageReader r)
    {
        int count = r.ReadCount(Math.Min(WireLimits.MaxProperties, r.Remaining));
        var properties = new Dictionary<string, object?>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string key = Name(ref r);
            properties[key] = r.ReadValue();
        }
        return properties;
    }

    static PlayerRecord ReadPlayer(ref MessageReader r) => new(r.ReadCount(), Name(ref r), ReadProperties(ref r));

    static InstantiateMessage ReadInstantiate(ref MessageReader r)
    {
        int viewId = r.ReadCount();
        bool isScene = r.ReadBool();
        string resource = Name(ref r);
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        int group = r.ReadInt32();
        var data = r.ReadBool() ? r.ReadValues(WireLimits.MaxValues) : null;
        return new InstantiateMessage(viewId, isScene, resource, position, rotation, group, data);
    }

    static InstantiatedMessage ReadInstantiated(ref MessageReader r)
    {
        int owner = r.ReadCount();
        int creator = r.ReadCount();
        var body = ReadInstantiate(ref r);
        return new InstantiatedMessage(owner, creator, body.ViewId, body.IsSceneObject, body.Resource, body.Position, body.Rotation, body.Group, body.Data);
    }

    static StateMessage ReadState(ref MessageReader r)
    {
        uint tick = r.ReadUInt32();
        double sentTime = r.ReadDouble();
        return new StateMessage(tick, sentTime, ReadEntries(ref r));
    }

    static StateReceivedMessage ReadStateReceived(ref MessageReader r)
    {
        int sender = r.ReadCount();
        uint tick = r.ReadUInt32();
        double sentTime = r.ReadDouble();
        return new StateReceivedMessage(sender, tick, sentTime, ReadEntries(ref r));
    }

    static StateEntry[] ReadEntries(ref MessageReader r)
    {
        int count = r.ReadCount(Math.Min(WireLimits.MaxStateEntries, r.Remaining / 2));
        var entries = new StateEntry[count];
        for (int i = 0; i < count; i++) entries[i] = new StateEntry(r.ReadCount(), r.ReadValues(WireLimits.MaxValues));
        return entries;
    }

    static JoinedMessage ReadJoined(ref MessageReader r)
    {
        string room = Name(ref r);
        int local = r.ReadCount();
        int master = r.ReadCount();
        int max = r.ReadCount(WireLimits.MaxPlayers);
        bool open = r.ReadBool();
        bool visible = r.ReadBool();
        int count = r.ReadCount(Math.Min(WireLimits.MaxPlayers, r.Remaining / 3));
        var players = new PlayerRecord[count];
        for (int i = 0; i < count; i++) players[i] = ReadPlayer(ref r);
        string token = r.Remaining > 0 ? r.ReadText(WireLimits.MaxTicketBytes) : "";
        return new JoinedMessage(room, local, master, max, open, visible, players, token);
    }
}

/// <summary>One view's values in a relayed state message: <see cref="Count"/> values from byte <see cref="Start"/> on.</summary>
public readonly record struct StateSlice(int ViewId, int Count, int Start);
