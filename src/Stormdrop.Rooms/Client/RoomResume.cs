using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms;

/// <summary>
/// What taking a room place back after a lost connection needs on the client: the reconnect token, the count of the
/// room's reliable messages received since the join (counted as they arrive, held or not, and told to the hub now
/// and then), and what this client sent the room, numbered as the hub counts it and the newest kept, so that a
/// come-back sends again what the hub says it did not receive.
/// </summary>
sealed class RoomResume(IClientTransport transport, ClientOptions options, Action<string> log)
{
    /// <summary>Bytes of sent messages kept for a come-back; older ones go first.</summary>
    const long MaxSentTailBytes = 1024 * 1024;

    readonly MessageWriter _writer = new(32);
    readonly Queue<byte[]> _sentTail = new();
    bool _counting;
    long _received;
    long _receiptSent;
    double _nextReceiptAt;
    long _sentFirst;
    long _sentCount;
    long _sentTailBytes;

    /// <summary>The token that takes the room place back; null outside a room or when the hub keeps no places.</summary>
    public string? Token { get; set; }

    /// <summary>The room's reliable messages received since the join.</summary>
    public long Received => _received;

    /// <summary>Out of the room on purpose (or for good): nothing more is counted or kept.</summary>
    public void Stop()
    {
        _counting = false;
        Token = null;
    }

    /// <summary>Counts the room's reliable messages as the hub numbers them: everything after the join but pongs, states and the hub's own partings and welcomes.</summary>
    public void Count(ReadOnlySpan<byte> message)
    {
        if (message.Length == 0) return;
        var op = (OpCode)message[0];
        if (op == OpCode.Joined)
        {
            _counting = true;
            _received = 0;
            _receiptSent = 0;
            _sentTail.Clear();
            _sentFirst = 0;
            _sentCount = 0;
            _sentTailBytes = 0;
            return;
        }
        if (_counting && op is not (OpCode.StateReceived or OpCode.Resumed or OpCode.Refused or OpCode.Welcome)) _received++;
    }

    /// <summary>
    /// Tells the hub how many of the room's messages arrived, when there is news and it is time: over a network with
    /// the clock ping, so that it adds no send pass of its own; in-process every receipt interval.
    /// </summary>
    public void SendReceiptIfDue(double now, bool pingDue)
    {
        if (Token == null || _received == _receiptSent || !(transport.ServerClock == null ? pingDue : now >= _nextReceiptAt)) return;
        // Lost on the way, a receipt is only late: the next one says more.
        _receiptSent = _received;
        _nextReceiptAt = now + options.ReceiptInterval;
        _writer.Reset();
        WireCodec.WriteReceived(_writer, _received);
        transport.Send(_writer.Written, Delivery.Sequenced);
    }

    /// <summary>
    /// Keeps a reliable message just sent, while in a room that keeps places. (Counting and a token together mean the
    /// client is in its room: nothing is sent while it reconnects.)
    /// </summary>
    public void Keep(ReadOnlySpan<byte> message)
    {
        if (!_counting || Token == null) return;
        var kept = message.ToArray();
        _sentTail.Enqueue(kept);
        _sentCount++;
        _sentTailBytes += kept.Length;
        while (_sentTailBytes > MaxSentTailBytes && _sentTail.TryDequeue(out var old))
        {
            _sentTailBytes -= old.Length;
            _sentFirst++;
        }
    }

    /// <summary>
    /// The place was taken back: what was sent into the lost connection goes again, in order, before anything new,
    /// and a receipt soon after, so that the hub forgets again what it kept.
    /// </summary>
    public void Resumed(ResumedMessage m)
    {
        long seq = _sentFirst;
        int resent = 0;
        foreach (var message in _sentTail)
        {
            if (seq++ < m.ReceivedFromClient) continue;
            transport.Send(message, Delivery.ReliableOrdered);
            resent++;
        }
        if (m.ReceivedFromClient < _sentFirst) log($"the room missed {_sentFirst - m.ReceivedFromClient} messages of this client too old to send again");
        if (resent > 0) log($"sent {resent} messages again after the come-back");
        Token = m.ReconnectToken;
        _receiptSent = -1;
    }
}
