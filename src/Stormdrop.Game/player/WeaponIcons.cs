using Stormdrop.Engine;
using Stormdrop.Game.Content;

namespace Stormdrop.Game.Player;

/// <summary>
/// The icon of each weapon, drawn in code as a side view from its row's blocks in the weapon's own colours with a
/// dark rim, muzzle to the right, on a 64 × 32 picture.
/// </summary>
public static class WeaponIcons
{
    public const int Width = 64;
    public const int Height = 32;

    static readonly Color Rim = new(0.05f, 0.05f, 0.07f, 1f);

    public static Picture Build(WeaponStats weapon)
    {
        var picture = new Picture(Width, Height);
        var blocks = weapon.Icon;
        // The rim first, a pixel wider on every side, then the blocks.
        foreach (var b in blocks) picture.Fill(b.X0 - 1.5f, b.Y0 - 1.5f, b.X1 + 1.5f, b.Y1 + 1.5f, Rim);
        var body = Lighter(weapon.Model.Body);
        var trim = Lighter(weapon.Model.Trim);
        foreach (var b in blocks) picture.Fill(b.X0, b.Y0, b.X1, b.Y1, b.Trim ? trim : body);
        // A highlight along the top edge of the body blocks, so the icon reads as solid rather than flat.
        foreach (var b in blocks)
            if (!b.Trim) picture.Fill(b.X0, b.Y0, b.X1, b.Y0 + 1.5f, Color.Lerp(body, Color.White, 0.35f));
        return picture;
    }

    /// <summary>Dark gun metal would vanish on the dark panel: colours are lifted to a readable brightness.</summary>
    static Color Lighter(Color c)
    {
        float bright = (c.R + c.G + c.B) / 3f;
        return bright >= 0.5f ? c : Color.Lerp(c, new Color(0.85f, 0.87f, 0.9f), (0.5f - bright) / 0.5f * 0.8f);
    }
}
