using System.Numerics;
using Raylib_cs;
using Stormdrop.Engine;
using RColor = Raylib_cs.Color;

namespace Stormdrop.Desktop.Rendering;

/// <summary>Turns a height field into flat-coloured triangles, painted from its colours or by height and slope.</summary>
static class TerrainGeometry
{
    static readonly Engine.Color Sand = new(0.87f, 0.80f, 0.58f);
    static readonly Engine.Color Grass = new(0.44f, 0.68f, 0.33f);
    static readonly Engine.Color DarkGrass = new(0.33f, 0.56f, 0.27f);
    static readonly Engine.Color Rock = new(0.56f, 0.53f, 0.50f);
    static readonly Engine.Color Snow = new(0.93f, 0.94f, 0.96f);

    /// <summary>Cells along each side of a tile: the renderer culls the terrain tile by tile.</summary>
    public const int TileCells = 32;

    public static Geometry Build(HeightField field) => Build(field, 0, 0, field.SamplesX - 1, field.SamplesZ - 1);

    /// <summary>
    /// The terrain in square tiles of <see cref="TileCells"/> cells, row by row, uploaded as indexed meshes: each
    /// grid point is stored twice and the triangles share them, so the GL shades a vertex about once instead of six
    /// times. A triangle's flat colour rides on its last vertex (the shader takes colours unblended from it): both
    /// triangles of a cell end on the cell's far corner, one on each of its two copies.
    /// </summary>
    public static List<GpuMesh> UploadTiles(HeightField field)
    {
        var tiles = new List<GpuMesh>();
        for (int j = 0; j < field.SamplesZ - 1; j += TileCells)
            for (int i = 0; i < field.SamplesX - 1; i += TileCells)
                tiles.Add(UploadTile(field, i, j, Math.Min(i + TileCells, field.SamplesX - 1), Math.Min(j + TileCells, field.SamplesZ - 1)));
        return tiles;
    }

