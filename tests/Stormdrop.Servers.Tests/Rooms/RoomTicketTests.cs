using System.Net;
using Stormdrop.Rooms;
using Stormdrop.Servers.Tests.GameServer;
using Stormdrop.Shared;

namespace Stormdrop.Servers.Tests.Rooms;

public class RoomTicketTests
{
    const string Key = "the key both servers share";

    /// <summary>
    /// The time passed in must be the clock the ticket was issued on, or its expiry would be judged
    /// against unrelated time.
    /// </summary>
    static RoomRig TicketRig(TimeProvider time) => new(new HubOptions { TicketKey = Key, TicketTime = time });

    [Fact]
    public async Task The_game_servers_ticket_admits_its_account_under_the_account_name_whatever_nick_it_asks_for()
    {
        await using var server = await TestServer.StartAsync(configure: o => o with { TicketKey = Key });
        var alice = await server.SignUpAsync("ALICE");
        var reply = await alice.PostAsync("roomticket");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("roomticket", "not-a-token", ("username", "ALICE"))).Status);

        var rig = TicketRig(server.Clock);
        // The client asks for one name and presents a ticket for another, so the name seen below
        // tells which of the two the hub used.
        var a = rig.Add("MALLORY", ticket: reply.Text);
        a.Client.JoinRandomOrCreateRoom();
        rig.Step();
        var b = rig.Add("BOB");

        Assert.Equal("ALICE", a.Client.LocalPlayer!.NickName);
        Assert.Equal(new[] { "connect failed: no ticket" }, b.Events);
        // The refused client is not counted as a connection.
        Assert.Equal(1, rig.Server.Hub.ConnectionCount);
    }

    [Fact]
    public async Task In_a_room_the_outfit_is_the_one_the_game_servers_ticket_carries_whatever_the_client_says()
    {
        await using var server = await TestServer.StartAsync(configure: o => o with { TicketKey = Key });
        var alice = await server.SignUpAsync("ALICE");
        var bob = await server.SignUpAsync("BOB");
        var ticket = (await alice.PostAsync("roomticket")).Text;

        var rig = TicketRig(server.Clock);
        var cheat = rig.Add("ALICE", ticket: ticket);
        // Items it does not own: the join carries them, and later a change.
        cheat.Client.SetProperty("body", 7);
        cheat.Client.SetProperty("parachute", 5);
        cheat.Client.SetProperty("title", "kept");
        cheat.Client.JoinRandomOrCreateRoom();
        rig.Step();
        var watcher = rig.Join("BOB", ticket: (await bob.PostAsync("roomticket")).Text);
        cheat.Client.SetProperty("misc", 11);
        rig.Step();

        var seen = watcher.Client.Players.Single(p => p.NickName == "ALICE");
        Assert.Equal((0, 0, 0, 0), ((int)seen.Properties["body"]!, (int)seen.Properties["misc"]!, (int)seen.Properties["parachute"]!, (int)seen.Properties["emote"]!));
        Assert.Equal("kept", seen.Properties["title"]);
        Assert.Contains(rig.HubLog, l => l.Contains("refused property \"misc\"") && l.Contains("its ticket sets it"));
    }

    [Theory]
    [InlineData("none", "no ticket")]
    [InlineData("garbage", "malformed ticket")]
    [InlineData("signed with another key", "ticket signature does not match")]
    [InlineData("name changed", "ticket signature does not match")]
    [InlineData("expired", "ticket expired")]
    public void A_hub_with_a_key_refuses_a_connection_without_a_valid_ticket(string what, string reason)
    {
        // This is a different clock from the rig's own, so stepping frames does not age a ticket.
        var time = new GameServer.ManualClock();
        var key = RoomTicket.KeyFrom(Key);
        string good = RoomTicket.Issue(key, "ALICE", time.GetUtcNow() + RoomTicket.Lifetime);
        // Each case breaks one thing. "expired" falls through to the good ticket and is spoiled by
        // moving the clock instead.
        string? ticket = what switch
        {
            "none" => null,
            "garbage" => "v1.%%%.???",
            "signed with another key" => RoomTicket.Issue(RoomTicket.KeyFrom("somebody else's key"), "ALICE", time.GetUtcNow().AddMinutes(5)),
            "name changed" => Forge(good, "ALICE", "ADMIN"),
            _ => good,
        };
        // One second past the lifetime puts the ticket clearly beyond its expiry, with a signature
        // that still matches.
        if (what == "expired") time.Advance(RoomTicket.Lifetime + TimeSpan.FromSeconds(1));
        var rig = TicketRig(time);

        var p = rig.Add("ALICE", ticket: ticket);

        Assert.Equal(new[] { $"connect failed: {reason}" }, p.Events);
        Assert.Equal(0, rig.Server.Hub.ConnectionCount);
    }

    [Fact]
    public void A_second_connection_with_the_same_account_replaces_the_first()
    {
        var time = new GameServer.ManualClock();
        var key = RoomTicket.KeyFrom(Key);
        var rig = TicketRig(time);
        var first = rig.Join("x", ticket: RoomTicket.Issue(key, "ALICE", time.GetUtcNow().AddMinutes(5)));
        // The nicks differ and the account is the same, so it is the account that identifies the
        // connection to replace.
        var second = rig.Add("y", ticket: RoomTicket.Issue(key, "ALICE", time.GetUtcNow().AddMinutes(5)));

        Assert.True(second.Client.IsConnected);
        Assert.False(first.Client.IsConnected);
        Assert.Contains("disconnected: the same account connected again", first.Events);
        Assert.Equal(1, rig.Server.Hub.ConnectionCount);
    }

    [Fact]
    public async Task Without_a_key_the_game_server_issues_none_and_the_room_server_says_it_runs_open()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        // Alice is signed in, so NotFound is about the missing key and not about her login, which
        // would give Unauthorized.
        Assert.Equal(HttpStatusCode.NotFound, (await alice.PostAsync("roomticket")).Status);

        using var udp = new UdpRig();
        Assert.Contains(udp.HubLog, l => l.Contains("running open"));
        // With no ticket to name the account, the nick the client asked for is kept.
        Assert.Equal("ALICE", udp.Join("ALICE").Client.LocalPlayer!.NickName);
    }

    /// <summary>A ticket whose payload names someone else, its signature kept.</summary>
    static string Forge(string ticket, string from, string to)
    {
        // A ticket is three parts joined by dots, with the Base64Url payload in the middle and the
        // signature last. Only the middle is rewritten, ALICE to ADMIN for example, so the
        // signature no longer fits what it signed.
        var parts = ticket.Split('.');
        var payload = System.Text.Encoding.UTF8.GetString(System.Buffers.Text.Base64Url.DecodeFromChars(parts[1]));
        return $"{parts[0]}.{System.Buffers.Text.Base64Url.EncodeToString(System.Text.Encoding.UTF8.GetBytes(payload.Replace(from, to)))}.{parts[2]}";
    }
}
