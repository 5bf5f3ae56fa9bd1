namespace Stormdrop.Shared;

/// <summary>
/// How a weapon's effect fires and what one reported hit does: particles per second (<see cref="Rate"/>), or
/// <see cref="Burst"/> particles at the start of every <see cref="Cycle"/> seconds, and the damage of a hit. The game
/// builds its weapons from these; the room server bounds the damage a player reports with them.
/// </summary>
public sealed record WeaponFire(string Weapon, float Rate, int Burst, float Cycle, int Damage, bool Explodes = false)
{
    /// <summary>The most hits the effect can land in a second: one per particle.</summary>
    public double HitsPerSecond => Burst > 0 ? Burst / (double)Cycle : Rate;

    public double DamagePerSecond => Damage * HitsPerSecond;
}

/// <summary>The authored fire of every weapon, and the bounds on a hit and on the damage one shooter deals a second.</summary>
public static class WeaponFacts
{
    public static readonly WeaponFire Pistol = new("Pistol", 3f, 0, 1f, 12);
    public static readonly WeaponFire AssaultRifleA = new("AssaultRifleA", 9f, 0, 1f, 9);
    public static readonly WeaponFire ShotgunA = new("ShotgunA", 0f, 8, 0.8f, 8);
    public static readonly WeaponFire SubMachineGun = new("SubMachineGun", 14f, 0, 1f, 5);
    public static readonly WeaponFire LightMachineGun = new("LightMachineGun", 12f, 0, 1f, 8);
    public static readonly WeaponFire RocketLauncher = new("RocketLauncher", 0f, 1, 1.4f, 30, Explodes: true);
    public static readonly WeaponFire Knife = new("Knife", 2f, 0, 1f, 15);
    public static readonly WeaponFire Lasergun = new("Lasergun", 5f, 0, 1f, 14);
    public static readonly WeaponFire FlameThrower = new("FlameThrower", 40f, 0, 1f, 2);

    public static readonly IReadOnlyList<WeaponFire> All =
        [Pistol, AssaultRifleA, ShotgunA, SubMachineGun, LightMachineGun, RocketLauncher, Knife, Lasergun, FlameThrower];

    /// <summary>The largest damage of one hit by any weapon.</summary>
    public static int MaxHitDamage { get; } = All.Max(w => w.Damage);

    /// <summary>The most damage one shooter's weapon can deal in a second, whichever it holds.</summary>
    public static double MaxDamagePerSecond { get; } = All.Max(w => w.DamagePerSecond);
}
