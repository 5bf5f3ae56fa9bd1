using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>
/// A grid of heights over a rectangle of the x-z plane, in the owning object's space: sample (i, j) lies at
/// x = i × CellSize, z = j × CellSize. Shared by terrain rendering and the terrain collider.
/// </summary>
public sealed class HeightField
{
    public HeightField(int samplesX, int samplesZ, float cellSize)
    {
        if (samplesX < 2 || samplesZ < 2) throw new ArgumentException("A height field needs at least 2×2 samples.");
        SamplesX = samplesX;
        SamplesZ = samplesZ;
        CellSize = cellSize;
        Heights = new float[samplesX * samplesZ];
    }

    public int SamplesX { get; }
    public int SamplesZ { get; }
    public float CellSize { get; }
    public float[] Heights { get; }
    public float Width => (SamplesX - 1) * CellSize;
    public float Depth => (SamplesZ - 1) * CellSize;

    public float this[int i, int j]
    {
        get => Heights[j * SamplesX + i];
        set => Heights[j * SamplesX + i] = value;
    }

    /// <summary>Optional colour per sample, for painting sand, grass and rock.</summary>
    public Color[]? Colors { get; set; }

    /// <summary>Height at a local x-z point by bilinear interpolation; null outside the field.</summary>
    public float? HeightAt(float x, float z)
    {
        float fx = x / CellSize, fz = z / CellSize;
        if (fx < 0 || fz < 0 || fx > SamplesX - 1 || fz > SamplesZ - 1) return null;
        int i = Math.Min((int)fx, SamplesX - 2), j = Math.Min((int)fz, SamplesZ - 2);
        float u = fx - i, v = fz - j;
        // Two triangles per cell, split along the diagonal from (i, j) to (i+1, j+1).
        float h00 = this[i, j], h10 = this[i + 1, j], h01 = this[i, j + 1], h11 = this[i + 1, j + 1];
        return u >= v
            ? h00 + (h10 - h00) * u + (h11 - h10) * v
            : h00 + (h11 - h01) * u + (h01 - h00) * v;
    }

    /// <summary>Surface normal at a local x-z point (up outside the field).</summary>
    public Vector3 NormalAt(float x, float z)
    {
        if (HeightAt(x, z) is not { } h) return Vector3.UnitY;
        float e = CellSize * 0.5f;
        // At the edges the difference is one-sided (a missing neighbour counts as the point itself); the slope
        // divides by the span actually sampled.
        float? hx0 = HeightAt(x - e, z), hx1 = HeightAt(x + e, z), hz0 = HeightAt(x, z - e), hz1 = HeightAt(x, z + e);
        float ex0 = hx0 is null ? 0 : e, ex1 = hx1 is null ? 0 : e;
        float ez0 = hz0 is null ? 0 : e, ez1 = hz1 is null ? 0 : e;
        float dx = ex0 + ex1 > 0 ? ((hx1 ?? h) - (hx0 ?? h)) / (ex0 + ex1) : 0;
        float dz = ez0 + ez1 > 0 ? ((hz1 ?? h) - (hz0 ?? h)) / (ez0 + ez1) : 0;
        return Vector3.Normalize(new Vector3(-dx, 1, -dz));
    }
}
