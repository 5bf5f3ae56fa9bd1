using System.Net;
using System.Net.Sockets;

namespace Stormdrop.Desktop;

/// <summary>The room server named by --room, looked up before anything starts so that a wrong name is one clear line.</summary>
static class RoomAddress
{
    /// <summary>Why HOST:PORT cannot be used, or null when its host resolves.</summary>
    public static string? Problem(string room)
    {
        string host = room[..room.LastIndexOf(':')].Trim('[', ']');
        if (IPAddress.TryParse(host, out _)) return null;
        try
        {
            return Dns.GetHostAddresses(host).Length > 0 ? null : Unknown(host, "no address");
        }
        catch (SocketException e)
        {
            return Unknown(host, e.Message);
        }
    }

    static string Unknown(string host, string why) =>
        $"the room server's host \"{host}\" is not known ({why.TrimEnd('.')}): check the name in --room HOST:PORT, or the network.";
}
