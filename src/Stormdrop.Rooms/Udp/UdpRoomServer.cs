using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms;

/// <summary>
/// A <see cref="RoomHub"/> on a UDP port (LiteNetLib). Calls, properties, instantiations and room operations go
/// reliable and ordered; state streams go as plain datagrams, one each (see <see cref="UdpClientTransport.StateDelivery"/>).
/// The version text travels in the connect request and is checked before the connection is accepted. Everything the hub does happens inside <see cref="Poll"/>,
/// unless <see cref="UdpOptions.ServerThreadPerSocket"/> gives every socket a thread that polls it; the hub then runs
/// on those threads side by side, and the log must be safe to call from any of them.
/// <para>
/// With more than one socket (<see cref="UdpOptions.ServerSockets"/>) every socket binds the same port with
/// SO_REUSEPORT and the kernel spreads the clients over them by address, each client always reaching the same one; each
/// socket has its own receive and send threads, so reading and writing datagrams for thousands of connections is
/// spread over cores (and, with a thread per socket, so is the hub's relaying).
/// </para>
/// </summary>
public sealed class UdpRoomServer : IHubTransport, IDisposable
{
    readonly LiteNetManager[] _nets;
    readonly Listener[] _listeners;
    readonly bool _threadPerSocket;
    readonly List<Thread> _workers = new();
    volatile bool _stopping;
    readonly Action<string> _log;
    // Written by the thread polling the peer's socket, read by every thread relaying to it.
    readonly ConcurrentDictionary<int, LiteNetPeer> _peers = new();
    // What each connection has been sent and not yet acknowledged.
    readonly ConcurrentDictionary<int, SendQueue> _queues = new();
    // Connections whose send queue went past its bound, with what it held, waiting to be dropped.
    readonly ConcurrentDictionary<int, string> _stalled = new();
    readonly Action _upkeep;
    readonly bool _returnMemory;
    int _peakConnections;
    long _lastCompactAt;
    int _nextConnection;
    double _lastDropLogAt = double.NegativeInfinity;
    readonly ConnectCookies _cookies;
    readonly bool _manual;
    readonly long _flushIntervalTicks;
    long _lastUpdateAt;

    /// <summary>
    /// Packets each socket's LiteNetLib keeps for reuse (its default is 1 000). Thousands of connections have more than
    /// that in flight: past it every packet read or sent was a new one, soon garbage, and the collections that
    /// followed stopped every socket's threads for tens of milliseconds at a time.
    /// </summary>
    public const int PacketPoolSize = 16384;

    public UdpRoomServer(IClock clock, Action<string> log, HubOptions? hubOptions = null, UdpOptions? udpOptions = null)
    {
        _log = log;
        Hub = new RoomHub(this, clock, log, hubOptions);
        var udp = udpOptions ?? new UdpOptions();
        _cookies = new ConnectCookies(udp.HandshakeSlotSeconds, udp.MaxPendingHandshakes);
        if (udp.ServerSockets < 1) throw new ArgumentOutOfRangeException(nameof(udpOptions), "a server needs at least one socket");
        _manual = udp.ManualMode;
        _flushIntervalTicks = (long)(udp.ServerFlushIntervalMs * Stopwatch.Frequency / 1000);
        _threadPerSocket = udp.ServerThreadPerSocket;
        _returnMemory = udp.ReturnMemory;
        _upkeep = Upkeep;
        _nets = new LiteNetManager[udp.ServerSockets];
        _listeners = new Listener[udp.ServerSockets];
        for (int i = 0; i < _nets.Length; i++)
        {
            _listeners[i] = new Listener(this);
            _nets[i] = new LiteNetManager(_listeners[i])
            {
                AutoRecycle = true,
                DisconnectTimeout = udp.DisconnectTimeoutMs,
                PingInterval = udp.PingIntervalMs,
                UpdateTime = udp.UpdateTimeMs,
                UnsyncedEvents = false,
                ReuseAddress = _nets.Length > 1,
                PacketPoolSize = PacketPoolSize,
                IPv6Enabled = false,
            };
        }
    }

    public RoomHub Hub { get; }

    /// <summary>The bound port (useful after starting on port 0).</summary>
    public int Port => _nets[0].LocalPort;

