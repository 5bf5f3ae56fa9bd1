using System.Collections.Immutable;
using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Content;

/// <summary>
/// The island of the match: a height field above a shallow sea, with the places of its buildings, rocks,
/// loot spots and waypoints. Everything is computed from fixed formulas, so every client builds the same island.
/// </summary>
public static class Island
{
    public const int Samples = 161;
    public const float CellSize = 2.5f;
    public const float HalfSize = (Samples - 1) * CellSize / 2f; // 200
    public const float Radius = 140f;
    public const float SeaLevel = 0f;
    public const int LootSpots = 64;
    public const int WayPoints = 56;

    /// <summary>Ground height at a world x-z point.</summary>
    public static float Height(float x, float z)
    {
        float r = MathF.Sqrt(x * x + z * z);
        float angle = MathF.Atan2(z, x);
        // A coastline that wanders in and out.
        float coast = Radius + 12f * MathF.Sin(angle * 3f + 0.7f) + 7f * MathF.Sin(angle * 7f + 2.1f);
        float land = Smooth(coast + 18f, coast - 20f, r); // 0 at sea, 1 inland
        float hills = 7f + 4f * MathF.Sin(x * 0.021f + 0.5f) * MathF.Cos(z * 0.018f - 0.3f)
                      + 2.5f * MathF.Sin(x * 0.047f + z * 0.039f);
        float ridge = 14f * MathF.Exp(-((x - 55f) * (x - 55f) + (z + 35f) * (z + 35f)) / (2f * 28f * 28f));
        float hill = 10f * MathF.Exp(-((x + 70f) * (x + 70f) + (z - 60f) * (z - 60f)) / (2f * 22f * 22f));
        float top = hills + ridge + hill;
        return -5f + (top + 5f) * land;
    }

    static float Smooth(float edge0, float edge1, float v)
    {
        float t = Math.Clamp((v - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public static HeightField BuildHeightField()
    {
        var field = new HeightField(Samples, Samples, CellSize);
        var colors = new Color[Samples * Samples];
        for (int j = 0; j < Samples; j++)
            for (int i = 0; i < Samples; i++)
            {
                float x = i * CellSize - HalfSize, z = j * CellSize - HalfSize;
                float h = Height(x, z);
                field[i, j] = h;
                colors[j * Samples + i] = GroundColour(x, z, h);
            }
        field.Colors = colors;
        return field;
    }

    /// <summary>
    /// The ground's colour at a point: wet sand to dry sand up the beach, then grass whose tone drifts gently over
    /// tens of metres (meadows and darker patches, never a cell-by-cell pattern), rock on the high ground.
    /// </summary>
    public static Color GroundColour(float x, float z, float h)
    {
        if (h < -0.5f) return Palette.Seabed;
        if (h < 1.6f) return Color.Lerp(new Color(0.8f, 0.72f, 0.5f), Palette.Sand, Math.Clamp((h + 0.5f) / 2.1f, 0f, 1f));
        // Two slow waves crossing at an angle: patches of 40 to 120 m, no two neighbouring cells far apart.
        float drift = 0.5f + 0.3f * MathF.Sin(x * 0.052f + 1.3f) * MathF.Cos(z * 0.047f - 0.4f)
                      + 0.2f * MathF.Sin((x - z) * 0.021f + 2.2f);
        var grass = Color.Lerp(Palette.Grass, Palette.DarkGrass, Math.Clamp(drift, 0f, 1f) * 0.7f);
        // A thin band of lighter grass just above the beach.
        grass = Color.Lerp(new Color(0.55f, 0.72f, 0.38f), grass, Math.Clamp((h - 1.6f) / 1.5f, 0f, 1f));
        return h < 15f ? grass : Color.Lerp(grass, Palette.Rock, Math.Clamp((h - 15f) / 4f, 0f, 1f));
    }

    /// <summary>Points spread over the land on a sunflower spiral: even cover, no two too close.</summary>
    public static List<Vector3> Spread(int count, float maxRadius, float turn, float lift)
    {
        var points = new List<Vector3>(count);
        const float golden = 2.39996323f;
        for (int k = 0; points.Count < count && k < count * 4; k++)
        {
            float r = maxRadius * MathF.Sqrt((k + 0.5f) / count);
            float a = k * golden + turn;
            float x = r * MathF.Cos(a), z = r * MathF.Sin(a);
            float h = Height(x, z);
            if (h < 1.2f || InsideBuilding(x, z)) continue;
            points.Add(new Vector3(x, h + lift, z));
        }
        return points;
    }

    /// <summary>Buildings: centre on the ground, size and turn in degrees.</summary>
    public static readonly ImmutableArray<(Vector2 at, Vector3 size, float turn)> Buildings =
    [
        (new Vector2(-20, 15), new Vector3(10, 6, 8), 10),
        (new Vector2(10, -25), new Vector3(8, 5, 8), -20),
        (new Vector2(35, 30), new Vector3(12, 7, 7), 35),
        (new Vector2(-60, -30), new Vector3(9, 6, 9), 0),
        (new Vector2(80, -80), new Vector3(10, 8, 10), 45),
        (new Vector2(-95, 45), new Vector3(8, 5, 12), -15),
        (new Vector2(60, 85), new Vector3(9, 6, 9), 60),
        (new Vector2(-35, -95), new Vector3(11, 6, 8), 25),
    ];

    public static readonly ImmutableArray<(Vector2 at, float size)> Rocks =
    [
        (new Vector2(0, 45), 3.5f), (new Vector2(-45, 5), 2.8f), (new Vector2(45, -5), 3f), (new Vector2(-15, -55), 2.5f),
        (new Vector2(90, 20), 4f), (new Vector2(-100, -10), 3.2f), (new Vector2(20, 100), 3f), (new Vector2(-70, 95), 2.6f),
        (new Vector2(110, -40), 3.4f), (new Vector2(-20, 70), 2.2f), (new Vector2(70, -45), 2.7f), (new Vector2(-80, -75), 3.1f),
    ];

    public static readonly ImmutableArray<(Vector2 at, float height)> Trees =
    [
        (new Vector2(-30, 40), 6), (new Vector2(25, 55), 7), (new Vector2(-70, 10), 6.5f), (new Vector2(50, -60), 6),
        (new Vector2(-50, -70), 7), (new Vector2(100, 40), 6), (new Vector2(-110, 70), 5.5f), (new Vector2(5, -80), 6.5f),
        (new Vector2(75, 5), 7), (new Vector2(-5, 110), 6), (new Vector2(-115, -40), 6), (new Vector2(40, 120), 5.5f),
    ];

    static bool InsideBuilding(float x, float z)
    {
        foreach (var b in Buildings)
            if (MathF.Abs(x - b.at.X) < b.size.X * 0.8f && MathF.Abs(z - b.at.Y) < b.size.Z * 0.8f) return true;
        return false;
    }
}
