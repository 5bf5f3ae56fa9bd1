using Stormdrop.Rooms;
using Stormdrop.Shared;

namespace Stormdrop.Servers.Tests.Rooms;

/// <summary>No one party fills the server's rooms: rooms count against network and account, and stale rooms are reaped.</summary>
public class RoomExhaustionTests
{
    const string TicketKey = "the key both servers share";

    [Fact]
    public void Rooms_are_bounded_per_network_of_addresses_and_another_network_still_opens_one()
    {
        using var rig = new UdpRig(new HubOptions { MaxRoomsPerNetwork = 3 });
        Peer From(string address, string nick)
        {
            var transport = new UdpClientTransport("127.0.0.1", rig.Server.Port, rig.Udp with { ClientBind = address });
            var peer = new Peer(new RoomClient(transport, _ => { }, new SystemClock()), nick);
            rig.Clients.Add((peer, transport));
            peer.Client.Connect("1.1", nick);
            rig.WaitUntil(() => peer.Client.IsConnected, $"{nick} connects");
            peer.Client.CreateRoom();
            rig.WaitUntil(() => peer.Client.InRoom || peer.Events.Any(e => e.StartsWith("join failed")), $"{nick}'s room");
            return peer;
        }

        // Five addresses of one /24 (one party), each opening a room it then closes to others.
        var squatters = Enumerable.Range(1, 5).Select(i => From($"127.0.5.{i}", $"S{i}")).ToList();
        var honest = From("127.0.6.1", "H");

        Assert.Equal(3, squatters.Count(s => s.Client.InRoom));
        Assert.All(squatters.Skip(3), s => Assert.Contains("join failed: TooManyRooms", s.Events));
        Assert.Contains(rig.HubLog, l => l.Contains("network 127.0.5.0/24 holds its limit of 3 open rooms"));
        Assert.True(honest.Client.InRoom);
    }

    [Fact]
    public void An_account_opens_no_more_rooms_than_its_limit_even_when_others_keep_them()
    {
        var time = new Stormdrop.Servers.Tests.GameServer.ManualClock();
        var key = RoomTicket.KeyFrom(TicketKey);
        var rig = new RoomRig(new HubOptions { TicketKey = TicketKey, TicketTime = time, MaxRoomsPerAccount = 1 });
        string Ticket(string name) => RoomTicket.Issue(key, name, time.GetUtcNow().AddMinutes(5));
        var alice = rig.Add("a", ticket: Ticket("ALICE"));
        var bob = rig.Add("b", ticket: Ticket("BOB"));
        rig.Step();
        alice.Client.CreateRoom(name: "first");
        rig.Step();
        bob.Client.JoinRandomRoom();
        rig.Step();
        alice.Client.LeaveRoom();
        rig.Step();
        alice.Client.CreateRoom(name: "second");
        rig.Step();

        Assert.True(bob.Client.InRoom);
        Assert.Contains("join failed: TooManyRooms", alice.Events);
        Assert.Contains(rig.HubLog, l => l.Contains("account ALICE holds its limit of 1 open rooms"));
    }

    [Theory]
    // the room after two minutes of silence: closed to joiners and quiet, open and quiet, closed and streaming
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_room_no_one_can_join_that_went_quiet_is_reaped(bool open, bool streaming, bool reaped)
    {
        var rig = new RoomRig();
        var a = rig.Join("A");
        a.Client.SetRoomFlags(open, open);
        rig.Step();
        for (int s = 0; s < 125; s++)
        {
            rig.Clock.Advance(1);
            if (streaming) a.Client.SendCall(1, "Tick", CallTarget.All, s);
            rig.Step();
            rig.Server.Hub.ReapRooms();
        }

        Assert.Equal(!reaped, a.Client.InRoom);
        Assert.Equal(reaped ? 0 : 1, rig.Server.Hub.RoomCount);
        if (reaped) Assert.Contains(a.Events, e => e.StartsWith("disconnected") && e.Contains("went 120 s without a state or a call"));
    }
}
