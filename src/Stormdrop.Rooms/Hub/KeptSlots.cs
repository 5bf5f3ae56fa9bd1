using System.Buffers.Text;
using System.Security.Cryptography;

namespace Stormdrop.Rooms.Hub;

/// <summary>
/// The places of players whose connection was lost in a room: each stays in its room (its objects, its properties,
/// the messages the room sends it) for a while, and a new connection that shows its reconnect token takes it back.
/// Also remembers the room tickets used, so that each admits one connection. Used under the hub's lock.
/// </summary>
sealed class KeptSlots
{
    readonly Dictionary<string, HubPeer> _byToken = new(StringComparer.Ordinal);
    // Ticket nonces seen, with the time they stop mattering (the ticket's expiry).
    readonly Dictionary<string, DateTimeOffset> _usedNonces = new(StringComparer.Ordinal);
    DateTimeOffset _nextNoncePrune = DateTimeOffset.MinValue;

    public int Count => _byToken.Count;

    public IEnumerable<HubPeer> Peers => _byToken.Values;

    /// <summary>A new reconnect token: 128 random bits, good for one come-back.</summary>
    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));

    public void Keep(HubPeer peer) => _byToken[peer.ReconnectToken!] = peer;

    public HubPeer? Find(string token) => _byToken.GetValueOrDefault(token);

    public void Forget(HubPeer peer)
    {
        if (peer.ReconnectToken != null && _byToken.TryGetValue(peer.ReconnectToken, out var kept) && kept == peer)
            _byToken.Remove(peer.ReconnectToken);
    }

    /// <summary>The places kept longer than <paramref name="seconds"/> (or whose backlog outgrew its budget) at <paramref name="now"/>.</summary>
    public List<HubPeer> Expired(double now, double seconds) =>
        _byToken.Values.Where(p => now - p.AwaySince >= seconds || p.TailOverflowed).ToList();

    /// <summary>
    /// Takes a ticket's nonce for its one connection; false when it was used before. Nonces are remembered until their
    /// ticket expires, which is at most a ticket's lifetime away.
    /// </summary>
    public bool UseNonce(string nonce, DateTimeOffset expires, DateTimeOffset now)
    {
        if (now >= _nextNoncePrune)
        {
            foreach (var stale in _usedNonces.Where(n => n.Value <= now).Select(n => n.Key).ToList()) _usedNonces.Remove(stale);
            _nextNoncePrune = now.AddSeconds(30);
        }
        return _usedNonces.TryAdd(nonce, expires);
    }
}
