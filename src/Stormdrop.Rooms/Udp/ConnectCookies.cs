using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms;

/// <summary>
/// The room server's handshake before a connection counts. A connect request that carries only a hello is answered
/// with a challenge: a cookie bound to the sender's address and port and to a short time slot, signed with a secret of
/// this process. The client connects again with the cookie in front of its hello; only then does the hub see it. A
/// request from an address that cannot receive our answer, or a copy of an earlier request, gets no connection: a
/// cookie is good for two slots and for one connection. A cookie whose request was refused keeps its refusal, so the
/// client's own resend (its answer was lost) hears the same refusal again rather than nothing.
/// </summary>
sealed class ConnectCookies
{
    const int MacBytes = 16;

    /// <summary>Challenge and cookie: op, slot, nonce, MAC.</summary>
    public const int CookieBytes = 1 + 8 + 8 + MacBytes;

    readonly byte[] _secret = RandomNumberGenerator.GetBytes(32);
    readonly double _slotSeconds;
    readonly int _maxRemembered;
    readonly Stopwatch _watch = Stopwatch.StartNew();
    readonly object _gate = new();
    // The cookies used in the current and the previous slot, each with the refusal its request got (null while
    // accepted); older ones are no longer accepted anyway.
    readonly Dictionary<long, Dictionary<UInt128, string?>> _used = new();

    public ConnectCookies(double slotSeconds, int maxRemembered)
    {
        _slotSeconds = slotSeconds;
        _maxRemembered = maxRemembered;
    }

    /// <summary>Cookies remembered as used, for tests and logs.</summary>
    public int Remembered
    {
        get
        {
            lock (_gate) return _used.Values.Sum(s => s.Count);
        }
    }

    long Slot => (long)(_watch.Elapsed.TotalSeconds / _slotSeconds);

    /// <summary>The challenge for a request from <paramref name="from"/>.</summary>
    public byte[] Challenge(IPEndPoint from)
    {
        var challenge = new byte[CookieBytes];
        challenge[0] = (byte)OpCode.Challenge;
        BinaryPrimitives.WriteInt64LittleEndian(challenge.AsSpan(1), Slot);
        // A fresh nonce per challenge: two handshakes from one port in one slot get two cookies.
        RandomNumberGenerator.Fill(challenge.AsSpan(9, 8));
        Mac(from, challenge.AsSpan(1, 16)).CopyTo(challenge.AsSpan(17));
        return challenge;
    }

    /// <summary>
    /// Checks the cookie in front of a connect request from <paramref name="from"/> and marks it used; on success
    /// <paramref name="hello"/> is the rest of the request. Null when good, otherwise why not. A cookie used already
    /// whose request was refused (<see cref="Refused"/>) gives that refusal as <paramref name="refusedBefore"/>.
    /// </summary>
    public string? Redeem(IPEndPoint from, ReadOnlySpan<byte> request, out ReadOnlySpan<byte> hello, out string? refusedBefore)
    {
        hello = default;
        refusedBefore = null;
        if (request.Length <= CookieBytes || request[0] != (byte)OpCode.Cookie) return "no cookie";
        long slot = BinaryPrimitives.ReadInt64LittleEndian(request[1..]);
        long now = Slot;
        if (slot != now && slot != now - 1) return "stale cookie";
        var mac = request.Slice(17, MacBytes);
        if (!CryptographicOperations.FixedTimeEquals(mac, Mac(from, request.Slice(1, 16)))) return "forged cookie";
        var key = BinaryPrimitives.ReadUInt128LittleEndian(mac);
        lock (_gate)
        {
            foreach (long old in _used.Keys.Where(s => s < now - 1).ToList()) _used.Remove(old);
            if (!_used.TryGetValue(slot, out var used)) _used[slot] = used = new Dictionary<UInt128, string?>();
            if (used.TryGetValue(key, out refusedBefore)) return "cookie used already";
            if (_used.Values.Sum(s => s.Count) >= _maxRemembered) return "too many handshakes at once";
            used.Add(key, null);
        }
        hello = request[CookieBytes..];
        return null;
    }

    /// <summary>Keeps the refusal that a redeemed request got, for its resends.</summary>
    public void Refused(ReadOnlySpan<byte> request, string refusal)
    {
        long slot = BinaryPrimitives.ReadInt64LittleEndian(request[1..]);
        var key = BinaryPrimitives.ReadUInt128LittleEndian(request.Slice(17, MacBytes));
        lock (_gate)
        {
            if (_used.TryGetValue(slot, out var used) && used.ContainsKey(key)) used[key] = refusal;
        }
    }

    /// <summary>The MAC of a sender's address and port and a challenge's slot and nonce.</summary>
    byte[] Mac(IPEndPoint from, ReadOnlySpan<byte> slotAndNonce)
    {
        Span<byte> input = stackalloc byte[16 + 2 + 16];
        input.Clear();
        from.Address.MapToIPv6().TryWriteBytes(input, out _);
        BinaryPrimitives.WriteUInt16LittleEndian(input[16..], (ushort)from.Port);
        slotAndNonce.CopyTo(input[18..]);
        return HMACSHA256.HashData(_secret, input)[..MacBytes];
    }
}
