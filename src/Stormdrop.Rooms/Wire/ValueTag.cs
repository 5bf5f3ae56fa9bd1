namespace Stormdrop.Rooms.Wire;

/// <summary>The type byte in front of every typed value on the wire.</summary>
public enum ValueTag : byte
{
    Null = 0,
    Int32 = 1,
    Float = 2,
    Double = 3,
    Text = 4,
    False = 5,
    True = 6,
    Int32Array = 7,
    Vector3 = 8,
    Quaternion = 9,
}
