using Stormdrop.Engine;
using Stormdrop.Game.Cosmetics;
using Stormdrop.Game.Server;
using Stormdrop.Shared;

namespace Stormdrop.Game.Lobby.Shop;

/// <summary>
/// One tile of the item shop, for one offer slot (0 and 1 the weekly offers, 2 and 3 the daily ones): name, price
/// or "Owned", the item's picture and tier colour. Selecting it previews the item on the lobby character with the
/// camera on it; hiding it puts the equipped body and head back.
/// </summary>
public sealed class ItemShopItemController : Behaviour
{
    public const string Owned = "Owned";

    public int index;
    public string name = "", type = "", id = "", price = "", tier = "";
    public SceneObject? BodyHolder, MiscHolder;
    public SceneObject? parachute;
    public int currentBodyID, currentMiscID, currentParachuteID, currentEmoteID;

    PlayerInfoController? _pi;
    NetworkConnect? _nc;
    AllGameData? _gd;
    UIText? _nameText, _priceText;
    UIImage? _itemImage, _face;
    UIButton? _buy;
    bool _started;

    /// <summary>The offer this tile shows, once it has one.</summary>
    public bool HasOffer => type.Length > 0;

    public UIButton? BuyButton => _buy;
    public string PriceText => _priceText?.Text ?? "";

    protected override void Start()
    {
        _pi = Scene.Find(PlayerInfoController.ObjectName)?.Get<PlayerInfoController>();
        _nc = Scene.Find(ObjectNames.MainCamera)?.Get<NetworkConnect>();
        _gd = Scene.Find(AllGameData.ObjectName)?.Get<AllGameData>();
        var texts = Object.GetAllInChildren<UIText>(includeInactive: true).Where(t => t.Object != Object).ToList();
        _nameText = texts.ElementAtOrDefault(0);
        _priceText = texts.ElementAtOrDefault(1);
        var children = Transform.Children;
        _itemImage = children.Count > 0 ? children[0].Object.Get<UIImage>() : null;
        _face = Object.Get<UIImage>();
        _buy = children.Count > 3 ? children[3].Object.Get<UIButton>() : null;
        _started = true;
        CopyEquipped();
        TakeOffer();
    }

    void CopyEquipped()
    {
        if (_pi?.PlayerInfo is { } p)
            (currentBodyID, currentMiscID, currentParachuteID, currentEmoteID) = (p.currentBody, p.currentMisc, p.currentParachute, p.currentEmote);
    }

    /// <summary>
    /// Copies the slot's offer and shows it. Offers that have not arrived yet when the tile first starts are taken
    /// as soon as they do, so a shop opened early does not stay empty.
    /// </summary>
    void TakeOffer()
    {
        if (Offer() is not { } offer) return;
        (name, type, id, price, tier) = (offer.name, offer.type, offer.id, offer.price, offer.tier);
        if (_nameText != null) _nameText.Text = name;
        if (_priceText != null) _priceText.Text = price;
        if (_buy != null) _buy.Interactable = true;
        if (_buy != null && _buy.Transform.Children.Count > 1) _buy.Transform.Children[1].Object.SetActive(true);
        OwnedCheck();
        if (_face != null && ItemIds.Parse(tier) is { } t) _face.Color = _gd?.TierColor(t) ?? Color.White;
    }

    ItemShopItem? Offer()
    {
        if (_nc == null) return null;
        var list = index is 0 or 1 ? _nc.weeklyItems : _nc.dailyItems;
        int at = index is 0 or 2 ? 0 : index is 1 or 3 ? 1 : -1;
        return at >= 0 && at < list.Count ? list[at] : null;
    }

    protected override void OnEnable()
    {
        CopyEquipped();
        if (_started && !HasOffer) TakeOffer();
        else OwnedCheck();
        _nc ??= Scene.Find(ObjectNames.MainCamera)?.Get<NetworkConnect>();
        if (_nc != null) _nc.ProfileReloaded += OwnedCheck;
    }

    protected override void Update()
    {
        if (_started && !HasOffer) TakeOffer();
    }

