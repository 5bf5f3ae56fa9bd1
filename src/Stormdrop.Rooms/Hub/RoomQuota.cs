using System.Net;
using System.Net.Sockets;

namespace Stormdrop.Rooms.Hub;

/// <summary>
/// Open rooms counted against whoever created them: the address, its network (an IPv4 /24 or an IPv6 /48, what one
/// party holds) and the ticket's account. A creation past any of the limits is refused, so no one party fills the
/// server. Touched only under the hub's lock.
/// </summary>
sealed class RoomQuota(HubOptions options)
{
    readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    readonly Dictionary<HubRoom, string[]> _creators = new();

    /// <summary>Why the peer may not open another room, or null.</summary>
    public string? Refusal(HubPeer peer)
    {
        foreach (var (key, limit, what) in Keys(peer))
        {
            if (_counts.GetValueOrDefault(key) >= limit) return $"{what} holds its limit of {limit} open rooms";
        }
        return null;
    }

    public void Opened(HubRoom room, HubPeer creator)
    {
        var keys = Keys(creator).Select(k => k.Key).ToArray();
        if (keys.Length == 0) return;
        _creators[room] = keys;
        foreach (var key in keys) _counts[key] = _counts.GetValueOrDefault(key) + 1;
    }

    public void Closed(HubRoom room)
    {
        if (!_creators.Remove(room, out var keys)) return;
        foreach (var key in keys)
        {
            int count = _counts.GetValueOrDefault(key);
            if (count <= 1) _counts.Remove(key);
            else _counts[key] = count - 1;
        }
    }

    IEnumerable<(string Key, int Limit, string What)> Keys(HubPeer peer)
    {
        if (peer.Address != null)
        {
            yield return ("address " + peer.Address, options.MaxRoomsPerAddress, peer.Address);
            if (NetworkOf(peer.Address) is { } network) yield return ("network " + network, options.MaxRoomsPerNetwork, "network " + network);
        }
        if (peer.TicketName != null) yield return ("account " + peer.TicketName.ToUpperInvariant(), options.MaxRoomsPerAccount, "account " + peer.TicketName);
    }

    static string? NetworkOf(string address)
    {
        if (!IPAddress.TryParse(address, out var ip)) return null;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        var bytes = ip.GetAddressBytes();
        if (ip.AddressFamily == AddressFamily.InterNetwork)
        {
            bytes[3] = 0;
            return new IPAddress(bytes) + "/24";
        }
        Array.Clear(bytes, 6, bytes.Length - 6);
        return new IPAddress(bytes) + "/48";
    }
}
