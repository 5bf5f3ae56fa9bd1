using System.Numerics;

namespace Stormdrop.Rooms;

/// <summary>
/// Reads one received state in the order it was written. Reading past the end or as the wrong type throws
/// <see cref="StateFormatException"/>, which the client catches: that state is dropped with a log line.
/// </summary>
public sealed class StateReader
{
    private readonly object?[] _values;
    private int _next;

    internal StateReader(object?[] values) => _values = values;

    public int Count => _values.Length;

    public int Remaining => _values.Length - _next;

    /// <summary>The next value as it came, of any carried type.</summary>
    public object? ReadNext()
    {
        if (_next >= _values.Length) throw new StateFormatException($"read past the {_values.Length} values of the state");
        return _values[_next++];
    }

    public bool ReadBool() => Read<bool>();
    public int ReadInt() => Read<int>();
    public float ReadFloat() => Read<float>();
    public double ReadDouble() => Read<double>();
    public string ReadText() => Read<string>();
    public int[] ReadIntArray() => Read<int[]>();
    public Vector3 ReadVector3() => Read<Vector3>();
    public Quaternion ReadQuaternion() => Read<Quaternion>();

    private T Read<T>()
    {
        int index = _next;
        object? value = ReadNext();
        if (value is T typed) return typed;
        throw new StateFormatException($"value {index} is {value?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }
}

/// <summary>A state did not hold what its reader expected.</summary>
public sealed class StateFormatException : Exception
{
    public StateFormatException(string message) : base(message) { }
}