    protected override void OnDisable()
    {
        // A reload while the shop is open (a purchase, a box) marks what is owned now at once.
        if (_nc != null) _nc.ProfileReloaded -= OwnedCheck;
        if (_itemImage?.Object.Get<ItemPicture>() is { } picture) picture.Clear();
        ResetFullCharacter();
        // The preview leaves nothing behind: the canopy folds and the figure stands idle.
        parachute?.SetActive(false);
        if (Scene.Find(ObjectNames.LobbyPlayer)?.Get<Animator>() is { } animator && animator.TargetState is not ("Idle" or "Walk"))
            animator.CrossFade("Idle", 0.1f);
    }

    /// <summary>The item's picture, and "Owned" with the buy control off when the profile holds the item.</summary>
    void OwnedCheck()
    {
        if (_pi == null || ItemIds.Parse(id) is not { } itemId || ItemIds.Parse(type) is not { } kind || kind is < 0 or > 3) return;
        if (_itemImage != null) ItemPicture.Show(_itemImage, (ItemType)kind, itemId);
        var p = _pi.PlayerInfo;
        bool owned = kind switch
        {
            0 => p.bodyItems.Any(i => i.body_id == itemId),
            1 => p.miscItems.Any(i => i.misc_id == itemId),
            2 => p.parachuteItems.Any(i => i.parachute_id == itemId),
            _ => p.emoteItems.Any(i => i.emote_id == itemId),
        };
        if (!owned) return;
        if (_priceText != null) _priceText.Text = Owned;
        if (_buy != null)
        {
            _buy.Interactable = false;
            if (_buy.Transform.Children.Count > 1) _buy.Transform.Children[1].Object.SetActive(false);
        }
    }

    LobbyCameraController? Camera => Scene.Find(ObjectNames.MainCamera)?.Get<LobbyCameraController>();

    /// <summary>Previews the tile's item on the lobby character, with the camera on it.</summary>
    public void CameraTransformer()
    {
        if (!HasOffer) return;
        string padded = IDConverter(id);
        switch (type)
        {
            case "0":
                Camera?.StartCameraMove(CameraPlace.Body);
                parachute?.SetActive(false);
                ResetFullCharacter();
                ChangeBody(padded);
                break;
            case "1":
                Camera?.StartCameraMove(CameraPlace.Misc);
                parachute?.SetActive(false);
                ResetFullCharacter();
                ChangeMisc(padded);
                break;
            case "2":
                Camera?.StartCameraMove(CameraPlace.Parachute);
                parachute?.SetActive(true);
                ResetFullCharacter();
                ChangeParachute(padded);
                break;
            default:
                Camera?.StartCameraMove(CameraPlace.Emote);
                ResetFullCharacter();
                parachute?.SetActive(false);
                // The emote itself, so that the preview shows what is on sale.
                Scene.Find(ObjectNames.LobbyPlayer)?.Get<Animator>()?.Play(padded);
                break;
        }
    }

    public void ResetFullCharacter()
    {
        ResetBody();
        ResetMisc();
    }

    public void ResetBody() => ChangeBody(IDConverter(currentBodyID.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public void ResetMisc() => ChangeMisc(IDConverter(currentMiscID.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public void ChangeBody(string itemName)
    {
        if (BodyHolder == null) return;
        foreach (var child in BodyHolder.Transform.Children) child.Object.SetActive(child.Object.Name == itemName);
    }

    public void ChangeMisc(string itemName)
    {
        if (MiscHolder == null) return;
        foreach (var child in MiscHolder.Transform.Children) child.Object.SetActive(child.Object.Name == itemName);
    }

    public void ChangeParachute(string itemName)
    {
        if (_gd == null || parachute?.Get<MeshRenderer>() is not { } renderer) return;
        foreach (var material in _gd.parachuteMaterials)
            if (material.Name == itemName) renderer.Color = material.Color;
    }

    /// <summary>Pads an identifier text to three digits ("5" gives "005").</summary>
    public static string IDConverter(string itemId) => ItemIds.Pad(itemId);
}
