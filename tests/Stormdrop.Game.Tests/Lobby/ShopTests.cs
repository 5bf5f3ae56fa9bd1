using System.Net;
using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Lobby.Shop;

namespace Stormdrop.Game.Tests.Lobby;

public class ShopTests
{
    static MenuRig OpenShop(MenuRig rig)
    {
        // Hands back the rig it was given, so the caller's using still disposes it.
        rig.Menus.Tabs.SelectMenu2();
        rig.Frames(2);
        return rig;
    }

    [Fact]
    public void An_owned_offer_reads_Owned_and_its_buy_control_cannot_be_pressed()
    {
        // ALICE owns head 5, which the first daily offer sells.
        using var rig = OpenShop(new MenuRig(daily: "Goggles+1+5+800+2/Salute+3+1+200+0"));
        // The first daily offer follows the two weekly ones, so it is tile 2. Its text,
        // Goggles+1+5+800+2, gives kind 1 and id 5, the head in the profile.
        var owned = rig.Menus.Shop.Tiles[2];
        Assert.Equal(ItemShopItemController.Owned, owned.PriceText);
        Assert.False(owned.BuyButton!.Interactable);
        Assert.False(owned.BuyButton.Transform.Children[1].Object.ActiveSelf);
        // The one beside it is for sale.
        Assert.Equal("200", rig.Menus.Shop.Tiles[3].PriceText);
        Assert.True(rig.Menus.Shop.Tiles[3].BuyButton!.Interactable);
    }

    // the coins, the slot (1200, 800, 400 and 200 coins on offer) -> the buy control's label, and whether it can be pressed
    [Theory]
    [InlineData(300, 0, "NEED 900", false)]
    [InlineData(300, 2, "NEED 100", false)]
    [InlineData(300, 3, "BUY", true)]
    [InlineData(400, 2, "BUY", true)]
    [InlineData(1199, 0, "NEED 1", false)]
    public void Before_the_click_an_offer_the_coins_do_not_pay_for_says_how_many_are_missing(int coins, int slot, string label, bool pressable)
    {
        using var rig = OpenShop(new MenuRig());
        rig.Holder.PlayerInfo.coins = coins;
        rig.Frames(2);
        var buy = rig.Menus.Shop.Tiles[slot].BuyButton!;
        Assert.Equal(label, buy.Transform.Find("Label")!.Object.Get<UIText>()!.Text);
        Assert.Equal(pressable, buy.Interactable);
        // More coins (a reward, a sale) and the offer is for sale again.
        rig.Holder.PlayerInfo.coins = 5000;
        rig.Frames(2);
        Assert.Equal(ShopAffordability.BuyText, buy.Transform.Find("Label")!.Object.Get<UIText>()!.Text);
        Assert.True(buy.Interactable);
    }

    /// <summary>
    /// The form carries the second, third and fourth fields of the offer: Storm Trooper+0+8+1200+3
    /// becomes item_type=0&amp;id=8&amp;price=1200. Index 5 lies beyond the four tiles and has to
    /// send the same form as index 3.
    /// </summary>
    [Theory]
    [InlineData(0, "item_type=0&id=8&price=1200")]
    [InlineData(2, "item_type=1&id=3&price=400")]
    [InlineData(3, "item_type=3&id=1&price=200")]
    [InlineData(5, "item_type=3&id=1&price=200")]
    public void A_purchase_index_buys_its_slot_and_any_index_past_two_the_second_daily_offer(int index, string sent)
    {
        using var rig = OpenShop(new MenuRig());
        // PurchaseItem is called directly, without a click on a tile's buy button, so the test
        // opens the confirmation itself.
        rig.Menus.Shop.Confirm.SetActive(true);
        rig.Menus.Shop.Purchase.PurchaseItem(index);
        rig.StepUntil(() => rig.Fake!.To("purchaseitem.php").Any());
        // Single also fails if the purchase was posted twice.
        Assert.Equal("username=ALICE&" + sent, rig.Fake!.To("purchaseitem.php").Single().Form);
    }

