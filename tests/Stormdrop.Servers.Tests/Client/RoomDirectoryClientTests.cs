using System.Net;
using System.Net.Sockets;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;
using Stormdrop.Rooms.Registration;
using Stormdrop.Servers.Tests.GameServer;
using Stormdrop.Shared;

namespace Stormdrop.Servers.Tests.Client;

/// <summary>
/// Two real UDP room servers register with a real game server; the real client asks for a ticket and connects where
/// it says, not where it was configured to.
/// </summary>
public sealed class RoomDirectoryClientTests
{
    const string Key = "a key of the test's own";
    const string Version = "1.1";

    /// <summary>A UDP room server on a free loopback port that checks tickets and knows the address it is listed under.</summary>
    sealed class ListedRoomServer : IAsyncDisposable
    {
        public ListedRoomServer(TestServer game)
        {
            int port = FreeUdpPort();
            Address = $"127.0.0.1:{port}";
            Server = new UdpRoomServer(new SystemClock(), line => { lock (Log) Log.Add(line); },
                new HubOptions { TicketKey = Key, TicketTime = game.Clock, PublicAddress = Address },
                new UdpOptions { DisconnectTimeoutMs = 1500, PingIntervalMs = 200, ServerThreadPerSocket = true });
            Server.Start(port);
            // Renewals are sent by the test; the long interval gives each post a patient timeout on a loaded machine.
            Registration = new DirectoryRegistration(Server.Hub, game.Host.RootUrl, Key, Address, line => { lock (Log) Log.Add(line); },
                every: TimeSpan.FromSeconds(10), time: game.Clock);
        }

        public string Address { get; }
        public UdpRoomServer Server { get; }
        public DirectoryRegistration Registration { get; }
        public List<string> Log { get; } = [];
        public int Port => Server.Port;

        public async ValueTask DisposeAsync()
        {
            await Registration.DisposeAsync();
            Server.Dispose();
        }
    }

    static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    [Fact]
    public async Task The_client_joins_the_room_server_its_ticket_names_where_a_room_is_filling()
    {
        await using var game = await TestServer.StartAsync(configure: o => o with { TicketKey = Key });
        await using var a = new ListedRoomServer(game);
        await using var b = new ListedRoomServer(game);
        var bob = await game.SignUpAsync("BOB");

        // Bob opens a room on A before any room server has registered: his ticket names none, and A takes it.
        var bobTicket = (await bob.PostAsync("roomticket")).Text;
        Assert.Null(RoomTicket.ServerNamed(bobTicket));
        var bobTransport = new UdpClientTransport("127.0.0.1", a.Port);
        using var bobRoom = new RoomClient(bobTransport, _ => { }, new SystemClock());
        bobRoom.Connect(Version, "BOB", bobTicket);
        using var alice = new ClientDriver(game);
        void Pump() => bobRoom.Service();
        alice.StepUntil(() => { Pump(); return bobRoom.IsConnected; });
        bobRoom.JoinRandomOrCreateRoom();
        alice.StepUntil(() => { Pump(); return bobRoom.InRoom; });

        // Both register; A carries the open room with 19 free places, B is idle.
        Assert.True(await a.Registration.RenewAsync(), string.Join("\n", a.Log));
        Assert.True(await b.Registration.RenewAsync(), string.Join("\n", b.Log));

        // Alice's client is configured with B, but her ticket names A, where Bob's room fills: she follows it.
        Assert.True(alice.Run(alice.Connection.SignUp("ALICE", "correct horse", "")).Result);
        alice.RememberAccount("ALICE");
        var ticket = alice.Run(alice.Connection.GetRoomTicket());
        Assert.Equal(a.Address, RoomTicket.ServerNamed(ticket.Result));
        var transport = new UdpClientTransport("127.0.0.1", b.Port);
        var room = new NetworkRoom(alice.Client, new RoomClient(transport, alice.Client.Log.Message, new SystemClock()))
        {
            UsesTickets = true,
            RetargetServer = transport.Retarget,
        };
        Assert.Null(room.FollowTicket(ticket.Result));
        room.Client.Connect(Version, "ALICE", ticket.Result);
        alice.StepUntil(() => { Pump(); return room.Client.IsConnected; });
        room.Client.JoinRandomOrCreateRoom();
        alice.StepUntil(() => { Pump(); return room.Client.InRoom; });

        Assert.Equal(bobRoom.RoomName, room.Client.RoomName);
        Assert.Equal((2, 0), (a.Server.Hub.ConnectionCount, b.Server.Hub.ConnectionCount));
        // A reconnect goes back to the server the ticket named.
        Assert.Equal(a.Port, transport.Server.Port);

        // B, which the directory did not choose, refuses a ticket that names A: a ticket is good at one server only.
        var copy = new RoomClient(new UdpClientTransport("127.0.0.1", b.Port), _ => { }, new SystemClock());
        string? refusal = null;
        copy.ConnectFailed += reason => refusal = reason;
        copy.Connect(Version, "ALICE", alice.Run(alice.Connection.GetRoomTicket()).Result);
        alice.StepUntil(() => { copy.Service(); return refusal != null; });
        copy.Dispose();
        Assert.Equal($"the ticket is for another room server ({a.Address})", refusal);
        room.Dispose();
        room.Client.Dispose();
    }

    [Fact]
    public async Task A_room_server_that_stops_says_goodbye_and_the_next_ticket_names_another()
    {
        await using var game = await TestServer.StartAsync(configure: o => o with { TicketKey = Key });
        var b = new ListedRoomServer(game);
        await using var c = new ListedRoomServer(game);
        var alice = await game.SignUpAsync("ALICE");
        Assert.True(await c.Registration.RenewAsync());
        Assert.True(await b.Registration.RenewAsync());
        async Task<string?[]> TicketsAsync(int count)
        {
            var named = new string?[count];
            for (int i = 0; i < count; i++) named[i] = RoomTicket.ServerNamed((await alice.PostAsync("roomticket")).Text);
            return named;
        }

        // Both idle: the tickets between two renewals take turns.
        Assert.Equal(new string?[] { b.Address, c.Address }.Order(), (await TicketsAsync(2)).Order());

        // B stops: its goodbye takes it out at once, long before its entry would time out.
        await b.DisposeAsync();

        Assert.Equal(new string?[] { c.Address, c.Address, c.Address }, await TicketsAsync(3));
    }
}
