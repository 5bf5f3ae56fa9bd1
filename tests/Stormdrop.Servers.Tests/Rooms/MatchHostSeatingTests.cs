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
    public void A_room_opened_while_no_host_waits_has_no_master_until_the_next_host_and_a_leaving_host_hands_the_master_on()
    {
        var rig = HostedRig();
        var ann = rig.Join("ANN");
        var bob = rig.Join("BOB");
        // Nobody may start the match before its host comes: the room is a hosted one without a master.
        Assert.Equal(ann.Client.RoomName, bob.Client.RoomName);
        Assert.StartsWith(HubOptions.HostedRoomPrefix, ann.Client.RoomName);
        Assert.False(ann.Client.IsMasterClient || bob.Client.IsMasterClient);
        Assert.Contains(rig.HubLog, l => l.Contains("no master until the next host"));

        var host = WaitingHost(rig);
        rig.Step(2);
        Assert.Equal(ann.Client.RoomName, host.Client.RoomName);
        Assert.True(host.Client.IsMasterClient);
        Assert.True(ann.Client.MasterIsHost && bob.Client.MasterIsHost);
        Assert.Equal(0, rig.Server.Hub.IdleHosts);
        Assert.Equal(2, host.Client.Players.Count);

        host.Client.Disconnect();
        rig.Step(2);
        // Without its host the room goes on as an unhosted one, its first player the master.
        Assert.True(ann.Client.IsMasterClient);
        Assert.False(bob.Client.MasterIsHost);
        Assert.Equal(2, bob.Client.Players.Count);
    }

    [Fact]
    public void A_room_that_waits_too_long_for_a_host_goes_on_with_its_first_player_as_master()
    {
        var rig = new RoomRig(new HubOptions { HostKey = HostKey, HostWaitSeconds = 30 });
        var ann = rig.Join("ANN");
        rig.StepSeconds(29);
        rig.Server.Hub.ReapRooms();
        rig.Step();
        Assert.False(ann.Client.IsMasterClient);

        rig.StepSeconds(2);
        rig.Server.Hub.ReapRooms();
        rig.Step();
        Assert.True(ann.Client.IsMasterClient);
        Assert.Contains(rig.HubLog, l => l.Contains("waited 30 s for a match host"));
        // A host that comes now waits for the next room instead.
        var host = WaitingHost(rig);
        Assert.Equal(1, rig.Server.Hub.IdleHosts);
        Assert.False(host.Client.InRoom);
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
        // ANN's room still waits for a host: MALLORY was not taken for one.
        Assert.False(mallory.Client.InRoom);
        Assert.Equal(0, ann.Client.MasterActor);
    }
}
