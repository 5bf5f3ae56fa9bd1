using System.Net;
using Stormdrop.GameServer.Catalogue;
using Stormdrop.Shared;

namespace Stormdrop.Servers.Tests.GameServer;

public sealed class ShopTests
{
    /// <summary>
    /// The answer keeps the order of the request, not of the slot numbers: asking for 3 and then 0
    /// lists the Salute before the Storm Trooper.
    /// </summary>
    [Theory]
    [InlineData("0", "1", "Storm Trooper+0+8+1200+3/Ocean Canopy+2+4+800+2")]
    [InlineData("2", "3", "Bandana+1+3+400+1/Salute+3+1+200+0")]
    [InlineData("3", "0", "Salute+3+1+200+0/Storm Trooper+0+8+1200+3")]
    public async Task Offers_of_the_two_named_slots_are_listed_in_order(string one, string two, string answer)
    {
        await using var server = await TestServer.StartAsync();

        var reply = await server.PostAsync("getitemshopitems.php", null, ("shop_type_one", one), ("shop_type_two", two));

        Assert.Equal(answer, reply.Text);
    }

    /// <summary>
    /// Slots run from 0 to 3. One bad value is enough, whether it is the first or the second field.
    /// </summary>
    [Theory]
    [InlineData("0", "4")]
    [InlineData("-1", "1")]
    [InlineData("one", "1")]
    public async Task Unknown_offer_slots_are_a_bad_request(string one, string two)
    {
        await using var server = await TestServer.StartAsync();

        var reply = await server.PostAsync("getitemshopitems.php", null, ("shop_type_one", one), ("shop_type_two", two));

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
    }

    [Theory]
    [InlineData(1000, "1", "3", "400", "0", 600)]                    // the daily head item
    [InlineData(1000, "3", "1", "200", "0", 800)]                    // the daily emote
    [InlineData(1000, "0", "8", "1200", "not enough coins", 1000)]   // the weekly body costs more than the balance
    [InlineData(400, "1", "3", "400", "0", 0)]                       // exactly affordable
    public async Task A_purchase_charges_the_stored_price_only_when_the_balance_covers_it(
        int coins, string type, string id, string price, string answer, int coinsAfter)
    {
        await using var server = await TestServer.StartAsync(startingCoins: coins);
        var alice = await server.SignUpAsync("ALICE");

        var reply = await alice.PostAsync("purchaseitem.php", ("item_type", type), ("id", id), ("price", price));

        Assert.Equal(answer, reply.Text);
        var profile = await alice.ProfileAsync();
        Assert.Equal(coinsAfter, profile.Coins);
        // The item type picks the list to search: 0 bodies, 1 miscs, 2 parachutes, and otherwise
        // emotes, which is type 3.
        var owned = type switch { "0" => profile.Bodies, "1" => profile.Miscs, "2" => profile.Parachutes, _ => profile.Emotes };
        // Compares both ways: a purchase answered with "0" must hand the item over, and a refused
        // one must not.
        Assert.Equal(answer == "0", owned.Contains(int.Parse(id)));
    }

    [Theory]
    [InlineData("1", "3", "1")]      // a lower price than the offer
    [InlineData("1", "3", "0")]
    [InlineData("1", "3", "5000")]   // a price the client never saw
    [InlineData("1", "5", "400")]    // an item that is not on offer
    [InlineData("0", "0", "0")]      // a starter item, owned and not for sale
    public async Task A_purchase_that_does_not_match_a_stored_offer_is_refused_without_charge(string type, string id, string price)
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");

        var reply = await alice.PostAsync("purchaseitem.php", ("item_type", type), ("id", id), ("price", price));

