namespace Stormdrop.Rooms.Wire;

/// <summary>Bytes that do not form a valid message: truncated, unknown tag or op, bad text, a length out of range.</summary>
public sealed class WireFormatException : Exception
{
    public WireFormatException(string message) : base(message) { }
}
