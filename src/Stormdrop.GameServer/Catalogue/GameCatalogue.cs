using System.Collections.Immutable;
using Stormdrop.Shared;

namespace Stormdrop.GameServer.Catalogue;

/// <summary>The catalogue and shop offers a new database is seeded with.</summary>
public static class GameCatalogue
{
    /// <summary>Tier numbers run 0 (common) to 4 (legendary).</summary>
    public const int MaxTier = ItemCatalogue.MaxTier;

    /// <summary>Every item of the four kinds; item 0 of each kind is the starter item every account owns.</summary>
    public static IReadOnlyList<CatalogueItem> Items { get; } =
        ItemCatalogue.All.Select(e => new CatalogueItem((ItemType)e.Kind, e.Id, e.Name, e.Tier)).ToImmutableArray();

    /// <summary>Two weekly offers (slots 0, 1) and two daily offers (slots 2, 3).</summary>
    public static IReadOnlyList<ShopOffer> Offers { get; } =
    [
        Offer(0, ItemType.Body, 8),
        Offer(1, ItemType.Parachute, 4),
        Offer(2, ItemType.Misc, 3),
        Offer(3, ItemType.Emote, 1),
    ];

    /// <summary>Catalogue price of a tier, used for the seeded offers.</summary>
    public static int PriceOfTier(int tier) => ItemCatalogue.PriceOfTier(tier);

    static ShopOffer Offer(int slot, ItemType kind, int id)
    {
        var item = Items.Single(i => i.Kind == kind && i.Id == id);
        return new ShopOffer(slot, kind, id, item.Name, PriceOfTier(item.Tier), item.Tier);
    }
}
