namespace Stormdrop.GameServer.Catalogue;

/// <summary>The catalogue and shop offers a new database is seeded with.</summary>
public static class GameCatalogue
{
    /// <summary>Tier numbers run 0 (common) to 4 (legendary).</summary>
    public const int MaxTier = 4;

    private static readonly string[] BodyNames =
    [
        "Recruit", "Scout", "Ranger", "Medic", "Diver", "Pilot",
        "Hunter", "Ghost", "Storm Trooper", "Commander", "Phantom", "Kestra Knight",
    ];

    private static readonly string[] MiscNames =
    [
        "Bare Head", "Cap", "Beanie", "Bandana", "Helmet", "Goggles",
        "Cowboy Hat", "Headset", "Gas Mask", "Crown", "Viking Helm", "Halo",
    ];

    private static readonly string[] ParachuteNames =
    [
        "Standard Canopy", "Striped Canopy", "Camo Canopy", "Sunset Canopy",
        "Ocean Canopy", "Flame Canopy", "Thunder Canopy", "Golden Canopy",
    ];

    private static readonly string[] EmoteNames =
    [
        "Wave", "Salute", "Clap", "Dance", "Flex", "Laugh", "Backflip", "Victory Spin",
    ];

    /// <summary>Every item of the four kinds; item 0 of each kind is the starter item every account owns.</summary>
    public static IReadOnlyList<CatalogueItem> Items { get; } = BuildItems();

    /// <summary>Two weekly offers (slots 0, 1) and two daily offers (slots 2, 3).</summary>
    public static IReadOnlyList<ShopOffer> Offers { get; } =
    [
        Offer(0, ItemKind.Body, 8),
        Offer(1, ItemKind.Parachute, 4),
        Offer(2, ItemKind.Misc, 3),
        Offer(3, ItemKind.Emote, 1),
    ];

    /// <summary>Catalogue price of a tier, used for the seeded offers.</summary>
    public static int PriceOfTier(int tier) => tier switch
    {
        0 => 200,
        1 => 400,
        2 => 800,
        3 => 1200,
        _ => 2000,
    };

    private static ShopOffer Offer(int slot, ItemKind kind, int id)
    {
        var item = Items.Single(i => i.Kind == kind && i.Id == id);
        return new ShopOffer(slot, kind, id, item.Name, PriceOfTier(item.Tier), item.Tier);
    }

    private static List<CatalogueItem> BuildItems()
    {
        var items = new List<CatalogueItem>();
        Add(items, ItemKind.Body, BodyNames);
        Add(items, ItemKind.Misc, MiscNames);
        Add(items, ItemKind.Parachute, ParachuteNames);
        Add(items, ItemKind.Emote, EmoteNames);
        return items;
    }

    // Tiers climb with the identifier so the later items of a kind are the rarer ones.
    private static void Add(List<CatalogueItem> items, ItemKind kind, string[] names)
    {
        for (var id = 0; id < names.Length; id++)
        {
            var tier = Math.Min(MaxTier, id * (MaxTier + 1) / names.Length);
            items.Add(new CatalogueItem(kind, id, names[id], tier));
        }
    }
}
