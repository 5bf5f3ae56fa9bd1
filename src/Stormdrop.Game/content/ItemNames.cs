namespace Stormdrop.Game.Content;

/// <summary>What the screen calls a weapon or a loot item.</summary>
public static class ItemNames
{
    static readonly Dictionary<string, string> Names = new(StringComparer.Ordinal)
    {
        ["Pistol"] = "PISTOL",
        ["AssaultRifleA"] = "ASSAULT RIFLE",
        ["ShotgunA"] = "SHOTGUN",
        ["SubMachineGun"] = "SMG",
        ["LightMachineGun"] = "MACHINE GUN",
        ["RocketLauncher"] = "ROCKET LAUNCHER",
        [Weapons.Knife] = "KNIFE",
        ["Lasergun"] = "LASER GUN",
        ["FlameThrower"] = "FLAME THROWER",
        [LootTable.MedKit] = "MED KIT",
        [LootTable.ShieldCell] = "SHIELD CELL",
    };

    /// <summary>The shown name: shields by their level, unknown items by their own name in capitals.</summary>
    public static string Display(string item)
    {
        if (Names.TryGetValue(item, out var name)) return name;
        int level = LootTable.ShieldLevel(item);
        return level > 0 ? "SHIELD " + level.ToString(System.Globalization.CultureInfo.InvariantCulture) : item.ToUpperInvariant();
    }
}
