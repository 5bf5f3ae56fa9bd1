using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Stormdrop.Servers.Tests.GameServer;

/// <summary>Idle connections cannot take the server: past the limits a connection is answered 503 and closed, and others are served.</summary>
public sealed class ConnectionLimitTests
{
    [Theory]
    [InlineData("per address", 100, 4)]
    [InlineData("in all", 4, 100)]
    public async Task A_connection_past_the_limit_is_answered_503_while_held_ones_stay_open(string limit, int maxConnections, int perAddress)
    {
        await using var server = await TestServer.StartAsync(configure: o => o with { MaxConnections = maxConnections, MaxConnectionsPerAddress = perAddress });
        var held = new List<TcpClient>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                // Each one served once before the next: all four are counted when the probes come.
                held.Add(await ConnectAsync(server, IPAddress.Loopback));
                Assert.StartsWith("HTTP/1.1 404", await RequestAsync(held[i]), StringComparison.Ordinal);
            }

            var refused = await ProbeAsync(server, IPAddress.Loopback);
            var other = await ProbeAsync(server, IPAddress.Parse("127.0.0.2"));

            Assert.StartsWith("HTTP/1.1 503", refused, StringComparison.Ordinal);
            Assert.EndsWith("server busy", refused, StringComparison.Ordinal);
            if (limit == "per address")
            {
                Assert.StartsWith("HTTP/1.1 404", other, StringComparison.Ordinal);
            }
            else
            {
                Assert.StartsWith("HTTP/1.1 503", other, StringComparison.Ordinal);
            }

            // A held connection is served as before.
            Assert.StartsWith("HTTP/1.1 404", await RequestAsync(held[0]), StringComparison.Ordinal);
        }
        finally
        {
            held.ForEach(c => c.Dispose());
        }

        // Once they close, the address is served again.
        await WaitUntilAsync(async () => (await ProbeAsync(server, IPAddress.Loopback)).StartsWith("HTTP/1.1 404", StringComparison.Ordinal));
    }

    static async Task<TcpClient> ConnectAsync(TestServer server, IPAddress from)
    {
        var client = new TcpClient(new IPEndPoint(from, 0));
        await client.ConnectAsync(IPAddress.Loopback, server.Host.RootUrl.Port);
        return client;
    }

    static async Task<string> RequestAsync(TcpClient client)
    {
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /nothing HTTP/1.1\r\nHost: x\r\n\r\n"));
        var buffer = new byte[1024];
        var read = await stream.ReadAsync(buffer);
        return Encoding.ASCII.GetString(buffer, 0, read);
    }

    /// <summary>Sends one request on a new connection from <paramref name="from"/> and reads the whole answer.</summary>
    static async Task<string> ProbeAsync(TestServer server, IPAddress from)
    {
        using var client = await ConnectAsync(server, from);
        var stream = client.GetStream();
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /nothing HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        }
        catch (IOException)
        {
            // Refused before the request went out; the answer may still be there to read.
        }

        var answer = new MemoryStream();
        try
        {
            await stream.CopyToAsync(answer);
        }
        catch (IOException)
        {
        }

        return Encoding.ASCII.GetString(answer.ToArray());
    }

    static async Task WaitUntilAsync(Func<Task<bool>> condition)
    {
        for (var i = 0; i < 200 && !await condition(); i++)
        {
            await Task.Delay(25);
        }
    }
}
