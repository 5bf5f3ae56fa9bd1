using System.Numerics;
using Stormdrop.Rooms;
using Stormdrop.Rooms.Wire;
using Stormdrop.Shared;

namespace Stormdrop.Servers.Tests.Rooms;

public class ReconnectTests
{
    const string Key = "the key both servers share";

    static RoomRig Room(out Peer anna, out Peer bob, out Peer cleo)
    {
        var rig = new RoomRig(new HubOptions { OwnerOnlyCalls = new HashSet<string> { "Die" } });
        anna = rig.Join("ANNA");
        bob = rig.Join("BOB");
        cleo = rig.Join("CLEO");
        return rig;
    }

    [Fact]
    public void A_player_whose_link_breaks_keeps_its_place_and_comes_back_to_the_room_as_it_went_on()
    {
        var rig = Room(out var anna, out var bob, out var cleo);
        var character = bob.Client.Instantiate("Player", new Vector3(1, 2, 3), Quaternion.Identity)!;
        anna.Client.SendCall(1, "SetZonePosition", CallTarget.AllBuffered, 1f, 2f);
        rig.Step();
        // Sent to BOB and still on the way when the link breaks: lost with it, and sent again on the way back.
        cleo.Client.SendCall(character.ViewId, "ReduceHealth", CallTarget.AllBuffered, 10, "CLEO");
        anna.Transport!.Sever();
        bob.Transport!.Sever();
        rig.Step();

        Assert.Equal(ClientState.Reconnecting, bob.Client.State);
        Assert.Contains("connection lost: connection lost", bob.Events);
        Assert.Contains("away BOB (#2)", cleo.Events);
        // ANNA was the master: the match passes to a player who can hear it, and the character stands.
        Assert.Equal(3, cleo.Client.MasterActor);
        Assert.NotNull(cleo.Client.GetObject(character.ViewId));
        Assert.False(bob.Client.IsMine(character.ViewId));
        Assert.False(bob.Client.SendCall(character.ViewId, "Nothing", CallTarget.All));

        cleo.Client.SendCall(character.ViewId, "ReduceHealth", CallTarget.AllBuffered, 20, "CLEO");
        rig.StepSeconds(20);
        int before = bob.Calls.Count;
        Assert.True(bob.Client.Resume());
        rig.Step(2);

        Assert.Equal(ClientState.InRoom, bob.Client.State);
        Assert.Equal(2, bob.Client.LocalActor);
        Assert.True(bob.Client.IsMine(character.ViewId));
        Assert.Equal(3, bob.Client.MasterActor);
        Assert.Equal(new[] { 10, 20 }, bob.Calls.Skip(before).Where(c => c.Name == "ReduceHealth").Select(c => (int)c.Args[0]!));
        Assert.Contains("back BOB (#2)", cleo.Events);
        // ANNA does not come back: after its kept time it leaves, and its character with it.
        rig.StepSeconds(11);
        Assert.Contains("gone ANNA (#1)", bob.Events);
        Assert.DoesNotContain(rig.HubLog, l => l.Contains("BOB (#2) did not come back"));

        // The room goes on for it as for anyone.
        cleo.Client.SendCall(character.ViewId, "ReduceHealth", CallTarget.AllBuffered, 30, "CLEO");
        rig.Step();
        Assert.Equal(30, (int)bob.Calls.Last().Args[0]!);
    }

    [Fact]
    public void A_client_that_notices_the_loss_before_the_hub_takes_its_place_back_and_misses_nothing()
    {
        var rig = Room(out var anna, out var bob, out _);
        bob.Transport!.Sever(hubNotices: false);
        rig.Step();
        Assert.Equal(ClientState.Reconnecting, bob.Client.State);
        // Sent to the old connection, which the hub still holds open: lost on the way.
        anna.Client.SendCall(1, "SetZonePosition", CallTarget.AllBuffered, 5f, 6f);
        rig.Step();

        bob.Client.Resume();
        rig.Step(2);

        Assert.Equal(ClientState.InRoom, bob.Client.State);
        Assert.Equal(5f, (float)bob.Calls.Last(c => c.Name == "SetZonePosition").Args[0]!);
        Assert.Equal(3, anna.Client.Players.Count);
        Assert.Equal(3, rig.Server.Hub.ConnectionCount);
    }

    [Fact]
    public void What_a_client_sent_into_its_lost_connection_reaches_the_room_once_it_is_back_and_only_once()
    {
        var rig = Room(out var anna, out var bob, out var cleo);
        var character = bob.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        bob.Client.SendCall(character.ViewId, "Before", CallTarget.AllBuffered);
        rig.Step();
        bob.Transport!.Sever();
        // Sent before the client knows: it goes into the void.
        bob.Client.SendCall(character.ViewId, "Die", CallTarget.AllBuffered, "CLEO");
        rig.Step();
        Assert.DoesNotContain(anna.Calls, c => c.Name == "Die");

        bob.Client.Resume();
        rig.Step(2);

        foreach (var other in new[] { anna, cleo })
        {
            Assert.Single(other.Calls, c => c.Name == "Before");
            Assert.Single(other.Calls, c => c.Name == "Die" && c.SenderActor == 2);
        }
        // And the numbering goes on: the next call arrives once too.
        bob.Client.SendCall(character.ViewId, "After", CallTarget.AllBuffered);
        bob.Transport.Sever();
        rig.Step();
        bob.Client.Resume();
        rig.Step(2);
        Assert.Single(anna.Calls, c => c.Name == "After");
        Assert.Single(anna.Calls, c => c.Name == "Die");
    }

