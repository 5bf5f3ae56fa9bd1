namespace Stormdrop.Rooms.Wire;

/// <summary>
/// The strings of recently read texts, by their UTF-8 bytes, so that the texts a room repeats in every message (call
/// names, player names in arguments) are read without a new string each time. A fixed number of slots, each
/// holding the last text whose bytes hashed to it: it never grows, and a text that misses is simply read afresh.
/// Strings are immutable, so handing out the same one twice is indistinguishable from handing out equal copies.
/// Not thread-safe: one per reader.
/// </summary>
public sealed class TextCache
{
    /// <summary>Longer texts are rare and read afresh every time.</summary>
    public const int MaxCachedBytes = 64;

    const int Slots = 64;
    readonly byte[]?[] _bytes = new byte[Slots][];
    readonly string?[] _texts = new string[Slots];

    /// <summary>The string of <paramref name="utf8"/>; throws <see cref="WireFormatException"/> when it is not valid UTF-8.</summary>
    public string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxCachedBytes) return MessageReader.Utf8Text(utf8);
        int slot = Slot(utf8);
        if (_bytes[slot] is { } known && utf8.SequenceEqual(known)) return _texts[slot]!;
        string text = MessageReader.Utf8Text(utf8);
        _bytes[slot] = utf8.ToArray();
        _texts[slot] = text;
        return text;
    }

    static int Slot(ReadOnlySpan<byte> utf8)
    {
        // FNV-1a over the bytes: cheap, and the few texts of a game spread well over the slots.
        uint hash = 2166136261;
        foreach (byte b in utf8) hash = (hash ^ b) * 16777619;
        return (int)(hash % Slots);
    }
}
