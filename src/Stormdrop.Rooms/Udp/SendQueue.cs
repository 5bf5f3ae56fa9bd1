namespace Stormdrop.Rooms;

/// <summary>
/// The reliable messages sent to one connection that it has not acknowledged yet, by count and bytes: sends add to
/// it from any relaying thread, delivery events take from it on the thread polling the connection's socket.
/// </summary>
sealed class SendQueue
{
    // A box for each message size, made once per size: the delivery event hands it back to say what was delivered.
    readonly Dictionary<int, object> _boxes = new();
    long _bytes;
    int _messages;

    public object Sent(int bytes)
    {
        Interlocked.Add(ref _bytes, bytes);
        Interlocked.Increment(ref _messages);
        lock (_boxes)
        {
            if (!_boxes.TryGetValue(bytes, out var box) && _boxes.Count < 4096) _boxes[bytes] = box = bytes;
            return box ?? bytes;
        }
    }

    public void Delivered(int bytes)
    {
        Interlocked.Add(ref _bytes, -bytes);
        Interlocked.Decrement(ref _messages);
    }

    public bool IsOver(int messages, long bytes) => Volatile.Read(ref _messages) > messages || Interlocked.Read(ref _bytes) > bytes;

    public (int Messages, long Bytes) Count => (Volatile.Read(ref _messages), Interlocked.Read(ref _bytes));

    public string Describe() => $"{Volatile.Read(ref _messages)} messages of {Interlocked.Read(ref _bytes)} bytes";
}
