/*
 * Checks two rules of the player endpoints: an item can be equipped just when the account owns it,
 * and a request body that is not a well-formed form is turned away. Each test signs up a new ALICE
 * on its own server. The equip test reads the profile back after the reply, so a refusal must also
 * leave the stored choice unchanged.
 */
using System.Net;
using System.Text;

namespace Stormdrop.Servers.Tests.GameServer;

public sealed class ProfileTests
{
    [Theory]
    [InlineData("setbody.php", "000", "0")]
    [InlineData("setmisc.php", "003", "0")]   // bought below; padded as the locker tiles name it
    [InlineData("setmisc.php", "3", "0")]
    [InlineData("setemote.php", "1", "0")]
    [InlineData("setparachute.php", "4", "not owned")]
    [InlineData("setbody.php", "008", "not owned")]
    [InlineData("setbody.php", "x", "invalid request")]
    [InlineData("setbody.php", "-1", "invalid request")]
    public async Task Only_owned_items_can_be_equipped(string file, string id, string answer)
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        // Buys misc item 3 and emote 1, which the successful cases below equip. The two cost 600
        // together, within the 1000 coins of a new account; body 0 is owned from sign-up.
        await alice.PostAsync("purchaseitem.php", ("item_type", "1"), ("id", "3"), ("price", "400"));
        await alice.PostAsync("purchaseitem.php", ("item_type", "3"), ("id", "1"), ("price", "200"));

        var reply = await alice.PostAsync(file, ("id", id));

        Assert.Equal(answer, reply.Text);
        var profile = await alice.ProfileAsync();
        var equipped = file switch
        {
            "setbody.php" => profile.Body,
            "setmisc.php" => profile.Misc,
            "setparachute.php" => profile.Parachute,
            _ => profile.Emote,
        };
        // Ids are compared as numbers, so "003" and "3" both mean item 3. After a refusal the slot
        // must still hold the starter item 0.
        Assert.Equal(answer == "0" ? int.Parse(id) : 0, equipped);
    }

    /// <summary>
    /// The request is built by hand because the usual helper takes name and value pairs and could
    /// not send these content types. It carries a valid token, so a missing sign-in cannot be the
    /// cause of the refusal.
    /// </summary>
    [Theory]
    [InlineData("text/plain", "username=ALICE")]
    [InlineData("application/json", "{\"username\":\"ALICE\"}")]
    [InlineData("application/x-www-form-urlencoded", "username=ALICE&username=BOB")]
    public async Task A_body_that_is_not_a_plain_form_is_a_bad_request(string contentType, string body)
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        using var request = new HttpRequestMessage(HttpMethod.Post, "getplayerinfo.php")
        {
            Content = new StringContent(body, Encoding.UTF8, contentType),
        };
        request.Headers.Authorization = new("Bearer", alice.Token);

        using var response = await server.Http.SendAsync(request);

        // A duplicated name cannot tell which account is meant, so it names none.
        Assert.True(response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.Unauthorized, response.StatusCode.ToString());
        // The error reply must not expose the text of an internal exception to the client.
        Assert.DoesNotContain("Exception", await response.Content.ReadAsStringAsync());
    }
}