    static unsafe GpuMesh UploadTile(HeightField field, int i0, int j0, int i1, int j1)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var h in field.Heights) { min = MathF.Min(min, h); max = MathF.Max(max, h); }
        float range = MathF.Max(max - min, 1e-3f);
        int w = i1 - i0 + 1, d = j1 - j0 + 1;
        int vertices = w * d * 2, indices = (i1 - i0) * (j1 - j0) * 6;
        var mesh = new Mesh { VertexCount = vertices, TriangleCount = indices / 3 };
        mesh.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(vertices * 4));
        mesh.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(indices * sizeof(ushort)));
        Vector3 P(int i, int j) => new(i * field.CellSize, field[i, j], j * field.CellSize);
        int V(int i, int j, int copy) => ((j - j0) * w + (i - i0)) * 2 + copy;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
                for (int copy = 0; copy < 2; copy++)
                {
                    var p = P(i, j);
                    lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p);
                    int v = V(i, j, copy);
                    mesh.Vertices[v * 3] = p.X; mesh.Vertices[v * 3 + 1] = p.Y; mesh.Vertices[v * 3 + 2] = p.Z;
                    var c = new RColor(255, 255, 255, 255);
                    if (i > i0 && j > j0)
                    {
                        // The far corner of cell (i-1, j-1): its first triangle's colour, or its second's.
                        int ci = i - 1, cj = j - 1;
                        c = copy == 0
                            ? TriangleColour(field, min, range, P(ci, cj), P(ci + 1, cj), P(ci + 1, cj + 1), (ci, cj), (ci + 1, cj), (ci + 1, cj + 1))
                            : TriangleColour(field, min, range, P(ci, cj), P(ci + 1, cj + 1), P(ci, cj + 1), (ci, cj), (ci + 1, cj + 1), (ci, cj + 1));
                    }
                    mesh.Colors[v * 4] = c.R; mesh.Colors[v * 4 + 1] = c.G; mesh.Colors[v * 4 + 2] = c.B; mesh.Colors[v * 4 + 3] = c.A;
                }
        int k = 0;
        for (int j = j0; j < j1; j++)
            for (int i = i0; i < i1; i++)
            {
                // The same triangles as Build, the second one turned to start at its third corner (same winding).
                mesh.Indices[k++] = (ushort)V(i, j, 0); mesh.Indices[k++] = (ushort)V(i + 1, j, 0); mesh.Indices[k++] = (ushort)V(i + 1, j + 1, 0);
                mesh.Indices[k++] = (ushort)V(i, j + 1, 0); mesh.Indices[k++] = (ushort)V(i, j, 0); mesh.Indices[k++] = (ushort)V(i + 1, j + 1, 1);
            }
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        var centre = (lo + hi) * 0.5f;
        return new GpuMesh(mesh, centre, Vector3.Distance(lo, hi) * 0.5f);
    }

    /// <summary>The cells [i0, i1) × [j0, j1), painted by the heights of the whole field.</summary>
    static Geometry Build(HeightField field, int i0, int j0, int i1, int j1)
    {
        var g = new Geometry();
        float min = float.MaxValue, max = float.MinValue;
        foreach (var h in field.Heights) { min = MathF.Min(min, h); max = MathF.Max(max, h); }
        float range = MathF.Max(max - min, 1e-3f);

        Vector3 P(int i, int j) => new(i * field.CellSize, field[i, j], j * field.CellSize);
        for (int j = j0; j < j1; j++)
            for (int i = i0; i < i1; i++)
            {
                // The same diagonal as HeightField.HeightAt, so what is drawn is what is walked on.
                AddTriangle(g, field, min, range, P(i, j), P(i + 1, j), P(i + 1, j + 1), (i, j), (i + 1, j), (i + 1, j + 1));
                AddTriangle(g, field, min, range, P(i, j), P(i + 1, j + 1), P(i, j + 1), (i, j), (i + 1, j + 1), (i, j + 1));
            }
        return g;
    }

    static void AddTriangle(Geometry g, HeightField field, float min, float range, Vector3 a, Vector3 b, Vector3 c,
        (int i, int j) ia, (int i, int j) ib, (int i, int j) ic) =>
        g.Triangle(a, b, c, TriangleColour(field, min, range, a, b, c, ia, ib, ic));

    static RColor TriangleColour(HeightField field, float min, float range, Vector3 a, Vector3 b, Vector3 c,
        (int i, int j) ia, (int i, int j) ib, (int i, int j) ic)
    {
        Engine.Color colour;
        if (field.Colors is { } colours && colours.Length == field.Heights.Length)
        {
            var ca = colours[ia.j * field.SamplesX + ia.i];
            var cb = colours[ib.j * field.SamplesX + ib.i];
            var cc = colours[ic.j * field.SamplesX + ic.i];
            colour = new((ca.R + cb.R + cc.R) / 3, (ca.G + cb.G + cc.G) / 3, (ca.B + cb.B + cc.B) / 3, (ca.A + cb.A + cc.A) / 3);
        }
        else
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            float slope = 1f - MathF.Abs(n.Y);
            float height = (a.Y + b.Y + c.Y) / 3f;
            colour = PaintByHeight(height, (height - min) / range, slope);
        }
        return ToBytes(colour);
    }

    /// <summary>Sand by the shore, grass on the slopes, rock where it is steep or high, snow on the tops.</summary>
    static Engine.Color PaintByHeight(float height, float t, float slope)
    {
        if (height < 0.8f) return Engine.Color.Lerp(Sand, Grass, Math.Clamp((height - 0.5f) / 0.3f, 0f, 1f));
        if (slope > 0.45f || t > 0.78f) return t > 0.92f ? Snow : Rock;
        return Engine.Color.Lerp(Grass, DarkGrass, Math.Clamp(t * 1.4f, 0f, 1f));
    }

    static RColor ToBytes(Engine.Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.A * 255f + 0.5f, 0f, 255f));
}
