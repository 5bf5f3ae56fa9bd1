using Stormdrop.Rooms;
using Stormdrop.Shared;

namespace Stormdrop.Game.Tests.Lobby;

/// <summary>The lobby asks for a room ticket and connects to the room server the ticket names.</summary>
public sealed class RoomDirectoryLobbyTests
{
    const string Key = "the lobby test's ticket key";

    [Theory]
    // The game server's directory names a room server: the lobby points its connection there before connecting.
    [InlineData("10.1.2.3:27999", "10.1.2.3", 27999)]
    [InlineData("rooms-2.example:27016", "rooms-2.example", 27016)]
    // No room server registered: the ticket names none and the lobby stays with the one it was configured with.
    [InlineData(null, null, 0)]
    public void The_lobby_follows_the_room_server_its_ticket_names_before_it_connects(string? server, string? host, int port)
    {
        // The hub stands for the named server: it takes only tickets that name it (or name none).
        using var rig = new LobbyRig(new HubOptions { TicketKey = Key, PublicAddress = server });
        var followed = new List<(string Host, int Port, bool Connected)>();
        LobbyPlayer? alice = null;
        alice = rig.Add("ALICE", retarget: (h, p) => followed.Add((h, p, alice!.Room.Client.IsConnected)), beforeStart: p =>
        {
            p.Connection.Session.Save("session-of-alice");
            p.Http.Answer("roomticket", RoomTicket.Issue(RoomTicket.KeyFrom(Key), "ALICE", DateTimeOffset.UtcNow + RoomTicket.Lifetime, server: server));
        });

        rig.UntilMainMenu(alice);

        Assert.Equal(host is null ? [] : [(host, port, false)], followed);
        Assert.Equal(1, alice.Posts("roomticket"));
        Assert.True(alice.Room.Client.IsConnected);
        Assert.Equal(1, rig.Rooms.Hub.ConnectionCount);
    }
}
