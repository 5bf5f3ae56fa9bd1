namespace Stormdrop.Rooms;

/// <summary>
/// The room's network time as one client knows it: the hub's own clock when the hub runs in this process, else the
/// local clock plus an offset that clock pings measure (the sample with the shortest round trip says most; old ones
/// age out).
/// </summary>
sealed class NetworkClock(IClientTransport transport, IClock clock, ClientOptions options)
{
    double _timeOffset;
    double _bestRtt = double.PositiveInfinity;
    double _bestRttAt;
    double _nextPingAt;

    /// <summary>Seconds of the hub's clock.</summary>
    public double Now => transport.ServerClock?.Now ?? clock.Now + _timeOffset;

    /// <summary>Best recent round trip to the hub, in seconds (0 in-process).</summary>
    public double RoundTripTime => double.IsPositiveInfinity(_bestRtt) ? 0 : _bestRtt;

    /// <summary>Whether a ping is due at <paramref name="now"/> (never in-process).</summary>
    public bool PingDue(double now) => transport.ServerClock == null && now >= _nextPingAt;

    public void SendPing(double now)
    {
        Span<byte> ping = stackalloc byte[Wire.WireCodec.PingSize];
        Wire.WireCodec.WritePing(ping, now);
        transport.Send(ping, Delivery.ReliableOrdered);
        // Ping quickly until a first good sample, then settle to the configured interval.
        _nextPingAt = now + (double.IsPositiveInfinity(_bestRtt) ? 0.2 : options.PingInterval);
    }

    /// <summary>A new connection: the hub's time as its first answer gave it, and pings at once.</summary>
    public void Restart(double serverTime)
    {
        _timeOffset = serverTime - clock.Now;
        _bestRtt = double.PositiveInfinity;
        _nextPingAt = 0;
    }

    public void OnPong(double clientTime, double serverTime)
    {
        double now = clock.Now;
        double rtt = now - clientTime;
        if (rtt < 0) return;
        if (rtt <= _bestRtt || now - _bestRttAt > 10 * options.PingInterval)
        {
            _bestRtt = rtt;
            _bestRttAt = now;
            _timeOffset = serverTime + rtt / 2 - now;
        }
    }
}
