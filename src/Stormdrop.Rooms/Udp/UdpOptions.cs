namespace Stormdrop.Rooms;

/// <summary>Socket settings shared by the UDP room server and client.</summary>
public sealed record UdpOptions
{
    /// <summary>Milliseconds without a packet after which the other side counts as gone.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>Milliseconds between LiteNetLib's keep-alive pings.</summary>
    public int PingIntervalMs { get; init; } = 1000;

    /// <summary>Milliseconds between LiteNetLib's resend and flush passes (sends are also flushed after every poll).</summary>
    public int UpdateTimeMs { get; init; } = 5;

    /// <summary>
    /// No background threads: the socket is read and the resend, ping and flush pass run inside <c>Poll</c> only (and
    /// sends are flushed at once). Lets thousands of connections live in one process; the owner must poll often,
    /// well within the disconnect time-out, or the other side drops it.
    /// </summary>
    public bool ManualMode { get; init; }

    /// <summary>
    /// The least time between two of the server's update passes when it is driven by <c>Poll</c> or in manual mode
    /// (0: one per poll; with a thread per socket LiteNetLib's own threads send on <see cref="UpdateTimeMs"/>). A pass walks every connection, and
    /// with LiteNetLib's threads it holds each peer's lock while it sends, so with thousands of connections a pass per
    /// poll costs more than the relaying itself; what a pass sends waits at most this long.
    /// </summary>
    public double ServerFlushIntervalMs { get; init; }

    /// <summary>
    /// Sockets the server binds on its one port (SO_REUSEPORT), each with its own LiteNetLib threads; the kernel
    /// spreads the clients over them. More than one pays off with hundreds of connections.
    /// </summary>
    public int ServerSockets { get; init; } = 1;

    /// <summary>
    /// Gives every server socket a thread that polls it, so the hub relays for different rooms side by side and the
    /// owner's <c>Poll</c> does nothing; sends then go out on LiteNetLib's update interval (<see cref="UpdateTimeMs"/>).
    /// Otherwise everything happens inside <c>Poll</c>.
    /// </summary>
    public bool ServerThreadPerSocket { get; init; }

    /// <summary>Seconds a handshake cookie stays good for (it is accepted in its slot and the next).</summary>
    public double HandshakeSlotSeconds { get; init; } = 5;

    /// <summary>Used cookies the server remembers at once; beyond it new handshakes wait for old ones to go stale.</summary>
    public int MaxPendingHandshakes { get; init; } = 100_000;

    /// <summary>
    /// The server gives memory back to the system after the connections fall to half their peak (a compacting
    /// collection); for a process that hosts only the server, as the room server does.
    /// </summary>
    public bool ReturnMemory { get; init; }

    /// <summary>The local address a client binds (null: loopback for a loopback server, else any).</summary>
    public string? ClientBind { get; init; }
}
