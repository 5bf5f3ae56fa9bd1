using Stormdrop.Game.Server;
using Stormdrop.Servers.Tests.GameServer;

namespace Stormdrop.Servers.Tests.Client;

/// <summary>The real client against the real game server, stepped frame by frame.</summary>
public class GameServerClientTests
{
    [Fact]
    public async Task Sign_up_load_the_profile_buy_and_equip()
    {
        await using var server = await TestServer.StartAsync();
        using var alice = new ClientDriver(server);

        var signUp = alice.Run(alice.Connection.SignUp("ALICE", "correct horse", "alice@example.com"));
        Assert.True(signUp.Succeeded && signUp.Result);
        Assert.True(alice.Connection.HasSession);
        alice.RememberAccount("ALICE");

        alice.Run(alice.Holder.ReloadProfile());
        // This reference is read again after the later reload, so the test relies on ReloadProfile
        // filling the same PlayerInfo object instead of replacing it.
        var info = alice.Holder.PlayerInfo;
        Assert.Equal(("ALICE", 1000, 1), (info.username, info.coins, info.level));
        Assert.Equal(new[] { 0 }, info.bodyItems.Select(i => i.body_id));
        Assert.Equal(new[] { 0 }, info.miscItems.Select(i => i.misc_id));

        var offers = new List<ItemShopItem>();
        var weekly = alice.Run(alice.Connection.GetWeeklyItems());
        var daily = alice.Run(alice.Connection.GetDailyItems());
        offers.AddRange(weekly.Result);
        offers.AddRange(daily.Result);
        Assert.Equal(4, offers.Count);

        // The parachute offer (800 coins) is affordable, the body offer (1200) then is not.
        var parachute = offers.Single(o => o.type == "2");
        var bought = alice.Run(alice.Connection.PurchaseItem(parachute));
        Assert.True(bought.Succeeded && bought.Result);
        var body = offers.Single(o => o.type == "0");
        var refused = alice.Run(alice.Connection.PurchaseItem(body));
        // Too few coins is an ordinary answer, not a failed request: 1000 - 800 leaves 200, so the
        // call succeeds and only its Result is false.
        Assert.True(refused.Succeeded);
        Assert.False(refused.Result);

        // The id goes in with two leading zeros and must come back as a plain number: "007" would
        // read as 7. No call object is returned to wait on here, so the log line marks the end of
        // the request.
        alice.Holder.SetParachute("00" + parachute.id);
        alice.StepUntil(() => alice.Client.Log.Messages.Any(m => m.StartsWith("setparachute.php")));
        Assert.Equal(int.Parse(parachute.id), info.currentParachute);

        // Loading the profile again brings in the server's values, which shows that the purchase
        // and the equipped parachute were stored there and not just set on the client.
        alice.Run(alice.Holder.ReloadProfile());
        Assert.Equal(1000 - int.Parse(parachute.price), info.coins);
        Assert.Contains(int.Parse(parachute.id), info.parachuteItems.Select(p => p.parachute_id));
        Assert.Equal(int.Parse(parachute.id), info.currentParachute);
    }

    [Fact]
    public async Task Sign_in_on_another_device_and_refused_sign_ins()
    {
        await using var server = await TestServer.StartAsync();
        using (var first = new ClientDriver(server))
            Assert.True(first.Run(first.Connection.SignUp("BOB", "pw-bob-long", "")).Result);

        using var second = new ClientDriver(server);
        var wrong = second.Run(second.Connection.SignIn("BOB", "not it"));
        Assert.True(wrong.Succeeded);
        Assert.False(wrong.Result);
        Assert.False(second.Connection.HasSession);

        var right = second.Run(second.Connection.SignIn("BOB", "pw-bob-long"));
        Assert.True(right.Result);
        second.RememberAccount("BOB");
        var lives = second.Run(second.Connection.GetLives());
        Assert.True(lives.Succeeded);
        Assert.Equal(3, lives.Result.Lives);
    }

    [Fact]
    public async Task Using_a_life_shows_in_the_lives_and_the_refill_time()
    {
        await using var server = await TestServer.StartAsync();
        using var carol = new ClientDriver(server);
        carol.Run(carol.Connection.SignUp("CAROL", "pass-phrase-0", ""));
        carol.RememberAccount("CAROL");

        Assert.True(carol.Run(carol.Connection.SetLives()).Succeeded);
        carol.Run(carol.Holder.GetLivesHTTPRequest());
        Assert.Equal((2, 1800f), (carol.Holder.PlayerInfo.lives, carol.Holder.PlayerInfo.secondsToNextLive));

        server.Clock.Advance(TimeSpan.FromSeconds(450));
        carol.Run(carol.Holder.GetLivesHTTPRequest());
        Assert.Equal(2, carol.Holder.PlayerInfo.lives);
        Assert.Equal(1350f, carol.Holder.PlayerInfo.secondsToNextLive, 1);
    }

    [Fact]
    public async Task The_session_outlives_the_client_and_a_refused_one_is_forgotten()
    {
        await using var server = await TestServer.StartAsync();
        string folder;
        using (var dave = new ClientDriver(server))
        {
            dave.Run(dave.Connection.SignUp("DAVE", "pass-phrase-0", ""));
            dave.RememberAccount("DAVE");
            folder = dave.ProfileFolder;
        }

        // The same profile later: the saved session still opens the account.
        using (var again = new ClientDriver(server, folder))
        {
            Assert.True(again.Run(again.Connection.GetPlayerInfo()).Succeeded);
            Assert.Equal("DAVE", again.Holder.Client.Prefs.GetString("username"));
        }

        // A token the server does not know: 401, and the client drops it.
        using var forged = new ClientDriver(server, folder);
        forged.Connection.Session.Save("not-a-session-the-server-issued");
        var call = forged.Run(forged.Connection.GetPlayerInfo());
        Assert.True(call.Unauthorized);
        Assert.False(forged.Connection.HasSession);
        Assert.False(File.Exists(Path.Combine(folder, SessionTokenStore.FileName)));

        // Without a token the account stays closed until the next sign-in.
        Assert.True(forged.Run(forged.Connection.GetLives()).Unauthorized);
        Assert.True(forged.Run(forged.Connection.SignIn("DAVE", "pass-phrase-0")).Result);
        Assert.True(forged.Run(forged.Connection.GetLives()).Succeeded);
    }

    [Fact]
    public async Task Sign_out_ends_the_session_on_the_server()
    {
        await using var server = await TestServer.StartAsync();
        using var erin = new ClientDriver(server);
        erin.Run(erin.Connection.SignUp("ERIN", "pass-phrase-0", ""));
        erin.RememberAccount("ERIN");
        var token = erin.Connection.Session.Token!;

        var signOut = erin.Run(erin.Connection.SignOut());
        erin.Connection.ForgetSession();

        Assert.True(signOut.Succeeded);
        Assert.False(erin.Connection.HasSession);
        var reused = await new Player(server, "ERIN", token).PostAsync("getplayerinfo.php");
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, reused.Status);
    }
}
