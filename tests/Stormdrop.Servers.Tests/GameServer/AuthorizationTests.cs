using System.Net;

namespace Stormdrop.Servers.Tests.GameServer;

public sealed class AuthorizationTests
{
    /// <summary>Every endpoint that names an account, with a form that would change or reveal it.</summary>
    static readonly (string File, (string, string)[] Fields)[] AccountEndpoints =
    [
        ("getplayerinfo.php", []),
        ("getlives.php", []),
        ("setlives.php", []),
        ("addlife.php", []),
        ("addiap.php", [("value", "500")]),
        ("purchaseitem.php", [("item_type", "3"), ("id", "1"), ("price", "200")]),
        ("setbody.php", [("id", "0")]),
        ("setmisc.php", [("id", "0")]),
        ("setparachute.php", [("id", "0")]),
        ("setemote.php", [("id", "0")]),
        ("additemfromkestrabox.php", [("type", "0"), ("id", "3"), ("value", "100"), ("index", "0")]),
        ("updateaftergame.php", [("currentLevel", "2"), ("currentExp", "2000"), ("coins", "100")]),
        ("updateplayerkestraboxes.php", []),
        ("signout", []),
        ("changepassword", [("password", "secret-words-7"), ("newpassword", "taken over")]),
    ];

    /// <summary>
    /// OtherAccount sends a valid token that belongs to someone else, Expired the victim's own
    /// token after its time, and NotBearer a live token under the wrong scheme.
    /// </summary>
    public enum TokenCase { Missing, Wrong, OtherAccount, Expired, NotBearer }

    [Theory]
    [InlineData(TokenCase.Missing)]
    [InlineData(TokenCase.Wrong)]
    [InlineData(TokenCase.OtherAccount)]
    [InlineData(TokenCase.Expired)]
    [InlineData(TokenCase.NotBearer)]
    public async Task Requests_without_the_accounts_own_live_token_are_unauthorized_and_change_nothing(TokenCase tokenCase)
    {
        await using var server = await TestServer.StartAsync();
        var victim = await server.SignUpAsync("VICTIM");
        var other = await server.SignUpAsync("OTHER");
        var before = (await victim.PostAsync("getplayerinfo.php")).Text;
        if (tokenCase == TokenCase.Expired)
        {
            server.Clock.Advance(TimeSpan.FromDays(31));
        }

        foreach (var (file, fields) in AccountEndpoints)
        {
            var reply = tokenCase switch
            {
                TokenCase.Missing => await server.PostAsync(file, null, [("username", "VICTIM"), .. fields]),
                TokenCase.Wrong => await server.PostAsync(file, (victim.Token[0] == 'A' ? "B" : "A") + victim.Token[1..], [("username", "VICTIM"), .. fields]),
                TokenCase.OtherAccount => await server.PostAsync(file, other.Token, [("username", "VICTIM"), .. fields]),
                TokenCase.Expired => await victim.PostAsync(file, fields),
                _ => await SendWithAuthorization(server, file, "Basic " + victim.Token, [("username", "VICTIM"), .. fields]),
            };

            Assert.True(reply.Status == HttpStatusCode.Unauthorized, $"{file} answered {reply.Status}");
            Assert.Equal("unauthorized", reply.Text);
        }

        if (tokenCase == TokenCase.Expired)
        {
            var fresh = await server.PostAsync("signin.php", null, ("username", "VICTIM"), ("password", "secret-words-7"));
            victim = victim with { Token = fresh.Token! };
        }

        Assert.Equal(before, (await victim.PostAsync("getplayerinfo.php")).Text);
        Assert.Equal("3+0", await victim.LivesAsync());
    }

    /// <summary>
    /// Builds the request by hand because the header must carry a scheme of the caller's choice.
    /// The Reply's token is null since no caller needs it.
    /// </summary>
    static async Task<Reply> SendWithAuthorization(TestServer server, string file, string authorization, (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, file)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
        };
        request.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var response = await server.Http.SendAsync(request);
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync(), null);
    }
}
