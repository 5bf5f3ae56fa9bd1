using System.Net;
using Stormdrop.Shared;

namespace Stormdrop.Servers.Tests.GameServer;

/// <summary>A hosted room's match is settled from its host's signed record, not from what its players claim.</summary>
public sealed class MatchRecordTests
{
    const string Key = "the key both servers share";
    const string Room = MatchRecord.HostedRoomPrefix + "room-abc123-1";

    static Task<TestServer> StartAsync() => TestServer.StartAsync(configure: o => o with { TicketKey = Key });

    /// <summary>
    /// ALICE wins with 2 kills, 95.4 s survived and 310 damage: 1000 + 286 + 100 + 78 = 1464 experience, 73 coins, and
    /// level 2 (even: a kestra box). BOB is out second with 10 s survived: 30 experience, 1 coin.
    /// </summary>
    static MatchRecord Record(TestServer server, string room = Room) => new(room,
        server.Clock.GetUtcNow().AddMinutes(-5), server.Clock.GetUtcNow(), "ALICE",
        [
            new MatchParticipant("ALICE", false, 1, 2, 310, 95.4),
            new MatchParticipant("BOB", false, 2, 0, 0, 10),
            new MatchParticipant("[BOT]0", true, 3, 1, 120, 0),
        ]);

    static async Task<Reply> PostRecordAsync(TestServer server, string? signed) =>
        await server.PostAsync(MatchRecordPoster, null, signed is null ? [] : [("record", signed)]);

    const string MatchRecordPoster = "matchrecord";

    static async Task<(TestServer Server, Player Alice, Player Bob)> HostedMatchAsync()
    {
        var server = await StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        var bob = await server.SignUpAsync("BOB");
        Assert.Equal("0", (await alice.StartMatchAsync(Room)).Text);
        Assert.Equal("0", (await bob.StartMatchAsync(Room)).Text);
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        return (server, alice, bob);
    }

    [Fact]
    public async Task A_hosted_match_is_settled_from_its_record_and_only_the_winner_gets_the_win()
    {
        var (server, alice, bob) = await HostedMatchAsync();
        await using var owned = server;
        Assert.Equal("0", (await PostRecordAsync(server, Record(server).Sign(RoomTicket.KeyFrom(Key)))).Text);

        // ALICE's client measured a little more survival than the host: within the tolerance, and paid as recorded.
        var aliceReply = await alice.ReportAsync(2, 1467, 73);
        var bobReply = await bob.ReportAsync(1, 30, 1);

        Assert.Equal(("0", "0"), (aliceReply.Text, bobReply.Text));
        var a = await alice.ProfileAsync();
        var b = await bob.ProfileAsync();
        Assert.Equal((2, 1464, 1073), (a.Level, a.Exp, a.Coins));
        Assert.Equal((1, 30, 1001), (b.Level, b.Exp, b.Coins));
        Assert.Equal(1, await server.CountAsync("SELECT COUNT(*) FROM matches WHERE won = 1"));
        Assert.Equal(1, await server.CountAsync(
            "SELECT COUNT(*) FROM matches m JOIN accounts a ON a.id = m.account_id WHERE m.won = 1 AND a.name = 'ALICE'"));
    }

