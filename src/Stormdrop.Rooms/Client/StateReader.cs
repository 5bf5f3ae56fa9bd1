using System.Buffers.Binary;
using System.Numerics;
using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms;

/// <summary>
/// Reads one received state in the order it was written, straight from the bytes that carried it (the whole message
/// was checked before any reader sees it). Reading past the end or as the wrong type throws
/// <see cref="StateFormatException"/>, which the client catches: that state is dropped with a log line. A reader is
/// only valid during the <see cref="IStateObserver.OnReadState"/> call it is handed to.
/// </summary>
public sealed class StateReader
{
    byte[] _data = [];
    int _position;
    int _count;
    int _next;

    internal StateReader() { }

    /// <summary>Points the reader at <paramref name="count"/> values starting at <paramref name="start"/>.</summary>
    internal void Reset(byte[] data, int start, int count)
    {
        _data = data;
        _position = start;
        _count = count;
        _next = 0;
    }

    public int Count => _count;

    public int Remaining => _count - _next;

    /// <summary>The next value as it came, of any carried type.</summary>
    public object? ReadNext()
    {
        Next();
        return DecodeValue();
    }

    public bool ReadBool() => Expect(ValueTag.True, ValueTag.False, "Boolean") == ValueTag.True;

    public int ReadInt()
    {
        Expect(ValueTag.Int32, "Int32");
        return BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    }

    public float ReadFloat()
    {
        Expect(ValueTag.Float, "Single");
        return BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    }

    public double ReadDouble()
    {
        Expect(ValueTag.Double, "Double");
        return BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    }

    public string ReadText()
    {
        Expect(ValueTag.Text, "String");
        return ReadRest<string>();
    }

    public int[] ReadIntArray()
    {
        Expect(ValueTag.Int32Array, "Int32[]");
        return ReadRest<int[]>();
    }

    public Vector3 ReadVector3()
    {
        Expect(ValueTag.Vector3, "Vector3");
        var s = Take(12);
        return new Vector3(F(s, 0), F(s, 4), F(s, 8));
    }

    public Quaternion ReadQuaternion()
    {
        Expect(ValueTag.Quaternion, "Quaternion");
        var s = Take(16);
        return new Quaternion(F(s, 0), F(s, 4), F(s, 8), F(s, 12));
    }

    static float F(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadSingleLittleEndian(s[at..]);

    void Next()
    {
        if (_next >= _count) throw new StateFormatException($"read past the {_count} values of the state");
        _next++;
    }

    ValueTag Expect(ValueTag tag, string type) => Expect(tag, tag, type);

    /// <summary>Takes the next value's tag when it is one of the two; otherwise leaves the value unread and throws.</summary>
    ValueTag Expect(ValueTag a, ValueTag b, string type)
    {
        int index = _next;
        Next();
        var tag = (ValueTag)_data[_position];
        if (tag != a && tag != b)
        {
            _next--;
            throw new StateFormatException($"value {index} is {TypeName(tag)}, not {type}");
        }
        _position++;
        return tag;
    }

    /// <summary>Decodes a value of variable length whose tag was just taken.</summary>
    T ReadRest<T>()
    {
        _position--;
        return (T)DecodeValue()!;
    }

    /// <summary>Decodes the value at the read position, tag and all, and moves past it.</summary>
    object? DecodeValue()
    {
        var r = new MessageReader(_data.AsSpan(_position));
        object? value = r.ReadValue();
        _position += r.Position;
        return value;
    }

    ReadOnlySpan<byte> Take(int count)
    {
        var span = _data.AsSpan(_position, count);
        _position += count;
        return span;
    }

    static string TypeName(ValueTag tag) => tag switch
    {
        ValueTag.Null => "null",
        ValueTag.Int32 => "Int32",
        ValueTag.Float => "Single",
        ValueTag.Double => "Double",
        ValueTag.Text => "String",
        ValueTag.False or ValueTag.True => "Boolean",
        ValueTag.Int32Array => "Int32[]",
        ValueTag.Vector3 => "Vector3",
        ValueTag.Quaternion => "Quaternion",
        _ => $"tag {(byte)tag}",
    };
}

/// <summary>A state did not hold what its reader expected.</summary>
public sealed class StateFormatException : Exception
{
    public StateFormatException(string message) : base(message) { }
}
