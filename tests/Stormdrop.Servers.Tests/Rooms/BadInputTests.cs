/*
 * Feeds malformed, truncated, forged and misdirected messages to both ends of the room protocol
 * and checks that they are dropped with a log line while valid traffic goes on. The garbage list
 * starts from valid encodings and damages them, so that most rows are wrong in one known spot.
 * Against the hub the bytes travel over a raw connection that speaks the wire format directly,
 * beside ordinary clients that show the room still works. Against the client a scripted hub
 * delivers them. Two further tests cover the handshake, and well-formed messages that touch views
 * the sender has no right to.
 */
using System.Numerics;
using Stormdrop.Rooms;
using Stormdrop.Rooms.Wire;

namespace Stormdrop.Servers.Tests.Rooms;

public class BadInputTests
{
    public static TheoryData<string, byte[]> GarbageToHub() => Garbage(toHub: true);

    public static TheoryData<string, byte[]> GarbageToClient() => Garbage(toHub: false);

    /// <summary>
    /// Builds the same rows for both directions except one: the message whose op belongs to the
    /// other side, which is a destroyed notice for the hub and a call request for the client.
    /// </summary>
    static TheoryData<string, byte[]> Garbage(bool toHub)
    {
        // The int array is the last argument so that a search from the end finds its tag byte. Its
        // elements 1 and 2 and the letter A come from the same message, so moving or adding
        // arguments can change which byte the rows below damage.
        var call = WireCodec.Encode(new CallMessage(1, CallTarget.AllBuffered, "ReduceHealth", new object?[] { 10, "A", new[] { 1, 2 } }));
        var state = WireCodec.Encode(new StateMessage(1, 0, new[] { new StateEntry(100_001, new object?[] { true, "x" }) }));
        var badText = WireCodec.Encode(new CallMessage(1, CallTarget.All, "ab", Array.Empty<object?>()));
        // The bytes run op, view id, target, name length, name, so index 4 is the first letter of
        // "ab". 0xFF cannot occur anywhere in valid UTF-8.
        badText[4] = 0xFF;
        var hugeArray = new MessageWriter();
        hugeArray.WriteByte((byte)OpCode.Call);
        hugeArray.WriteCount(1);
        hugeArray.WriteByte(0);
        hugeArray.WriteText("x");
        hugeArray.WriteCount(1);
        hugeArray.WriteByte((byte)ValueTag.Int32Array);
        // The array claims 4294967295 elements and no element bytes follow. A reader has to
        // compare the length with what is left of the message before it allocates.
        hugeArray.WriteVarUInt(uint.MaxValue);
        // Rows share the arrays built above, so a row that damages one must work on a copy. The
        // varint row sets the continuation bit in six bytes, while a 32-bit value needs at most
        // five. The row about a view that is not owned is well formed and fails on ownership
        // alone.
        return new()
        {
            { "empty", Array.Empty<byte>() },
            { "unknown op", new byte[] { 200, 1, 2 } },
            { "op of the other direction", toHub ? WireCodec.Encode(new DestroyedMessage(5)) : call },
            { "truncated call", call[..^3] },
            { "truncated state", state[..^1] },
            { "invalid UTF-8 in a state", ReplaceLast(state, (byte)'x', 0xFF) },
            { "state of a view it does not own", state },
            { "trailing bytes", [.. call, 0] },
            { "unknown value tag", ReplaceLast(call, (byte)ValueTag.Int32Array, 99) },
            { "invalid UTF-8", badText },
            { "unknown call target", Replace(call, 2, 9) },
            { "array length beyond the message", hugeArray.ToArray() },
            { "varint that never ends", [(byte)OpCode.Destroy, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF] },
            { "oversized", [(byte)OpCode.Call, .. new byte[40_000]] },
            { "second hello", WireCodec.Encode(new HelloMessage(WireLimits.Protocol, "1.1", "X")) },
            { "bool byte 7", [(byte)OpCode.SetRoomFlags, 7, 1] },
        };
    }

    [Theory]
    [MemberData(nameof(GarbageToHub))]
    public void The_hub_drops_bad_input_from_a_peer_with_a_log_line_and_the_room_carries_on(string what, byte[] bytes)
    {
        var rig = new RoomRig();
        var a = rig.Join("A");
        var b = rig.Join("B");
        // A raw connection is used because the normal client encodes its own messages and could
        // not send these bytes. It joins the room first, so the garbage comes from a player and
        // not from a stranger.
        var raw = rig.Server.Connect();
        raw.Connect(WireCodec.Encode(new HelloMessage(WireLimits.Protocol, rig.Version, "Evil")));
        raw.Send(WireCodec.Encode(new JoinRandomMessage("Evil", new Dictionary<string, object?>(), false, 0)), Delivery.ReliableOrdered);
        // Counted after the join, so that lines logged up to here cannot satisfy the check below.
        int logged = rig.HubLog.Count;

        raw.Send(bytes, Delivery.ReliableOrdered);
        // Sent after the garbage and handled in the same step, so its arrival at B shows that the
        // bad message did not stop the hub's processing.
        a.Client.SendCall(1, "StillWorks", CallTarget.AllBuffered, what);
        rig.Step();

        Assert.True(rig.HubLog.Count > logged, $"no log line for {what}");
        Assert.Equal(new[] { "StillWorks" }, b.CallNames);
        // A, B and the raw peer: one bad message costs the sender neither its place in the room
        // nor its connection.
        Assert.Equal(3, b.Client.Players.Count);
    }

