using System.Diagnostics;
using Stormdrop.Rooms;

namespace Stormdrop.Servers.Tests.Rooms;

/// <summary>A UDP room server on a free loopback port and its clients, all pumped from the test's thread.</summary>
sealed class UdpRig : IDisposable
{
    /// <param name="manualMode">Sockets without LiteNetLib threads: everything runs inside the polls of this thread.</param>
    /// <param name="sockets">Server sockets sharing the port; clients spread over them.</param>
    /// <param name="threadPerSocket">Each server socket polled by a thread of its own rather than by <see cref="Pump"/>.</param>
    public UdpRig(HubOptions? hubOptions = null, int timeoutMs = 1500, bool manualMode = false, int sockets = 1, bool threadPerSocket = false)
    {
        Udp = new UdpOptions { DisconnectTimeoutMs = timeoutMs, PingIntervalMs = 200, ManualMode = manualMode };
        Server = new UdpRoomServer(new SystemClock(), line => { lock (HubLog) HubLog.Add(line); }, hubOptions, Udp with { ServerSockets = sockets, ServerThreadPerSocket = threadPerSocket });
        Server.Start(0);
    }

    public UdpOptions Udp { get; }
    public UdpRoomServer Server { get; }
    public List<string> HubLog { get; } = new();
    public List<(Peer Peer, UdpClientTransport Transport)> Clients { get; } = new();

    public Peer Add(string nick, string version = "1.1")
    {
        var transport = new UdpClientTransport("127.0.0.1", Server.Port, Udp);
        // Each client has its own clock with its own origin: network time must come from the sync.
        var clock = new SystemClock();
        var peer = new Peer(new RoomClient(transport, _ => { }, clock), nick);
        Clients.Add((peer, transport));
        peer.Client.Connect(version, nick);
        return peer;
    }

    public Peer Join(string nick)
    {
        var peer = Add(nick);
        WaitUntil(() => peer.Client.IsConnected, $"{nick} connects");
        peer.Client.JoinRandomOrCreateRoom();
        WaitUntil(() => peer.Client.InRoom, $"{nick} joins");
        return peer;
    }

    public void Pump()
    {
        Server.Poll();
        foreach (var (peer, _) in Clients) peer.Client.Service();
        Thread.Sleep(1);
    }

    public void PumpFor(double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds) Pump();
    }

    public void WaitUntil(Func<bool> condition, string what, double seconds = 5) =>
        Game.Tests.Stepping.UntilAnswered(Pump, condition, 0, what, seconds);

    public UdpClientTransport TransportOf(Peer peer) => Clients.Single(c => c.Peer == peer).Transport;

    public void Dispose()
    {
        foreach (var (peer, _) in Clients) peer.Client.Dispose();
        Server.Dispose();
    }
}
