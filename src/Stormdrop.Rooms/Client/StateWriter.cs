using System.Numerics;
using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms;

/// <summary>
/// Collects the typed values of one view's state at a serialization tick. They go straight into their wire form,
/// as <see cref="MessageWriter.WriteValue"/> writes each, so a tick boxes and allocates nothing.
/// </summary>
public sealed class StateWriter
{
    readonly MessageWriter _bytes = new(256);

    public int Count { get; private set; }

    /// <summary>The values written since the last <see cref="Clear"/>, each with its type byte, without their count.</summary>
    internal ReadOnlySpan<byte> Written => _bytes.Written;

    internal void Clear()
    {
        _bytes.Reset();
        Count = 0;
    }

    public void Write(bool value) => Tag(value ? ValueTag.True : ValueTag.False);

    public void Write(int value)
    {
        Tag(ValueTag.Int32);
        _bytes.WriteInt32(value);
    }

    public void Write(float value)
    {
        Tag(ValueTag.Float);
        _bytes.WriteFloat(value);
    }

    public void Write(double value)
    {
        Tag(ValueTag.Double);
        _bytes.WriteDouble(value);
    }

    public void Write(string? value)
    {
        if (value == null)
        {
            Tag(ValueTag.Null);
            return;
        }
        Tag(ValueTag.Text);
        _bytes.WriteText(value);
    }

    public void Write(int[]? value)
    {
        if (value == null)
        {
            Tag(ValueTag.Null);
            return;
        }
        Tag(ValueTag.Int32Array);
        _bytes.WriteCount(value.Length);
        foreach (int x in value) _bytes.WriteInt32(x);
    }

    public void Write(Vector3 value)
    {
        Tag(ValueTag.Vector3);
        _bytes.WriteVector3(value);
    }

    public void Write(Quaternion value)
    {
        Tag(ValueTag.Quaternion);
        _bytes.WriteQuaternion(value);
    }

    /// <summary>Any value the room service carries; throws <see cref="ArgumentException"/> for other types.</summary>
    public void WriteValue(object? value)
    {
        if (!MessageWriter.IsSupported(value)) throw new ArgumentException($"a state cannot carry a {value!.GetType().Name}");
        _bytes.WriteValue(value);
        Count++;
    }

    void Tag(ValueTag tag)
    {
        _bytes.WriteByte((byte)tag);
        Count++;
    }
}
