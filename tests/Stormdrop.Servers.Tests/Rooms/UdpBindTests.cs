using System.Net;
using System.Net.Sockets;
using Stormdrop.Rooms;

namespace Stormdrop.Servers.Tests.Rooms;

/// <summary>The room server listens on the address it is given and nowhere else.</summary>
public sealed class UdpBindTests
{
    [Fact]
    public void A_server_bound_to_loopback_leaves_the_port_free_on_every_IPv6_address()
    {
        using var server = new UdpRoomServer(new SystemClock(), _ => { });
        server.Start(0, "127.0.0.1");

        // Bound only where the server is not listening: on main's build the server held [::] and this bind failed.
        using var probe = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = false };
        probe.Bind(new IPEndPoint(IPAddress.IPv6Any, server.Port));
        Assert.Equal(server.Port, ((IPEndPoint)probe.LocalEndPoint!).Port);
    }

    [Fact]
    public void An_IPv6_bind_address_is_refused_with_a_reason()
    {
        using var server = new UdpRoomServer(new SystemClock(), _ => { });
        var e = Assert.Throws<FormatException>(() => server.Start(0, "::1"));
        Assert.Contains("IPv4", e.Message, StringComparison.Ordinal);
    }
}
