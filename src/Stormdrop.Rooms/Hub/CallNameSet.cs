using System.Text;

namespace Stormdrop.Rooms.Hub;

/// <summary>Call names the game gave the hub, as UTF-8 bytes: a call's name is matched on the wire without making a string of it.</summary>
sealed class CallNameSet(IEnumerable<string> names)
{
    readonly byte[][] _names = names.Select(Encoding.UTF8.GetBytes).ToArray();

    public bool IsEmpty => _names.Length == 0;

    public bool Contains(ReadOnlySpan<byte> name)
    {
        foreach (var n in _names)
        {
            if (name.SequenceEqual(n)) return true;
        }
        return false;
    }
}
