using Stormdrop.Rooms.Wire;

namespace Stormdrop.Servers.Tests.Rooms;

/// <summary>The hub answers clock pings from their bytes, and a client writes its receipts straight into bytes: those shortcuts must read and write what the codec does.</summary>
public class PingShortcutTests
{
    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(12.345, 678.901)]
    [InlineData(-1e-9, double.MaxValue)]
    public void A_pong_written_directly_decodes_as_the_codec_pong_and_a_ping_scans_as_it_decodes(double client, double server)
    {
        Assert.True(WireCodec.TryScanPing(WireCodec.Encode(new PingMessage(client)), out double scanned));
        Assert.Equal(client, scanned);

        // The comparison below covers length as well as content, so PongSize must be exactly the
        // encoded size.
        var pong = new byte[WireCodec.PongSize];
        WireCodec.WritePong(pong, client, server);
        Assert.Equal(WireCodec.Encode(new PongMessage(client, server)), pong);
    }

    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(12.345, 678.901)]
    [InlineData(-1e-9, double.MaxValue)]
    public void A_ping_written_directly_is_the_codec_ping_and_a_pong_scans_as_it_decodes(double client, double server)
    {
        var ping = new byte[WireCodec.PingSize];
        WireCodec.WritePing(ping, client);
        Assert.Equal(WireCodec.Encode(new PingMessage(client)), ping);

        Assert.True(WireCodec.TryScanPong(WireCodec.Encode(new PongMessage(client, server)), out double scannedClient, out double scannedServer));
        // Exact equality is intended: the doubles must pass through bit for bit, hence tiny
        // negative and largest finite values among the cases.
        Assert.Equal((client, server), (scannedClient, scannedServer));
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(127L)]
    [InlineData(128L)]
    [InlineData(int.MaxValue)]
    public void A_receipt_written_directly_is_the_codec_receipt(long count)
    {
        var w = new MessageWriter(4);
        WireCodec.WriteReceived(w, count);
        Assert.Equal(WireCodec.Encode(new ReceivedMessage(count)), w.ToArray());
    }

    [Fact]
    public void Anything_but_a_whole_pong_is_left_to_the_codec()
    {
        var pong = WireCodec.Encode(new PongMessage(1, 2));
        Assert.False(WireCodec.TryScanPong(pong.AsSpan(0, pong.Length - 1), out _, out _));
        Assert.False(WireCodec.TryScanPong([.. pong, 0], out _, out _));
        // With one byte each for op, reason and text length, the 14 letters give 17 bytes, as many
        // as an op and two doubles. Length alone then cannot reject it, and the scanner has to
        // look at the op.
        Assert.False(WireCodec.TryScanPong(WireCodec.Encode(new JoinFailedMessage(Stormdrop.Rooms.JoinFailure.NoOpenRoom, "1234567890abcd")), out _, out _));
        Assert.False(WireCodec.TryScanPong(ReadOnlySpan<byte>.Empty, out _, out _));
    }

    [Fact]
    public void Anything_but_a_whole_ping_is_left_to_the_codec()
    {
        var ping = WireCodec.Encode(new PingMessage(3.5));
        Assert.False(WireCodec.TryScanPing(ping.AsSpan(0, ping.Length - 1), out _));
        // A pong cut to the length of a ping has the right size and the wrong op.
        Assert.False(WireCodec.TryScanPing(WireCodec.Encode(new PongMessage(1, 2)).AsSpan(0, ping.Length), out _));
        Assert.False(WireCodec.TryScanPing(ReadOnlySpan<byte>.Empty, out _));
    }
}
