using System.Net;
using Stormdrop.Engine;
using Stormdrop.Game.Cosmetics;
using Stormdrop.Game.Server;

namespace Stormdrop.Game.Tests.Server;

public class ConnectionTests
{
    /// <summary>
    /// The values are strings so that leading zeros survive: the purchase row below expects id=007
    /// and price=0400, not 7 and 400.
    /// </summary>
    static readonly ItemShopItem Offer = new("Camo Canopy", "2", "007", "0400", "1");

    /// <summary>
    /// Each row holds the endpoint, the call and the exact form body. Where a call takes no name,
    /// ALICE comes from the "username" preference that ClientRig sets. The sign-in row covers the
    /// encoding: in "p w+&amp;é" the space becomes +, the plus %2B, the ampersand %26, and é its
    /// two UTF-8 bytes %C3%A9.
    /// </summary>
    public static TheoryData<string, Func<GameServerConnection, ServerCall>, string> Forms => new()
    {
        { "signin.php", c => c.SignIn("ALICE", "p w+&é"), "username=ALICE&password=p+w%2B%26%C3%A9" },
        { "signup.php", c => c.SignUp("ALICE", "pw", "a@b.c"), "username=ALICE&password=pw&email=a%40b.c&body_items=0%2C&misc_items=0%2C" },
        { "findphpini.php", c => c.ResetPassword("a@b.c"), "usernameoremail=a%40b.c" },
        { "getplayerinfo.php", c => c.GetPlayerInfo(), "username=ALICE" },
        { "getitemshopitems.php", c => c.GetWeeklyItems(), "shop_type_one=0&shop_type_two=1" },
        { "getitemshopitems.php", c => c.GetDailyItems(), "shop_type_one=2&shop_type_two=3" },
        { "getlives.php", c => c.GetLives(), "username=ALICE" },
        { "setlives.php", c => c.SetLives(), "username=ALICE" },
        { "addlife.php", c => c.AddLife(), "username=ALICE" },
        { "addiap.php", c => c.AddIap(500), "username=ALICE&value=500" },
        { "purchaseitem.php", c => c.PurchaseItem(Offer), "username=ALICE&item_type=2&id=007&price=0400" },
        { "setbody.php", c => c.SetBody("007"), "username=ALICE&id=007" },
        { "setmisc.php", c => c.SetMisc("7"), "username=ALICE&id=7" },
        { "setparachute.php", c => c.SetParachute("042"), "username=ALICE&id=042" },
        { "setemote.php", c => c.SetEmote("120"), "username=ALICE&id=120" },
        { "additemfromkestrabox.php", c => c.AddItemFromKestraBox(1, 4, 0, 1), "username=ALICE&type=1&id=4&value=0&index=1" },
        { "updateaftergame.php", c => c.UpdateAfterGame(3, 4200, -7), "username=ALICE&currentLevel=3&currentExp=4200&coins=-7" },
        { "updateplayerkestraboxes.php", c => c.UpdatePlayerKestraBoxes(), "username=ALICE" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_operation_posts_its_fields_in_order_as_a_form(string endpoint, Func<GameServerConnection, ServerCall> make, string form)
    {
        using var rig = new ClientRig();
        rig.Run(make(rig.Connection));
        // Single also proves that the call made no extra request, before or after the expected
        // one.
        var sent = Assert.Single(rig.Server.Requests);
        Assert.Equal(("POST", endpoint, form, "application/x-www-form-urlencoded"), (sent.Method, sent.Endpoint, sent.Form, sent.ContentType));
    }

    /// <summary>
    /// Only the exact strings "1" and "2" refuse. "01" and "1 " would equal 1 if parsed as numbers,
    /// yet they count as accepted, and so does an empty body.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("x", true)]
    [InlineData("", true)]
    [InlineData("01", true)]
    [InlineData("1 ", true)]
    [InlineData("1", false)]
    [InlineData("2", false)]
    public void Sign_in_is_refused_only_by_1_and_2(string answer, bool accepted)
    {
        using var rig = new ClientRig();
        rig.Server.Answer("signin.php", answer, sessionToken: "tok-1");
        var call = rig.Run(rig.Connection.SignIn("ALICE", "pw"));
        Assert.True(call.Succeeded);
        Assert.Equal(accepted, call.Result);
        // The server sends the token header in every case, so a null token after a refusal shows
        // that the answer decides whether it is kept.
        Assert.Equal(accepted ? "tok-1" : null, rig.Connection.Session.Token);
    }

    /// <summary>
    /// The rule is the reverse of sign-in: only the exact "0" succeeds, so an empty body, which
    /// signs a player in, does not create an account.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("1", false)]
    [InlineData("2", false)]
    [InlineData("", false)]
    [InlineData("00", false)]
    public void Sign_up_is_accepted_only_by_0(string answer, bool created)
    {
        using var rig = new ClientRig();
        rig.Server.Answer("signup.php", answer, sessionToken: "tok-2");
        var call = rig.Run(rig.Connection.SignUp("ALICE", "pw", ""));
        Assert.Equal(created, call.Result);
        Assert.Equal(created, rig.Connection.HasSession);
    }

    /// <summary>
    /// The comparison is exact in case, spacing and punctuation. One added full stop or leading
    /// space turns the refusal into a purchase, and the call itself succeeds either way.
    /// </summary>
    [Theory]
    [InlineData("not enough coins", false)]
    [InlineData("Not enough coins", true)]
    [InlineData("not enough coins.", true)]
    [InlineData("not enough coin", true)]
    [InlineData(" not enough coins", true)]
    [InlineData("0", true)]
    public void A_purchase_counts_as_bought_unless_the_answer_is_exactly_not_enough_coins(string answer, bool bought)
    {
        using var rig = new ClientRig();
        rig.Server.Answer("purchaseitem.php", answer);
        var call = rig.Run(rig.Connection.PurchaseItem(Offer));
        Assert.True(call.Succeeded);
        Assert.Equal(bought, call.Result);
    }

    [Fact]
    public void The_session_token_goes_only_with_requests_that_name_the_account()
    {
        using var rig = new ClientRig();
        rig.Server.Answer("signin.php", "0", sessionToken: "tok-3");
        rig.Run(rig.Connection.SignIn("ALICE", "pw"));
        rig.Run(rig.Connection.GetPlayerInfo());
        rig.Run(rig.Connection.GetWeeklyItems());
        rig.Run(rig.Connection.SignIn("ALICE", "pw"));
        // One entry per request, in the order sent. The token arrives with the first sign-in and
        // goes out with GetPlayerInfo. The shop list names no account and gets none, and neither
        // does the second sign-in, although a token is held by then.
        Assert.Equal(new string?[] { null, "Bearer tok-3", null, null }, rig.Server.Requests.Select(r => r.Authorization));
    }

    [Fact]
    public void The_session_token_is_kept_in_a_file_only_its_user_can_read_and_nowhere_else()
    {
        var folder = TempFolder();
        // The block disposes the first client before the second one opens the same profile folder.
        using (var rig = new ClientRig(folder))
        {
            rig.Server.Answer("signin.php", "0", sessionToken: "secret-token-4");
            rig.Run(rig.Connection.SignIn("ALICE", "pw"));
            var file = Path.Combine(folder, SessionTokenStore.FileName);
            Assert.Equal("secret-token-4", File.ReadAllText(file));
            // File.GetUnixFileMode is not supported on Windows, so the mode check runs only
            // elsewhere.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            // Entries is searched rather than Errors, so a token in an ordinary message would fail
            // the test too.
            Assert.DoesNotContain(rig.Client.Log.Entries, e => e.Text.Contains("secret-token-4"));
            foreach (var other in Directory.GetFiles(folder).Where(f => f != file))
                Assert.DoesNotContain("secret-token-4", File.ReadAllText(other));
        }

        // A client started later on the same profile carries on with the saved session.
        using var again = new ClientRig(folder);
        // This client never signs in and its server scripts no token, so the header can only come
        // from the saved file.
        again.Run(again.Connection.GetLives());
        Assert.Equal("Bearer secret-token-4", again.Server.Requests.Single().Authorization);
    }

    [Fact]
    public void A_401_fails_the_call_and_forgets_the_token()
    {
        var folder = TempFolder();
        using var rig = new ClientRig(folder);
        // Saving directly puts a token in memory and in the file without a sign-in, so the 401 has
        // both to clear.
        rig.Connection.Session.Save("stale");
        rig.Server.Answer("getplayerinfo.php", "unauthorized", HttpStatusCode.Unauthorized);
        var call = rig.Run(rig.Connection.GetPlayerInfo());
        Assert.False(call.Succeeded);
        Assert.True(call.Unauthorized);
        Assert.False(rig.Connection.HasSession);
        Assert.False(File.Exists(Path.Combine(folder, SessionTokenStore.FileName)));
    }

    [Fact]
    public void A_token_file_that_is_a_link_is_never_followed()
    {
        // Creating symbolic links on Windows usually needs extra rights, so the test ends there
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var folder = Directory.CreateTempSubdirectory("stormdrop-link").FullName;
        try
        {
            string elsewhere = Path.Combine(folder, "someone-elses-file");
            File.WriteAllText(elsewhere, "looks-like-a-token");
            File.CreateSymbolicLink(Path.Combine(folder, SessionTokenStore.FileName), elsewhere);
            var errors = new List<string>();
            // The store looks at the file while it is being constructed. The link leads to
            // readable text, so a null token together with one reported error shows that the link
            // was noticed and not read through.
            var store = new SessionTokenStore(folder, errors.Add);
            Assert.Null(store.Token);
            Assert.Single(errors);
            // The link is gone, the file it named is untouched, and a new token goes into a file of our own.
            store.Save("fresh-token");
            Assert.Equal("looks-like-a-token", File.ReadAllText(elsewhere));
            // LinkTarget is null for a regular file, so Save created a new file instead of writing
            // through a link.
            Assert.Null(new FileInfo(Path.Combine(folder, SessionTokenStore.FileName)).LinkTarget);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The order matters here: getlives goes out with "old", sign-in stores "new", and only then
    /// does the 401 for "old" arrive. Clearing the token on any 401 would sign out a player who has
    /// just signed in.
    /// </summary>
    [Fact]
    public void A_401_to_an_old_token_keeps_the_one_a_later_sign_in_brought()
    {
        using var rig = new ClientRig();
        rig.Connection.Session.Save("old");
        var gate = new TaskCompletionSource();
        // Hold and Answer work together: the fake records the request, waits for the gate, and
        // only then gives the scripted 401.
        rig.Server.Hold("getlives.php", gate.Task);
        rig.Server.Answer("getlives.php", "unauthorized", HttpStatusCode.Unauthorized);
        rig.Server.Answer("signin.php", "0", sessionToken: "new");
        var lives = rig.Connection.GetLives();
        var host = rig.Client.Scene.Create("lives").Add<Holder>();
        // The sequence is started directly because rig.Run would step frames until the call is
        // done, which cannot happen while the gate is shut. The frames stepped for the sign-in
        // below carry this call along as well.
        host.StartSequence(lives.Run());
        rig.Run(rig.Connection.SignIn("ALICE", "pw"));
        gate.SetResult();
        rig.StepUntil(() => lives.IsDone);
        Assert.True(lives.Unauthorized);
        Assert.Equal("new", rig.Connection.Session.Token);
    }

    sealed class Holder : Behaviour { }

    /// <summary>
    /// The redirect row has an empty body, which sign-in accepts when the status is 200, so it
    /// passes only if the status is judged before the body. The token header sent with every row
    /// must be ignored too.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.InternalServerError, "server error")]
    [InlineData(HttpStatusCode.Conflict, "not owned")]
    [InlineData(HttpStatusCode.BadRequest, "invalid request")]
    [InlineData(HttpStatusCode.Found, "")]
    public void An_error_status_is_the_failure_path_even_for_an_answer_that_would_count_as_accepted(HttpStatusCode status, string body)
    {
        using var rig = new ClientRig();
        rig.Server.Answer("signin.php", body, status, sessionToken: "tok-5");
        var call = rig.Run(rig.Connection.SignIn("ALICE", "pw"));
        Assert.False(call.Succeeded);
        Assert.False(rig.Connection.HasSession);
        // The error carries the numeric status, for example 409 for Conflict.
        Assert.Contains(((int)status).ToString(), call.Error);
        Assert.Contains(rig.Client.Log.Errors, e => e.Contains("signin.php failed"));
    }

    [Fact]
    public void A_transport_failure_logs_the_transport_error_and_sends_once()
    {
        using var rig = new ClientRig();
        rig.Server.Fail("setbody.php", "connection reset by peer");
        var call = rig.Run(rig.Connection.SetBody("3"));
        Assert.False(call.Succeeded);
        // Twenty more frames, 0.4 seconds of game time, give a retry the chance to show up before
        // the requests are counted.
        for (int i = 0; i < 20; i++) rig.Client.Step(0.02f);
        Assert.Single(rig.Server.Requests);
        Assert.Contains(rig.Client.Log.Errors, e => e.Contains("setbody.php") && e.Contains("connection reset by peer"));
    }

    [Fact]
    public void A_request_that_never_answers_fails_after_the_time_limit()
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        client.Prefs.SetString("username", "ALICE");
        var server = new FakeGameServer();
        server.Hold("getlives.php", new TaskCompletionSource().Task);
        using var connection = new GameServerConnection(client, ClientRig.Root, server, TimeSpan.FromMilliseconds(50));
        var host = client.Scene.Create("host").Add<Holder>();
        var call = connection.GetLives();
        host.StartSequence(call.Run());
        for (int i = 0; i < 1000 && !call.IsDone; i++) { client.Step(0.02f); Thread.Sleep(5); }
        Assert.True(call.IsDone);
        Assert.False(call.Succeeded);
        Assert.Contains(client.Log.Errors, e => e.Contains("getlives.php failed"));
    }

    /// <summary>
    /// Answers are lists of fields joined by "+". The player row has 12 of them, the shop row 3,
    /// and the lives row no separator at all. All arrive with status 200, so the failure comes from
    /// parsing and the log must give the reason.
    /// </summary>
    [Theory]
    [InlineData("getplayerinfo.php", "ALICE+10+0+0+0+0+1+0+0+0+0+0", "12 fields")]
    [InlineData("getlives.php", "3", "no \"+\"")]
    [InlineData("getitemshopitems.php", "Cap+1+3", "3 fields")]
    public void A_malformed_answer_fails_the_call_and_says_why(string endpoint, string body, string reason)
    {
        using var rig = new ClientRig();
        rig.Server.Answer(endpoint, body);
        // The default arm stands for getitemshopitems.php, which the daily and weekly lists share.
        ServerCall call = endpoint switch
        {
            "getplayerinfo.php" => rig.Run(rig.Connection.GetPlayerInfo()),
            "getlives.php" => rig.Run(rig.Connection.GetLives()),
            _ => rig.Run(rig.Connection.GetDailyItems()),
        };
        Assert.False(call.Succeeded);
        Assert.Contains(rig.Client.Log.Errors, e => e.Contains(endpoint) && e.Contains(reason));
    }

    [Fact]
    public void Without_a_stored_user_name_account_requests_are_not_sent()
    {
        using var rig = new ClientRig(user: "");
        var call = rig.Run(rig.Connection.GetPlayerInfo());
        Assert.False(call.Succeeded);
        // The call fails before anything reaches the transport, so no request with an empty
        // username goes out.
        Assert.Empty(rig.Server.Requests);
    }

    [Fact]
    public void A_call_runs_once()
    {
        using var rig = new ClientRig();
        var call = rig.Run(rig.Connection.AddLife());
        // Running the finished call object again must not add a life twice; a new request needs a
        // new call from the connection.
        rig.Run(call);
        Assert.Single(rig.Server.Requests);
    }

    [Fact]
    public void Two_clients_keep_their_own_sessions()
    {
        using var a = new ClientRig(user: "ALICE");
        using var b = new ClientRig(user: "BOB");
        a.Server.Answer("signin.php", "0", sessionToken: "token-a");
        b.Server.Answer("signin.php", "0", sessionToken: "token-b");
        a.Run(a.Connection.SignIn("ALICE", "pw"));
        b.Run(b.Connection.SignIn("BOB", "pw"));
        // Attach registers the connection in its own client's services, so each client finds its
        // own connection rather than a shared one.
        Assert.Same(a.Connection, a.Client.Services.Get<GameServerConnection>());
        Assert.Equal(("token-a", "token-b"), (a.Connection.Session.Token, b.Connection.Session.Token));
    }

    static string TempFolder()
    {
        // A new GUID for each call keeps tests that run in parallel from reading each other's
        // token files.
        var folder = Path.Combine(Path.GetTempPath(), "stormdrop-client-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}
