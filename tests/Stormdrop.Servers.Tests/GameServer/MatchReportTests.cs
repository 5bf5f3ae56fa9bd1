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

        // 3500 points fit the older match (open 610 s: at most 4730) and not the newer one (10 s: at most 2930).
        var older = await alice.ReportAsync(2, 3500, 175);
        var newer = await alice.ReportAsync(3, 3530, 1);
        var none = await alice.ReportAsync(3, 3530, 0);

        Assert.Equal(("0", "0", HttpStatusCode.Conflict), (older.Text, newer.Text, none.Status));
        var profile = await alice.ProfileAsync();
        Assert.Equal((3, 3530, 1176), (profile.Level, profile.Exp, profile.Coins));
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

        // Ten seconds give at most 30 survival points and 960 damage (240 points) besides 19 kills (950) and a win
        // (1000): 2220. The first settlement takes the ten seconds; the next ones have none left for survival or
        // damage, so 1950 at most (main's bound gave each of the three 2930).
        var first = await alice.ReportAsync(2, 1220, 61);
        var second = await alice.ReportAsync(3, 1220 + 1951, 97);
        var third = await alice.ReportAsync(2, 1220 + 950, 47);

        Assert.Equal("0", first.Text);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, second.Status);
        Assert.Equal("0", third.Text);
        Assert.Equal(2170, (await alice.ProfileAsync()).Exp);
    }

    /// <summary>
    /// A match open for 60 s can give at most 1000 (win) + 180 (survival) + 950 (19 kills) + 950 (a quarter of 19 × 200
    /// damage) = 3080 points; without a win 2080. The account starts at level 1 with 0 experience.
    /// </summary>
    [Theory]
    [InlineData(60, 1, 30, 1, HttpStatusCode.OK)]                     // 30 points: 1 coin
    [InlineData(60, 1, 19, 0, HttpStatusCode.OK)]                     // 19 points pay nothing
    [InlineData(60, 1, 0, 0, HttpStatusCode.OK)]                      // nothing earned, still a settled match
    [InlineData(60, 2, 3080, 154, HttpStatusCode.OK)]                 // the whole bound
    [InlineData(60, 2, 3081, 154, HttpStatusCode.UnprocessableEntity)] // one point above it
    [InlineData(1, 2, 3080, 154, HttpStatusCode.UnprocessableEntity)]  // survival longer than the match has been open
    [InlineData(3600, 2, 7000, 350, HttpStatusCode.UnprocessableEntity)] // open for an hour, bounded by the longest match (20 min: 6500)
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

        // 2900 points in five minutes need a win: without one a match gives at most 900 + 950 + 950 = 2800.
        var aliceReply = await alice.ReportAsync(2, 2900, 145);
        var bobReply = await bob.ReportAsync(2, 2900, 145);

        Assert.Equal(HttpStatusCode.OK, aliceReply.Status);
        Assert.Equal(bobStatus, bobReply.Status);
        Assert.Equal(bobStatus == HttpStatusCode.OK ? 2900 : 0, (await bob.ProfileAsync()).Exp);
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