    /// <summary>Binds the socket(s); IPv4 only, on <paramref name="bind"/> (loopback unless told otherwise).</summary>
    public void Start(int port, string bind = "127.0.0.1")
    {
        var address = IPAddress.Parse(bind);
        // The server listens on the one address it is given: an IPv6 socket beside it would listen on every IPv6
        // address of the machine.
        if (address.AddressFamily != AddressFamily.InterNetwork) throw new FormatException($"--bind needs an IPv4 address, not {bind}");
        // Sockets sharing a port with SO_REUSEPORT would also share it with another server of the same user left
        // running there, each getting part of the clients; a plain bind first makes sure the port is really free.
        if (_nets.Length > 1 && port != 0) EnsureFree(address, port);
        _lastUpdateAt = Stopwatch.GetTimestamp();
        for (int i = 0; i < _nets.Length; i++)
        {
            int bindPort = i == 0 ? port : _nets[0].LocalPort;
            if (!_nets[i].Start(address, IPAddress.IPv6None, bindPort, _manual))
            {
                for (int j = 0; j < i; j++) _nets[j].Stop(sendDisconnectMessages: false);
                throw new InvalidOperationException($"could not bind UDP {bind}:{bindPort}");
            }
        }
        if (_threadPerSocket)
        {
            for (int i = 0; i < _nets.Length; i++)
            {
                int index = i;
                var worker = new Thread(() => Work(index)) { IsBackground = true, Name = $"room server socket {i}" };
                _workers.Add(worker);
                worker.Start();
            }
        }
        _log(_nets.Length == 1 ? $"room server listening on {bind}:{Port}" : $"room server listening on {bind}:{Port} ({_nets.Length} sockets)");
        _log(Hub.RequiresTickets
            ? "room tickets required: a client connects only with a valid ticket of the game server, under its account name"
            : "running open: no ticket key, so any client connects under any nick name it asks for");
    }