    [Theory]
    [MemberData(nameof(GarbageToClient))]
    public void The_client_drops_bad_input_from_the_hub_with_a_log_line(string what, byte[] bytes)
    {
        var hub = new ScriptedHub();
        hub.DeliverRaw(bytes);
        hub.DeliverRaw(WireCodec.Encode(new CallReceivedMessage(2, 1, "After", Array.Empty<object?>())));
        var calls = new List<string>();
        // Subscribing after both deliveries is early enough, because received calls are raised
        // from Service() and not on delivery.
        hub.Client.CallReceived += c => calls.Add(c.Name);
        hub.Client.Service();

        Assert.True(hub.Log.Count > 0, $"no log line for {what}");
        Assert.Equal(new[] { "After" }, calls);
        Assert.True(hub.Client.InRoom);
    }

    [Theory]
    [InlineData("not a hello")]
    [InlineData("truncated hello")]
    [InlineData("wrong protocol")]
    public void A_bad_hello_is_refused_with_its_reason(string what)
    {
        var rig = new RoomRig();
        var hello = WireCodec.Encode(new HelloMessage(WireLimits.Protocol, rig.Version, "X"));
        // The default arm is the "wrong protocol" case. Byte 1 of a hello, right after the op,
        // holds the protocol number, and it is raised by one.
        byte[] bytes = what switch
        {
            "not a hello" => WireCodec.Encode(new LeaveMessage()),
            "truncated hello" => hello[..^1],
            _ => Replace(hello, 1, WireLimits.Protocol + 1),
        };
        var raw = rig.Server.Connect();
        raw.Connect(bytes);

        Assert.Equal(0, rig.Server.Hub.ConnectionCount);
        Assert.Contains(rig.HubLog, l => l.StartsWith("refused connection"));
    }

    [Fact]
    public void Instantiating_outside_ones_own_view_block_or_stealing_a_view_is_refused()
    {
        var rig = new RoomRig();
        var a = rig.Join("A");
        var b = rig.Join("B");
        var owned = a.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        var raw = rig.Server.Connect();
        raw.Connect(WireCodec.Encode(new HelloMessage(WireLimits.Protocol, rig.Version, "Evil")));
        raw.Send(WireCodec.Encode(new JoinRandomMessage("Evil", new Dictionary<string, object?>(), false, 0)), Delivery.ReliableOrdered);
        // The id next to A's view lies in A's block, not in that of the sender, who joined third.
        raw.Send(WireCodec.Encode(new InstantiateMessage(owned.ViewId + 1, false, "Fake", Vector3.Zero, Quaternion.Identity, 0, null)), Delivery.ReliableOrdered);
        raw.Send(WireCodec.Encode(new InstantiateMessage(300_001, true, "FakeBot", Vector3.Zero, Quaternion.Identity, 0, null)), Delivery.ReliableOrdered);
        raw.Send(WireCodec.Encode(new DestroyMessage(owned.ViewId)), Delivery.ReliableOrdered);
        raw.Send(WireCodec.Encode(new StateMessage(1, 0, new[] { new StateEntry(owned.ViewId, new object?[] { "forged" }) })), Delivery.Sequenced);
        var reader = new RecordingObserver();
        // Registered before the step, so a forged state that got through would be recorded by the
        // reader.
        b.Client.Observe(owned.ViewId, reader);
        rig.Step();

        // One comparison covers two attempts: a fake view would add an id, and a successful
        // foreign destroy would remove A's.
        Assert.Equal(new[] { owned.ViewId }, b.Client.Objects.Select(o => o.ViewId));
        Assert.Empty(reader.Read);
        Assert.Contains(rig.HubLog, l => l.Contains("not in its block"));
    }

    /// <summary>
    /// Works on a copy, because several rows are cut from the same encoded message. Only the low
    /// eight bits of the value are stored.
    /// </summary>
    static byte[] Replace(byte[] bytes, int index, int value)
    {
        var copy = bytes.ToArray();
        copy[index] = (byte)value;
        return copy;
    }

    /// <summary>
    /// Searches from the end, since the same value may also occur earlier as a length or an id. If
    /// the byte is missing the index is -1 and the write throws, so a row cannot silently stay
    /// undamaged.
    /// </summary>
    static byte[] ReplaceLast(byte[] bytes, byte find, byte value) => Replace(bytes, Array.LastIndexOf(bytes, find), value);
}
