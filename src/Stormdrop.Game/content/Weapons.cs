using System.Collections.Immutable;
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

/// <summary>How a weapon's model is put together from primitives.</summary>
public enum WeaponShape
{
    /// <summary>Body, barrel and grip, and a magazine when the gun is long: pistol, rifle, submachine gun.</summary>
    Gun,
    Knife,
    /// <summary>Stock and two barrels side by side.</summary>
    DoubleBarrel,
    /// <summary>A tube with a warhead.</summary>
    Launcher,
    /// <summary>A tank, a nozzle and a pilot flame.</summary>
    Flamer,
    /// <summary>A body with a glowing coil and fin.</summary>
    Laser,
    /// <summary>Body, barrel and a drum magazine.</summary>
    Drum,
}

/// <summary>The look of a weapon's model: its shape, its two colours, its length and the bore of its barrel, in the hand.</summary>
public sealed record WeaponModel(WeaponShape Shape, Color Body, Color Trim, float Length, float Bore, bool MuzzleFlash = true);

/// <summary>One block of a weapon's icon: (x0, y0, x1, y1) in icon pixels, row 0 at the top, and whether it takes the trim colour.</summary>
public readonly record struct IconBlock(float X0, float Y0, float X1, float Y1, bool Trim);

/// <summary>How a weapon's firing sound is made.</summary>
public enum ShotVoice { Gun, Rocket, Swish, Laser, Flame }

/// <summary>A gun's crack of filtered noise over a falling thump.</summary>
public sealed record GunTone(float CrackHz, float CrackDecay, float ThumpFrom, float ThumpTo, float ThumpDecay, float Body);

/// <summary>A weapon's firing sound: its voice, its length in seconds and, for a gun, its tone.</summary>
public sealed record ShotSound(ShotVoice Voice, float Length, GunTone? Tone = null);

/// <summary>
/// A weapon's place among the loot: its position in the weighted loot list (<see cref="LootTable"/> orders every
/// loot item by it), its copies there, and whether bots walk to it.
/// </summary>
public sealed record LootEntry(int Place, int Copies, bool BotsFetch);

/// <summary>
/// A weapon as authored, in one row: its name (the name that travels in messages and names its objects), its name on
/// screen, fire interval, idle and walk states, range, model, icon, firing sound, effects (each with its damage) and
/// its loot entry (none for the knife, which is never loot).
/// </summary>
public sealed record WeaponStats(
    string Name,
    string Title,
    float FireRate,
    string Idle,
    string Walk,
    int Range,
    WeaponModel Model,
    ImmutableArray<IconBlock> Icon,
    ShotSound Sound,
    ImmutableArray<WeaponEffect> Effects,
    LootEntry? Loot);

/// <summary>
/// The weapon catalogue every character carries, in catalogue order; the knife, which every character starts
/// with, sits at <see cref="StartIndex"/>. Range, in world units, is about speed × lifetime of the main effect. The fire of
/// each effect (rate, burst, cycle, damage) is the shared <see cref="WeaponFacts"/> entry the room server checks hits by.
/// </summary>
public static class Weapons
{
    public const string Knife = "Knife";
    public const int StartIndex = 6;
    /// <summary>The knife's states, which a character also plays with no weapon selected.</summary>
    public const string KnifeIdle = "Knife_idle";
    public const string KnifeWalk = "Knife_walk";

    static readonly Color Metal = new(0.22f, 0.23f, 0.26f);

