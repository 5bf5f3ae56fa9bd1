using Stormdrop.Engine;
using Stormdrop.Shared;

namespace Stormdrop.Game.Cosmetics;

/// <summary>
/// The authored item images, parachute materials, level badges and tier colours, on the scene object
/// "AllGameData". Image lists hold entry k for identifier k, each named by its identifier text.
/// </summary>
public sealed class AllGameData : Behaviour
{
    public const string ObjectName = ObjectNames.AllGameData;

    public List<ItemImage> bodyImages = new();
    public List<ItemImage> miscImages = new();
    public List<ItemImage> parachuteImages = new();
    public List<ParachuteMaterial> parachuteMaterials = new();
    public List<ItemImage> emoteImages = new();
    /// <summary>Entry k − 1 is the badge of level k.</summary>
    public List<ItemImage> levelImages = new();
    /// <summary>One colour per tier, 0 to 4.</summary>
    public List<Color> tierColors = new();

    public List<ItemImage> ImagesOf(ItemType kind) => kind switch
    {
        ItemType.Body => bodyImages,
        ItemType.Misc => miscImages,
        ItemType.Parachute => parachuteImages,
        ItemType.Emote => emoteImages,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The image at an identifier's position, or null outside the list.</summary>
    public ItemImage? ImageAt(ItemType kind, int id)
    {
        var images = ImagesOf(kind);
        return id >= 0 && id < images.Count ? images[id] : null;
    }

    /// <summary>The first image of the kind named by the identifier text, or null.</summary>
    public ItemImage? ImageNamed(ItemType kind, string idText) => ImagesOf(kind).FirstOrDefault(i => i.Name == idText);

    /// <summary>The parachute material named by the identifier text; the last match wins.</summary>
    public ParachuteMaterial? ParachuteMaterialNamed(string idText) => parachuteMaterials.LastOrDefault(m => m.Name == idText);

    /// <summary>The badge of a level from 1, or null when there is none.</summary>
    public ItemImage? LevelBadge(int level) => level >= 1 && level <= levelImages.Count ? levelImages[level - 1] : null;

    /// <summary>The colour of a tier, white when the tier has none.</summary>
    public Color TierColor(int tier) => tier >= 0 && tier < tierColors.Count ? tierColors[tier] : Color.White;
}
