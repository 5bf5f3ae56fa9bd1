using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms;

/// <summary>
/// A <see cref="RoomHub"/> on a UDP port (LiteNetLib). Calls, properties, instantiations and room operations go
/// reliable and ordered; state streams go sequenced, one datagram each. The version text travels in the connect
/// request and is checked before the connection is accepted. Everything the hub does happens inside <see cref="Poll"/>.
/// </summary>
public sealed class UdpRoomServer : IHubTransport, IDisposable
{
    private readonly LiteNetManager _net;
    private readonly Listener _listener;
    private readonly Action<string> _log;
    private readonly Dictionary<int, LiteNetPeer> _peers = new();
    private int _nextConnection;
    private double _lastDropLogAt = double.NegativeInfinity;
    private readonly bool _manual;
    private readonly long _flushIntervalTicks;
    private long _lastUpdateAt;

    public UdpRoomServer(IClock clock, Action<string> log, HubOptions? hubOptions = null, UdpOptions? udpOptions = null)
    {
        _log = log;
        Hub = new RoomHub(this, clock, log, hubOptions);
        var udp = udpOptions ?? new UdpOptions();
        _manual = udp.ManualMode;
        _flushIntervalTicks = (long)(udp.ServerFlushIntervalMs * Stopwatch.Frequency / 1000);
        _listener = new Listener(this);
        _net = new LiteNetManager(_listener)
        {
            AutoRecycle = true,
            DisconnectTimeout = udp.DisconnectTimeoutMs,
            PingInterval = udp.PingIntervalMs,
            UpdateTime = udp.UpdateTimeMs,
            UnsyncedEvents = false,
        };
    }

    public RoomHub Hub { get; }

    /// <summary>The bound port (useful after starting on port 0).</summary>
    public int Port => _net.LocalPort;

    /// <summary>Binds the socket; IPv4 only, on <paramref name="bind"/> (loopback unless told otherwise).</summary>
    public void Start(int port, string bind = "127.0.0.1")
    {
        var address = IPAddress.Parse(bind);
        _lastUpdateAt = Stopwatch.GetTimestamp();
        if (!_net.Start(address, IPAddress.IPv6None, port, _manual))
            throw new InvalidOperationException($"could not bind UDP {bind}:{port}");
        _log($"room server listening on {bind}:{Port}");
    }

    /// <summary>Handles everything that arrived since the last poll, on the caller's thread, then flushes the answers.</summary>
    public void Poll()
    {
        _net.PollEvents();
        long now = Stopwatch.GetTimestamp();
        if (now - _lastUpdateAt < _flushIntervalTicks) return;
        if (_manual) _net.ManualUpdate((float)Stopwatch.GetElapsedTime(_lastUpdateAt, now).TotalMilliseconds);
        else _net.TriggerUpdate();
        _lastUpdateAt = now;
    }

    public void Dispose() => _net.Stop(sendDisconnectMessages: true);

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
            peer.Send(message, DeliveryMethod.Sequenced);
        }
        else
        {
            peer.Send(message, DeliveryMethod.ReliableOrdered);
        }
    }

    void IHubTransport.Close(int connection, ReadOnlySpan<byte> finalMessage)
    {
        if (_peers.Remove(connection, out var peer)) peer.Disconnect(finalMessage);
        Hub.Closed(connection);
    }

    private void LogDrop(string line)
    {
        double now = Hub.Now;
        if (now - _lastDropLogAt < 1) return;
        _lastDropLogAt = now;
        _log(line);
    }

    private sealed class Listener : ILiteNetEventListener
    {
        private readonly UdpRoomServer _server;

        public Listener(UdpRoomServer server) => _server = server;

        public void OnConnectionRequest(LiteConnectionRequest request)
        {
            var hello = request.Data.GetRemainingBytesSpan().ToArray();
            string? refusal = _server.Hub.CheckHello(hello);
            if (refusal != null)
            {
                _server.LogDrop($"refused {request.RemoteEndPoint}: {refusal}");
                request.Reject(WireCodec.Encode(new RefusedMessage(refusal)));
                return;
            }
            var peer = request.Accept();
            int connection = ++_server._nextConnection;
            peer.Tag = connection;
            _server._peers[connection] = peer;
            _server.Hub.Open(connection, hello);
        }

        public void OnPeerConnected(LiteNetPeer peer) { }

        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
        {
            if (peer.Tag is not int connection) return;
            if (_server._peers.Remove(connection))
            {
                if (info.Reason != DisconnectReason.RemoteConnectionClose) _server._log($"connection {connection} dropped: {info.Reason}");
                _server.Hub.Closed(connection);
            }
        }

        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            if (peer.Tag is int connection && _server._peers.ContainsKey(connection))
                _server.Hub.Receive(connection, reader.GetRemainingBytesSpan());
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => _server.LogDrop($"socket error {socketError} from {endPoint}");

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }

        public void OnMessageDelivered(LiteNetPeer peer, object userData) { }
    }
}
