using System.Net;
using Stormdrop.GameServer.Security;

namespace Stormdrop.Servers.Tests.GameServer;

/// <summary>Sign-in, sign-up and password reset are limited per account and per address, and guessing locks an account.</summary>
public sealed class LimitTests
{
    [Fact]
    public async Task Guesses_from_other_addresses_never_lock_the_owner_out_of_an_address_it_signed_in_from()
    {
        await using var server = await TestServer.StartAsync();
        await server.SignUpAsync("ALICE", "alice's own words");
        Assert.Equal("0", (await server.SignInAsync("ALICE", "alice's own words")).Text);

        // One wrong guess from each of 40 addresses: the account's budget for addresses that never signed in is spent.
        var guesses = new List<Reply>();
        for (var i = 0; i < 40; i++)
        {
            guesses.Add(await server.SignInFromAsync($"127.0.2.{i + 1}", "ALICE", "guess " + i));
        }

        var owner = await server.SignInAsync("ALICE", "alice's own words");
        var newDevice = await server.SignInFromAsync("127.0.2.200", "ALICE", "alice's own words");
        server.Clock.Advance(TimeSpan.FromSeconds(30));
        var newDeviceLater = await server.SignInFromAsync("127.0.2.200", "ALICE", "alice's own words");

        Assert.Equal(10, guesses.Count(g => g.Text == "1"));
        Assert.All(guesses.Skip(10), g => Assert.Equal(HttpStatusCode.TooManyRequests, g.Status));
        Assert.Equal("0", owner.Text);
        Assert.Equal(HttpStatusCode.TooManyRequests, newDevice.Status);
        Assert.Equal("0", newDeviceLater.Text);
    }

    [Fact]
    public async Task Guessing_answers_alike_for_a_name_that_exists_and_one_that_does_not()
    {
        await using var server = await TestServer.StartAsync();
        await server.SignUpAsync("ALICE", "alice's own words");

        async Task<List<(HttpStatusCode, string, string?)>> GuessAsync(string name)
        {
            var replies = new List<(HttpStatusCode, string, string?)>();
            for (var i = 0; i < 8; i++)
            {
                var r = await server.SignInAsync(name, "guess " + i);
                replies.Add((r.Status, r.Text, r.RetryAfter));
            }

            return replies;
        }

        var existing = await GuessAsync("ALICE");
        var unknown = await GuessAsync("NOBODY");

        Assert.Equal(existing, unknown);
        Assert.Contains(existing, r => r.Item1 == HttpStatusCode.TooManyRequests);
    }

    [Fact]
    public async Task A_spray_over_many_names_is_held_back_before_any_hash_while_a_known_address_signs_in()
    {
        await using var server = await TestServer.StartAsync(configure: o => o with { SignInGlobal = new RateLimit(20, TimeSpan.FromSeconds(1)) });
        await server.SignUpAsync("ALICE", "alice's own words");
        Assert.Equal("0", (await server.SignInAsync("ALICE", "alice's own words")).Text);

        var spray = new List<Reply>();
        for (var i = 0; i < 60; i++)
        {
            spray.Add(await server.SignInFromAsync($"127.0.3.{i % 30 + 1}", "NAME" + i, "Summer2026!"));
        }

        var owner = await server.SignInAsync("ALICE", "alice's own words");

        Assert.InRange(spray.Count(r => r.Text == "1"), 19, 21);
        Assert.All(spray.Skip(21), r => Assert.Equal((HttpStatusCode.TooManyRequests, "1"), (r.Status, r.RetryAfter)));
        Assert.Equal("0", owner.Text);
    }

    [Theory]
    [InlineData("signup")]
    [InlineData("reset")]
    [InlineData("signin")]
    public async Task One_address_is_limited_whatever_names_it_sends(string operation)
    {
        var limit = new RateLimit(3, TimeSpan.FromMinutes(1));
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
                    ("username", name), ("password", "pass-phrase-0"), ("email", ""), ("body_items", "0,"), ("misc_items", "0,")),
                "reset" => await server.PostAsync("findphpini.php", null, ("usernameoremail", name)),
                _ => await server.SignInAsync(name),
            });
        }

        Assert.All(replies.Take(3), r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.Equal((HttpStatusCode.TooManyRequests, "60"), (replies[3].Status, replies[3].RetryAfter));
    }

    [Fact]
    public async Task Wrong_passwords_from_one_address_make_it_wait_a_growing_delay()
    {
        await using var server = await TestServer.StartAsync();
        await server.SignUpAsync("ALICE", "right words");

        for (var i = 0; i < 5; i++)
        {
            Assert.Equal("1", (await server.SignInAsync("ALICE", "wrong")).Text);
        }

        var locked = await server.SignInAsync("ALICE", "right words");
        server.Clock.Advance(TimeSpan.FromSeconds(30));
        var sixthWrong = await server.SignInAsync("ALICE", "wrong");
        var lockedLonger = await server.SignInAsync("ALICE", "right words");
        server.Clock.Advance(TimeSpan.FromSeconds(60));
        var open = await server.SignInAsync("ALICE", "right words");
        var wrongAfter = await server.SignInAsync("ALICE", "wrong");
        var rightAfter = await server.SignInAsync("ALICE", "right words");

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

    [Theory]
    [InlineData(true, HttpStatusCode.OK)]   // the balancer's word: the owner's own address is another one
    [InlineData(false, HttpStatusCode.TooManyRequests)]   // a client's own header names nothing: one address guessed
    public async Task A_forwarded_address_counts_only_from_a_trusted_balancer(bool trusted, HttpStatusCode owner)
    {
        await using var server = await TestServer.StartAsync(configure: o => trusted ? o with { TrustedProxies = [System.Net.IPAddress.Loopback] } : o);
        await server.SignUpAsync("ALICE", "right words");
        (string, string)[] guesser = [("X-Forwarded-For", "203.0.113.7")];

        for (var i = 0; i < 5; i++)
        {
            await server.PostWithHeadersAsync("signin.php", null, guesser, ("username", "ALICE"), ("password", "wrong"));
        }

        var guesserAgain = await server.PostWithHeadersAsync("signin.php", null, guesser, ("username", "ALICE"), ("password", "right words"));
        var ownersOwn = await server.PostWithHeadersAsync("signin.php", null, [("X-Forwarded-For", "198.51.100.20")], ("username", "ALICE"), ("password", "right words"));

        Assert.Equal(HttpStatusCode.TooManyRequests, guesserAgain.Status);
        Assert.Equal(owner, ownersOwn.Status);
    }
}
