/*
 * Sends values of many argument types through the room system and checks that each arrives with
 * the same runtime type and the same content. Both theories draw on one list, Values, and build a
 * fresh RoomRig with two clients. One passes the value as a call argument, the other as a player
 * property and as instantiation data. AssertSame then judges what was received.
 */
using System.Numerics;
using Stormdrop.Rooms;

namespace Stormdrop.Servers.Tests.Rooms;

public class TypedArgumentTests
{
    public static TheoryData<object?> Values => new()
    {
        // Small ints are shared boxes on reading: the edges of that range, and just past them.
        0, -1, -2, 255, 256, int.MaxValue, int.MinValue,
        1.5f, float.NaN, float.NegativeInfinity, -0f,
        Math.PI, double.NaN, double.MaxValue,
        // Texts up to 64 bytes are shared strings on reading at the client: at that edge, past it, far past it.
        "", "ReduceHealth", "ünïcødé ✓ 火 🌩", new string('x', 64), new string('y', 65), new string('x', 5000),
        true, false,
        Array.Empty<int>(), new[] { 0, 129, -5, int.MaxValue },
        new Vector3(1.5f, -2, float.NaN), Quaternion.Identity, new Quaternion(0, 0.6f, 0.8f, 0),
        null,
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void An_argument_arrives_with_its_exact_type_and_value_at_sender_and_receiver(object? value)
    {
        var rig = new RoomRig();
        var a = rig.Join("A");
        var b = rig.Join("B");
        // AllBuffered also reaches the sender, so A's copy is checked as well as B's. The trailing
        // 7 shows that reading the value stopped at its exact end.
        a.Client.SendCall(1, "Echo", CallTarget.AllBuffered, value, 7);
        rig.Step();

        foreach (var call in new[] { a.Calls.Single(), b.Calls.Single() })
        {
            Assert.Equal(2, call.Args.Length);
            AssertSame(value, call.Args[0]);
            Assert.Equal(7, call.Args[1]);
        }
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void A_property_and_instantiation_data_keep_type_and_value(object? value)
    {
        var rig = new RoomRig();
        var a = rig.Join("A");
        var b = rig.Join("B");
        a.Client.SetProperty("k", value);
        var o = a.Client.Instantiate("Thing", Vector3.Zero, Quaternion.Identity, 0, new[] { value })!;
        rig.Step();

        b.Client.GetPlayer(1)!.TryGetProperty("k", out var seen);
        AssertSame(value, seen);
        AssertSame(value, b.Client.GetObject(o.ViewId)!.Data![0]);
    }

    static void AssertSame(object? expected, object? actual)
    {
        // Comparing types first makes the casts below valid and rejects a number that changed type
        // on the way; for null both sides give null.
        Assert.Equal(expected?.GetType(), actual?.GetType());
        switch (expected)
        {
            // Bits, not values: -0f equals 0f as a number, but its bits are int.MinValue rather
            // than 0.
            case float f: Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)actual!)); break;
            case double d: Assert.Equal(BitConverter.DoubleToInt64Bits(d), BitConverter.DoubleToInt64Bits((double)actual!)); break;
            case Vector3 v:
                var w = (Vector3)actual!;
                Assert.Equal(new[] { v.X, v.Y, v.Z }.Select(BitConverter.SingleToInt32Bits), new[] { w.X, w.Y, w.Z }.Select(BitConverter.SingleToInt32Bits));
                break;
            default: Assert.Equal(expected, actual); break;
        }
    }
}
