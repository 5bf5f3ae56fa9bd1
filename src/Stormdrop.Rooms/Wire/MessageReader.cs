using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text;

namespace Stormdrop.Rooms.Wire;

/// <summary>
/// Reads wire primitives from a byte span; every read checks the bounds and throws <see cref="WireFormatException"/>.
/// The throws live in helpers of their own, so that the reads, which every received message makes dozens of, stay
/// small enough to be inlined.
/// </summary>
public ref struct MessageReader
{
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly ReadOnlySpan<byte> _data;
    int _position;

    public MessageReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    public int Position => _position;

    public int Remaining => _data.Length - _position;

    public bool AtEnd => _position == _data.Length;

    public ReadOnlySpan<byte> Rest => _data[_position..];

    public byte ReadByte()
    {
        if ((uint)_position >= (uint)_data.Length) ThrowTruncated();
        return _data[_position++];
    }

    public ReadOnlySpan<byte> ReadBytes(int count) => Take(count);

    public uint ReadVarUInt()
    {
        // Nearly every count and id on the wire is below 128: one byte.
        if ((uint)_position < (uint)_data.Length && _data[_position] < 0x80) return _data[_position++];
        return ReadLongVarUInt();
    }

    uint ReadLongVarUInt()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 28 && b > 0x0F) throw new WireFormatException("varint overflows 32 bits");
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new WireFormatException("varint too long");
    }

    /// <summary>A count or id in [0, <paramref name="max"/>].</summary>
    public int ReadCount(int max = int.MaxValue)
    {
        uint value = ReadVarUInt();
        if (value > (uint)max) ThrowCountAbove(value, max);
        return (int)value;
    }

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new WireFormatException($"bool byte {b}"),
    };

    public string ReadText(int maxBytes = int.MaxValue) => Utf8Text(Take(ReadCount(Math.Min(maxBytes, Remaining))));

    /// <summary>The string of UTF-8 bytes; throws <see cref="WireFormatException"/> when they are not valid UTF-8.</summary>
    internal static string Utf8Text(ReadOnlySpan<byte> utf8)
    {
        try
        {
            return StrictUtf8.GetString(utf8);
        }
        catch (DecoderFallbackException)
        {
            throw new WireFormatException("text is not valid UTF-8");
        }
    }

    /// <summary>As <see cref="ReadText(int)"/>, the string taken from <paramref name="cache"/> when it has the same text.</summary>
    public string ReadText(int maxBytes, TextCache cache)
    {
        int count = ReadCount(Math.Min(maxBytes, Remaining));
        return cache.Get(Take(count));
    }

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    // Boxes are immutable: the common small values are boxed once rather than at every read.
    static readonly object BoxedFalse = false;
    static readonly object BoxedTrue = true;
    const int SmallestBoxed = -1, LargestBoxed = 255;
    static readonly object[] SmallInts = Enumerable.Range(SmallestBoxed, LargestBoxed - SmallestBoxed + 1).Select(i => (object)i).ToArray();

    static object Box(int value) => value is >= SmallestBoxed and <= LargestBoxed ? SmallInts[value - SmallestBoxed] : value;

    /// <summary>One typed value; texts come from <paramref name="texts"/> when given (see <see cref="TextCache"/>).</summary>
    public object? ReadValue(TextCache? texts = null)
    {
        var tag = (ValueTag)ReadByte();
        switch (tag)
        {
            case ValueTag.Null: return null;
            case ValueTag.Int32: return Box(ReadInt32());
            case ValueTag.Float: return ReadFloat();
            case ValueTag.Double: return ReadDouble();
            case ValueTag.Text: return texts == null ? ReadText() : ReadText(int.MaxValue, texts);
            case ValueTag.False: return BoxedFalse;
            case ValueTag.True: return BoxedTrue;
            case ValueTag.Int32Array:
                int n = ReadCount(Remaining / 4);
                var array = new int[n];
                for (int i = 0; i < n; i++) array[i] = ReadInt32();
                return array;
            case ValueTag.Vector3: return ReadVector3();
            case ValueTag.Quaternion: return ReadQuaternion();
            default: throw new WireFormatException($"unknown value tag {(byte)tag}");
        }
    }

    public object?[] ReadValues(int maxCount, TextCache? texts = null)
    {
        // Every value takes at least its tag byte, which bounds the count before anything is allocated.
        int count = ReadCount(Math.Min(maxCount, Remaining));
        if (count == 0) return [];
        var values = new object?[count];
        for (int i = 0; i < count; i++) values[i] = ReadValue(texts);
        return values;
    }

    /// <summary>Checks a text as <see cref="ReadText"/> does, without making a string of it.</summary>
    public void SkipText(int maxBytes = int.MaxValue)
    {
        int count = ReadCount(Math.Min(maxBytes, Remaining));
        if (!System.Text.Unicode.Utf8.IsValid(Take(count))) ThrowNotUtf8();
    }

    /// <summary>Checks one value as <see cref="ReadValue"/> does, without boxing it.</summary>
    public void SkipValue()
    {
        var tag = (ValueTag)ReadByte();
        switch (tag)
        {
            case ValueTag.Null or ValueTag.False or ValueTag.True: return;
            case ValueTag.Int32 or ValueTag.Float: Skip(4); return;
            case ValueTag.Double: Skip(8); return;
            case ValueTag.Text: SkipText(); return;
            case ValueTag.Int32Array: Skip(ReadCount(Remaining / 4) * 4); return;
            case ValueTag.Vector3: Skip(12); return;
            case ValueTag.Quaternion: Skip(16); return;
            default: ThrowUnknownTag(tag); return;
        }
    }

    /// <summary>Checks a list of values as <see cref="ReadValues"/> does, without building it.</summary>
    public void SkipValues(int maxCount)
    {
        int count = ReadCount(Math.Min(maxCount, Remaining));
        for (int i = 0; i < count; i++) SkipValue();
    }

    public void ExpectEnd()
    {
        if (!AtEnd) ThrowTrailing(Remaining);
    }

    ReadOnlySpan<byte> Take(int count)
    {
        if ((uint)count > (uint)Remaining) ThrowTruncated();
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }

    void Skip(int count)
    {
        if ((uint)count > (uint)Remaining) ThrowTruncated();
        _position += count;
    }

    [DoesNotReturn]
    static void ThrowTruncated() => throw new WireFormatException("message truncated");

    [DoesNotReturn]
    static void ThrowCountAbove(uint value, int max) => throw new WireFormatException($"count {value} above {max}");

    [DoesNotReturn]
    static void ThrowNotUtf8() => throw new WireFormatException("text is not valid UTF-8");

    [DoesNotReturn]
    static void ThrowUnknownTag(ValueTag tag) => throw new WireFormatException($"unknown value tag {(byte)tag}");

    [DoesNotReturn]
    static void ThrowTrailing(int count) => throw new WireFormatException($"{count} trailing bytes");
}
