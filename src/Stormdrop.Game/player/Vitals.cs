namespace Stormdrop.Game.Player;

/// <summary>The health and shield rules that human characters and bots share.</summary>
public static class Vitals
{
    /// <summary>Full health: where a character starts and what a med kit restores.</summary>
    public const int MaxHealth = 100;
    /// <summary>Shield points one shield cell adds, up to the shield level.</summary>
    public const int ShieldCellPoints = 25;

    /// <summary>
    /// A hit: with no shield health loses the whole damage; a shield smaller than the damage breaks and health
    /// loses the rest; otherwise the shield alone takes it. Health is not clamped.
    /// </summary>
    public static void TakeHit(ref int health, ref int shield, int damage)
    {
        if (shield <= 0) health -= damage;
        else if (shield < damage)
        {
            health = health + shield - damage;
            shield = 0;
        }
        else shield -= damage;
    }

    /// <summary>The shield after a cell: 25 more, never above the level.</summary>
    public static int AfterShieldCell(int shield, int level) => Math.Min(shield + ShieldCellPoints, level);
}
