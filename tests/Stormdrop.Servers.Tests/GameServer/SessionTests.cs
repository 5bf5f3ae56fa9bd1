using System.Net;

namespace Stormdrop.Servers.Tests.GameServer;

/// <summary>Sessions end at sign-out and at a password change, and last 30 days from their last use.</summary>
public sealed class SessionTests
{
    [Fact]
    public async Task Sign_out_ends_only_its_own_session()
    {
        await using var server = await TestServer.StartAsync();
        var laptop = await server.SignUpAsync("ALICE");
        var desktop = laptop with { Token = (await server.SignInAsync("ALICE")).Token! };

        var signOut = await laptop.PostAsync("signout");

        Assert.Equal((HttpStatusCode.OK, "0"), (signOut.Status, signOut.Text));
        Assert.Equal(HttpStatusCode.Unauthorized, (await laptop.PostAsync("getplayerinfo.php")).Status);
        // The token is already dead, so a second sign-out is refused and not answered with "0"
        // again.
        Assert.Equal(HttpStatusCode.Unauthorized, (await laptop.PostAsync("signout")).Status);
        Assert.Equal(HttpStatusCode.OK, (await desktop.PostAsync("getplayerinfo.php")).Status);
    }

    [Fact]
    public async Task A_password_change_ends_every_session_and_issues_a_new_one()
    {
        await using var server = await TestServer.StartAsync();
        var laptop = await server.SignUpAsync("ALICE", "old password");
        var desktop = laptop with { Token = (await server.SignInAsync("ALICE", "old password")).Token! };

        var wrong = await laptop.PostAsync("changepassword", ("password", "not it"), ("newpassword", "new password"));
        Assert.Equal("1", wrong.Text);
        Assert.Equal(HttpStatusCode.OK, (await desktop.PostAsync("getplayerinfo.php")).Status);

        // A new password follows the rules of a sign-up's: too short, or common, is refused and changes nothing.
        Assert.Equal("2", (await laptop.PostAsync("changepassword", ("password", "old password"), ("newpassword", "short"))).Text);
        Assert.Equal("2", (await laptop.PostAsync("changepassword", ("password", "old password"), ("newpassword", "password123"))).Text);
        Assert.Equal(HttpStatusCode.OK, (await desktop.PostAsync("getplayerinfo.php")).Status);

        var changed = await laptop.PostAsync("changepassword", ("password", "old password"), ("newpassword", "new password"));

        Assert.Equal("0", changed.Text);
        Assert.NotNull(changed.Token);
        Assert.Equal(HttpStatusCode.Unauthorized, (await laptop.PostAsync("getplayerinfo.php")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await desktop.PostAsync("getplayerinfo.php")).Status);
        Assert.Equal(HttpStatusCode.OK, (await (laptop with { Token = changed.Token }).PostAsync("getplayerinfo.php")).Status);
        Assert.Equal(("1", "0"), ((await server.SignInAsync("ALICE", "old password")).Text, (await server.SignInAsync("ALICE", "new password")).Text));
    }

    [Fact]
    public async Task A_session_lasts_thirty_days_from_its_last_use()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");

        // The call on day 20 renews the session, so day 40 is just 20 days after the last use and
        // still passes. The final step leaves 31 days without a call, one more than allowed.
        server.Clock.Advance(TimeSpan.FromDays(20));
        var afterTwenty = await alice.PostAsync("getplayerinfo.php");
        server.Clock.Advance(TimeSpan.FromDays(20));
        var afterForty = await alice.PostAsync("getplayerinfo.php");
        server.Clock.Advance(TimeSpan.FromDays(31));
        var afterIdleMonth = await alice.PostAsync("getplayerinfo.php");

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.Unauthorized), (afterTwenty.Status, afterForty.Status, afterIdleMonth.Status));
    }

    [Fact]
    public async Task A_session_in_use_has_its_expiry_written_once_per_step_not_per_minute()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        var lifetime = TimeSpan.FromDays(30);
        var step = TimeSpan.FromMilliseconds(Stormdrop.GameServer.Data.SessionStore.SlideStep((long)lifetime.TotalMilliseconds));
        var expiries = new HashSet<long>();

        // A request every minute for three hours: the stored expiry stays within a step of a lifetime ahead.
        for (int i = 0; i < 180; i++)
        {
            server.Clock.Advance(TimeSpan.FromMinutes(1));
            Assert.Equal(HttpStatusCode.OK, (await alice.PostAsync("getplayerinfo.php")).Status);
            long expires = await server.CountAsync("SELECT MAX(expires_ms) FROM sessions");
            long full = (server.Clock.GetUtcNow() + lifetime).ToUnixTimeMilliseconds();
            Assert.InRange(expires, full - (long)step.TotalMilliseconds, full);
            expiries.Add(expires);
        }

        // The one written at sign-up and one per hour after it.
        Assert.InRange(expiries.Count, 3, 4);

        // Idle: still open a step before a lifetime after the last use, which slides it on; closed just after a
        // lifetime from that use.
        server.Clock.Advance(lifetime - step - TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await alice.PostAsync("getplayerinfo.php")).Status);
        server.Clock.Advance(lifetime + TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await alice.PostAsync("getplayerinfo.php")).Status);
    }
}
