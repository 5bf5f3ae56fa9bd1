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
        Assert.Equal(answer == "0" ? int.Parse(id) : 0, equipped);
    }

    [Fact]
    public async Task The_after_game_update_stores_level_and_experience_and_adds_the_coins()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");

        var first = await alice.PostAsync("updateaftergame.php", ("currentLevel", "1"), ("currentExp", "1464"), ("coins", "73"));
        var second = await alice.PostAsync("updateaftergame.php", ("currentLevel", "2"), ("currentExp", "1494"), ("coins", "1"));

        Assert.Equal(("0", "0"), (first.Text, second.Text));
        var profile = await alice.ProfileAsync();
        Assert.Equal((2, 1494, 1074), (profile.Level, profile.Exp, profile.Coins));
    }

    [Theory]
    [InlineData("3", "2000", "50")]     // two levels in one match
    [InlineData("1", "900", "0")]       // a level lost
    [InlineData("2", "900", "0")]       // experience lost
    [InlineData("2", "1200", "20")]     // more coins than the 200 experience earned pay
    [InlineData("2", "2000000", "0")]   // more experience than a match can give
    [InlineData("2", "1200", "-5")]
    [InlineData("0", "1000", "0")]
    [InlineData("2", "12.5", "0")]
    [InlineData("2", "", "0")]
    [InlineData("2", "99999999999", "0")]
    public async Task An_implausible_after_game_update_is_refused_whole(string level, string exp, string coins)
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        await alice.PostAsync("updateaftergame.php", ("currentLevel", "1"), ("currentExp", "1000"), ("coins", "50"));

        var reply = await alice.PostAsync("updateaftergame.php", ("currentLevel", level), ("currentExp", exp), ("coins", coins));

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        var profile = await alice.ProfileAsync();
        Assert.Equal((1, 1000, 1050), (profile.Level, profile.Exp, profile.Coins));
    }

    [Theory]
    [InlineData("500", HttpStatusCode.OK, 1500)]
    [InlineData("1000", HttpStatusCode.OK, 2000)]
    [InlineData("1001", HttpStatusCode.BadRequest, 1000)]
    [InlineData("0", HttpStatusCode.BadRequest, 1000)]
    [InlineData("-500", HttpStatusCode.BadRequest, 1000)]
    [InlineData("5x", HttpStatusCode.BadRequest, 1000)]
    public async Task Granted_coins_are_bounded(string value, HttpStatusCode status, int coins)
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");

        var reply = await alice.PostAsync("addiap.php", ("value", value));

        Assert.Equal(status, reply.Status);
        Assert.Equal(coins, (await alice.ProfileAsync()).Coins);
    }

    [Fact]
    public async Task One_kestra_box_is_due_per_even_level()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");

        var atLevelOne = await alice.PostAsync("updateplayerkestraboxes.php");   // the box of level 2, before the level arrives
        await alice.PostAsync("updateaftergame.php", ("currentLevel", "2"), ("currentExp", "100"), ("coins", "5"));
        var again = await alice.PostAsync("updateplayerkestraboxes.php");
        await alice.PostAsync("updateaftergame.php", ("currentLevel", "3"), ("currentExp", "200"), ("coins", "5"));
        await alice.PostAsync("updateaftergame.php", ("currentLevel", "4"), ("currentExp", "300"), ("coins", "5"));
        var atLevelFour = await alice.PostAsync("updateplayerkestraboxes.php");

        Assert.Equal(("0", HttpStatusCode.Conflict, "0"), (atLevelOne.Text, again.Status, atLevelFour.Text));
        Assert.Equal(2, (await alice.ProfileAsync()).KestraBoxes);
    }

    [Fact]
    public async Task Opening_a_kestra_box_grants_its_three_rewards_and_uses_the_box()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        Assert.Equal(HttpStatusCode.Conflict, (await Reward(alice, "0", "5", "100", "0")).Status);
        await alice.PostAsync("updateplayerkestraboxes.php");
        await alice.PostAsync("purchaseitem.php", ("item_type", "3"), ("id", "1"), ("price", "200"));

        var rewards = await Task.WhenAll(
            Reward(alice, "0", "5", "100", "0"),
            Reward(alice, "2", "6", "100", "0"),
            Reward(alice, "3", "1", "150", "1"));   // owned already: pays its value instead
        var fourth = await Reward(alice, "1", "4", "100", "0");

        Assert.All(rewards, r => Assert.Equal("0", r.Text));
        Assert.Equal(HttpStatusCode.Conflict, fourth.Status);
        var profile = await alice.ProfileAsync();
        Assert.Equal(0, profile.KestraBoxes);
        Assert.Equal([0, 5], profile.Bodies);
        Assert.Equal([0, 6], profile.Parachutes);
        Assert.Equal([0], profile.Miscs);
        Assert.Equal(1000 - 200 + 150, profile.Coins);
    }

    [Theory]
    [InlineData("4", "1", "0", "0")]      // no such kind
    [InlineData("0", "500", "0", "0")]    // no such item
    [InlineData("0", "5", "5000", "0")]   // value out of range
    [InlineData("0", "5", "-1", "0")]
    [InlineData("0", "5", "0", "2")]      // index is 0 or 1
    [InlineData("0", "five", "0", "0")]
    public async Task A_malformed_kestra_reward_is_a_bad_request_and_keeps_the_box(string type, string id, string value, string index)
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        await alice.PostAsync("updateplayerkestraboxes.php");

        var reply = await Reward(alice, type, id, value, index);

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        var profile = await alice.ProfileAsync();
        Assert.Equal((1, 1000, 1), (profile.KestraBoxes, profile.Coins, profile.Bodies.Length));
    }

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
        Assert.DoesNotContain("Exception", await response.Content.ReadAsStringAsync());
    }

    private static Task<Reply> Reward(Player player, string type, string id, string value, string index) =>
        player.PostAsync("additemfromkestrabox.php", ("type", type), ("id", id), ("value", value), ("index", index));
}
