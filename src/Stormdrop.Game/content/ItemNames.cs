namespace Stormdrop.Game.Content;

/// <summary>What the screen calls a weapon or a loot item.</summary>
public static class ItemNames
{
    static readonly Dictionary<string, string> Names = new(StringComparer.Ordinal)
    {
        [LootTable.MedKit] = "MED KIT",
        [LootTable.ShieldCell] = "SHIELD CELL",
    };

    /// <summary>The shown name: a weapon's title, shields by their level, unknown items by their own name in capitals.</summary>
    public static string Display(string item)
    {
        if (Weapons.ByName(item) is { } weapon) return weapon.Title;
        if (Names.TryGetValue(item, out var name)) return name;
        int level = LootTable.ShieldLevel(item);
        return level > 0 ? "SHIELD " + level.ToString(System.Globalization.CultureInfo.InvariantCulture) : item.ToUpperInvariant();
    }
}
