using System.Net;

namespace Stormdrop.Servers.Tests.GameServer;

/// <summary>After-game reports settle the match a used life opened, once, within what that match could give.</summary>
public sealed class MatchReportTests
{
    [Fact]
    public async Task A_report_without_an_open_match_is_refused_and_changes_nothing()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");

        var reply = await alice.ReportAsync(1, 900, 45);

        Assert.Equal((HttpStatusCode.Conflict, "no open match"), (reply.Status, reply.Text));
        var profile = await alice.ProfileAsync();
        Assert.Equal((1, 0, 1000), (profile.Level, profile.Exp, profile.Coins));
    }

    [Fact]
    public async Task A_report_sent_twice_settles_its_match_once_and_gets_the_first_answer_again()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        await alice.StartMatchAsync();
        server.Clock.Advance(TimeSpan.FromMinutes(8));

        var first = await alice.ReportAsync(2, 1464, 73);
        var again = await alice.ReportAsync(2, 1464, 73);

        Assert.Equal(("0", "0"), (first.Text, again.Text));
        var profile = await alice.ProfileAsync();
        Assert.Equal((2, 1464, 1073), (profile.Level, profile.Exp, profile.Coins));
        Assert.Equal(1, await server.CountAsync("SELECT COUNT(*) FROM matches WHERE settled_ms IS NOT NULL"));
    }

    [Fact]
    public async Task Parallel_copies_of_one_report_settle_it_once()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        await alice.StartMatchAsync();
        server.Clock.Advance(TimeSpan.FromMinutes(5));

        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => alice.ReportAsync(1, 600, 30)));

        // One settles the match; the others are the same report again and get its answer.
        Assert.All(replies, r => Assert.Equal((HttpStatusCode.OK, "0"), (r.Status, r.Text)));
        Assert.Equal(1, await server.CountAsync("SELECT COUNT(*) FROM matches WHERE settled_ms IS NOT NULL"));
        var profile = await alice.ProfileAsync();
        Assert.Equal((600, 1030), (profile.Exp, profile.Coins));
    }

    [Fact]
    public async Task Reports_settle_the_oldest_open_match_first()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        await alice.StartMatchAsync();
        server.Clock.Advance(TimeSpan.FromMinutes(10));
        await alice.StartMatchAsync();
        server.Clock.Advance(TimeSpan.FromSeconds(10));

        // 3500 points fit the older match (open 610 s: at most 4705) and nothing fits the newer one: the older one's
        // settlement took its ten seconds.
        var older = await alice.ReportAsync(2, 3500, 175);
        var newer = await alice.ReportAsync(3, 3501, 0);
        var fitting = await alice.ReportAsync(3, 3500, 0);
        var none = await alice.ReportAsync(3, 3502, 0);

        Assert.Equal(
            ("0", HttpStatusCode.UnprocessableEntity, "0", HttpStatusCode.Conflict),
            (older.Text, newer.Status, fitting.Text, none.Status));
        var profile = await alice.ProfileAsync();
        Assert.Equal((3, 3500, 1175), (profile.Level, profile.Exp, profile.Coins));
    }

    [Fact]
    public async Task Lives_used_together_share_the_time_they_were_open_and_damage_needs_time()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("0", (await alice.StartMatchAsync($"ROOM-{i}")).Text);
        }

        server.Clock.Advance(TimeSpan.FromSeconds(10));

        // Ten seconds are 1.5 s in play after the start countdown: at most 5 survival points, one kill (50; the fastest
        // kill takes 100 / 96 s) and 144 damage (36) besides a win (1000): 1091. The first settlement takes the ten
        // seconds; the next ones have none left, so nothing at all (main's first bound gave each of the three 2930).
        var first = await alice.ReportAsync(2, 1091, 54);
        var second = await alice.ReportAsync(2, 1091 + 50, 2);
        var third = await alice.ReportAsync(2, 1091, 0);

        Assert.Equal("0", first.Text);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, second.Status);
        Assert.Equal("0", third.Text);
        Assert.Equal(1091, (await alice.ProfileAsync()).Exp);
    }

    /// <summary>
    /// A match open for 60 s is 51.5 s in play (the start countdown less the jump's half second and a second for the
    /// start message's travel): at most 1000 (win) + 155 (survival) + 950 (19 kills, one per 100 / 96 s at most) + 950
    /// (a quarter of 19 × 200 damage) = 3055 points; without a win 2055. The account starts at level 1 with 0 experience.
    /// </summary>
    [Theory]
    [InlineData(60, 1, 30, 1, HttpStatusCode.OK)]                     // 30 points: 1 coin
    [InlineData(60, 1, 19, 0, HttpStatusCode.OK)]                     // 19 points pay nothing
    [InlineData(60, 1, 0, 0, HttpStatusCode.OK)]                      // nothing earned, still a settled match
    [InlineData(60, 2, 3055, 152, HttpStatusCode.OK)]                 // the whole bound
    [InlineData(60, 2, 3056, 152, HttpStatusCode.UnprocessableEntity)] // one point above it
    [InlineData(15, 2, 1476, 73, HttpStatusCode.OK)]                  // 6.5 s in play: 1000 + 20 + 6 kills (300) + 624 damage (156)
    [InlineData(15, 2, 1477, 73, HttpStatusCode.UnprocessableEntity)] // a seventh kill needs more time
    [InlineData(0, 2, 1950, 97, HttpStatusCode.UnprocessableEntity)]  // a win and 19 kills at once
    [InlineData(8, 1, 1, 0, HttpStatusCode.UnprocessableEntity)]      // still in the start countdown: nothing to earn
    [InlineData(8, 1, 0, 0, HttpStatusCode.OK)]
    [InlineData(1, 2, 3080, 154, HttpStatusCode.UnprocessableEntity)]  // survival longer than the match has been open
    [InlineData(3600, 2, 7000, 350, HttpStatusCode.UnprocessableEntity)] // open for an hour, bounded by the longest match (20 min: 6475)
    [InlineData(60, 1, 30, 2, HttpStatusCode.UnprocessableEntity)]    // more coins than the points pay
    [InlineData(60, 1, 300, 14, HttpStatusCode.UnprocessableEntity)]  // fewer coins than the points pay
    [InlineData(60, 2, 900, 45, HttpStatusCode.UnprocessableEntity)]  // a level-up the experience does not reach
    [InlineData(60, 1, 1000, 50, HttpStatusCode.UnprocessableEntity)] // a level-up left out
    [InlineData(60, 3, 2300, 115, HttpStatusCode.UnprocessableEntity)] // two levels in one match
    [InlineData(60, 1, -1, 0, HttpStatusCode.BadRequest)]
    [InlineData(60, 0, 30, 1, HttpStatusCode.BadRequest)]
    public async Task A_report_is_bounded_by_its_match(int secondsOpen, int level, int exp, int coins, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        await alice.StartMatchAsync("ROOM-1");
        server.Clock.Advance(TimeSpan.FromSeconds(secondsOpen));

        var reply = await alice.ReportAsync(level, exp, coins);

        Assert.Equal(status, reply.Status);
        var profile = await alice.ProfileAsync();
        var applied = status == HttpStatusCode.OK;
        Assert.Equal(applied ? (level, exp, 1000 + coins) : (1, 0, 1000), (profile.Level, profile.Exp, profile.Coins));
        Assert.Equal(applied ? 0 : 1, await server.CountAsync("SELECT COUNT(*) FROM matches WHERE settled_ms IS NULL"));
    }

    [Theory]
    [InlineData("ROOM-7", "ROOM-7", HttpStatusCode.UnprocessableEntity)]
    [InlineData("ROOM-7", "ROOM-8", HttpStatusCode.OK)]
    [InlineData("ROOM-7", null, HttpStatusCode.UnprocessableEntity)]  // a win needs the room it was won in
    public async Task A_room_has_one_winner(string? aliceRoom, string? bobRoom, HttpStatusCode bobStatus)
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        var bob = await server.SignUpAsync("BOB");
        await alice.StartMatchAsync(aliceRoom);
        await bob.StartMatchAsync(bobRoom);
        server.Clock.Advance(TimeSpan.FromMinutes(5));

        // 2900 points in five minutes need a win: without one a match gives at most 875 + 900 (18 kills) + 950 = 2725.
        var aliceReply = await alice.ReportAsync(2, 2900, 145);
        var bobReply = await bob.ReportAsync(2, 2900, 145);

        Assert.Equal(HttpStatusCode.OK, aliceReply.Status);
        Assert.Equal(bobStatus, bobReply.Status);
        Assert.Equal(bobStatus == HttpStatusCode.OK ? 2900 : 0, (await bob.ProfileAsync()).Exp);
    }

    /// <summary>
    /// A server with a ticket key hosts every room of its room servers, so a win comes only from a host's record: a
    /// report of a room without one is paid as a non-win. Five minutes open give at most 2725 without a win (875
    /// survival, 18 kills: a 19th would leave nobody to win, and 950 damage); a claim above that which a win explains
    /// has the win's 1000 points taken off, anything else above it is refused.
    /// </summary>
    [Theory]
    [InlineData("ROOM-7", 2900, 145, 1900)]      // a claimed win: paid without its points, still level 2
    [InlineData("ROOM-7", 3725, 186, 2725)]      // a claimed win with the whole rest of the bound
    [InlineData("ROOM-7", 3726, 186, null)]      // more than a win explains
    [InlineData("ROOM-7", 2725, 136, 2725)]      // within the bound: paid in full
    [InlineData("ROOM-7", 2726, 136, 1726)]      // a 19th kill is a win: above the bound, paid less the win's points
    [InlineData(null, 2900, 145, 1900)]          // a match that names no room is paid the same way
    [InlineData("ROOM-7", 1900, 95, 1900)]
    public async Task A_server_that_hosts_its_rooms_pays_no_unhosted_win(string? room, int exp, int coins, int? paid)
    {
        await using var server = await TestServer.StartAsync(configure: o => o with { TicketKey = "the key both servers share" });
        var alice = await server.SignUpAsync("ALICE");
        var bob = await server.SignUpAsync("BOB");
        await alice.StartMatchAsync(room);
        await bob.StartMatchAsync(room);
        server.Clock.Advance(TimeSpan.FromMinutes(5));

        var aliceReply = await alice.ReportAsync(2, exp, coins);
        // Two players who claim one room's win are both paid as non-winners: neither shuts the other out.
        var bobReply = await bob.ReportAsync(2, exp, coins);

        var expected = paid is null ? HttpStatusCode.UnprocessableEntity : HttpStatusCode.OK;
        Assert.Equal((expected, expected), (aliceReply.Status, bobReply.Status));
        var profile = await alice.ProfileAsync();
        Assert.Equal(paid is { } p ? (2, p, 1000 + p / 20) : (1, 0, 1000), (profile.Level, profile.Exp, profile.Coins));
        Assert.Equal(0, await server.CountAsync("SELECT COUNT(*) FROM matches WHERE won = 1"));
    }

    [Theory]
    [InlineData(6475, HttpStatusCode.OK)]                  // the longest match's bound (20 minutes), at once
    [InlineData(6476, HttpStatusCode.UnprocessableEntity)]
    public async Task A_server_whose_matches_run_at_any_speed_bounds_a_report_by_the_longest_match(int exp, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync(configure: o => o with { MatchesAtAnySpeed = true });
        var alice = await server.SignUpAsync("ALICE");
        await alice.StartMatchAsync("ROOM-1");

        var reply = await alice.ReportAsync(2, exp, exp / 20);

        Assert.Equal(status, reply.Status);
    }

    [Fact]
    public async Task A_kestra_box_is_due_only_for_a_settled_level_up_to_an_even_level()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");

        var asNew = await alice.PostAsync("updateplayerkestraboxes.php");
        await alice.LevelUpToTwoAsync();
        var atTwo = await alice.PostAsync("updateplayerkestraboxes.php");
        var twice = await alice.PostAsync("updateplayerkestraboxes.php");
        await alice.StartMatchAsync();
        server.Clock.Advance(TimeSpan.FromMinutes(10));
        await alice.ReportAsync(3, 2250, 62);   // level 3: odd, no box
        var atThree = await alice.PostAsync("updateplayerkestraboxes.php");

        Assert.Equal(
            (HttpStatusCode.Conflict, "0", HttpStatusCode.Conflict, HttpStatusCode.Conflict),
            (asNew.Status, atTwo.Text, twice.Status, atThree.Status));
        Assert.Equal(1, (await alice.ProfileAsync()).KestraBoxes);
    }

    [Theory]
    [InlineData(1000, 50, 1)]   // the match reaches level 2: the early request becomes the box
    [InlineData(900, 45, 0)]    // no level-up: the early request earns nothing
    public async Task A_box_request_that_overtakes_its_report_waits_for_the_settlement(int exp, int coins, int boxes)
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        await alice.StartMatchAsync();
        server.Clock.Advance(TimeSpan.FromMinutes(5));

        var early = await alice.PostAsync("updateplayerkestraboxes.php");
        var second = await alice.PostAsync("updateplayerkestraboxes.php");
        await alice.ReportAsync(exp >= 1000 ? 2 : 1, exp, coins);
        var after = await alice.PostAsync("updateplayerkestraboxes.php");

        Assert.Equal((HttpStatusCode.Accepted, HttpStatusCode.Conflict, HttpStatusCode.Conflict), (early.Status, second.Status, after.Status));
        Assert.Equal(boxes, (await alice.ProfileAsync()).KestraBoxes);
    }
}