    // What a player claims against the record: a win the record gives another (a stranded client's own winner), far
    // more or less survival than the host saw on its loaded clock, kills it never made, or level and coins that do not
    // follow. The record is paid whatever the claim, the answer says so, and the match is closed: the account's next
    // hosted match is held against its own record and settles as usual.
    [Theory]
    [InlineData(1, 1030, 51, "the report claims 1030 experience; the match record gives 30, which is paid with 1 coins")]
    [InlineData(1, 415, 20, "the report claims 415 experience; the match record gives 30, which is paid with 1 coins")]
    [InlineData(1, 0, 0, "the report claims 0 experience; the match record gives 30, which is paid with 1 coins")]
    [InlineData(1, 41, 2, "the report claims 41 experience; the match record gives 30, which is paid with 1 coins")]
    [InlineData(2, 30, 9, "level or coins do not follow from the experience; the match record gives 30 experience, which is paid with 1 coins")]
    public async Task A_claim_that_differs_from_the_record_is_paid_as_recorded_and_closes_the_match(int level, int exp, int coins, string why)
    {
        var (server, _, bob) = await HostedMatchAsync();
        await using var owned = server;
        var key = RoomTicket.KeyFrom(Key);
        await PostRecordAsync(server, Record(server).Sign(key));

        var claim = await bob.ReportAsync(level, exp, coins);
        var replay = await bob.ReportAsync(level, exp, coins);

        Assert.Equal((HttpStatusCode.OK, why), (claim.Status, claim.Text));
        Assert.Equal((claim.Status, claim.Text), (replay.Status, replay.Text));
        var b = await bob.ProfileAsync();
        Assert.Equal((1, 30, 1001), (b.Level, b.Exp, b.Coins));
        Assert.Equal(0, await server.CountAsync("SELECT COUNT(*) FROM matches WHERE won = 1"));

        // The next match: BOB wins it, and is paid from that match's record, not held against the first one.
        const string next = MatchRecord.HostedRoomPrefix + "room-abc123-2";
        Assert.Equal("0", (await bob.StartMatchAsync(next)).Text);
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        var win = new MatchRecord(next, server.Clock.GetUtcNow().AddMinutes(-5), server.Clock.GetUtcNow(), "BOB",
            [new MatchParticipant("BOB", false, 1, 0, 0, 10), new MatchParticipant("[BOT]0", true, 2, 0, 0, 0)]);
        Assert.Equal("0", (await PostRecordAsync(server, win.Sign(key))).Text);
        Assert.Equal("0", (await bob.ReportAsync(2, 1060, 51)).Text);
        b = await bob.ProfileAsync();
        Assert.Equal((2, 1060, 1052), (b.Level, b.Exp, b.Coins));
        Assert.Equal(0, await server.CountAsync(
            "SELECT COUNT(*) FROM matches m JOIN accounts a ON a.id = m.account_id WHERE m.settled_ms IS NULL AND a.name = 'BOB'"));
    }

    [Fact]
    public async Task A_player_the_record_does_not_name_has_the_match_closed_without_pay()
    {
        var (server, alice, _) = await HostedMatchAsync();
        await using var owned = server;
        var carol = await server.SignUpAsync("CAROL");
        Assert.Equal("0", (await carol.StartMatchAsync(Room)).Text);
        await PostRecordAsync(server, Record(server).Sign(RoomTicket.KeyFrom(Key)));

        var claim = await carol.ReportAsync(2, 1464, 73);
        var replay = await carol.ReportAsync(2, 1464, 73);
        var later = await carol.ReportAsync(1, 30, 1);

        Assert.Equal((HttpStatusCode.UnprocessableEntity, "the match record does not name this player"), (claim.Status, claim.Text));
        Assert.Equal((claim.Status, claim.Text), (replay.Status, replay.Text));
        Assert.Equal((HttpStatusCode.Conflict, "no open match"), (later.Status, later.Text));
        var c = await carol.ProfileAsync();
        Assert.Equal((1, 0, 1000), (c.Level, c.Exp, c.Coins));
        Assert.Equal("0", (await alice.ReportAsync(2, 1464, 73)).Text);
    }

    [Theory]
    [InlineData("unsigned", HttpStatusCode.BadRequest)]
    [InlineData("signed with another key", HttpStatusCode.Forbidden)]
    [InlineData("winner changed", HttpStatusCode.Forbidden)]
    [InlineData("none", HttpStatusCode.Forbidden)]
    public async Task A_forged_or_unsigned_record_is_refused_and_the_reports_wait_then_are_paid_without_a_win(string what, HttpStatusCode status)
    {
        var (server, alice, _) = await HostedMatchAsync();
        await using var owned = server;
        var good = Record(server).Sign(RoomTicket.KeyFrom(Key));
        string? forged = what switch
        {
            "unsigned" => "ALICE won, trust me",
            "signed with another key" => Record(server).Sign(RoomTicket.KeyFrom("somebody else's key")),
            "winner changed" => Forge(good, "\nALICE\n", "\nBOB\n"),
            _ => null,
        };

        Assert.Equal(status, (await PostRecordAsync(server, forged)).Status);

        // Without a record the report waits while the match may still be running. After the grace it is settled as a
        // report no host recorded: within what the match could give without a win (the longest match, 20 minutes: 5425), and not a win.
        var early = await alice.ReportAsync(2, 1464, 73);
        Assert.Equal((HttpStatusCode.Accepted, "waiting for the match record"), (early.Status, early.Text));
        server.Clock.Advance(TimeSpan.FromMinutes(20));
        var late = await alice.ReportAsync(2, 1464, 73);
        Assert.Equal((HttpStatusCode.OK, "0"), (late.Status, late.Text));
        var a = await alice.ProfileAsync();
        Assert.Equal((2, 1464, 1073), (a.Level, a.Exp, a.Coins));
        Assert.Equal(0, await server.CountAsync("SELECT COUNT(*) FROM matches WHERE won = 1"));
    }

