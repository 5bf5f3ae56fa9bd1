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
}