    /// <summary>
    /// Each row is the answer's body, its status and the reason the player reads. The first refusal
    /// arrives with status 200, so success cannot be told from the status alone; the body has to be
    /// read too.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> Failures => new()
    {
        { "not enough coins", HttpStatusCode.OK, "Not enough coins." },
        { "already owned", HttpStatusCode.Conflict, "You own this item already." },
        { "not on offer", HttpStatusCode.Conflict, "This offer is no longer on sale." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_purchase_that_is_not_made_shows_only_the_failure_popup_and_keeps_the_profile(string answer, HttpStatusCode status, string reason)
    {
        using var rig = OpenShop(new MenuRig(script: f => f.Answer("purchaseitem.php", answer, status)));
        // Counted once the shop is open, so the loads made on entering the lobby are in the
        // baseline and one more would mean that the refusal reloaded the profile.
        int loadsBefore = rig.Fake!.To("getplayerinfo.php").Count();
        var shop = rig.Menus.Shop;
        shop.Tiles[3].BuyButton!.Click();
        shop.ConfirmButton.Click();
        rig.StepUntil(() => shop.PopupFailed.ActiveSelf);
        // Ten more frames give a late success popup or profile load time to appear before the
        // checks that there is none.
        rig.Frames(10);

        Assert.False(shop.Popup.ActiveSelf);
        Assert.Equal(reason, shop.Purchase.LastFailure);
        Assert.Equal(loadsBefore, rig.Fake.To("getplayerinfo.php").Count());
        // 300 is the coin count of MenuRig.Profile, and emote 1 is the Salute that tile 3 offers.
        Assert.Equal(300, rig.Holder.PlayerInfo.coins);
        Assert.DoesNotContain(rig.Holder.PlayerInfo.emoteItems, e => e.emote_id == 1);
        // The confirmation stays open under the failure popup, which hides it with its border.
        Assert.True(shop.Confirm.ActiveSelf);
        var under = shop.Confirm.Get<UIRect>()!.ScreenRect;
        var d = shop.Confirm.Get<UIOutline>()!.Distance;
        var top = shop.PopupFailed.Get<UIRect>()!.ScreenRect;
        // The outline reaches d beyond the confirmation's rectangle, so the popup must cover that
        // rectangle grown by d on all four sides.
        Assert.True(top.X <= under.X - d.X && top.Y <= under.Y - d.Y && top.XMax >= under.XMax + d.X && top.YMax >= under.YMax + d.Y,
            $"the confirmation {under} shows around the failure popup {top}");
    }

    [Fact]
    public void A_body_preview_after_a_parachute_preview_folds_the_canopy_and_keeps_the_equipped_head()
    {
        using var rig = OpenShop(new MenuRig());
        var shop = rig.Menus.Shop;
        // CameraTransformer previews the tile's item without buying it. Ocean Canopy+2+4+800+2 is
        // kind 2 with id 4, hence the colour at index 4 below.
        shop.Tiles[1].CameraTransformer(); // Ocean Canopy
        rig.Frames(2);
        Assert.True(rig.Menus.Parachute.ActiveSelf);
        Assert.Equal(Content.Palette.Canopies[4], rig.Menus.Parachute.Get<MeshRenderer>()!.Color);

        shop.Tiles[0].CameraTransformer(); // Storm Trooper, body 8
        rig.Frames(20);
        Assert.False(rig.Menus.Parachute.ActiveSelf);
        // Shown joins the names of all active children, so a plain 008 also proves that the
        // equipped body 003 is hidden.
        Assert.Equal("008", MenuRig.Shown(rig.Lobby.bodyContainer));
        Assert.Equal("005", MenuRig.Shown(rig.Lobby.headContainer));
        Assert.Equal(CameraPlace.Body, rig.Menus.Camera.LastMove);
    }

    [Fact]
    public void Leaving_the_shop_puts_the_equipped_items_back_on_the_character()
    {
        using var rig = OpenShop(new MenuRig());
        var shop = rig.Menus.Shop;
        // Two kinds are previewed one after the other, so leaving has to restore both the head and
        // the body, not just the last one touched.
        shop.Tiles[2].CameraTransformer(); // Bandana, head 3
        shop.Tiles[0].CameraTransformer(); // body 8
        rig.Frames(2);
        Assert.Equal("008", MenuRig.Shown(rig.Lobby.bodyContainer));

        rig.Menus.Tabs.SelectMenu0();
        rig.Frames(2);
        Assert.Equal("003", MenuRig.Shown(rig.Lobby.bodyContainer));
        Assert.Equal("005", MenuRig.Shown(rig.Lobby.headContainer));
        Assert.False(rig.Menus.Parachute.ActiveSelf);
    }
}

/// <summary>
/// xUnit makes a new instance for each test and awaits InitializeAsync before it and DisposeAsync
/// after it, so a test here starts with its own server and an empty database folder.
/// </summary>
public sealed class ShopOnServerTests : IAsyncLifetime
{
    RealGameServer _server = null!;

    public async Task InitializeAsync() => _server = await RealGameServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Sums all four kinds, so a purchase adds exactly one whichever kind the cheapest offer
    /// happens to be.
    /// </summary>
    static int OwnedCount(Game.Cosmetics.PlayerInfo p) => p.bodyItems.Count + p.miscItems.Count + p.parachuteItems.Count + p.emoteItems.Count;

    [Fact]
    public void A_purchase_moves_the_coins_and_the_owned_items_and_a_refused_one_moves_neither()
    {
        using var rig = MenuRig.OnServer(_server, "BUYER").Enter();
        rig.Menus.Tabs.SelectMenu2();
        rig.Frames(2);
        var shop = rig.Menus.Shop;
        // This reference is kept to the end: the later checks read the new coins and items through
        // it, so a purchase must update this object and not put another in its place.
        var p = rig.Holder.PlayerInfo;
        int coins = p.coins, owned = OwnedCount(p);
        // The cheapest offer of the day's four.
        int slot = Enumerable.Range(0, 4).MinBy(i => int.Parse(shop.Tiles[i].price));
        var offer = shop.Tiles[slot];
        int price = int.Parse(offer.price);
        // The offers come from the server here, not from a script, so the test first makes sure
        // that a new account can afford the one it picked.
        Assert.True(price <= coins, $"{price} is more than the {coins} coins a new account has");

        offer.BuyButton!.Click();
        shop.ConfirmButton.Click();
        rig.StepUntil(() => shop.Popup.ActiveSelf && !shop.Confirm.ActiveSelf);
        Assert.Equal(coins - price, p.coins);
        Assert.Equal(owned + 1, OwnedCount(p));
        Assert.Equal(offer.name, shop.Popup.Get<ItemShopPopup>()!.title!.Text);
        // Shown again, the tile knows the item is owned now.
        rig.Menus.Tabs.SelectMenu0();
        rig.Menus.Tabs.SelectMenu2();
        rig.Frames(1);
        Assert.Equal(ItemShopItemController.Owned, offer.PriceText);

        // The same offer again, as a second tap would send it: the server refuses, and nothing changes here.
        shop.Popup.SetActive(false);
        // The tile now reads Owned, so the test opens the confirmation and calls PurchaseItem
        // itself. The first success popup was closed above, so finding it closed at the end shows
        // that no second one opened.
        shop.Confirm.SetActive(true);
        shop.Purchase.PurchaseItem(slot);
        // Waiting for no request in flight, and then a few frames more, lets anything sent after
        // the refusal land before the coins and items are compared.
        rig.StepUntil(() => shop.PopupFailed.ActiveSelf && rig.Connection.InFlight == 0);
        rig.Frames(5);
        Assert.Equal("You own this item already.", shop.Purchase.LastFailure);
        Assert.False(shop.Popup.ActiveSelf);
        Assert.Equal(coins - price, p.coins);
        Assert.Equal(owned + 1, OwnedCount(p));
    }
}