    /// <summary>The signed text with its payload edited and the old signature kept.</summary>
    static string Forge(string signed, string from, string to)
    {
        var parts = signed.Split('.');
        var payload = System.Text.Encoding.UTF8.GetString(System.Buffers.Text.Base64Url.DecodeFromChars(parts[1]));
        return string.Join('.', parts[0], System.Buffers.Text.Base64Url.EncodeToString(System.Text.Encoding.UTF8.GetBytes(payload.Replace(from, to))), parts[2]);
    }

    [Fact]
    public async Task A_report_before_the_record_waits_for_it_and_a_room_keeps_its_first_record()
    {
        var (server, alice, _) = await HostedMatchAsync();
        await using var owned = server;
        var key = RoomTicket.KeyFrom(Key);

        Assert.Equal(HttpStatusCode.Accepted, (await alice.ReportAsync(2, 1464, 73)).Status);
        Assert.Equal("0", (await PostRecordAsync(server, Record(server).Sign(key))).Text);
        // The host sending again after a lost answer is told the same; another record for the room is refused.
        Assert.Equal("0", (await PostRecordAsync(server, Record(server).Sign(key))).Text);
        var other = Record(server) with { Winner = "BOB" };
        Assert.Equal(HttpStatusCode.Conflict, (await PostRecordAsync(server, other.Sign(key))).Status);

        Assert.Equal("0", (await alice.ReportAsync(2, 1464, 73)).Text);
        Assert.Equal(1464, (await alice.ProfileAsync()).Exp);
    }

    // The first answer lost on its way: the report sent again gets it again, and the box that settlement made due is
    // delivered when the client then asks for it, as it does after the first answer. Hosted and unhosted alike.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_replayed_report_returns_the_first_answer_box_included(bool hosted)
    {
        var (server, alice, _) = await HostedMatchAsync();
        await using var owned = server;
        if (hosted) await PostRecordAsync(server, Record(server).Sign(RoomTicket.KeyFrom(Key)));
        else
        {
            // An offline match of its own, reported before the hosted one is.
            alice = await server.SignUpAsync("CAROL");
            await alice.StartMatchAsync("offline-1234abcd-1");
            server.Clock.Advance(TimeSpan.FromMinutes(5));
        }

        var first = await alice.ReportAsync(2, 1464, 73);
        var replay = await alice.ReportAsync(2, 1464, 73);
        var again = await alice.ReportAsync(2, 1464, 73);
        var box = await alice.PostAsync("updateplayerkestraboxes.php");
        var secondBox = await alice.PostAsync("updateplayerkestraboxes.php");

        Assert.Equal((HttpStatusCode.OK, "0"), (first.Status, first.Text));
        Assert.Equal((first.Status, first.Text), (replay.Status, replay.Text));
        Assert.Equal((first.Status, first.Text), (again.Status, again.Text));
        Assert.Equal(("0", HttpStatusCode.Conflict), (box.Text, secondBox.Status));
        var profile = await alice.ProfileAsync();
        Assert.Equal((2, 1464, 1073, 1), (profile.Level, profile.Exp, profile.Coins, profile.KestraBoxes));
        Assert.Equal(1, await server.CountAsync("SELECT COUNT(*) FROM matches WHERE settled_ms IS NOT NULL"));
    }
}
