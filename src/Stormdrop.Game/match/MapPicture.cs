using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;

namespace Stormdrop.Game.Match;

/// <summary>
/// The island seen from above, drawn from its height field: sea by depth, sand, grass and rock lit by the slope,
/// the houses with their roofs, rocks and trees. Row 0 is the north edge (+z), column 0 the west edge (−x).
/// </summary>
public static class MapPicture
{
    public const int Pixels = 256;
    /// <summary>The world square the picture covers, in world units along x and z.</summary>
    public const float WorldSize = 2 * Island.HalfSize;

    static readonly Color ShallowSea = new(0.27f, 0.62f, 0.78f);
    static readonly Color DeepSea = new(0.12f, 0.32f, 0.5f);
    static readonly Color Shore = new(0.86f, 0.78f, 0.55f);
    static readonly Color Outline = new(0.1f, 0.08f, 0.07f);
    static readonly Color TreeTop = new(0.14f, 0.36f, 0.16f);

    /// <summary>The world point at the centre of a pixel.</summary>
    public static Vector2 WorldAt(float px, float py)
    {
        float step = WorldSize / Pixels;
        return new Vector2(-Island.HalfSize + px * step, Island.HalfSize - py * step);
    }

    /// <summary>The picture coordinates of a world point.</summary>
    public static Vector2 PixelAt(float x, float z)
    {
        float step = WorldSize / Pixels;
        return new Vector2((x + Island.HalfSize) / step, (Island.HalfSize - z) / step);
    }

    public static Picture Build()
    {
        var picture = new Picture(Pixels, Pixels);
        var light = Vector3.Normalize(new Vector3(-1f, 1.6f, 1f));
        const float d = 1.5f;
        for (int py = 0; py < Pixels; py++)
            for (int px = 0; px < Pixels; px++)
            {
                var w = WorldAt(px + 0.5f, py + 0.5f);
                float h = Island.Height(w.X, w.Y);
                Color c;
                if (h < Island.SeaLevel - 0.2f)
                    c = Color.Lerp(ShallowSea, DeepSea, Math.Clamp(-h / 4.5f, 0f, 1f));
                else
                {
                    var normal = Vector3.Normalize(new Vector3(
                        Island.Height(w.X - d, w.Y) - Island.Height(w.X + d, w.Y), 2 * d, Island.Height(w.X, w.Y - d) - Island.Height(w.X, w.Y + d)));
                    float shade = 0.72f + 0.4f * Math.Max(0f, Vector3.Dot(normal, light));
                    Color ground = h < 1.6f ? Shore
                        : h < 15f ? Color.Lerp(Palette.Grass, Palette.DarkGrass, Math.Clamp((h - 4f) / 10f, 0f, 1f))
                        : Color.Lerp(Palette.DarkGrass, Palette.Rock, Math.Clamp((h - 15f) / 4f, 0f, 1f));
                    c = new Color(Math.Min(1f, ground.R * shade), Math.Min(1f, ground.G * shade), Math.Min(1f, ground.B * shade));
                }
                picture[px, py] = c;
            }

        foreach (var (at, size) in Island.Rocks) Dot(picture, at, size * 0.9f, Palette.Rock);
        foreach (var (at, height) in Island.Trees) Dot(picture, at, height * 0.3f, TreeTop);
        foreach (var (at, size, turn) in Island.Buildings)
        {
            House(picture, at, new Vector2(size.X + 1.6f, size.Z + 1.6f), turn, Outline);
            House(picture, at, new Vector2(size.X + 0.8f, size.Z + 0.8f), turn, Palette.Roof);
        }
        return picture;
    }

    /// <summary>A round mark of a world radius.</summary>
    static void Dot(Picture picture, Vector2 at, float radius, Color color)
    {
        var centre = PixelAt(at.X, at.Y);
        float r = Math.Max(1.2f, radius * Pixels / WorldSize);
        for (int py = (int)(centre.Y - r - 1); py <= (int)(centre.Y + r + 1); py++)
            for (int px = (int)(centre.X - r - 1); px <= (int)(centre.X + r + 1); px++)
            {
                if (px < 0 || py < 0 || px >= Pixels || py >= Pixels) continue;
                if (Vector2.Distance(new Vector2(px + 0.5f, py + 0.5f), centre) <= r) picture[px, py] = color;
            }
    }

    /// <summary>A house's footprint, turned by its angle about the vertical axis.</summary>
    static void House(Picture picture, Vector2 at, Vector2 size, float turnDegrees, Color color)
    {
        float a = turnDegrees * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        float reach = size.Length() / 2f;
        var lo = PixelAt(at.X - reach, at.Y + reach);
        var hi = PixelAt(at.X + reach, at.Y - reach);
        for (int py = Math.Max(0, (int)lo.Y); py <= Math.Min(Pixels - 1, (int)hi.Y + 1); py++)
            for (int px = Math.Max(0, (int)lo.X); px <= Math.Min(Pixels - 1, (int)hi.X + 1); px++)
            {
                var w = WorldAt(px + 0.5f, py + 0.5f) - at;
                // Into the house's own axes: a turn of +a about y takes local x to (cos a, −sin a) in x-z.
                float lx = w.X * cos - w.Y * sin;
                float lz = w.X * sin + w.Y * cos;
                if (MathF.Abs(lx) <= size.X / 2f && MathF.Abs(lz) <= size.Y / 2f) picture[px, py] = color;
            }
    }
}
