/*
 * Drives the sign-in, sign-up and reset endpoints past their limits and checks the refusals, the
 * announced waiting times and the recovery afterwards. Each test starts its own server, so
 * counters never carry over from one test to another. Time moves when a test advances the server's
 * clock, which makes exact Retry-After values such as 30 and 60 seconds possible. Tests that need
 * a limit other than the default replace it in the options at start.
 */
using System.Net;
using Stormdrop.GameServer.Security;

namespace Stormdrop.Servers.Tests.GameServer;

/// <summary>Sign-in, sign-up and password reset are limited per account and per address, and guessing locks an account.</summary>
public sealed class LimitTests
{
    /// <summary>
    /// Ten sign-ins with the clock standing still use up the account's allowance, although all of
    /// them succeed: the limit counts attempts, not failures. The eleventh is refused without a
    /// token and told to wait 30 seconds.
    /// </summary>
    [Fact]
    public async Task Sign_ins_past_the_accounts_limit_answer_429_while_another_account_signs_in()
    {
        await using var server = await TestServer.StartAsync();
        await server.SignUpAsync("ALICE");
        await server.SignUpAsync("BOB");

        var allowed = new List<Reply>();
        for (var i = 0; i < 10; i++)
        {
            allowed.Add(await server.SignInAsync("ALICE"));
        }

        var flooded = await server.SignInAsync("ALICE");
        var other = await server.SignInAsync("BOB");
        // Advances by exactly the announced Retry-After, so the next attempt also proves that the
        // announced wait is long enough.
        server.Clock.Advance(TimeSpan.FromSeconds(30));
        var later = await server.SignInAsync("ALICE");

        Assert.All(allowed, r => Assert.Equal("0", r.Text));
        Assert.Equal((HttpStatusCode.TooManyRequests, "30"), (flooded.Status, flooded.RetryAfter));
        Assert.Null(flooded.Token);
        Assert.Equal("0", other.Text);
        Assert.Equal("0", later.Text);
    }

    /// <summary>
    /// Every request carries a new name, PLAYERA to PLAYERD, so no per-account limit can explain
    /// the refusal; what the requests share is the sender's address. With a limit of 3 and a still
    /// clock, the first three get status 200 and the fourth gets 429 with the full minute to wait.
    /// </summary>
    [Theory]
    [InlineData("signup")]
    [InlineData("reset")]
    [InlineData("signin")]
    public async Task One_address_is_limited_whatever_names_it_sends(string operation)
    {
        var limit = new RateLimit(3, TimeSpan.FromMinutes(1));
        // All three limits get the same value so that one set of assertions fits each operation.
        await using var server = await TestServer.StartAsync(configure: o => o with
        {
            SignUpPerAddress = limit,
            ResetPerAddress = limit,
            SignInPerAddress = limit,
        });

        var replies = new List<Reply>();
        for (var i = 0; i < 4; i++)
        {
            var name = "PLAYER" + (char)('A' + i);
            replies.Add(operation switch
            {
                "signup" => await server.PostAsync("signup.php", null,
                    ("username", name), ("password", "pw"), ("email", ""), ("body_items", "0,"), ("misc_items", "0,")),
                "reset" => await server.PostAsync("findphpini.php", null, ("usernameoremail", name)),
                _ => await server.SignInAsync(name),
            });
        }

        Assert.All(replies.Take(3), r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.Equal((HttpStatusCode.TooManyRequests, "60"), (replies[3].Status, replies[3].RetryAfter));
    }

    /// <summary>
    /// The fifth wrong password locks the account for 30 seconds, and one more after that lock has
    /// run out locks it for 60. During a lock even the right password gets 429, so the answer does
    /// not reveal whether a guess was correct.
    /// </summary>
    [Fact]
    public async Task Wrong_passwords_lock_the_account_for_a_growing_delay()
    {
        await using var server = await TestServer.StartAsync();
        await server.SignUpAsync("ALICE", "right");

        for (var i = 0; i < 5; i++)
        {
            Assert.Equal("1", (await server.SignInAsync("ALICE", "wrong")).Text);
        }

        var locked = await server.SignInAsync("ALICE", "right");
        server.Clock.Advance(TimeSpan.FromSeconds(30));
        var sixthWrong = await server.SignInAsync("ALICE", "wrong");
        var lockedLonger = await server.SignInAsync("ALICE", "right");
        server.Clock.Advance(TimeSpan.FromSeconds(60));
        var open = await server.SignInAsync("ALICE", "right");
        // Had the success not cleared the earlier failures, this wrong password would lock the
        // account again and the right one after it would be refused.
        var wrongAfter = await server.SignInAsync("ALICE", "wrong");
        var rightAfter = await server.SignInAsync("ALICE", "right");

        Assert.Equal((HttpStatusCode.TooManyRequests, "30"), (locked.Status, locked.RetryAfter));
        Assert.Equal("1", sixthWrong.Text);
        Assert.Equal((HttpStatusCode.TooManyRequests, "60"), (lockedLonger.Status, lockedLonger.RetryAfter));
        Assert.Equal(("0", "1", "0"), (open.Text, wrongAfter.Text, rightAfter.Text));   // a success starts the count again
    }

    [Fact]
    public async Task Reset_requests_keep_a_bounded_number_of_rows_per_account()
    {
        // A limit of 100 lets all the requests below through, so the row count is held down by the
        // clean-up of stored resets and not by refusals.
        await using var server = await TestServer.StartAsync(configure: o => o with { ResetPerAccount = new RateLimit(100, TimeSpan.FromSeconds(1)) });
        await server.SignUpAsync("ALICE", email: "alice@example.com");

        for (var i = 0; i < 10; i++)
        {
            // Even turns send the name and odd turns the email address; both lead to the same
            // account, so their rows count together.
            Assert.Equal("0", (await server.PostAsync("findphpini.php", null, ("usernameoremail", i % 2 == 0 ? "ALICE" : "alice@example.com"))).Text);
        }

        var kept = await server.CountAsync("SELECT COUNT(*) FROM password_resets");
        // After a day and a half the three kept rows have expired; the next request removes them
        // and leaves its own row as the single one.
        server.Clock.Advance(TimeSpan.FromDays(1.5));
        await server.PostAsync("findphpini.php", null, ("usernameoremail", "ALICE"));

        Assert.Equal(3, kept);
        Assert.Equal(1, await server.CountAsync("SELECT COUNT(*) FROM password_resets"));
    }
}
