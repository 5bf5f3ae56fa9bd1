using Stormdrop.Engine;
using Stormdrop.Game.Content;

namespace Stormdrop.Game.Player;

/// <summary>
/// The icon of each weapon, drawn in code as a side view from a few blocks in the weapon's own colours with a
/// dark rim, muzzle to the right, on a 64 × 32 picture.
/// </summary>
public static class WeaponIcons
{
    public const int Width = 64;
    public const int Height = 32;

    static readonly Color Rim = new(0.05f, 0.05f, 0.07f, 1f);

    /// <summary>Blocks of one icon: (x0, y0, x1, y1) in picture pixels, row 0 at the top, and whether the block takes the trim colour.</summary>
    static (float x0, float y0, float x1, float y1, bool trim)[] Blocks(string weapon) => weapon switch
    {
        "Pistol" => new[] { (18f, 9f, 46f, 15f, false), (19f, 14f, 27f, 27f, false), (26f, 15f, 31f, 19f, true), (44f, 10f, 48f, 13f, true) },
        "AssaultRifleA" => new[] { (3f, 12f, 16f, 19f, false), (14f, 10f, 42f, 17f, false), (40f, 12f, 60f, 15f, true), (26f, 16f, 32f, 27f, true), (18f, 16f, 23f, 24f, false), (22f, 7f, 34f, 10f, true) },
        "ShotgunA" => new[] { (2f, 13f, 20f, 21f, false), (18f, 11f, 40f, 17f, true), (38f, 11f, 62f, 15f, true), (34f, 15f, 46f, 19f, false) },
        "SubMachineGun" => new[] { (12f, 10f, 40f, 17f, false), (38f, 12f, 52f, 15f, true), (24f, 16f, 29f, 29f, true), (14f, 16f, 19f, 24f, false), (6f, 11f, 13f, 14f, true) },
        "LightMachineGun" => new[] { (2f, 12f, 14f, 19f, false), (12f, 9f, 42f, 18f, false), (40f, 12f, 62f, 15f, true), (22f, 17f, 34f, 25f, true), (50f, 15f, 52f, 26f, false), (56f, 15f, 58f, 26f, false) },
        "RocketLauncher" => new[] { (4f, 10f, 58f, 19f, false), (56f, 8f, 62f, 21f, true), (2f, 9f, 8f, 20f, true), (24f, 18f, 30f, 27f, false), (30f, 6f, 38f, 10f, true) },
        Weapons.Knife => new[] { (8f, 13f, 26f, 19f, true), (24f, 11f, 28f, 21f, false), (27f, 13f, 56f, 18f, false), (40f, 15f, 58f, 18f, false) },
        "Lasergun" => new[] { (8f, 10f, 44f, 18f, false), (42f, 12f, 60f, 16f, true), (20f, 17f, 27f, 28f, false), (12f, 12f, 40f, 14f, true) },
        "FlameThrower" => new[] { (6f, 8f, 18f, 24f, true), (16f, 12f, 46f, 18f, false), (44f, 13f, 60f, 16f, true), (28f, 17f, 34f, 27f, false) },
        _ => new[] { (10f, 11f, 54f, 19f, false) },
    };

    public static Picture Build(WeaponStats weapon)
    {
        var picture = new Picture(Width, Height);
        var blocks = Blocks(weapon.Name);
        // The rim first, a pixel wider on every side, then the blocks.
        foreach (var b in blocks) picture.Fill(b.x0 - 1.5f, b.y0 - 1.5f, b.x1 + 1.5f, b.y1 + 1.5f, Rim);
        var body = Lighter(weapon.Body);
        var trim = Lighter(weapon.Trim);
        foreach (var b in blocks) picture.Fill(b.x0, b.y0, b.x1, b.y1, b.trim ? trim : body);
        // A highlight along the top edge of the body blocks, so the icon reads as solid rather than flat.
        foreach (var b in blocks)
            if (!b.trim) picture.Fill(b.x0, b.y0, b.x1, b.y0 + 1.5f, Color.Lerp(body, Color.White, 0.35f));
        return picture;
    }

    /// <summary>Dark gun metal would vanish on the dark panel: colours are lifted to a readable brightness.</summary>
    static Color Lighter(Color c)
    {
        float bright = (c.R + c.G + c.B) / 3f;
        return bright >= 0.5f ? c : Color.Lerp(c, new Color(0.85f, 0.87f, 0.9f), (0.5f - bright) / 0.5f * 0.8f);
    }
}