        Assert.Equal(HttpStatusCode.Conflict, reply.Status);
        // A price of 5000 is also more than the 1000 coins held, so this makes sure the mismatch
        // is reported and not the balance.
        Assert.NotEqual("not enough coins", reply.Text);
        var profile = await alice.ProfileAsync();
        Assert.Equal(1000, profile.Coins);
        Assert.Equal([0], profile.Miscs);
    }

    /// <summary>
    /// Each case spoils one field: an unknown or empty type, a negative or non-numeric id, a
    /// negative price or one in exponent form. These get 400, whereas well-formed values that match
    /// no offer get 409.
    /// </summary>
    [Theory]
    [InlineData("9", "3", "400")]
    [InlineData("1", "-3", "400")]
    [InlineData("1", "3", "-400")]
    [InlineData("1", "x", "400")]
    [InlineData("1", "3", "4e2")]
    [InlineData("", "3", "400")]
    public async Task A_malformed_purchase_is_a_bad_request(string type, string id, string price)
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");

        var reply = await alice.PostAsync("purchaseitem.php", ("item_type", type), ("id", id), ("price", price));

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(1000, (await alice.ProfileAsync()).Coins);
    }

    [Fact]
    public async Task Fifty_parallel_purchases_buy_exactly_what_the_balance_covers()
    {
        var catalogue = Enumerable.Range(0, 51).Select(i => new CatalogueItem(ItemType.Body, i, $"Body {i}", 0)).ToList();
        var offers = Enumerable.Range(1, 50).Select(i => new ShopOffer(i - 1, ItemType.Body, i, $"Body {i}", 100, 0)).ToList();
        await using var server = await TestServer.StartAsync(startingCoins: 1000, catalogue: catalogue, offers: offers);
        var alice = await server.SignUpAsync("ALICE");

        var replies = await Task.WhenAll(Enumerable.Range(1, 50).Select(i =>
            alice.PostAsync("purchaseitem.php", ("item_type", "0"), ("id", i.ToString()), ("price", "100"))));

        Assert.Equal(10, replies.Count(r => r.Text == "0"));
        Assert.Equal(40, replies.Count(r => r.Text == "not enough coins"));
        var profile = await alice.ProfileAsync();
        Assert.Equal(0, profile.Coins);
        Assert.Equal(11, profile.Bodies.Length);
    }

    [Fact]
    public async Task Parallel_purchases_of_one_item_charge_for_it_once()
    {
        // Enough for all twenty purchases (20 x 400 = 8,000), so only the ownership check can stop
        // the repeats.
        await using var server = await TestServer.StartAsync(startingCoins: 100_000);
        var alice = await server.SignUpAsync("ALICE");

        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ =>
            alice.PostAsync("purchaseitem.php", ("item_type", "1"), ("id", "3"), ("price", "400"))));

        Assert.Single(replies, r => r.Text == "0");
        Assert.All(replies.Where(r => r.Text != "0"), r => Assert.Equal("already owned", r.Text));
        var profile = await alice.ProfileAsync();
        Assert.Equal(100_000 - 400, profile.Coins);
        Assert.Equal([0, 3], profile.Miscs);
    }

    [Fact]
    public async Task Scheduled_offers_change_with_the_iso_week_and_the_utc_day_the_same_on_every_server()
    {
        // Null replaces the fixed offers that StartAsync fills in. The second server has its own
        // database and clock, so equal answers show that the schedule depends on the time alone.
        await using var server = await TestServer.StartAsync(configure: o => o with { Offers = null });
        await using var other = await TestServer.StartAsync(configure: o => o with { Offers = null });

        // The test clock starts on Tuesday 1 January 2030 at noon UTC, in ISO week 1 (Monday 31 December to Sunday 6 January).
        var weekly = new List<string>();
        var daily = new List<string>();
        for (var day = 0; day < 28; day++)
        {
            // Slots 0 and 1 hold the weekly offers, slots 2 and 3 the daily ones.
            weekly.Add(await Offers(server, "0", "1"));
            daily.Add(await Offers(server, "2", "3"));
            Assert.Equal(weekly[^1], await Offers(other, "0", "1"));
            Assert.Equal(daily[^1], await Offers(other, "2", "3"));
            server.Clock.Advance(TimeSpan.FromHours(11));   // later the same day: nothing changes
            Assert.Equal((weekly[^1], daily[^1]), (await Offers(server, "0", "1"), await Offers(server, "2", "3")));
            // From noon, 11 hours lead to 23:00 and 13 more to noon of the next day. The other
            // clock moves 24 hours at once, so both stand at the same instant when they are next
            // compared.
            server.Clock.Advance(TimeSpan.FromHours(13));
            other.Clock.Advance(TimeSpan.FromHours(24));
        }

        // Days 0 to 5 are Tuesday to Sunday of week 1; days 6 to 12 are week 2, and so on.
        Assert.Single(weekly.Take(6).Distinct());
        Assert.Single(weekly.Skip(6).Take(7).Distinct());
        // The 28 days touch five ISO weeks (6 + 7 + 7 + 7 + 1 days). One change is enough, since
        // separate weeks may draw the same offers.
        Assert.True(weekly.Distinct().Count() > 1, "the weekly offers never changed");
        // More than seven different answers rules out a daily schedule that merely repeats every
        // week.
        Assert.True(daily.Distinct().Count() > 7, "the daily offers did not change with the days");
        Assert.All(weekly.Concat(daily), answer => Assert.Equal(2, answer.Split('/').Length));
    }

    [Fact]
    public async Task An_offer_that_has_left_the_shop_cannot_be_bought()
    {
        await using var server = await TestServer.StartAsync(configure: o => o with { Offers = null });
        var alice = await server.SignUpAsync("ALICE");
        // Takes the fields of slot 2's offer, so today[1], today[2] and today[3] are its type, id
        // and price.
        var today = (await Offers(server, "2", "3")).Split('/')[0].Split('+');
        // Neighbouring days can share an offer, so this goes on day by day until slot 2 changes.
        // Alice's session is not used meanwhile, so the change has to come within 30 days for her
        // purchase to get past sign-in.
        do
        {
            server.Clock.Advance(TimeSpan.FromDays(1));
        }
        while ((await Offers(server, "2", "3")).Split('/')[0] == string.Join('+', today));

        var reply = await alice.PostAsync("purchaseitem.php", ("item_type", today[1]), ("id", today[2]), ("price", today[3]));

        Assert.Equal((HttpStatusCode.Conflict, "not on offer"), (reply.Status, reply.Text));
        Assert.Equal(1000, (await alice.ProfileAsync()).Coins);
    }

    /// <summary>
    /// Checks the status too, so that two equal error answers cannot pass for equal offers.
    /// </summary>
    static async Task<string> Offers(TestServer server, string one, string two)
    {
        var reply = await server.PostAsync("getitemshopitems.php", null, ("shop_type_one", one), ("shop_type_two", two));
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply.Text;
    }
}
