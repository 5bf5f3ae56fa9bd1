using System.Globalization;
using System.Net;
using System.Net.Sockets;

/// <summary>What the load benches share: their option words, read as the parser checked them, and loopback HTTP clients.</summary>
static class BenchArgs
{
    public static string Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{name} is required");
    }

    public static double Number(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>An HTTP client whose connections come from <paramref name="local"/>, a loopback address of its own.</summary>
    public static HttpClient Http(Uri root, string local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            socket.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            return new NetworkStream(socket, ownsSocket: true);
        },
    })
    {
        BaseAddress = root,
        Timeout = TimeSpan.FromSeconds(30),
    };
}
