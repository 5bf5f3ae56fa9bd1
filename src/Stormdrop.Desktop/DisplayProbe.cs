using System.Globalization;
using System.Net.Sockets;

namespace Stormdrop.Desktop;

/// <summary>
/// Whether a window can be opened at all. The window library crashes the process when it finds no display, so
/// on Linux the X server named by DISPLAY (which desktop sessions and xvfb-run offer) is reached first, with a
/// plain socket: calling Xlib here, before the window library sets it up, makes that library crash at random.
/// A server that lost its last client resets itself and, for a moment, refuses the window library (which then
/// crashes too), so the probe waits for the server to answer the opening of an X connection, and the window
/// keeps that connection while it opens: the server then has a client and does not reset in between.
/// </summary>
static class DisplayProbe
{
    public const string NoDisplay = "no display found: run under a desktop session or xvfb-run, or use --headless";
    const int X11BasePort = 6000;

    /// <summary>How long a server that is resetting itself is waited for.</summary>
    static readonly TimeSpan ResetWait = TimeSpan.FromSeconds(3);

    // An X connection's opening, little-endian, protocol 11.0, no authorisation: any server answers it, if only
    // to refuse it.
    static readonly byte[] ConnectionSetup = [(byte)'l', 0, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    public static bool Available()
    {
        using var connection = Connect();
        return connection != null;
    }

    /// <summary>
    /// A connection to the display's server once it answers, to keep while the window opens; null when there is
    /// no display. Off Linux there is nothing to hold and a placeholder is returned.
    /// </summary>
    public static IDisposable? Connect()
    {
        if (!OperatingSystem.IsLinux()) return NothingHeld.Instance;
        return Connect(Environment.GetEnvironmentVariable("DISPLAY"));
    }

    /// <summary>Whether the X server of a DISPLAY value (":1", ":0.0", "host:10.0") answers a connection.</summary>
    public static bool Reachable(string? display)
    {
        using var connection = Connect(display);
        return connection != null;
    }

    static Socket? Connect(string? display)
    {
        if (string.IsNullOrEmpty(display)) return null;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out int number)) return null;
        var deadline = DateTime.UtcNow + ResetWait;
        while (true)
        {
            var socket = host.Length == 0 || host == "unix"
                // Servers listen on the file and often on the abstract name as well.
                ? Answering(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}")) ?? Answering(new UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{number}"))
                : Answering(host, X11BasePort + number);
            if (socket != null || DateTime.UtcNow >= deadline) return socket;
            Thread.Sleep(50);
        }
    }

    static Socket? Answering(UnixDomainSocketEndPoint endPoint) =>
        Answering(new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified), s => s.Connect(endPoint));

    static Socket? Answering(string host, int port) =>
        Answering(new Socket(SocketType.Stream, ProtocolType.Tcp), s =>
        {
            if (!s.ConnectAsync(host, port).Wait(TimeSpan.FromSeconds(2))) throw new SocketException((int)SocketError.TimedOut);
        });

    /// <summary>The socket once the server has answered the opening of a connection on it; null otherwise.</summary>
    static Socket? Answering(Socket socket, Action<Socket> connect)
    {
        try
        {
            connect(socket);
            socket.Send(ConnectionSetup);
            socket.ReceiveTimeout = 2000;
            var answer = new byte[1];
            if (socket.Receive(answer) == 1) return socket;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException or PlatformNotSupportedException)
        {
        }
        socket.Dispose();
        return null;
    }
}

/// <summary>What <see cref="DisplayProbe.Connect()"/> holds where there is no X server to keep a connection to.</summary>
sealed class NothingHeld : IDisposable
{
    public static readonly NothingHeld Instance = new();
    public void Dispose() { }
}
