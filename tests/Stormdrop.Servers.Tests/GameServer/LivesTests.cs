/*
 * Checks how lives are spent, refilled over time and given as rewards. Posting setlives.php takes
 * one life, addlife.php gives one back, and LivesAsync returns the count, a plus sign and the
 * elapsed fraction of the running refill interval. A new account has three lives, which is also
 * the ceiling, and one returns every 1800 seconds. The tests spend lives first and then advance
 * the server's clock, so the expected fractions are exact.
 */
using System.Net;

namespace Stormdrop.Servers.Tests.GameServer;

public sealed class LivesTests
{
    /// <summary>
    /// The answer follows from dividing the elapsed seconds by 1800. With three lives used, 2700 /
    /// 1800 = 1.5 gives one life and half an interval, "1+0.5"; with one used, 1799 / 1800 gives
    /// "2+0.999444". At three lives the fraction is 0 however much time has passed.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "2+0")]
    [InlineData(1, 450, "2+0.25")]
    [InlineData(1, 900, "2+0.5")]
    [InlineData(1, 1799, "2+0.999444")]
    [InlineData(1, 1800, "3+0")]
    [InlineData(1, 100_000, "3+0")]
    [InlineData(3, 0, "0+0")]
    [InlineData(3, 1800, "1+0")]
    [InlineData(3, 2700, "1+0.5")]
    [InlineData(3, 4500, "2+0.5")]
    [InlineData(3, 5400, "3+0")]
    public async Task Used_lives_come_back_one_per_interval_up_to_three(int used, int secondsLater, string answer)
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        for (var i = 0; i < used; i++)
        {
            Assert.Equal("0", (await alice.PostAsync("setlives.php")).Text);
        }

        server.Clock.Advance(TimeSpan.FromSeconds(secondsLater));

        Assert.Equal(answer, await alice.LivesAsync());
    }

    [Fact]
    public async Task The_interval_starts_when_a_full_count_is_first_used()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        // Five hours at full lives must not count towards a refill; the interval begins with the
        // use that follows.
        server.Clock.Advance(TimeSpan.FromHours(5));

        await alice.PostAsync("setlives.php");
        server.Clock.Advance(TimeSpan.FromSeconds(900));
        await alice.PostAsync("setlives.php");

        // The second use keeps the running interval: half of it has passed.
        Assert.Equal("1+0.5", await alice.LivesAsync());
    }

    [Fact]
    public async Task A_match_cannot_start_without_a_life()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        for (var i = 0; i < 3; i++)
        {
            await alice.PostAsync("setlives.php");
        }

        var reply = await alice.PostAsync("setlives.php");

        // The refused fourth use must leave the count at zero rather than take it below.
        Assert.Equal(HttpStatusCode.Conflict, reply.Status);
        Assert.Equal("0+0", await alice.LivesAsync());
    }

    /// <summary>
    /// The clock does not move here, so the fraction stays 0 and any gain comes from the reward:
    /// two used leaves one, and the reward makes it "2+0". With none used the request is refused
    /// and the count stays at three.
    /// </summary>
    [Theory]
    [InlineData(0, HttpStatusCode.Conflict, "lives full", "3+0")]
    [InlineData(1, HttpStatusCode.OK, "0", "3+0")]
    [InlineData(2, HttpStatusCode.OK, "0", "2+0")]
    [InlineData(3, HttpStatusCode.OK, "0", "1+0")]
    public async Task A_rewarded_life_adds_one_only_below_three(int used, HttpStatusCode status, string answer, string lives)
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        for (var i = 0; i < used; i++)
        {
            await alice.PostAsync("setlives.php");
        }

        var reply = await alice.PostAsync("addlife.php");

        Assert.Equal((status, answer), (reply.Status, reply.Text));
        Assert.Equal(lives, await alice.LivesAsync());
    }

    [Fact]
    public async Task Rewarded_lives_are_limited_per_day()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        await alice.PostAsync("setlives.php");

        for (var i = 0; i < 5; i++)
        {
            Assert.Equal("0", (await alice.PostAsync("addlife.php")).Text);
            // Spends the life just granted, because at three lives the next reward would be
            // refused as "lives full" before the daily limit could show. After five rounds two
            // lives remain, so the sixth refusal can come from that limit alone.
            await alice.PostAsync("setlives.php");
        }

        var sixth = await alice.PostAsync("addlife.php");
        server.Clock.Advance(TimeSpan.FromHours(12));   // the test clock starts at noon UTC: this is the next day
        await alice.PostAsync("setlives.php");           // the lives have refilled meanwhile
        var nextDay = await alice.PostAsync("addlife.php");

        Assert.Equal((HttpStatusCode.Conflict, "no more lives today"), (sixth.Status, sixth.Text));
        Assert.Equal(HttpStatusCode.OK, nextDay.Status);
    }
}
