using System.Globalization;
using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Shared;

namespace Stormdrop.Game.Cosmetics;

/// <summary>
/// On a locker tile named by its item's identifier text: every frame, an owned item's tile is clickable and in full
/// colour, the equipped one is outlined, and any other tile is greyed with a lock that says how it is earned
/// or its unlock level. The tile's first child holds the item image, its second the lock overlay, whose message is the
/// first text below the tile.
/// </summary>
public sealed class ItemInInventoryChecker : Behaviour
{
    public static readonly Color Greyed = new(0.5f, 0.5f, 0.5f, 1f);

    public int unlockAtLevel;
    public ItemType itemType;
    public PlayerInfoController? pi;
    public string itemid = "";
    public bool hasItem;
    public bool isSelected;
    public UIOutline? outline;

    UIButton? _button;
    UIImage? _itemImage;
    SceneObject? _lock;
    UIText? _lockText;

    protected override void Start()
    {
        pi ??= Scene.Find(PlayerInfoController.ObjectName)?.Get<PlayerInfoController>();
        itemid = ConvertItemNameToItemID(Object.Name);
        Log.Message("Item id: " + itemid);
        outline ??= Object.Get<UIOutline>();
        _button = Object.Get<UIButton>();
        var children = Transform.Children;
        _itemImage = children.Count > 0 ? children[0].Object.Get<UIImage>() : null;
        _lock = children.Count > 1 ? children[1].Object : null;
        _lockText = Object.GetInChildren<UIText>(includeInactive: true);
        Refresh();
    }

    protected override void Update() => Refresh();

    /// <summary>Removes at most two leading "0"s: 007 gives 7, 010 gives 10, 100 stays 100, 000 gives 0.</summary>
    public static string ConvertItemNameToItemID(string itemname)
    {
        if (!itemname.StartsWith('0')) return itemname;
        var rest = itemname[1..];
        return rest.StartsWith('0') ? rest[1..] : rest;
    }

    /// <summary>Whether any owned item of the tile's kind has the tile's identifier.</summary>
    public bool ItemInInventoryCheck()
    {
        if (pi == null) return false;
        var p = pi.PlayerInfo;
        return itemType switch
        {
            ItemType.Body => p.bodyItems.Any(i => ItemIds.Plain(i.body_id) == itemid),
            ItemType.Misc => p.miscItems.Any(i => ItemIds.Plain(i.misc_id) == itemid),
            ItemType.Parachute => p.parachuteItems.Any(i => ItemIds.Plain(i.parachute_id) == itemid),
            _ => p.emoteItems.Any(i => ItemIds.Plain(i.emote_id) == itemid),
        };
    }

    /// <summary>Whether the tile's item is the equipped one of its kind.</summary>
    public bool ItemSelectedCheck()
    {
        if (pi == null) return false;
        var p = pi.PlayerInfo;
        int equipped = itemType switch
        {
            ItemType.Misc => p.currentMisc,
            ItemType.Body => p.currentBody,
            ItemType.Parachute => p.currentParachute,
            _ => p.currentEmote,
        };
        return ItemIds.Plain(equipped) == itemid;
    }

    /// <summary>How an item that is not owned is earned: every item but the starters comes from kestra boxes and the shop's offers.</summary>
    public const string EarnedBy = "Box or shop";

    /// <summary>The lock message of an unowned tile: how the item is earned, or the level that unlocks it.</summary>
    public string LockMessage => unlockAtLevel == 0 ? EarnedBy : "Unlock at lvl " + unlockAtLevel.ToString(CultureInfo.InvariantCulture);

    void Refresh()
    {
        hasItem = ItemInInventoryCheck();
        isSelected = ItemSelectedCheck();
        if (outline != null) outline.Enabled = isSelected;
        if (hasItem)
        {
            _lock?.SetActive(false);
            if (_button != null) _button.Interactable = true;
            if (_itemImage != null) _itemImage.Color = Color.White;
            return;
        }
        if (_button != null) _button.Interactable = false;
        if (_itemImage != null) _itemImage.Color = Greyed;
        _lock?.SetActive(true);
        if (_lockText != null) _lockText.Text = LockMessage;
    }
}
