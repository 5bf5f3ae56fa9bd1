using System.Net;
using Stormdrop.Shared;

namespace Stormdrop.Servers.Tests.GameServer;

/// <summary>The server draws a box's three rewards and pays each out once, whatever the client posts.</summary>
public sealed class KestraBoxTests
{
    [Fact]
    public async Task An_opening_answers_and_grants_the_three_rewards_the_server_drew()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        await alice.LevelUpToTwoAsync();
        await alice.PostAsync("updateplayerkestraboxes.php");
        var before = await alice.ProfileAsync();

        // The client's own draws, posted at once as the crate does: cards 1 and 2 with index 0, card 3 with index 1.
        var replies = await Task.WhenAll(
            Reward(alice, "0", "5", "100", "0"),
            Reward(alice, "2", "6", "150", "0"),
            Reward(alice, "3", "1", "50", "1"));
        var fourth = await Reward(alice, "1", "4", "100", "0");

        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        var drawn = replies.Select(r => r.Text.Split('+').Select(int.Parse).ToArray()).ToList();
        Assert.All(drawn, d => Assert.Equal(5, d.Length));
        Assert.Equal([0, 1, 2], drawn.Select(d => d[3]).Order());
        Assert.Equal(2, drawn[2][3]);   // the post with index 1 is the third card
        Assert.All(drawn, d =>
        {
            var (type, id, value, card, paid) = (d[0], d[1], d[2], d[3], d[4]);
            var reward = KestraRewards.Lists[card].Single(r => r.Type == type && r.Id == id);
            Assert.Equal(reward.Value, value);
            Assert.True(paid == 0 || paid == KestraRewards.DuplicateValue(reward.Tier));
        });
        Assert.Equal(HttpStatusCode.Conflict, fourth.Status);

        var profile = await alice.ProfileAsync();
        Assert.Equal(0, profile.KestraBoxes);
        foreach (var d in drawn)
        {
            var owned = d[0] switch { 0 => profile.Bodies, 1 => profile.Miscs, 2 => profile.Parachutes, _ => profile.Emotes };
            Assert.Contains(d[1], owned);
        }

        Assert.Equal(before.Coins + drawn.Sum(d => d[4]), profile.Coins);
        Assert.Equal(1 + drawn.Count(d => d[0] == 2 && d[1] != 0), profile.Parachutes.Length);   // the posted parachute 6 is not granted unless drawn
    }

    [Theory]
    [InlineData("2", "6", "1")]   // a parachute is not a reward of the third card
    [InlineData("3", "2", "0")]   // an emote is not a reward of the first or second card
    [InlineData("0", "0", "0")]   // the starter item is in no list
    [InlineData("0", "500", "0")] // no such item
    public async Task A_posted_item_outside_the_cards_lists_is_refused_and_keeps_the_box(string type, string id, string index)
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        await alice.LevelUpToTwoAsync();
        await alice.PostAsync("updateplayerkestraboxes.php");

        var reply = await Reward(alice, type, id, "100", index);

        Assert.Equal(HttpStatusCode.UnprocessableEntity, reply.Status);
        var profile = await alice.ProfileAsync();
        Assert.Equal((1, 1050, 1), (profile.KestraBoxes, profile.Coins, profile.Bodies.Length));
    }

    [Theory]
    [InlineData("4", "1", "0", "0")]      // no such kind
    [InlineData("0", "5", "5000", "0")]   // value out of range
    [InlineData("0", "5", "-1", "0")]
    [InlineData("0", "5", "0", "2")]      // index is 0 or 1
    [InlineData("0", "five", "0", "0")]
    public async Task A_malformed_kestra_reward_is_a_bad_request_and_keeps_the_box(string type, string id, string value, string index)
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");
        await alice.LevelUpToTwoAsync();
        await alice.PostAsync("updateplayerkestraboxes.php");

        var reply = await Reward(alice, type, id, value, index);

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        var profile = await alice.ProfileAsync();
        Assert.Equal((1, 1050, 1), (profile.KestraBoxes, profile.Coins, profile.Bodies.Length));
    }

    [Fact]
    public async Task Without_a_box_a_reward_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");

        var reply = await Reward(alice, "0", "5", "100", "0");

        Assert.Equal((HttpStatusCode.Conflict, "no kestra box"), (reply.Status, reply.Text));
        Assert.Equal(new[] { 0 }, (await alice.ProfileAsync()).Bodies);
    }

    static Task<Reply> Reward(Player player, string type, string id, string value, string index) =>
        player.PostAsync("additemfromkestrabox.php", ("type", type), ("id", id), ("value", value), ("index", index));
}
