using System.Net;
using Stormdrop.GameServer.Data;
using Stormdrop.Shared;

namespace Stormdrop.Servers.Tests.GameServer;

/// <summary>
/// The room directory through the game server's endpoints: signed registrations in, the room server a ticket names
/// out. On PostgreSQL when STORMDROP_TEST_POSTGRES is set (as in CI), else on SQLite.
/// </summary>
public sealed class RoomDirectoryTests
{
    const string Key = "the directory's shared key";
    const string A = "127.0.0.1:27101";
    const string B = "127.0.0.1:27102";

    static readonly RoomServerLoad Idle = new(0, 0, 0, 4000, 1000, 0);

    static Task<TestServer> StartAsync(TestServer? sameDatabaseAs = null) =>
        TestServer.StartAsync(configure: o => o with { TicketKey = Key }, sameDatabaseAs: sameDatabaseAs);

    static string Sign(string id, string address, long sequence, DateTimeOffset sentAt, RoomServerLoad? load = null, bool leaving = false, string key = Key) =>
        new RoomServerRegistration(id, address, sequence, sentAt, load ?? Idle, leaving).Sign(RoomTicket.KeyFrom(key));

    static Task<Reply> RegisterAsync(TestServer server, string text) => server.PostAsync("roomserver", null, ("registration", text));

    static async Task<Reply> RenewAsync(TestServer server, string id, string address, long sequence, RoomServerLoad? load = null, bool leaving = false)
    {
        var reply = await RegisterAsync(server, Sign(id, address, sequence, server.Clock.GetUtcNow(), load, leaving));
        Assert.Equal((HttpStatusCode.OK, "0"), (reply.Status, reply.Text));
        return reply;
    }

    /// <summary>The room server a fresh ticket of the player names; null when it names none.</summary>
    static async Task<string?> TicketServerAsync(Player player)
    {
        var reply = await player.PostAsync("roomticket");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var ticket = RoomTicket.Verify(RoomTicket.KeyFrom(Key), reply.Text, player.Server.Clock.GetUtcNow(), out var reason);
        Assert.True(ticket != null, reason);
        Assert.Equal(ticket.Server.Length == 0 ? null : ticket.Server, RoomTicket.ServerNamed(reply.Text));
        return RoomTicket.ServerNamed(reply.Text);
    }

    public enum Fault { Forged, Stale, FromTheFuture, SentAgain, OlderSequence, Malformed, Missing }

    [Theory]
    [InlineData(Fault.Forged, HttpStatusCode.Forbidden, "registration signature does not match")]
    [InlineData(Fault.Stale, HttpStatusCode.Conflict, "stale registration")]
    [InlineData(Fault.FromTheFuture, HttpStatusCode.Conflict, "stale registration")]
    [InlineData(Fault.SentAgain, HttpStatusCode.Conflict, "registration already seen")]
    [InlineData(Fault.OlderSequence, HttpStatusCode.Conflict, "registration already seen")]
    [InlineData(Fault.Malformed, HttpStatusCode.BadRequest, "malformed registration")]
    [InlineData(Fault.Missing, HttpStatusCode.Forbidden, "no registration")]
    public async Task A_registration_is_taken_only_when_signed_fresh_and_newer_than_the_one_held(Fault fault, HttpStatusCode status, string answer)
    {
        await using var server = await StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        var now = server.Clock.GetUtcNow();
        var held = Sign("server-a-0001", A, 5, now);
        Assert.Equal("0", (await RegisterAsync(server, held)).Text);

        // Each faulty one would move the directory to B (a server with an open room) if it were taken.
        var open = Idle with { Rooms = 1, Players = 1, OpenPlaces = 19 };
        var text = fault switch
        {
            Fault.Forged => Sign("server-b-0001", B, 1, now, open, key: "someone else's key!"),
            Fault.Stale => Sign("server-b-0001", B, 1, now - TimeSpan.FromSeconds(31), open),
            Fault.FromTheFuture => Sign("server-b-0001", B, 1, now + TimeSpan.FromSeconds(32), open),
            Fault.SentAgain => held,
            Fault.OlderSequence => Sign("server-a-0001", B, 4, now, open),
            Fault.Malformed => "d1.not*base64url.AAAA",
            _ => "",
        };
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        var reply = await RegisterAsync(server, text);

        Assert.Equal((status, answer), (reply.Status, reply.Text));
        Assert.Equal(A, await TicketServerAsync(alice));
    }

