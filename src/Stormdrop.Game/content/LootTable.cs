using System.Collections.Immutable;

namespace Stormdrop.Game.Content;

/// <summary>
/// What a loot pick-up can offer and how often, in list order; and the shield levels of the shield items. The guns'
/// entries are their rows' <see cref="LootEntry"/>; the consumables' are here.
/// </summary>
public static class LootTable
{
    public const string MedKit = "MedKit";
    public const string ShieldCell = "ShieldCell";

    /// <summary>A loot item that is not a weapon: its name, its place in the weighted list and its copies there.</summary>
    public sealed record Consumable(string Name, int Place, int Copies);

    /// <summary>The shield items and the level each sets.</summary>
    public static readonly ImmutableArray<(string name, int level)> Shields =
    [
        ("ShieldA", 25),
        ("ShieldB", 50),
        ("ShieldC", 75),
        ("ShieldD", 100),
    ];

    public static readonly ImmutableArray<Consumable> Consumables =
    [
        new(MedKit, 1, 15),
        new("ShieldA", 3, 15),
        new("ShieldB", 5, 10),
        new(ShieldCell, 7, 10),
        new("ShieldC", 10, 5),
        new("ShieldD", 13, 5),
    ];

    /// <summary>Each name with its number of copies in the weighted list, guns and consumables by their place.</summary>
    public static readonly ImmutableArray<(string name, int copies)> Weights = Consumables
        .Select(c => (c.Place, c.Name, c.Copies))
        .Concat(Weapons.All.Where(w => w.Loot != null).Select(w => (w.Loot!.Place, w.Name, w.Loot.Copies)))
        .OrderBy(e => e.Place)
        .Select(e => (e.Name, e.Copies))
        .ToImmutableArray();

    /// <summary>Whether the name is one of the loot items.</summary>
    public static bool IsLootName(string name)
    {
        foreach (var (n, _) in Weights)
            if (n == name) return true;
        return false;
    }

    /// <summary>The level of a shield item, or 0 for anything else.</summary>
    public static int ShieldLevel(string name)
    {
        foreach (var (n, level) in Shields)
            if (n == name) return level;
        return 0;
    }

    /// <summary>The weighted list: every name appended as many times as its copies, in table order.</summary>
    public static List<string> BuildWeightedList()
    {
        var list = new List<string>();
        foreach (var (name, copies) in Weights)
            for (int i = 0; i < copies; i++) list.Add(name);
        return list;
    }
}