    public static readonly ImmutableArray<WeaponStats> All =
    [
        new(WeaponFacts.Pistol.Weapon, "PISTOL", 0.35f, "Pistol_idle", "Pistol_walk", 30,
            new(WeaponShape.Gun, Metal, new Color(0.75f, 0.75f, 0.78f), 0.45f, 0.09f),
            [new(18f, 9f, 46f, 15f, false), new(19f, 14f, 27f, 27f, false), new(26f, 15f, 31f, 19f, true), new(44f, 10f, 48f, 13f, true)],
            new(ShotVoice.Gun, 0.3f, new(2600, 0.035f, 190, 60, 0.05f, 0.7f)),
            [WeaponEffect.Of(WeaponFacts.Pistol, "Bullets", 60f, 0.5f, 1.5f, 0.08f, new Color(1f, 0.9f, 0.5f))],
            new(Place: 0, Copies: 20, BotsFetch: true)),
        new(WeaponFacts.AssaultRifleA.Weapon, "ASSAULT RIFLE", 0.12f, "Rifle_idle", "Rifle_walk", 45,
            new(WeaponShape.Gun, new Color(0.3f, 0.34f, 0.22f), Metal, 0.95f, 0.08f),
            [new(3f, 12f, 16f, 19f, false), new(14f, 10f, 42f, 17f, false), new(40f, 12f, 60f, 15f, true), new(26f, 16f, 32f, 27f, true), new(18f, 16f, 23f, 24f, false), new(22f, 7f, 34f, 10f, true)],
            new(ShotVoice.Gun, 0.22f, new(1900, 0.03f, 160, 55, 0.045f, 0.9f)),
            [WeaponEffect.Of(WeaponFacts.AssaultRifleA, "Bullets", 75f, 0.6f, 2.5f, 0.08f, new Color(1f, 0.85f, 0.4f))],
            new(Place: 2, Copies: 15, BotsFetch: true)),
        new(WeaponFacts.ShotgunA.Weapon, "SHOTGUN", 0.8f, "Rifle_idle", "Rifle_walk", 14,
            new(WeaponShape.DoubleBarrel, new Color(0.42f, 0.26f, 0.14f), Metal, 0.85f, 0.13f),
            [new(2f, 13f, 20f, 21f, false), new(18f, 11f, 40f, 17f, true), new(38f, 11f, 62f, 15f, true), new(34f, 15f, 46f, 19f, false)],
            new(ShotVoice.Gun, 0.6f, new(1200, 0.09f, 120, 38, 0.12f, 1.2f)),
            // Eight pellets at the start of every cycle; each pellet that reaches a target in a step counts once.
            [WeaponEffect.Of(WeaponFacts.ShotgunA, "Pellets", 40f, 0.35f, 9f, 0.07f, new Color(1f, 0.7f, 0.3f))],
            new(Place: 4, Copies: 10, BotsFetch: true)),
        new(WeaponFacts.SubMachineGun.Weapon, "SMG", 0.08f, "Pistol_idle", "Pistol_walk", 25,
            new(WeaponShape.Gun, new Color(0.15f, 0.15f, 0.17f), new Color(0.55f, 0.2f, 0.2f), 0.6f, 0.07f),
            [new(12f, 10f, 40f, 17f, false), new(38f, 12f, 52f, 15f, true), new(24f, 16f, 29f, 29f, true), new(14f, 16f, 19f, 24f, false), new(6f, 11f, 13f, 14f, true)],
            new(ShotVoice.Gun, 0.15f, new(3200, 0.02f, 220, 80, 0.03f, 0.5f)),
            [WeaponEffect.Of(WeaponFacts.SubMachineGun, "Bullets", 55f, 0.45f, 5f, 0.06f, new Color(1f, 0.95f, 0.6f))],
            new(Place: 6, Copies: 10, BotsFetch: true)),
        new(WeaponFacts.LightMachineGun.Weapon, "MACHINE GUN", 0.1f, "Rifle_idle", "Rifle_walk", 50,
            new(WeaponShape.Drum, new Color(0.2f, 0.22f, 0.2f), new Color(0.6f, 0.5f, 0.2f), 1.15f, 0.11f),
            [new(2f, 12f, 14f, 19f, false), new(12f, 9f, 42f, 18f, false), new(40f, 12f, 62f, 15f, true), new(22f, 17f, 34f, 25f, true), new(50f, 15f, 52f, 26f, false), new(56f, 15f, 58f, 26f, false)],
            new(ShotVoice.Gun, 0.26f, new(1500, 0.04f, 140, 45, 0.06f, 1.1f)),
            [WeaponEffect.Of(WeaponFacts.LightMachineGun, "Bullets", 70f, 0.7f, 4f, 0.09f, new Color(1f, 0.8f, 0.35f))],
            new(Place: 9, Copies: 5, BotsFetch: true)),
        new(WeaponFacts.RocketLauncher.Weapon, "ROCKET LAUNCHER", 1.4f, "Rifle_idle", "Rifle_walk", 60,
            new(WeaponShape.Launcher, new Color(0.3f, 0.38f, 0.3f), new Color(0.8f, 0.3f, 0.15f), 1.2f, 0.2f),
            [new(4f, 10f, 58f, 19f, false), new(56f, 8f, 62f, 21f, true), new(2f, 9f, 8f, 20f, true), new(24f, 18f, 30f, 27f, false), new(30f, 6f, 38f, 10f, true)],
            new(ShotVoice.Rocket, 0.9f),
            [WeaponEffect.Of(WeaponFacts.RocketLauncher, "Rockets", 30f, 2f, 0.5f, 0.25f, new Color(1f, 0.45f, 0.1f))],
            new(Place: 11, Copies: 3, BotsFetch: true)),
        new(WeaponFacts.Knife.Weapon, "KNIFE", 0.5f, KnifeIdle, KnifeWalk, 2,
            new(WeaponShape.Knife, new Color(0.8f, 0.82f, 0.85f), new Color(0.25f, 0.15f, 0.1f), 0.35f, 0.03f, MuzzleFlash: false),
            [new(8f, 13f, 26f, 19f, true), new(24f, 11f, 28f, 21f, false), new(27f, 13f, 56f, 18f, false), new(40f, 15f, 58f, 18f, false)],
            new(ShotVoice.Swish, 0.2f),
            // A stab: a couple of short-lived particles that reach just past arm's length.
            [WeaponEffect.Of(WeaponFacts.Knife, "Slash", 12f, 0.16f, 10f, 0.05f, new Color(1f, 1f, 1f, 0.6f))],
            Loot: null),
        new(WeaponFacts.Lasergun.Weapon, "LASER GUN", 0.25f, "Rifle_idle", "Rifle_walk", 80,
            new(WeaponShape.Laser, new Color(0.85f, 0.88f, 0.92f), new Color(0.1f, 0.8f, 0.95f), 0.9f, 0.1f),
            [new(8f, 10f, 44f, 18f, false), new(42f, 12f, 60f, 16f, true), new(20f, 17f, 27f, 28f, false), new(12f, 12f, 40f, 14f, true)],
            new(ShotVoice.Laser, 0.35f),
            [WeaponEffect.Of(WeaponFacts.Lasergun, "Beam", 110f, 0.7f, 0f, 0.12f, new Color(0.2f, 0.95f, 1f))],
            new(Place: 8, Copies: 5, BotsFetch: true)),
        new(WeaponFacts.FlameThrower.Weapon, "FLAME THROWER", 0.1f, "Rifle_idle", "Rifle_walk", 14,
            new(WeaponShape.Flamer, new Color(0.6f, 0.15f, 0.1f), new Color(0.9f, 0.7f, 0.2f), 0.9f, 0.15f, MuzzleFlash: false),
            [new(6f, 8f, 18f, 24f, true), new(16f, 12f, 46f, 18f, false), new(44f, 13f, 60f, 16f, true), new(28f, 17f, 34f, 27f, false)],
            new(ShotVoice.Flame, 0.3f),
            // The shortest reach of the guns and a wide cone: many particles, little damage each.
            [WeaponEffect.Of(WeaponFacts.FlameThrower, "Flames", 20f, 0.7f, 8f, 0.3f, new Color(1f, 0.5f, 0.1f, 0.8f))],
            // Bots leave the flame thrower lying.
            new(Place: 12, Copies: 3, BotsFetch: false)),
    ];

    /// <summary>The stats of a weapon by name, or none.</summary>
    public static WeaponStats? ByName(string name)
    {
        // A loop rather than a query: this runs every frame for every bot, and a lambda would capture the name.
        foreach (var w in All)
            if (w.Name == name) return w;
        return null;
    }

    /// <summary>Whether bots walk to a gun of this name lying on the ground.</summary>
    public static bool BotsFetch(string name) => ByName(name)?.Loot is { BotsFetch: true };

    /// <summary>Every animation state a human character plays besides its weapons' idle and walk states.</summary>
    public static readonly ImmutableArray<(string name, float length, bool loop)> CharacterStates =
    [
        ("Flying", 1f, true),
        ("Falling", 1f, true),
        ("Knife_death_A", 1.4f, false),
        ("Knife_death_B", 1.4f, false),
        ("Knife_death_D", 1.5f, false),
    ];
}
