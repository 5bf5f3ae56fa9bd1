namespace Stormdrop.Rooms.Hub;

/// <summary>
/// The reliable room messages the hub sent a player that the player has not yet said it received, numbered from 0
/// at its join. A player whose connection is lost comes back with the count it received and gets the rest again, in
/// order, so that it goes on with the room's state where it left it. Used under the room's lock.
/// </summary>
sealed class ResumeTail
{
    readonly Queue<byte[]> _messages = new();

    /// <summary>The number of the oldest message kept.</summary>
    public long First { get; private set; }

    /// <summary>The number the next message gets: how many the player was sent since its join.</summary>
    public long Next => First + _messages.Count;

    /// <summary>Bytes of the messages kept.</summary>
    public long Bytes { get; private set; }

    public void Reset()
    {
        _messages.Clear();
        First = 0;
        Bytes = 0;
    }

    public void Add(byte[] message)
    {
        _messages.Enqueue(message);
        Bytes += message.Length;
    }

    /// <summary>Forgets the messages below <paramref name="count"/>; a count from the future or the past changes nothing.</summary>
    public void Acknowledge(long count)
    {
        while (First < count && _messages.TryDequeue(out var gone))
        {
            First++;
            Bytes -= gone.Length;
        }
    }

    /// <summary>Drops the oldest messages until at most <paramref name="bytes"/> are kept; a come-back from before them is then impossible.</summary>
    public void TrimTo(long bytes)
    {
        while (Bytes > bytes && _messages.TryDequeue(out var gone))
        {
            First++;
            Bytes -= gone.Length;
        }
    }

    /// <summary>The messages from number <paramref name="from"/> on; empty when <paramref name="from"/> is not within the tail.</summary>
    public IEnumerable<byte[]> From(long from) => Covers(from) ? _messages.Skip((int)(from - First)) : [];

    public bool Covers(long from) => from >= First && from <= Next;
}
