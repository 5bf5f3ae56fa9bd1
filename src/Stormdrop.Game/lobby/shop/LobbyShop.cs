using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.UI;

namespace Stormdrop.Game.Lobby.Shop;

/// <summary>
/// The item shop panel: the two weekly and the two daily offers as tiles (picture, name, price or "Owned", a buy
/// control), the confirmation panel that makes the purchase, the popup of a bought item and the failure popup.
/// </summary>
public static class LobbyShop
{
    public sealed class Parts
    {
        public SceneObject Panel = null!;
        public ItemShopItemController[] Tiles = null!;
        public SceneObject Confirm = null!;
        public UIText ConfirmText = null!;
        public UIButton ConfirmButton = null!;
        public ItemShopPurchaseController Purchase = null!;
        public SceneObject Popup = null!;
        public SceneObject PopupFailed = null!;
    }

    static readonly Vector2 TileSize = new(262, 168);

    public static Parts Build(Scene scene, Transform root, NetworkConnect nc, SceneObject parachute)
    {
        var parts = new Parts();
        var panel = LobbyMenus.Panel(scene, root, "ItemShop", "ITEM SHOP");
        var t = panel.Transform;
        parts.Panel = panel;
        var quiet = new Color(0.75f, 0.78f, 0.85f);
        UiKit.Text(scene, "Weekly", t, new Vector2(-150, 170), new Vector2(260, 26), "WEEKLY OFFERS", 17, TextAlignment.MiddleLeft, quiet);
        UiKit.Text(scene, "Daily", t, new Vector2(-150, -14), new Vector2(260, 26), "DAILY OFFERS", 17, TextAlignment.MiddleLeft, quiet);

        // The confirmation panel carries the purchase; it closes when the profile has reloaded after a purchase.
        var confirm = UiKit.Image(scene, "ConfirmPurchase", root, Vector2.Zero, new Vector2(460, 210), LobbyMenus.PanelColor, "rounded").Object;
        UiKit.Place(confirm, 0f, -0.02f);
        confirm.Add<UIOutline>().Color = Palette.Accent;
        var confirmText = UiKit.Text(scene, "Text", confirm.Transform, new Vector2(0, 45), new Vector2(420, 70), "", 22);
        var buy = UiKit.Button(scene, "Buy", confirm.Transform, new Vector2(-90, -55), new Vector2(160, 48), "BUY", LobbyMenus.ButtonColor);
        UiKit.Button(scene, "Cancel", confirm.Transform, new Vector2(90, -55), new Vector2(160, 48), "CANCEL", LobbyMenus.QuietButton)
            .OnClick.Add(() => confirm.SetActive(false));
        var purchase = confirm.Add<ItemShopPurchaseController>();
        purchase.nc = nc;
        purchase.confirmButton = buy;
        parts.Confirm = confirm;
        parts.ConfirmText = confirmText;
        parts.ConfirmButton = buy;
        parts.Purchase = purchase;
        int pending = 0;
        buy.OnClick.Add(() => purchase.PurchaseItem(pending));

        parts.Tiles = new ItemShopItemController[4];
        for (int slot = 0; slot < 4; slot++)
        {
            var at = new Vector2(slot % 2 == 0 ? -138 : 138, slot < 2 ? 75 : -110);
            var tile = BuildTile(scene, t, at, slot, nc, parachute);
            int index = slot;
            // The buy control opens the confirmation for this slot.
            tile.BuyButton!.OnClick.Add(() =>
            {
                pending = index;
                confirmText.Text = $"Buy {tile.Controller.name} for {tile.Controller.price} coins?";
                confirm.SetActive(true);
            });
            parts.Tiles[slot] = tile.Controller;
        }

        parts.Popup = BuildBoughtPopup(scene, root);
        parts.PopupFailed = BuildFailedPopup(scene, root, out var reason);
        purchase.ItemShopPopup = parts.Popup;
        purchase.ItemShopPopupFailed = parts.PopupFailed;
        purchase.failureReason = reason;
        confirm.SetActive(false);
        panel.SetActive(false);
        return parts;
    }

