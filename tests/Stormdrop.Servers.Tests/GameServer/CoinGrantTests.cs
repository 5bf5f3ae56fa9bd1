/*
 * Posts amounts to addiap.php and checks both the status and the balance that follows. A new
 * account starts with 1000 coins, so each expected total is 1000 plus what was granted. The theory
 * covers which amounts are allowed with purchase grants on or off; the other two tests cover the
 * daily limit on the share reward, in sequence and in parallel.
 */
using System.Net;

namespace Stormdrop.Servers.Tests.GameServer;

/// <summary>addiap grants coins only for a reason the server can check.</summary>
public sealed class CoinGrantTests
{
    /// <summary>
    /// Forbidden is for a well-formed amount that isn't allowed, BadRequest for one that is no
    /// positive number or, with purchase grants on, not an accepted amount such as 1001.
    /// </summary>
    [Theory]
    [InlineData(false, "500", HttpStatusCode.OK, 1500)]          // the share reward
    [InlineData(false, "1000", HttpStatusCode.Forbidden, 1000)]  // any other amount is a purchase, off by default
    [InlineData(false, "499", HttpStatusCode.Forbidden, 1000)]
    [InlineData(true, "1000", HttpStatusCode.OK, 2000)]          // purchase grants switched on by the operator
    [InlineData(true, "1001", HttpStatusCode.BadRequest, 1000)]
    [InlineData(false, "0", HttpStatusCode.BadRequest, 1000)]
    [InlineData(false, "-500", HttpStatusCode.BadRequest, 1000)]
    [InlineData(false, "5x", HttpStatusCode.BadRequest, 1000)]
    public async Task Granted_coins_need_a_reason(bool purchaseGrants, string value, HttpStatusCode status, int coins)
    {
        await using var server = await TestServer.StartAsync(configure: o => o with { PurchaseGrants = purchaseGrants });
        var alice = await server.SignUpAsync("ALICE");

        var reply = await alice.PostAsync("addiap.php", ("value", value));

        Assert.Equal(status, reply.Status);
        Assert.Equal(coins, (await alice.ProfileAsync()).Coins);
    }

    [Fact]
    public async Task The_share_reward_is_granted_once_a_day_per_account()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        var bob = await server.SignUpAsync("BOB");

        var first = await alice.PostAsync("addiap.php", ("value", "500"));
        var again = await alice.PostAsync("addiap.php", ("value", "500"));
        var other = await bob.PostAsync("addiap.php", ("value", "500"));
        // Twelve hours are enough, so the limit follows the UTC date and not 24 hours since the
        // last grant.
        server.Clock.Advance(TimeSpan.FromHours(12));   // the test clock starts at noon UTC: this is the next day
        var tomorrow = await alice.PostAsync("addiap.php", ("value", "500"));

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.Conflict, HttpStatusCode.OK, HttpStatusCode.OK),
            (first.Status, again.Status, other.Status, tomorrow.Status));
        Assert.Equal("share reward already granted today", again.Text);
        // Alice was paid twice, 1000 + 2 * 500, and Bob once; the refused request added nothing.
        Assert.Equal((2000, 1500), ((await alice.ProfileAsync()).Coins, (await bob.ProfileAsync()).Coins));
    }

    [Fact]
    public async Task Parallel_share_rewards_grant_once()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");

        // All ten requests start before any is awaited, so they can overlap. If the server checked
        // and granted in separate steps, several could pass the check before the first was
        // recorded.
        var replies = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => alice.PostAsync("addiap.php", ("value", "500"))));

        Assert.Single(replies, r => r.Status == HttpStatusCode.OK);
        Assert.Equal(1500, (await alice.ProfileAsync()).Coins);
    }
}
