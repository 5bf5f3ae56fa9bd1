using System.Globalization;
using System.Net;

namespace Stormdrop.Shared;

/// <summary>What a room server carries at the moment it renews its registration.</summary>
/// <param name="Rooms">Rooms it holds.</param>
/// <param name="Players">Connections it holds, match hosts waiting for a room left out.</param>
/// <param name="OpenPlaces">Free places in its rooms that are open and visible: a player sent there joins a room
/// that is already filling instead of opening one.</param>
/// <param name="Capacity">Connections it accepts at most.</param>
/// <param name="MaxRooms">Rooms it opens at most.</param>
/// <param name="CpuPercent">Processor time it (with its match hosts) used over its last renewal interval, in
/// hundredths of the whole machine: 0 to 100.</param>
public sealed record RoomServerLoad(int Rooms, int Players, int OpenPlaces, int Capacity, int MaxRooms, int CpuPercent);

/// <summary>
/// A room server's entry in the game servers' room directory, as it sends it every few seconds: its identity for
/// this start (a random id), the address players reach it at ("HOST:PORT"), a sequence number that grows with each
/// message, the time it was sent and its load; or, with <see cref="Leaving"/>, its goodbye. Signed with the room
/// ticket key (HMAC-SHA256), as "d1.PAYLOAD.MAC", both parts base64url; the payload's first line sets it apart from
/// a ticket's and a match record's.
/// </summary>
public sealed record RoomServerRegistration(string ServerId, string Address, long Sequence, DateTimeOffset SentAt, RoomServerLoad Load, bool Leaving = false)
{
    const string Prefix = "d1.";
    const string Header = "stormdrop-room-server";

    /// <summary>No registration is longer than this.</summary>
    public const int MaxLength = 1024;

    /// <summary>
    /// How far the time a registration was sent may lie from the receiver's clock: an older one is stale (a copy sent
    /// again later is refused even before its sequence is compared), and one from further ahead is refused too.
    /// </summary>
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(30);

    /// <summary>The signed text.</summary>
    /// <exception cref="InvalidOperationException">The id or the address cannot be written in a registration.</exception>
    public string Sign(byte[] key)
    {
        if (!IsServerId(ServerId)) throw new InvalidOperationException("a room server id is 8 to 64 letters, digits, '-' or '_'");
        if (AddressProblem(Address) is { } problem) throw new InvalidOperationException(problem);
        var inv = CultureInfo.InvariantCulture;
        var l = Load;
        string payload = string.Join('\n', Header, ServerId, Address, Sequence.ToString(inv), SentAt.ToUnixTimeMilliseconds().ToString(inv),
            string.Join(' ', new[] { l.Rooms, l.Players, l.OpenPlaces, l.Capacity, l.MaxRooms, l.CpuPercent }.Select(n => Math.Max(0, n).ToString(inv))),
            Leaving ? "leaving" : "live");
        return SignedText.Sign(key, Prefix, payload);
    }

    /// <summary>
    /// Reads and checks a registration; null with the reason when it is malformed, forged, or sent further from
    /// <paramref name="now"/> than <see cref="Window"/> (stale). A replay within the window is for the receiver to
    /// catch, by its sequence.
    /// </summary>
    public static RoomServerRegistration? Verify(byte[] key, string? text, DateTimeOffset now, out string reason)
    {
        reason = "no registration";
        if (string.IsNullOrEmpty(text)) return null;
        var payload = SignedText.Open(key, Prefix, text, MaxLength, out bool forged);
        reason = forged ? "registration signature does not match" : "malformed registration";
        if (payload is null) return null;
        var f = payload.Split('\n');
        if (f.Length != 7 || f[0] != Header || !IsServerId(f[1]) || AddressProblem(f[2]) != null
            || !long.TryParse(f[3], NumberStyles.None, CultureInfo.InvariantCulture, out long sequence)
            || !long.TryParse(f[4], NumberStyles.None, CultureInfo.InvariantCulture, out long sentMs) || sentMs > 253_402_300_799_000L
            || f[6] is not ("live" or "leaving"))
            return null;
        var numbers = f[5].Split(' ');
        var values = new int[6];
        if (numbers.Length != values.Length) return null;
        for (int i = 0; i < values.Length; i++)
            if (!int.TryParse(numbers[i], NumberStyles.None, CultureInfo.InvariantCulture, out values[i])) return null;
        var sentAt = DateTimeOffset.FromUnixTimeMilliseconds(sentMs);
        reason = "stale registration";
        if (sentAt < now - Window || sentAt > now + Window) return null;
        reason = "";
        var load = new RoomServerLoad(values[0], values[1], values[2], values[3], values[4], Math.Min(100, values[5]));
        return new RoomServerRegistration(f[1], f[2], sequence, sentAt, load, f[6] == "leaving");
    }

    static bool IsServerId(string id) =>
        id.Length is >= 8 and <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>
    /// Why "HOST:PORT" cannot name a room server (HOST an IPv4 address or a DNS name, PORT 1 to 65535), or null when
    /// it can.
    /// </summary>
    public static string? AddressProblem(string address)
    {
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
            return $"\"{address}\" is not HOST:PORT with a port from 1 to 65535";
        string host = address[..colon];
        bool name = host.Length <= 253 && host.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.') && host[0] != '-' && host[^1] != '-';
        if (IPAddress.TryParse(host, out var ip) ? ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork || ip.Equals(IPAddress.Any) : !name)
            return $"\"{host}\" is not an IPv4 address or a host name players can reach";
        return null;
    }
}