    [Fact]
    public async Task Without_a_ticket_key_there_is_no_directory_and_tickets_are_off()
    {
        await using var server = await TestServer.StartAsync();
        var reply = await RegisterAsync(server, Sign("server-a-0001", A, 1, server.Clock.GetUtcNow()));
        Assert.Equal(HttpStatusCode.NotFound, reply.Status);
    }

    public static TheoryData<string, RoomServerLoad, RoomServerLoad, string> Loads => new()
    {
        // Rooms fill before new ones open: an open room with free places wins over an idle server.
        { "open room first", Idle with { Rooms = 1, Players = 15, OpenPlaces = 5 }, Idle, A },
        // Of two open rooms, the one closest to full, which starts soonest.
        { "fullest open room", Idle with { Rooms = 1, Players = 2, OpenPlaces = 18 }, Idle with { Rooms = 1, Players = 12, OpenPlaces = 8 }, B },
        // No open places anywhere: the least loaded, by players.
        { "fewest players", Idle with { Rooms = 2, Players = 40 }, Idle with { Rooms = 3, Players = 3 }, B },
        // Players alike: the one with more processor to spare.
        { "less processor", Idle with { Players = 10, CpuPercent = 80 }, Idle with { Players = 10, CpuPercent = 10 }, B },
        // A server at its connection limit takes nobody, open room or not.
        { "full server", Idle with { Rooms = 1, Players = 100, OpenPlaces = 5, Capacity = 100 }, Idle with { Players = 50 }, B },
        // One that may open no more rooms and has no open place would only refuse the player's room.
        { "no more rooms", Idle with { Rooms = 10, Players = 5, MaxRooms = 10 }, Idle with { Players = 30 }, B },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public async Task The_ticket_names_a_server_with_an_open_room_first_else_the_least_loaded(string why, RoomServerLoad a, RoomServerLoad b, string expected)
    {
        await using var server = await StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        await RenewAsync(server, "server-a-0001", A, 1, a);
        await RenewAsync(server, "server-b-0001", B, 1, b);

        Assert.True(expected == await TicketServerAsync(alice), why);
    }

    [Fact]
    public async Task Players_sent_between_renewals_count_so_that_a_burst_spreads_and_every_instance_answers_alike()
    {
        var servers = await TestServer.StartOnNewDatabaseAsync(2, configure: o => o with { TicketKey = Key });
        try
        {
            var (one, two) = (servers[0], servers[1]);
            var alice = await one.SignUpAsync("ALICE");
            var onTwo = alice with { Server = two };
            await RenewAsync(one, "server-a-0001", A, 1);
            await RenewAsync(two, "server-b-0001", B, 1, Idle with { Players = 1 });

            // Registered through either instance, chosen through either: A (0 players), then each in turn as the
            // tickets sent since the last renewal weigh as players.
            var sent = new List<string?>();
            foreach (var player in new[] { onTwo, alice, onTwo, alice, onTwo })
            {
                sent.Add(await TicketServerAsync(player));
            }

            Assert.Equal(new string?[] { A, A, B, A, B }, sent);

            // A renewal says what really arrived: the count starts again from it.
            await RenewAsync(one, "server-a-0001", A, 2, Idle with { Players = 5 });
            Assert.Equal(B, await TicketServerAsync(alice));
        }
        finally
        {
            foreach (var server in servers.Reverse())
            {
                await server.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task A_room_server_that_stops_renewing_leaves_and_with_none_left_the_ticket_names_none()
    {
        await using var server = await StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        await RenewAsync(server, "server-a-0001", A, 1);
        await RenewAsync(server, "server-b-0001", B, 1, Idle with { Players = 30 });
        Assert.Equal(A, await TicketServerAsync(alice));

        // B renews every few seconds; A has gone silent, and after the timeout (10 s) it is no longer named.
        for (int renewal = 2; renewal <= 4; renewal++)
        {
            server.Clock.Advance(TimeSpan.FromSeconds(4));
            await RenewAsync(server, "server-b-0001", B, renewal, Idle with { Players = 30 });
        }
        Assert.Equal(B, await TicketServerAsync(alice));
        await using (var database = GameDatabase.Create(server.Database))
        {
            var live = await new RoomDirectory(database, TimeSpan.FromSeconds(10)).LiveAsync(server.Clock.GetUtcNow().ToUnixTimeMilliseconds());
            Assert.Equal(["server-b-0001"], live.Select(e => e.ServerId));
        }

        // B says goodbye as it stops: gone at once, and tickets name no server (the client's own is used).
        await RenewAsync(server, "server-b-0001", B, 5, leaving: true);
        Assert.Null(await TicketServerAsync(alice));
    }

}
