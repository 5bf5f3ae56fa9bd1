using System.Numerics;
using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms;

/// <summary>Collects the typed values of one view's state at a serialization tick.</summary>
public sealed class StateWriter
{
    readonly List<object?> _values = new();

    public int Count => _values.Count;

    internal IReadOnlyList<object?> Values => _values;

    internal void Clear() => _values.Clear();

    public void Write(bool value) => _values.Add(value);
    public void Write(int value) => _values.Add(value);
    public void Write(float value) => _values.Add(value);
    public void Write(double value) => _values.Add(value);
    public void Write(string value) => _values.Add(value);
    public void Write(int[] value) => _values.Add(value);
    public void Write(Vector3 value) => _values.Add(value);
    public void Write(Quaternion value) => _values.Add(value);

    /// <summary>Any value the room service carries; throws <see cref="ArgumentException"/> for other types.</summary>
    public void WriteValue(object? value)
    {
        if (!MessageWriter.IsSupported(value)) throw new ArgumentException($"a state cannot carry a {value!.GetType().Name}");
        _values.Add(value);
    }
}
