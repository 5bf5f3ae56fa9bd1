using System.Globalization;
using Stormdrop.Engine;
using Stormdrop.Game.Cosmetics;
using Stormdrop.Shared;

namespace Stormdrop.Game.Lobby.Shop;

/// <summary>The popup that shows a bought item: its picture on the tier colour, and its name.</summary>
public sealed class ItemShopPopup : Behaviour
{
    public UIImage? background;
    public UIImage? image;
    public UIText? title;
    public AllGameData? gd;

    /// <summary>The item shown, while the popup is up.</summary>
    public (ItemType Kind, int Id)? Shown { get; private set; }

    public void EnableItemShopPopup(int type, int id, string itemName, int tier)
    {
        gd = Scene.Find(AllGameData.ObjectName)?.Get<AllGameData>();
        var kind = type switch { 2 => ItemType.Parachute, 1 => ItemType.Misc, 0 => ItemType.Body, _ => ItemType.Emote };
        string wanted = IDConverter(id.ToString(CultureInfo.InvariantCulture));
        // The image named by the padded identifier; the picture drawn is that item.
        if (gd != null && image != null && gd.ImagesOf(kind).LastOrDefault(i => i.Name == wanted) != null)
        {
            ItemPicture.Show(image, kind, id);
            Shown = (kind, id);
        }
        if (background != null && gd != null) background.Color = gd.TierColor(tier);
        if (title != null) title.Text = itemName;
    }

    protected override void OnDisable()
    {
        if (image?.Object.Get<ItemPicture>() is { } picture) picture.Clear();
        Shown = null;
        if (title != null) title.Text = "";
    }

    public static string IDConverter(string id) => ItemIds.Pad(id);
}
