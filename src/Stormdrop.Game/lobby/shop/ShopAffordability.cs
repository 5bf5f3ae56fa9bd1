using System.Globalization;
using Stormdrop.Engine;

namespace Stormdrop.Game.Lobby.Shop;

/// <summary>
/// On a shop tile: before any click, an offer the coins do not pay for says so on its buy control ("NEED 200") and
/// cannot be bought. The server still decides every purchase; its refusals keep their failure pop-up.
/// </summary>
public sealed class ShopAffordability : Behaviour
{
    public const string BuyText = "BUY", NeedText = "NEED ";
    public static readonly Color ShortColor = new(1f, 0.45f, 0.4f);

    public ItemShopItemController? tile;
    public UIText? buyLabel;
    public UIText? priceText;
    public Color priceColor;
    PlayerInfoController? _pi;
    int _shownShort = -1;

    /// <summary>Coins missing for the tile's offer; 0 when the player can pay or the item is owned.</summary>
    public int Short { get; private set; }

    protected override void Start() => _pi = Scene.Find(PlayerInfoController.ObjectName)?.Get<PlayerInfoController>();

    // After the tile's own checks, which mark an owned item.
    protected override void LateUpdate()
    {
        if (tile is not { HasOffer: true } || tile.BuyButton is not { } buy || _pi == null) return;
        bool owned = tile.PriceText == ItemShopItemController.Owned;
        int price = int.TryParse(tile.price, NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : 0;
        Short = owned ? 0 : Math.Max(0, price - _pi.PlayerInfo.coins);
        if (!owned)
        {
            buy.Interactable = Short == 0;
            // The coin beside "BUY" makes way for the longer "NEED …".
            if (buy.Transform.ChildCount > 1) buy.Transform.GetChild(1).Object.SetActive(Short == 0);
        }
        if (priceText != null) priceText.Color = Short > 0 ? ShortColor : priceColor;
        if (Short == _shownShort || buyLabel == null) return;
        _shownShort = Short;
        buyLabel.Text = Short > 0 ? NeedText + Short.ToString(CultureInfo.InvariantCulture) : BuyText;
    }
}
