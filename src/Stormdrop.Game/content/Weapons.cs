using Stormdrop.Engine;
using Stormdrop.Shared;

namespace Stormdrop.Game.Content;

/// <summary>One particle effect of a weapon: how it emits, how far its particles fly and what one reported hit does.</summary>
public sealed record WeaponEffect(
    string Name,
    float Rate,
    int Burst,
    float Cycle,
    float Speed,
    float Lifetime,
    float Spread,
    float Size,
    Color Color,
    int Damage,
    bool Explodes = false)
{
    /// <summary>An effect that fires as <paramref name="fire"/> says (rate, burst, cycle, damage), with its own look and flight.</summary>
    public static WeaponEffect Of(WeaponFire fire, string name, float speed, float lifetime, float spread, float size, Color color) =>
        new(name, fire.Rate, fire.Burst, fire.Cycle, speed, lifetime, spread, size, color, fire.Damage, fire.Explodes);
}

/// <summary>A weapon as authored: fire interval, animation states, the look of its model and its effects.</summary>
public sealed record WeaponStats(
    string Name,
    float FireRate,
    string Idle,
    string Walk,
    int Range,
    Color Body,
    Color Trim,
    float Length,
    float Bore,
    WeaponEffect[] Effects);

/// <summary>
/// The weapon catalogue every character carries, in catalogue order; the knife, which every character starts
/// with, sits at <see cref="StartIndex"/>. Range is speed × lifetime of the main effect, in world units.
/// </summary>
public static class Weapons
{
    public const string Knife = "Knife";
    public const int StartIndex = 6;

    static readonly Color Metal = new(0.22f, 0.23f, 0.26f);

    public static readonly WeaponStats[] All =
    {
        new("Pistol", 0.35f, "Pistol_idle", "Pistol_walk", 30, Metal, new Color(0.75f, 0.75f, 0.78f), 0.45f, 0.09f, new[]
        {
            WeaponEffect.Of(WeaponFacts.Pistol, "Bullets", 60f, 0.5f, 1.5f, 0.08f, new Color(1f, 0.9f, 0.5f)),
        }),
        new("AssaultRifleA", 0.12f, "Rifle_idle", "Rifle_walk", 45, new Color(0.3f, 0.34f, 0.22f), Metal, 0.95f, 0.08f, new[]
        {
            WeaponEffect.Of(WeaponFacts.AssaultRifleA, "Bullets", 75f, 0.6f, 2.5f, 0.08f, new Color(1f, 0.85f, 0.4f)),
        }),
        new("ShotgunA", 0.8f, "Rifle_idle", "Rifle_walk", 14, new Color(0.42f, 0.26f, 0.14f), Metal, 0.85f, 0.13f, new[]
        {
            // Eight pellets at the start of every cycle; each pellet that reaches a target in a step counts once.
            WeaponEffect.Of(WeaponFacts.ShotgunA, "Pellets", 40f, 0.35f, 9f, 0.07f, new Color(1f, 0.7f, 0.3f)),
        }),
        new("SubMachineGun", 0.08f, "Pistol_idle", "Pistol_walk", 25, new Color(0.15f, 0.15f, 0.17f), new Color(0.55f, 0.2f, 0.2f), 0.6f, 0.07f, new[]
        {
            WeaponEffect.Of(WeaponFacts.SubMachineGun, "Bullets", 55f, 0.45f, 5f, 0.06f, new Color(1f, 0.95f, 0.6f)),
        }),
        new("LightMachineGun", 0.1f, "Rifle_idle", "Rifle_walk", 50, new Color(0.2f, 0.22f, 0.2f), new Color(0.6f, 0.5f, 0.2f), 1.15f, 0.11f, new[]
        {
            WeaponEffect.Of(WeaponFacts.LightMachineGun, "Bullets", 70f, 0.7f, 4f, 0.09f, new Color(1f, 0.8f, 0.35f)),
        }),
        new("RocketLauncher", 1.4f, "Rifle_idle", "Rifle_walk", 60, new Color(0.3f, 0.38f, 0.3f), new Color(0.8f, 0.3f, 0.15f), 1.2f, 0.2f, new[]
        {
            WeaponEffect.Of(WeaponFacts.RocketLauncher, "Rockets", 30f, 2f, 0.5f, 0.25f, new Color(1f, 0.45f, 0.1f)),
        }),
        new(Knife, 0.5f, "Knife_idle", "Knife_walk", 2, new Color(0.8f, 0.82f, 0.85f), new Color(0.25f, 0.15f, 0.1f), 0.35f, 0.03f, new[]
        {
            // A stab: a couple of short-lived particles that reach just past arm's length.
            WeaponEffect.Of(WeaponFacts.Knife, "Slash", 12f, 0.16f, 10f, 0.05f, new Color(1f, 1f, 1f, 0.6f)),
        }),
        new("Lasergun", 0.25f, "Rifle_idle", "Rifle_walk", 80, new Color(0.85f, 0.88f, 0.92f), new Color(0.1f, 0.8f, 0.95f), 0.9f, 0.1f, new[]
        {
            WeaponEffect.Of(WeaponFacts.Lasergun, "Beam", 110f, 0.7f, 0f, 0.12f, new Color(0.2f, 0.95f, 1f)),
        }),
        new("FlameThrower", 0.1f, "Rifle_idle", "Rifle_walk", 14, new Color(0.6f, 0.15f, 0.1f), new Color(0.9f, 0.7f, 0.2f), 0.9f, 0.15f, new[]
        {
            // The shortest reach of the guns and a wide cone: many particles, little damage each.
            WeaponEffect.Of(WeaponFacts.FlameThrower, "Flames", 20f, 0.7f, 8f, 0.3f, new Color(1f, 0.5f, 0.1f, 0.8f)),
        }),
    };

    /// <summary>The stats of a weapon by name, or none.</summary>
    public static WeaponStats? ByName(string name)
    {
        // A loop rather than Array.Find: this runs every frame for every bot, and a lambda would capture the name.
        foreach (var w in All)
            if (w.Name == name) return w;
        return null;
    }

    /// <summary>Every animation state a human character plays besides its weapons' idle and walk states.</summary>
    public static readonly (string name, float length, bool loop)[] CharacterStates =
    {
        ("Flying", 1f, true),
        ("Falling", 1f, true),
        ("Knife_death_A", 1.4f, false),
        ("Knife_death_B", 1.4f, false),
        ("Knife_death_D", 1.5f, false),
    };
}
