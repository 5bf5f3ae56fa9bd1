using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Stormdrop.Rooms;

/// <summary>A room client's connection to a <see cref="UdpRoomServer"/>. Events are polled on the caller's thread only.</summary>
public sealed class UdpClientTransport : IClientTransport
{
    // The smallest packet LiteNetLib may carry before path MTU discovery has run.
    const int SafeSequencedSize = 500;

    /// <summary>
    /// How state datagrams travel, both ways: LiteNetLib's plain unreliable datagrams. Its own sequenced channel keeps
    /// the last datagram of every flush to resend until the other side acknowledges it, so each state cost an
    /// acknowledgement back and a packet taken from its pool for good (the server allocated a new one for nearly every
    /// datagram it read and spent its time collecting them). The order is kept where it matters: a receiver drops a
    /// state older than the last it had of the same view from the same sender. The size limit stays the sequenced
    /// channel's, a few bytes below the unreliable one.
    /// </summary>
    public const DeliveryMethod StateDelivery = DeliveryMethod.Unreliable;

    IPEndPoint _server;
    readonly UdpOptions _options;
    // Read at every poll and send: kept here rather than behind the options record.
    readonly bool _manual;
    readonly Listener _listener;
    LiteNetManager? _net;
    LiteNetPeer? _peer;
    IClientTransportSink? _sink;
    byte[] _hello = [];
    int _challenges;
    long _lastUpdateAt;

    public UdpClientTransport(string host, int port, UdpOptions? options = null)
    {
        _server = Resolve(host, port);
        _options = options ?? new UdpOptions();
        _manual = _options.ManualMode;
        _listener = new Listener(this);
    }

    static IPEndPoint Resolve(string host, int port) =>
        new(IPAddress.TryParse(host, out var parsed) ? parsed : Dns.GetHostAddresses(host).First(a => a.AddressFamily == AddressFamily.InterNetwork), port);

    /// <summary>The room server the next <see cref="Connect"/> goes to (and a reconnect goes back to).</summary>
    public IPEndPoint Server => _server;

    /// <summary>
    /// Points the next connection at another room server (the one a room ticket names); the connection open now, if
    /// any, is not moved. Throws <see cref="System.Net.Sockets.SocketException"/> when the host name does not resolve.
    /// </summary>
    public void Retarget(string host, int port) => _server = Resolve(host, port);

    public int MaxSequencedSize => _peer?.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) ?? SafeSequencedSize;

    public IClock? ServerClock => null;

    /// <summary>LiteNetLib's own round-trip estimate, in milliseconds.</summary>
    public int RoundTripMs => _peer?.RoundTripTime ?? 0;

    public void Connect(ReadOnlySpan<byte> hello)
    {
        Stop(sendDisconnect: true);
        _net = new LiteNetManager(_listener)
        {
            AutoRecycle = true,
            DisconnectTimeout = _options.DisconnectTimeoutMs,
            PingInterval = _options.PingIntervalMs,
            UpdateTime = _options.UpdateTimeMs,
            UnsyncedEvents = false,
            IPv6Enabled = false,
        };
        var local = _options.ClientBind is { } bind ? IPAddress.Parse(bind)
            : IPAddress.IsLoopback(_server.Address) ? IPAddress.Loopback : IPAddress.Any;
        if (!_net.Start(local, IPAddress.IPv6None, 0, _options.ManualMode))
            throw new InvalidOperationException("could not open a UDP socket");
        _lastUpdateAt = Stopwatch.GetTimestamp();
        _hello = hello.ToArray();
        _challenges = 0;
        _peer = _net.Connect(_server, _hello);
        Flush();
    }

    /// <summary>The server's handshake: it answered the hello with a cookie; connect again with it in front.</summary>
    bool AnswerChallenge(ReadOnlySpan<byte> challenge)
    {
        if (_net == null || challenge.Length != ConnectCookies.CookieBytes || ++_challenges > 2) return false;
        var request = new byte[challenge.Length + _hello.Length];
        challenge.CopyTo(request);
        request[0] = (byte)Wire.OpCode.Cookie;
        _hello.CopyTo(request, challenge.Length);
        _peer = _net.Connect(_server, request);
        Flush();
        return _peer != null;
    }

    /// <summary>Sends what is queued now: wakes LiteNetLib's logic thread, or in manual mode runs its update pass here.</summary>
    void Flush()
    {
        if (_net == null) return;
        if (!_manual)
        {
            _net.TriggerUpdate();
            return;
        }
        long now = Stopwatch.GetTimestamp();
        float elapsedMs = (float)Stopwatch.GetElapsedTime(_lastUpdateAt, now).TotalMilliseconds;
        _lastUpdateAt = now;
        _net.ManualUpdate(elapsedMs);
    }

    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (_peer == null || _peer.ConnectionState != ConnectionState.Connected) return;
        if (delivery == Delivery.Sequenced)
        {
            if (message.Length <= _peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced)) _peer.Send(message, StateDelivery);
        }
        else
        {
            _peer.Send(message, DeliveryMethod.ReliableOrdered);
        }
        // Flush now rather than at the next update pass: calls go out in the frame they were made.
        Flush();
    }

    public void Poll(IClientTransportSink sink)
    {
        if (_net == null) return;
        // In manual mode the update pass is what reads the socket: it runs first, so that what it reads is handled in
        // this poll rather than the next (a frame later for a client polled once a frame).
        if (_manual) Flush();
        _sink = sink;
        try
        {
            _net.PollEvents();
        }
        finally
        {
            _sink = null;
        }
        // Sends flush themselves; with LiteNetLib's threads, the pass here answers what arrived (acknowledgements).
        if (!_manual) Flush();
    }

    public void Disconnect() => Stop(sendDisconnect: true);

    /// <summary>Closes the socket without a goodbye, as a crashed or unplugged client would.</summary>
    public void Abort() => Stop(sendDisconnect: false);

    public void Dispose() => Stop(sendDisconnect: true);

    void Stop(bool sendDisconnect)
    {
        var net = _net;
        _net = null;
        _peer = null;
        net?.Stop(sendDisconnect);
    }

    sealed class Listener : ILiteNetEventListener
    {
        readonly UdpClientTransport _owner;

        public Listener(UdpClientTransport owner) => _owner = owner;

        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            if (peer == _owner._peer) _owner._sink?.OnTransportMessage(reader.GetRemainingBytesSpan());
        }

        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
        {
            if (peer != _owner._peer) return;
            // Reading the remaining bytes consumes them: they are taken once.
            var data = info.AdditionalData is { AvailableBytes: > 0 } reader ? reader.GetRemainingBytesSpan() : default;
            if (info.Reason == DisconnectReason.ConnectionRejected && data.Length > 0 && data[0] == (byte)Wire.OpCode.Challenge
                && _owner.AnswerChallenge(data))
                return;
            // A refusal or a server's parting message carries the hub's reason as an ordinary message.
            if (data.Length > 0) _owner._sink?.OnTransportMessage(data);
            _owner._peer = null;
            _owner._sink?.OnTransportClosed(info.Reason.ToString());
        }

        public void OnPeerConnected(LiteNetPeer peer) { }

        public void OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }

        public void OnMessageDelivered(LiteNetPeer peer, object userData) { }
    }
}
