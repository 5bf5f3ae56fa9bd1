namespace Stormdrop.Game.Content;

/// <summary>What a loot pick-up can offer and how often, in list order; and the shield levels of the shield items.</summary>
public static class LootTable
{
    public const string MedKit = "MedKit";
    public const string ShieldCell = "ShieldCell";

    /// <summary>Each name with its number of copies in the weighted list.</summary>
    public static readonly (string name, int copies)[] Weights =
    {
        ("Pistol", 20),
        (MedKit, 15),
        ("AssaultRifleA", 15),
        ("ShieldA", 15),
        ("ShotgunA", 10),
        ("ShieldB", 10),
        ("SubMachineGun", 10),
        (ShieldCell, 10),
        ("Lasergun", 5),
        ("LightMachineGun", 5),
        ("ShieldC", 5),
        ("RocketLauncher", 3),
        ("FlameThrower", 3),
        ("ShieldD", 5),
    };

    /// <summary>Shield items and the level each sets.</summary>
    public static readonly (string name, int level)[] Shields =
    {
        ("ShieldA", 25),
        ("ShieldB", 50),
        ("ShieldC", 75),
        ("ShieldD", 100),
    };

    /// <summary>The level of a shield item, or 0 for anything else.</summary>
    /// <summary>Whether the name is one of the loot items.</summary>
    public static bool IsLootName(string name)
    {
        foreach (var (n, _) in Weights)
            if (n == name) return true;
        return false;
    }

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