    /// <summary>
    /// One offer tile: the item image first, then the name and price texts, then the buy control (fourth child),
    /// whose second child, the coin, goes when the item is owned.
    /// </summary>
    static (ItemShopItemController Controller, UIButton? BuyButton) BuildTile(Scene scene, Transform parent, Vector2 at, int slot,
        NetworkConnect nc, SceneObject parachute)
    {
        var face = UiKit.Image(scene, "Offer" + slot, parent, at, TileSize, Color.White, "rounded");
        var tile = face.Object;
        var select = tile.Add<UIButton>();
        select.NormalColor = Color.White;
        var item = UiKit.Image(scene, "Item", tile.Transform, new Vector2(-66, 4), new Vector2(118, 118), Color.White, "circle");
        item.RaycastTarget = false;
        var nameText = UiKit.Text(scene, "Name", tile.Transform, new Vector2(60, 46), new Vector2(130, 52), "", 19);
        nameText.Object.Add<UIOutline>().Color = new Color(0, 0, 0, 0.6f);
        var price = UiKit.Text(scene, "Price", tile.Transform, new Vector2(60, 4), new Vector2(130, 30), "", 22, color: Palette.Accent);
        price.Object.Add<UIOutline>().Color = new Color(0, 0, 0, 0.7f);
        var buy = UiKit.Button(scene, "BuyButton", tile.Transform, new Vector2(60, -48), new Vector2(120, 40), "BUY", LobbyMenus.ButtonColor);
        UiKit.Image(scene, "Coin", buy.Transform, new Vector2(-42, 0), new Vector2(18, 18), Palette.Accent, "circle").RaycastTarget = false;
        var controller = tile.Add<ItemShopItemController>();
        controller.index = slot;
        controller.BodyHolder = nc.bodyContainer;
        controller.MiscHolder = nc.headContainer;
        controller.parachute = parachute;
        select.OnClick.Add(controller.CameraTransformer);
        var afford = tile.Add<ShopAffordability>();
        (afford.tile, afford.buyLabel, afford.priceText, afford.priceColor) = (controller, buy.Transform.Find("Label")?.Object.Get<UIText>(), price, Palette.Accent);
        return (controller, buy);
    }

    static SceneObject BuildBoughtPopup(Scene scene, Transform root)
    {
        var popup = UiKit.Image(scene, "ItemShopPopup", root, Vector2.Zero, new Vector2(400, 360), LobbyMenus.PanelColor, "rounded").Object;
        UiKit.Place(popup, 0f, -0.02f);
        popup.Add<UIOutline>().Color = Palette.Accent;
        UiKit.Text(scene, "Heading", popup.Transform, new Vector2(0, 145), new Vector2(360, 36), "NEW ITEM!", 28, color: Palette.Accent);
        var background = UiKit.Image(scene, "Background", popup.Transform, new Vector2(0, 20), new Vector2(200, 200), Color.White, "rounded");
        var image = UiKit.Image(scene, "Image", background.Transform, Vector2.Zero, new Vector2(170, 170), Color.White, "circle");
        image.RaycastTarget = false;
        var title = UiKit.Text(scene, "Title", popup.Transform, new Vector2(0, -105), new Vector2(360, 34), "", 24);
        UiKit.Button(scene, "Ok", popup.Transform, new Vector2(0, -150), new Vector2(140, 40), "OK", LobbyMenus.ButtonColor)
            .OnClick.Add(() => popup.SetActive(false));
        var behaviour = popup.Add<ItemShopPopup>();
        behaviour.background = background;
        behaviour.image = image;
        behaviour.title = title;
        popup.SetActive(false);
        return popup;
    }

    static SceneObject BuildFailedPopup(Scene scene, Transform root, out UIText reason)
    {
        // It opens over the confirmation, which stays open under it: a little larger, so that none of that shows round it.
        var popup = UiKit.Image(scene, "ItemShopPopupFailed", root, Vector2.Zero, new Vector2(480, 230), LobbyMenus.PanelColor, "rounded").Object;
        UiKit.Place(popup, 0f, -0.02f);
        popup.Add<UIOutline>().Color = new Color(0.9f, 0.25f, 0.3f);
        UiKit.Text(scene, "Heading", popup.Transform, new Vector2(0, 60), new Vector2(400, 36), "PURCHASE FAILED", 26, color: new Color(1f, 0.45f, 0.4f));
        reason = UiKit.Text(scene, "Reason", popup.Transform, new Vector2(0, 10), new Vector2(400, 50), "", 20);
        var confirm = root.Find("ConfirmPurchase")?.Object;
        UiKit.Button(scene, "Ok", popup.Transform, new Vector2(0, -60), new Vector2(140, 40), "OK", LobbyMenus.QuietButton)
            .OnClick.Add(() =>
            {
                popup.SetActive(false);
                confirm?.SetActive(false);
            });
        popup.SetActive(false);
        return popup;
    }
}
