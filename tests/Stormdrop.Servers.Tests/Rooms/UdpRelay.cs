using System.Net;
using System.Net.Sockets;

namespace Stormdrop.Servers.Tests.Rooms;

/// <summary>
/// A man in the middle on loopback: a client talks to <see cref="Port"/>, the relay passes everything on to the server
/// from a socket of its own and back, and keeps every datagram the client sent, so a test can replay them.
/// </summary>
sealed class UdpRelay : IDisposable
{
    readonly Socket _clientSide = Bound();
    readonly Socket _serverSide = Bound();
    readonly IPEndPoint _server;
    EndPoint? _client;

    public UdpRelay(int serverPort) => _server = new IPEndPoint(IPAddress.Loopback, serverPort);

    public int Port => ((IPEndPoint)_clientSide.LocalEndPoint!).Port;

    /// <summary>What the client sent, in order.</summary>
    public List<byte[]> FromClient { get; } = new();

    /// <summary>What the server sent, in order, including what was not passed on.</summary>
    public List<byte[]> FromServer { get; } = new();

    /// <summary>Says of each datagram from the server whether it is lost on its way to the client.</summary>
    public Func<byte[], bool>? LoseToClient { get; set; }

    /// <summary>Passes on whatever waits on either side.</summary>
    public void Pump()
    {
        var buffer = new byte[2048];
        while (_clientSide.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n = _clientSide.ReceiveFrom(buffer, ref from);
            _client = from;
            FromClient.Add(buffer[..n]);
            _serverSide.SendTo(buffer.AsSpan(0, n), _server);
        }
        while (_serverSide.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n = _serverSide.ReceiveFrom(buffer, ref from);
            FromServer.Add(buffer[..n]);
            if (LoseToClient?.Invoke(buffer[..n]) == true) continue;
            if (_client != null) _clientSide.SendTo(buffer.AsSpan(0, n), _client);
        }
    }

    /// <summary>Sends the client's datagrams again to the server, from the relay's own address or from a new one.</summary>
    public void Replay(bool fromNewAddress)
    {
        using var fresh = fromNewAddress ? Bound() : null;
        var socket = fresh ?? _serverSide;
        foreach (var datagram in FromClient) socket.SendTo(datagram, _server);
    }

    static Socket Bound()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    public void Dispose()
    {
        _clientSide.Dispose();
        _serverSide.Dispose();
    }
}