    static void EnsureFree(IPAddress address, int port)
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            probe.Bind(new IPEndPoint(address, port));
        }
        catch (SocketException e)
        {
            throw new InvalidOperationException($"could not bind UDP {address}:{port}: {e.SocketErrorCode}");
        }
    }

    /// <summary>
    /// Handles everything that arrived since the last poll, on the caller's thread, then flushes the answers. With a
    /// thread per socket those threads do it, and this returns at once.
    /// </summary>
    public void Poll()
    {
        if (_threadPerSocket) return;
        foreach (var net in _nets) Guard("socket", net.PollEvents);
        DropStalled();
        Guard("kept places", Hub.ExpireKeptPlaces);
        Guard("room upkeep", _upkeep);
        long now = Stopwatch.GetTimestamp();
        if (now - _lastUpdateAt < _flushIntervalTicks) return;
        float elapsed = (float)Stopwatch.GetElapsedTime(_lastUpdateAt, now).TotalMilliseconds;
        foreach (var net in _nets) Flush(net, elapsed);
        _lastUpdateAt = now;
    }

    void Flush(LiteNetManager net, float elapsedMs)
    {
        if (_manual) net.ManualUpdate(elapsedMs);
        else net.TriggerUpdate();
    }

    /// <summary>
    /// One socket's thread: handles what arrived and rests a moment when there was nothing. LiteNetLib's own logic
    /// thread sends on its update interval; waking it from here as well only doubles its passes over every connection
    /// and the contention on the locks the relay sends through. In manual mode this thread runs the update pass.
    /// </summary>
    void Work(int index)
    {
        var net = _nets[index];
        var listener = _listeners[index];
        // Made once: the loop runs a thousand times a second and allocates nothing.
        string what = $"socket {index}";
        Action poll = net.PollEvents;
        Action expire = Hub.ExpireKeptPlaces;
        long lastFlush = Stopwatch.GetTimestamp();
        while (!_stopping)
        {
            listener.Handled = 0;
            Guard(what, poll);
            DropStalled();
            if (index == 0)
            {
                Guard("kept places", expire);
                Guard("room upkeep", _upkeep);
            }
            long now = Stopwatch.GetTimestamp();
            if (_manual && now - lastFlush >= _flushIntervalTicks)
            {
                Flush(net, (float)Stopwatch.GetElapsedTime(lastFlush, now).TotalMilliseconds);
                lastFlush = now;
            }
            if (listener.Handled == 0) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Reaps stale rooms, and with <see cref="UdpOptions.ReturnMemory"/> gives memory back to the system once the
    /// connections have fallen to half their peak: a compacting collection at most every 5 s, after a flood or a busy
    /// evening, so that the process does not keep the peak's heap for good.
    /// </summary>
    void Upkeep()
    {
        Hub.ReapRooms();
        if (!_returnMemory) return;
        int connections = _peers.Count;
        if (connections > _peakConnections) _peakConnections = connections;
        long now = Stopwatch.GetTimestamp();
        if (Stopwatch.GetElapsedTime(_lastCompactAt, now).TotalSeconds < 5 || _peakConnections < 2 || connections > _peakConnections / 2) return;
        _lastCompactAt = now;
        long before = GC.GetTotalMemory(false);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _log($"connections fell from {_peakConnections} to {connections}: heap {before / (1024 * 1024)} MB → {GC.GetTotalMemory(false) / (1024 * 1024)} MB, the rest given back");
        _peakConnections = connections;
    }

    public void Dispose()
    {
        _stopping = true;
        foreach (var worker in _workers) worker.Join();
        foreach (var net in _nets) net.Stop(sendDisconnectMessages: true);
    }

    void IHubTransport.Send(int connection, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (!_peers.TryGetValue(connection, out var peer)) return;
        if (delivery == Delivery.Sequenced)
        {
            if (message.Length > peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced))
            {
                LogDrop($"dropped a state datagram of {message.Length} bytes to connection {connection}: above its path MTU");
                return;
            }
            peer.Send(message, UdpClientTransport.StateDelivery);
        }
        else
        {
            // What the peer has not acknowledged yet is counted until its delivery event: one that does not drain is
            // dropped, by the thread that polls its socket, outside every lock of the hub this send may be under.
            if (!_queues.TryGetValue(connection, out var queue)) return;
            peer.SendWithDeliveryEvent(message, DeliveryMethod.ReliableOrdered, queue.Sent(message.Length));
            if (queue.IsOver(Hub.Options.MaxSendQueueMessages, Hub.Options.MaxSendQueueBytes) && _stalled.TryAdd(connection, queue.Describe()))
                LogDrop($"connection {connection} does not drain its messages: {queue.Describe()}");
        }
    }

    /// <summary>Reliable messages sent to a connection and not yet acknowledged, and their bytes; for tests and logs.</summary>
    public (int Messages, long Bytes) Unacknowledged(int connection) =>
        _queues.TryGetValue(connection, out var queue) ? queue.Count : (0, 0);

    /// <summary>Drops the connections found not draining since the last call; on a socket's thread or in <see cref="Poll"/>.</summary>
    void DropStalled()
    {
        if (_stalled.IsEmpty) return;
        foreach (var (connection, queued) in _stalled)
        {
            if (!_stalled.TryRemove(connection, out _)) continue;
            Guard($"dropping connection {connection}", () => Hub.Disconnect(connection,
                $"does not drain its messages ({queued} wait; the limits are {Hub.Options.MaxSendQueueMessages} messages and {Hub.Options.MaxSendQueueBytes} bytes)"));
        }
    }

    void IHubTransport.Close(int connection, ReadOnlySpan<byte> finalMessage)
    {
        if (_peers.TryRemove(connection, out var peer)) peer.Disconnect(finalMessage);
        _queues.TryRemove(connection, out _);
        Hub.Closed(connection);
    }

    int _suppressedDrops;

    /// <summary>Whether a <see cref="LogDrop"/> now would write: lets a flood's handler skip building the line.</summary>
    bool ShouldLogDrop()
    {
        lock (_cookies)
        {
            if (Hub.Now - _lastDropLogAt >= 1) return true;
            _suppressedDrops++;
            return false;
        }
    }

    /// <summary>At most one line a second for what any client can cause at will; the rest are counted in the next.</summary>
    void LogDrop(string line)
    {
        double now = Hub.Now;
        lock (_cookies)
        {
            if (now - _lastDropLogAt < 1)
            {
                _suppressedDrops++;
                return;
            }
            _lastDropLogAt = now;
            if (_suppressedDrops > 0) line += $" (and {_suppressedDrops} more)";
            _suppressedDrops = 0;
        }
        _log(line);
    }

    /// <summary>
    /// The barrier of a socket thread: an exception while handling one event is logged (rate-limited) and the
    /// thread goes on with the next.
    /// </summary>
    void Guard(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            LogDrop($"{what} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>
    /// A socket's listener: events reach it only from the socket's PollEvents, on the thread polling it, never from
    /// inside LiteNetLib's own threads (which therefore never wait for the hub's locks).
    /// </summary>
    sealed class Listener : ILiteNetEventListener
    {
        readonly UdpRoomServer _server;

        public Listener(UdpRoomServer server) => _server = server;

        /// <summary>Events and messages handled since the poller last reset it.</summary>
        public int Handled;

        public void OnConnectionRequest(LiteConnectionRequest request)
        {
            Handled++;
            try
            {
                Request(request);
            }
            catch (Exception e)
            {
                _server.LogDrop($"connect request from {request.RemoteEndPoint} failed: {e.GetType().Name}: {e.Message}");
                request.RejectForce();
            }
        }

        void Request(LiteConnectionRequest request)
        {
            var from = request.RemoteEndPoint;
            var data = request.Data.GetRemainingBytesSpan();
            if (data.Length > 0 && data[0] == (byte)OpCode.Hello)
            {
                // First contact: nothing is kept, the answer is no larger than the request.
                request.Reject(_server._cookies.Challenge(from), force: true);
                return;
            }
            string? refusal = _server._cookies.Redeem(from, data, out var helloSpan, out var refusedBefore);
            if (refusedBefore != null)
            {
                // The client sent its request again because our refusal was lost: it hears the same refusal.
                request.Reject(WireCodec.Encode(new RefusedMessage(refusedBefore)), force: true);
                return;
            }
            if (refusal != null)
            {
                // Only a copy or a forgery gets here (a real client answers its challenge at once, and the resends of
                // an accepted request reach its connection): no answer at all.
                if (_server.ShouldLogDrop()) _server.LogDrop($"refused {from}: {refusal}");
                request.RejectForce();
                return;
            }
            var hello = helloSpan.ToArray();
            string address = from.Address.ToString();
            refusal = _server.Hub.CheckHello(hello, address);
            if (refusal != null)
            {
                _server.LogDrop($"refused {from}: {refusal}");
                _server._cookies.Refused(data, refusal);
                request.Reject(WireCodec.Encode(new RefusedMessage(refusal)), force: true);
                return;
            }
            var peer = request.Accept();
            int connection = Interlocked.Increment(ref _server._nextConnection);
            peer.Tag = connection;
            _server._queues[connection] = new SendQueue();
            _server._peers[connection] = peer;
            _server.Hub.Open(connection, hello, address);
        }

        public void OnPeerConnected(LiteNetPeer peer) { }

        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
        {
            Handled++;
            if (peer.Tag is not int connection) return;
            _server._queues.TryRemove(connection, out _);
            if (_server._peers.TryRemove(connection, out _))
            {
                if (info.Reason != DisconnectReason.RemoteConnectionClose) _server._log($"connection {connection} dropped: {info.Reason}");
                // A client's own goodbye leaves its room; a time-out or a broken link keeps its place for a while.
                bool lost = info.Reason != DisconnectReason.RemoteConnectionClose;
                _server.Guard($"closing connection {connection}", () => _server.Hub.Closed(connection, lost));
            }
        }

        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            Handled++;
            if (peer.Tag is not int connection || !_server._peers.ContainsKey(connection)) return;
            try
            {
                _server.Hub.Receive(connection, reader.GetRemainingBytesSpan());
            }
            catch (Exception e)
            {
                // The hub drops bad input itself; this is the last barrier, so one message can never stop the socket.
                _server.LogDrop($"message from connection {connection} failed: {e.GetType().Name}: {e.Message}");
            }
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => _server.LogDrop($"socket error {socketError} from {endPoint}");

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }

        public void OnMessageDelivered(LiteNetPeer peer, object userData)
        {
            if (peer.Tag is int connection && userData is int bytes && _server._queues.TryGetValue(connection, out var queue)) queue.Delivered(bytes);
        }
    }
}
