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

    [Fact]
    public void A_lobby_whose_room_server_is_lost_asks_for_a_new_ticket_and_joins_the_server_it_names()
    {
        const string configured = "127.0.0.1:27015";
        using var rig = new LobbyRig(new HubOptions { TicketKey = Key });
        var followed = new List<string>();
        FlakyRoomTransport? wire = null;
        void Names(LobbyPlayer p, string? server) =>
            p.Http.Answer("roomticket", RoomTicket.Issue(RoomTicket.KeyFrom(Key), "ALICE", DateTimeOffset.UtcNow + RoomTicket.Lifetime, server: server));
        var alice = rig.Add("ALICE", transport: t => wire = new FlakyRoomTransport(t, refusals: 0), configured: configured,
            retarget: (h, p) => followed.Add($"{h}:{p}"), beforeStart: p =>
            {
                p.Connection.Session.Save("session-of-alice");
                Names(p, "10.0.0.1:27016");
            });
        rig.UntilMainMenu(alice);
        Assert.Equal(["10.0.0.1:27016"], followed);

        // That room server dies; the directory now names another, and the retry goes there with a fresh ticket.
        Names(alice, "10.0.0.2:27016");
        wire!.Lose("Timeout");
        rig.Step(2);
        Assert.Contains("Timeout", alice.Lobby.StatusText);
        rig.StepUntil(() => alice.Room.Client.IsConnected, 300, "the lobby to connect again");
        Assert.Equal(2, alice.Posts("roomticket"));
        Assert.Equal(["10.0.0.1:27016", "10.0.0.2:27016"], followed);

        // Lost again, and no room server is listed: the ticket names none, and the configured one is tried.
        Names(alice, null);
        wire.Lose("Timeout");
        rig.Step(2);
        rig.StepUntil(() => alice.Room.Client.IsConnected, 300, "the lobby to connect again");
        Assert.Equal(3, alice.Posts("roomticket"));
        Assert.Equal(["10.0.0.1:27016", "10.0.0.2:27016", configured], followed);
        Assert.Equal(3, alice.Lobby.ConnectAttempts);
        Assert.False(alice.Lobby.StatusShown);
    }
}
