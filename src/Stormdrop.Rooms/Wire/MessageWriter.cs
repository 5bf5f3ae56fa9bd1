/*
 * Builds an encoded message in one growing byte array. Each write ends in Reserve, which makes
 * room, moves Length forward and hands back the span to fill; text, vectors and tagged values are
 * put together from the smaller writes. Length alone marks where the message ends, so Reset and
 * Truncate just move it back and keep the array for reuse. A write that throws midway leaves its
 * earlier bytes in place: note Length beforehand and Truncate to it to undo them.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Stormdrop.Rooms.Wire;

/// <summary>Appends wire primitives to a growable buffer. Little-endian; lengths and ids are unsigned LEB128.</summary>
public sealed class MessageWriter
{
    /// <summary>
    /// Bytes from Length on are spare and may hold leftovers of an earlier message.
    /// </summary>
    byte[] _buffer;

    /// <summary>
    /// At least 16 bytes, so a zero or negative capacity still works.
    /// </summary>
    public MessageWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the live array, not a copy: writes after a Reset can change it, and growth leaves
    /// it on the old array.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    public byte[] ToArray() => Written.ToArray();

    public void Reset() => Length = 0;

    /// <summary>Cuts the buffer back to <paramref name="length"/> bytes (undoes a partial write).</summary>
    public void Truncate(int length) => Length = Math.Clamp(length, 0, Length);

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    public void WriteVarUInt(uint value)
    {
        while (value >= 0x80)
        {
            // Low seven bits first, with the top bit saying that more follow: 300 goes out as
            // 0xAC, 0x02.
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    /// <summary>A non-negative count or id.</summary>
    public void WriteCount(int value)
    {
        // Checked before the cast, which would turn -1 into 4294967295.
        if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "counts and ids are never negative");
        WriteVarUInt((uint)value);
    }

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteText(string value)
    {
        // The prefix counts UTF-8 bytes, not chars: "é" is one char but gets the length 2.
        int count = Encoding.UTF8.GetByteCount(value);
        WriteCount(count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    public void WriteVector3(Vector3 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
    }

    public void WriteQuaternion(Quaternion value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
        WriteFloat(value.W);
    }

    /// <summary>A value with its type byte. Only the types the room service carries are accepted.</summary>
    public void WriteValue(object? value)
    {
        switch (value)
        {
            case null: WriteByte((byte)ValueTag.Null); break;
            case int i: WriteByte((byte)ValueTag.Int32); WriteInt32(i); break;
            case float f: WriteByte((byte)ValueTag.Float); WriteFloat(f); break;
            case double d: WriteByte((byte)ValueTag.Double); WriteDouble(d); break;
            case string s: WriteByte((byte)ValueTag.Text); WriteText(s); break;
            // The tag itself is the value, so no payload follows.
            case bool b: WriteByte((byte)(b ? ValueTag.True : ValueTag.False)); break;
            case int[] a:
                WriteByte((byte)ValueTag.Int32Array);
                WriteCount(a.Length);
                foreach (int x in a) WriteInt32(x);
                break;
            case Vector3 v: WriteByte((byte)ValueTag.Vector3); WriteVector3(v); break;
            case Quaternion q: WriteByte((byte)ValueTag.Quaternion); WriteQuaternion(q); break;
            default:
                throw new ArgumentException(
                    $"the room service cannot carry a {value.GetType().Name}; use int, float, double, string, bool, int[], Vector3 or Quaternion");
        }
    }

    public void WriteValues(IReadOnlyList<object?> values)
    {
        WriteCount(values.Count);
        for (int i = 0; i < values.Count; i++) WriteValue(values[i]);
    }

    /// <summary>True when the value is of a type <see cref="WriteValue"/> accepts.</summary>
    public static bool IsSupported(object? value) =>
        value is null or int or float or double or string or bool or int[] or Vector3 or Quaternion;

    Span<byte> Reserve(int count)
    {
        if (Length + count > _buffer.Length)
        {
            // Doubling keeps repeated small writes cheap; a large one gets its exact need: 10
            // bytes used of 16 and 40 more give 50.
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + count));
        }
        var span = _buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }
}
