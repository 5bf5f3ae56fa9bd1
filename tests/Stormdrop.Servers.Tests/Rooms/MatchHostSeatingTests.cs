using Stormdrop.Rooms;
using Stormdrop.Shared;

namespace Stormdrop.Servers.Tests.Rooms;

/// <summary>How the hub seats a room server's match host: first in each room a player opens, its master, listed to no one.</summary>
public class MatchHostSeatingTests
{
    const string HostKey = "this start's match host key";

    static RoomRig HostedRig() => new(new HubOptions { HostKey = HostKey });

    static string HostTicket(string key, string name = HubOptions.HostNamePrefix + "1") =>
        RoomTicket.Issue(RoomTicket.KeyFrom(key), name, DateTimeOffset.UtcNow + RoomTicket.Lifetime);

    /// <summary>A host connected and offering itself for the next room.</summary>
    static Peer WaitingHost(RoomRig rig, string? ticket = null)
    {
        var host = rig.Add(HubOptions.HostNamePrefix + "1", ticket: ticket ?? HostTicket(HostKey));
        host.Client.JoinRandomRoom();
        rig.Step();
        return host;
    }

    [Fact]
    public void A_waiting_host_is_seated_first_in_the_next_room_and_no_player_sees_it()
    {
        var rig = HostedRig();
        var host = WaitingHost(rig);
        Assert.Equal(new[] { "connected" }, host.Events);
        Assert.Equal(1, rig.Server.Hub.IdleHosts);

        var players = Enumerable.Range(0, 20).Select(i => rig.Join("P" + i)).ToList();
        Assert.Equal(0, rig.Server.Hub.IdleHosts);
        Assert.Equal(1, host.Client.LocalActor);
        Assert.True(host.Client.IsMasterClient);
        Assert.StartsWith(HubOptions.HostedRoomPrefix, host.Client.RoomName);
        // The host holds none of the twenty places, and no list names it.
        Assert.All(players, p => Assert.Equal(host.Client.RoomName, p.Client.RoomName));
        Assert.All(players, p => Assert.True(p.Client.MasterIsHost));
        Assert.All(players, p => Assert.Equal(20, p.Client.Players.Count));
        Assert.Equal(20, host.Client.Players.Count);
        Assert.Null(host.Client.LocalPlayer);
        Assert.Equal(20, rig.Server.Hub.DescribeRooms().Single().Players);

        // When the last player has gone, the host hears it and the room closes.
        foreach (var p in players) p.Client.LeaveRoom();
        rig.Step(2);
        Assert.Empty(host.Client.Players);
        Assert.Equal(0, rig.Server.Hub.RoomCount);
    }

    [Fact]
    public void A_room_opened_while_no_host_waits_is_an_ordinary_room_and_a_leaving_host_hands_the_master_on()
    {
        var rig = HostedRig();
        var ann = rig.Join("ANN");
        Assert.True(ann.Client.IsMasterClient);
        Assert.DoesNotContain(HubOptions.HostedRoomPrefix, ann.Client.RoomName!);
        Assert.Contains(rig.HubLog, l => l.Contains("without a match host"));
        ann.Client.LeaveRoom();
        rig.Step();

        var host = WaitingHost(rig);
        var bob = rig.Join("BOB");
        var cat = rig.Join("CAT");
        Assert.True(bob.Client.MasterIsHost);
        host.Client.Disconnect();
        rig.Step(2);
        // Without its host the room goes on as an unhosted one, its first player the master.
        Assert.True(bob.Client.IsMasterClient);
        Assert.False(cat.Client.MasterIsHost);
        Assert.Equal(2, cat.Client.Players.Count);
    }

    [Theory]
    [InlineData("another key")]
    [InlineData("an account's name")]
    public void Only_a_ticket_of_this_starts_host_key_under_a_host_name_makes_a_host(string what)
    {
        var rig = HostedRig();
        string ticket = what == "another key" ? HostTicket("somebody else's key") : HostTicket(HostKey, "ALICE");
        var mallory = WaitingHost(rig, ticket);
        // An ordinary client's random join without a room to join is refused at once; nobody is seated anywhere.
        Assert.Contains("join failed: NoOpenRoom", mallory.Events);
        Assert.Equal(0, rig.Server.Hub.IdleHosts);
        var ann = rig.Join("ANN");
        Assert.True(ann.Client.IsMasterClient);
    }
}
