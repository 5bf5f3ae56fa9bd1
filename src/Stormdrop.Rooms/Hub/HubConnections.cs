using System.Collections.Concurrent;
using Stormdrop.Rooms.Wire;
using Stormdrop.Shared;

namespace Stormdrop.Rooms.Hub;

/// <summary>
/// The hub's open connections: checking a hello (protocol, version, room ticket or match host ticket, the server's
/// and each address's connection limits), admitting it as a peer, and giving back what it held when it ends. A room
/// ticket binds one connection to its account: a second connection under the same name replaces the first.
/// </summary>
sealed class HubConnections
{
    readonly HubOptions _options;
    readonly Action<string> _log;
    // Read without the hub's lock by the state and call path; changed only under it.
    readonly ConcurrentDictionary<int, HubPeer> _peers = new();
    readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _connectionOfTicket = new(StringComparer.OrdinalIgnoreCase);
    readonly byte[]? _ticketKey;
    readonly byte[]? _hostKey;

    /// <exception cref="ArgumentException">A ticket key is too short to be safe.</exception>
    public HubConnections(HubOptions options, Action<string> log)
    {
        _options = options;
        _log = log;
        _ticketKey = options.TicketKey is { } key ? RoomTicket.KeyFrom(key) : null;
        _hostKey = options.HostKey is { } hostKey ? RoomTicket.KeyFrom(hostKey) : null;
    }

    /// <summary>Whether clients need a room ticket to connect.</summary>
    public bool RequiresTickets => _ticketKey != null;

    /// <summary>Whether match hosts can connect (the hub has their key).</summary>
    public bool AcceptsHosts => _hostKey != null;

    public int Count => _peers.Count;

    /// <summary>Safe without the hub's lock.</summary>
    public bool TryGet(int connection, out HubPeer peer) => _peers.TryGetValue(connection, out peer!);

    public bool IsOpen(int connection) => _peers.ContainsKey(connection);

    /// <summary>Whether a connection of the ticket account is open. Call under the hub's lock.</summary>
    public bool HoldsAccount(string account) => _connectionOfTicket.ContainsKey(account);

    /// <summary>The open connection seated in a room with this reconnect token, if any.</summary>
    public HubPeer? WithToken(string token) => _peers.Values.FirstOrDefault(p => p.ReconnectToken == token && p.Room != null);

    /// <summary>Checks a hello from <paramref name="address"/> (null in-process); the refusal reason, or null. Call under the hub's lock.</summary>
    public string? ParseHello(ReadOnlySpan<byte> hello, string? address, out HelloMessage? message, out RoomTicket? ticket, out bool isHost)
    {
        message = null;
        ticket = null;
        isHost = false;
        if (hello.Length > _options.MaxMessageBytes) return "hello too large";
        if (!WireCodec.TryDecode(hello, out var decoded, out string? error)) return $"malformed hello: {error}";
        if (decoded is not HelloMessage h) return $"expected a hello, got {decoded!.Op}";
        if (h.Protocol != WireLimits.Protocol) return $"protocol {h.Protocol} is not {WireLimits.Protocol}";
        if (_options.Version != null && h.Version != _options.Version)
            return $"version \"{h.Version}\" does not match the server's \"{_options.Version}\"";
        if (_peers.Count >= _options.MaxConnections) return $"server full ({_options.MaxConnections} connections)";
        if (address != null && _perAddress.GetValueOrDefault(address) >= _options.MaxConnectionsPerAddress)
            return $"{address} holds its limit of {_options.MaxConnectionsPerAddress} connections";
        if (_hostKey != null && RoomTicket.Verify(_hostKey, h.Ticket, _options.TicketTime.GetUtcNow(), out _) is { } host
            && host.Name.StartsWith(HubOptions.HostNamePrefix, StringComparison.Ordinal))
        {
            ticket = host;
            isHost = true;
        }
        else if (_ticketKey != null)
        {
            // A come-back shows the ticket it first came with: its token, good once, is what admits it now.
            ticket = RoomTicket.Verify(_ticketKey, h.Ticket, _options.TicketTime.GetUtcNow(), out string reason, checkTime: h.Resume.Length == 0);
            if (ticket == null) return reason;
            if (ticket.Server.Length > 0 && _options.PublicAddress is { } self && !string.Equals(ticket.Server, self, StringComparison.OrdinalIgnoreCase))
                return $"the ticket is for another room server ({ticket.Server})";
        }
        message = h;
        return null;
    }

    /// <summary>
    /// Admits a checked hello as a new peer. <paramref name="replaced"/> is the older connection of the same account,
    /// to be closed by the caller once no lock is held (0 when none). Call under the hub's lock.
    /// </summary>
    public HubPeer Admit(int connection, HelloMessage hello, RoomTicket? ticket, bool isHost, string? address, double now, out int replaced)
    {
        replaced = 0;
        // A host's ticket names it but no account: it replaces no one, and the room server runs it, so no address limit counts it.
        var peer = new HubPeer(connection, isHost ? null : address, hello.Version, ticket?.Name ?? hello.NickName, isHost ? null : ticket?.Name, now, _options)
        {
            IsHost = isHost,
            TicketProperties = ticket?.Properties,
        };
        _peers[connection] = peer;
        if (peer.Address != null) _perAddress[peer.Address] = _perAddress.GetValueOrDefault(peer.Address) + 1;
        if (isHost) _log($"match host {peer.NickName} connected (connection {connection})");
        else if (ticket != null)
        {
            if (_connectionOfTicket.TryGetValue(ticket.Name, out int older))
            {
                replaced = older;
                // Replaced on purpose: its place in a room is not kept for it.
                if (_peers.TryGetValue(older, out var old)) old.NoKeep = true;
            }
            _connectionOfTicket[ticket.Name] = connection;
        }
        return peer;
    }

    /// <summary>Puts a peer whose place was kept on its new connection. Call under the hub's lock.</summary>
    public void Attach(HubPeer peer, int connection, string? address)
    {
        peer.Connection = connection;
        peer.Address = address;
        _peers[connection] = peer;
        if (address != null) _perAddress[address] = _perAddress.GetValueOrDefault(address) + 1;
        if (peer.TicketName != null) _connectionOfTicket[peer.TicketName] = connection;
    }

    /// <summary>Ends a connection's admission and gives back what it held of the per-address and per-account
    /// bookkeeping; false when it was not open. Call under the hub's lock.</summary>
    public bool Remove(int connection, out HubPeer peer)
    {
        if (!_peers.TryRemove(connection, out peer!)) return false;
        if (peer.Address != null && _perAddress.TryGetValue(peer.Address, out int count))
        {
            if (count <= 1) _perAddress.Remove(peer.Address);
            else _perAddress[peer.Address] = count - 1;
        }
        if (peer.TicketName != null && _connectionOfTicket.TryGetValue(peer.TicketName, out int c) && c == connection)
            _connectionOfTicket.Remove(peer.TicketName);
        return true;
    }
}
