using Stormdrop.Rooms;
using Stormdrop.Servers.Tests.GameServer;
using Stormdrop.Servers.Tests.Rooms;

namespace Stormdrop.Servers.Tests.Client;

/// <summary>The real client asks the real game server for a room ticket and connects to a hub that checks it.</summary>
public class RoomTicketClientTests
{
    const string Key = "a key of the test's own";

    [Fact]
    public async Task The_client_connects_with_its_accounts_ticket_and_never_logs_it()
    {
        await using var server = await TestServer.StartAsync(configure: o => o with { TicketKey = Key });
        using var alice = new ClientDriver(server);
        Assert.True(alice.Run(alice.Connection.SignUp("ALICE", "correct horse", "")).Result);
        alice.RememberAccount("ALICE");

        var ticket = alice.Run(alice.Connection.GetRoomTicket());
        Assert.True(ticket.Succeeded);
        // The hub needs the server's key and also its clock, so that both sides judge the ticket
        // by the same time.
        var rig = new RoomRig(new HubOptions { TicketKey = Key, TicketTime = server.Clock });
        var peer = rig.Join("whoever", ticket: ticket.Result);

        // The peer joined as "whoever", so the name ALICE can only have come from the ticket.
        Assert.Equal("ALICE", peer.Client.LocalPlayer!.NickName);
        Assert.DoesNotContain(alice.Client.Log.Messages.Concat(alice.Client.Log.Errors), line => line.Contains(ticket.Result));
    }

    [Fact]
    public async Task A_server_without_a_key_answers_404_and_the_client_goes_on_without_a_ticket()
    {
        await using var server = await TestServer.StartAsync();
        using var bob = new ClientDriver(server);
        Assert.True(bob.Run(bob.Connection.SignUp("BOB", "pw-bob-long", "")).Result);
        bob.RememberAccount("BOB");

        var ticket = bob.Run(bob.Connection.GetRoomTicket());

        Assert.False(ticket.Succeeded);
        Assert.Equal(404, ticket.Status);
        Assert.False(ticket.Unauthorized);
    }
}
