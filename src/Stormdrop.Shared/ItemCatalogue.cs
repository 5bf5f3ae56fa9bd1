using System.Collections.Immutable;

namespace Stormdrop.Shared;

/// <summary>One cosmetic item: its kind code (0 body, 1 misc, 2 parachute, 3 emote), identifier, name and tier.</summary>
public sealed record CatalogueEntry(int Kind, int Id, string Name, int Tier);

/// <summary>
/// Every cosmetic item of the four kinds, numbered per kind from 0. Item 0 of each kind is the starter item every
/// account owns. Tiers run from 0 (common) to 4 (legendary) and climb with the identifier.
/// </summary>
public static class ItemCatalogue
{
    /// <summary>The kind codes as the catalogue's integers (see <see cref="ItemType"/>).</summary>
    public const int Body = (int)ItemType.Body;
    public const int Misc = (int)ItemType.Misc;
    public const int Parachute = (int)ItemType.Parachute;
    public const int Emote = (int)ItemType.Emote;
    public const int KindCount = 4;
    public const int MaxTier = 4;

    static readonly string[][] Names =
    [
        [
            "Recruit", "Scout", "Ranger", "Medic", "Diver", "Pilot",
            "Hunter", "Ghost", "Storm Trooper", "Commander", "Phantom", "Kestra Knight",
        ],
        [
            "Bare Head", "Cap", "Beanie", "Bandana", "Helmet", "Goggles",
            "Cowboy Hat", "Headset", "Gas Mask", "Crown", "Viking Helm", "Halo",
        ],
        [
            "Standard Canopy", "Striped Canopy", "Camo Canopy", "Sunset Canopy",
            "Ocean Canopy", "Flame Canopy", "Thunder Canopy", "Golden Canopy",
        ],
        [
            "Wave", "Salute", "Clap", "Dance", "Flex", "Laugh", "Backflip", "Victory Spin",
        ],
    ];

    /// <summary>Every item, kind by kind, each kind in identifier order.</summary>
    public static IReadOnlyList<CatalogueEntry> All { get; } = Build().ToImmutableArray();

    /// <summary>How many items a kind has; identifiers run from 0 to one less.</summary>
    public static int Count(int kind) => kind is >= 0 and < KindCount ? Names[kind].Length : 0;

    /// <summary>The item of a kind and identifier, or null when there is none.</summary>
    public static CatalogueEntry? Find(int kind, int id)
    {
        if (id < 0 || id >= Count(kind)) return null;
        int offset = 0;
        for (int k = 0; k < kind; k++) offset += Names[k].Length;
        return All[offset + id];
    }

    /// <summary>The items of one kind in identifier order.</summary>
    public static IEnumerable<CatalogueEntry> OfKind(int kind) => All.Where(e => e.Kind == kind);

    /// <summary>The coin price of an item of a tier in the shop.</summary>
    public static int PriceOfTier(int tier) => tier switch
    {
        0 => 200,
        1 => 400,
        2 => 800,
        3 => 1200,
        _ => 2000,
    };

    static List<CatalogueEntry> Build()
    {
        var items = new List<CatalogueEntry>();
        for (int kind = 0; kind < KindCount; kind++)
        {
            var names = Names[kind];
            for (int id = 0; id < names.Length; id++)
                items.Add(new CatalogueEntry(kind, id, names[id], Math.Min(MaxTier, id * (MaxTier + 1) / names.Length)));
        }
        return items;
    }
}