    [Fact]
    public void A_player_that_does_not_come_back_in_time_is_out_and_its_token_takes_nothing()
    {
        var rig = Room(out _, out var bob, out var cleo);
        var character = bob.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        rig.Step();
        bob.Transport!.Sever();
        rig.StepSeconds(29);
        Assert.NotNull(cleo.Client.GetObject(character.ViewId));

        rig.StepSeconds(1.5);
        Assert.Null(cleo.Client.GetObject(character.ViewId));
        Assert.Contains("gone BOB (#2)", cleo.Events);
        Assert.Contains(rig.HubLog, l => l.Contains("BOB (#2) did not come back"));

        bob.Client.Resume();
        rig.Step(2);
        Assert.Equal(ClientState.Disconnected, bob.Client.State);
        Assert.Contains("disconnected: no place is kept for this connection", bob.Events);
    }

    [Fact]
    public void A_reconnect_token_is_good_once_and_a_goodbye_keeps_no_place()
    {
        var rig = Room(out var anna, out var bob, out var cleo);
        string used = bob.Client.ReconnectToken!;
        bob.Transport!.Sever();
        rig.Step();
        bob.Client.Resume();
        rig.Step();
        Assert.Equal(ClientState.InRoom, bob.Client.State);
        Assert.NotEqual(used, bob.Client.ReconnectToken);

        // The hello that brought it back, sent again by anyone, takes nothing.
        var copy = new RecordingSink();
        var link = rig.Server.Connect();
        link.Connect(WireCodec.Encode(new HelloMessage(WireLimits.Protocol, rig.Version, "BOB", "", used, 0)));
        link.Poll(copy);
        Assert.Contains(copy.Messages, m => m is RefusedMessage { Reason: "no place is kept for this connection" });
        Assert.True(bob.Client.InRoom);

        cleo.Client.Disconnect();
        rig.Step();
        Assert.Contains("gone CLEO (#3)", anna.Events);
        Assert.DoesNotContain("away CLEO (#3)", anna.Events);
    }

    sealed class RecordingSink : IClientTransportSink
    {
        public List<WireMessage> Messages { get; } = new();

        public void OnTransportMessage(ReadOnlySpan<byte> message) => Messages.Add(WireCodec.Decode(message));

        public void OnTransportClosed(string reason) { }
    }

    [Fact]
    public void While_a_players_link_is_lost_the_master_speaks_for_its_objects_and_nobody_else_does()
    {
        var rig = Room(out var anna, out var bob, out var cleo);
        var character = bob.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        rig.Step();
        anna.Client.SendCall(character.ViewId, "Die", CallTarget.AllBuffered, "ANNA");
        rig.Step();
        bob.Transport!.Sever();
        rig.Step();
        cleo.Client.SendCall(character.ViewId, "Die", CallTarget.AllBuffered, "CLEO");
        anna.Client.SendCall(character.ViewId, "Die", CallTarget.AllBuffered, "ANNA");
        rig.Step();

        Assert.Equal(new[] { 1 }, cleo.Calls.Where(c => c.Name == "Die" && c.SenderActor != 3).Select(c => c.SenderActor));
        Assert.Equal(new[] { 1 }, anna.Calls.Where(c => c.Name == "Die").Select(c => c.SenderActor).Distinct());
        Assert.Equal(2, rig.HubLog.Count(l => l.Contains("refused \"Die\"")));
    }

    [Theory]
    [InlineData("replayed")]
    [InlineData("year 9999")]
    [InlineData("eleven minutes")]
    public void A_ticket_admits_one_connection_for_at_most_ten_minutes(string what)
    {
        var time = new GameServer.ManualClock();
        var key = RoomTicket.KeyFrom(Key);
        var rig = new RoomRig(new HubOptions { TicketKey = Key, TicketTime = time });
        var expires = what switch
        {
            "year 9999" => new DateTimeOffset(9999, 1, 1, 0, 0, 0, TimeSpan.Zero),
            "eleven minutes" => time.GetUtcNow().AddMinutes(12),
            _ => time.GetUtcNow() + RoomTicket.Lifetime,
        };
        string ticket = RoomTicket.Issue(key, "ALICE", expires);
        if (what == "replayed")
        {
            var owner = rig.Join("ALICE", ticket: ticket);
            Assert.True(owner.Client.InRoom);
        }

        var copy = rig.Add("ALICE", ticket: ticket);

        Assert.Equal(what == "replayed" ? "connect failed: ticket already used" : "connect failed: ticket good for longer than a ticket lives",
            Assert.Single(copy.Events));
        Assert.Equal(what == "replayed" ? 1 : 0, rig.Server.Hub.ConnectionCount);
    }

    [Fact]
    public void With_tickets_the_way_back_shows_the_first_ticket_and_its_token_even_after_the_ticket_expired()
    {
        var time = new GameServer.ManualClock();
        var key = RoomTicket.KeyFrom(Key);
        var rig = new RoomRig(new HubOptions { TicketKey = Key, TicketTime = time });
        var alice = rig.Join("ALICE", ticket: RoomTicket.Issue(key, "ALICE", time.GetUtcNow() + RoomTicket.Lifetime));
        rig.Join("BOB", ticket: RoomTicket.Issue(key, "BOB", time.GetUtcNow() + RoomTicket.Lifetime));
        time.Advance(RoomTicket.Lifetime + TimeSpan.FromMinutes(1));
        alice.Transport!.Sever();
        rig.Step();

        alice.Client.Resume();
        rig.Step();

        Assert.Equal(ClientState.InRoom, alice.Client.State);
        Assert.Equal("ALICE", alice.Client.LocalPlayer!.NickName);
    }
}
