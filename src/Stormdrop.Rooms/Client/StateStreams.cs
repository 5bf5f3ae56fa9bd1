using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms;

/// <summary>
/// The state streams of one client: at each serialization tick the states of the views it writes, packed into as few
/// datagrams as fit; and the states received, each read by its view's observer unless this client writes the view or
/// has read a newer one from the same sender. Both run without allocating.
/// </summary>
sealed class StateStreams(IClientTransport transport, NetworkViews views, NetworkClock networkClock, ClientOptions options, Action<string> log)
{
    readonly MessageWriter _writer = new(1024);
    readonly MessageWriter _entries = new(2048);
    readonly StateWriter _stateWriter = new();
    readonly StateReader _stateReader = new();
    readonly List<int> _tickViews = new();
    StateSlice[] _slices = new StateSlice[8];
    byte[] _bytes = new byte[256];
    uint _tick;
    double _nextTickAt;

    /// <summary>The next tick runs at once (a room joined or taken back).</summary>
    public void Restart(double now) => _nextTickAt = now;

    /// <summary>Runs the serialization tick when it is due at <paramref name="now"/>.</summary>
    public void TickIfDue(double now)
    {
        if (now < _nextTickAt) return;
        double interval = 1.0 / options.SerializationRate;
        _nextTickAt = Math.Max(_nextTickAt + interval, now);
        Tick();
    }

    void Tick()
    {
        _tick++;
        _tickViews.Clear();
        views.CollectWritten(_tickViews);
        if (_tickViews.Count == 0) return;

        // Room for the relay header the hub puts in front (its sender actor number).
        int limit = transport.MaxSequencedSize - 8;
        const int header = 1 + 4 + 8 + 3;
        double sentTime = networkClock.Now;
        int entries = 0;
        _entries.Reset();
        foreach (int viewId in _tickViews)
        {
            // A writer may stop observing any view, its own or another, while the tick runs.
            if (views.ObserverOf(viewId) is not { } observer) continue;
            _stateWriter.Clear();
            observer.OnWriteState(_stateWriter);
            if (_stateWriter.Count == 0) continue;
            int mark = _entries.Length;
            _entries.WriteCount(viewId);
            _entries.WriteCount(_stateWriter.Count);
            _entries.WriteBytes(_stateWriter.Written);
            int size = _entries.Length - mark;
            if (header + size > limit)
            {
                _entries.Truncate(mark);
                log($"state of view {viewId} not sent: {size} bytes do not fit a datagram of {limit}");
                continue;
            }
            if (header + _entries.Length > limit)
            {
                // Split: what came before this view goes now, this view starts the next datagram.
                var pending = _entries.Written[mark..].ToArray();
                _entries.Truncate(mark);
                Flush(sentTime, entries);
                _entries.WriteBytes(pending);
                entries = 0;
            }
            entries++;
        }
        if (entries > 0) Flush(sentTime, entries);
    }

    void Flush(double sentTime, int entries)
    {
        _writer.Reset();
        _writer.WriteByte((byte)OpCode.State);
        _writer.WriteUInt32(_tick);
        _writer.WriteDouble(sentTime);
        _writer.WriteCount(entries);
        _writer.WriteBytes(_entries.Written);
        transport.Send(_writer.Written, Delivery.Sequenced);
        _entries.Reset();
    }

    /// <summary>Received states, checked whole and then read straight from their bytes; <paramref name="current"/> false
    /// when they are for a room this client has left (checked, then dropped).</summary>
    public void Receive(ReadOnlySpan<byte> data, bool current)
    {
        int count, sender;
        uint tick;
        double sentTime;
        try
        {
            count = WireCodec.ScanStateReceived(data, out sender, out tick, out sentTime, ref _slices);
        }
        catch (WireFormatException e)
        {
            log($"dropped a malformed message from the hub: {e.Message}");
            return;
        }
        if (!current) return;
        if (_bytes.Length < data.Length) _bytes = new byte[Math.Max(data.Length, _bytes.Length * 2)];
        data.CopyTo(_bytes);
        var info = new StateInfo(sender, tick, sentTime);
        for (int i = 0; i < count; i++)
        {
            var entry = _slices[i];
            var slot = views.Slot(entry.ViewId);
            if (slot.HasState && slot.LastSender == sender && (int)(tick - slot.LastTick) <= 0) continue;
            slot.HasState = true;
            slot.LastSender = sender;
            slot.LastTick = tick;
            if (slot.Observer is not { } observer || views.IsMine(entry.ViewId, slot)) continue;
            try
            {
                _stateReader.Reset(_bytes, entry.Start, entry.Count);
                observer.OnReadState(_stateReader, info);
            }
            catch (StateFormatException e)
            {
                log($"dropped the state of view {entry.ViewId} from #{sender}: {e.Message}");
            }
        }
    }
}
