using System.Globalization;
using System.Net.Sockets;

namespace Stormdrop.Desktop;

/// <summary>
/// Whether a window can be opened at all. The window library crashes the process when it finds no display, so
/// on Linux the X server named by DISPLAY (which desktop sessions and xvfb-run offer) is reached first, with a
/// plain socket: calling Xlib here, before the window library sets it up, makes that library crash at random.
/// </summary>
static class DisplayProbe
{
    public const string NoDisplay = "no display found: run under a desktop session or xvfb-run, or use --headless";
    const int X11BasePort = 6000;

    public static bool Available() => !OperatingSystem.IsLinux() || Reachable(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Whether the X server of a DISPLAY value (":1", ":0.0", "host:10.0") accepts a connection.</summary>
    public static bool Reachable(string? display)
    {
        if (string.IsNullOrEmpty(display)) return false;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out int number)) return false;
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                string path = $"/tmp/.X11-unix/X{number}";
                // Servers listen on the file and often on the abstract name as well.
                return Connects(new UnixDomainSocketEndPoint(path)) || Connects(new UnixDomainSocketEndPoint("\0" + path));
            }
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, X11BasePort + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException or PlatformNotSupportedException)
        {
            return false;
        }
    }

    static bool Connects(UnixDomainSocketEndPoint endPoint)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
