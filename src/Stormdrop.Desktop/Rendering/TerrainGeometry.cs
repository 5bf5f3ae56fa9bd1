using System.Collections.Immutable;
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

    /// <summary>Cells along each side of a tile: the renderer culls the terrain tile by tile and picks each tile's detail.</summary>
    public const int TileCells = 16;

    /// <summary>The cell steps of a tile's levels of detail: every sample, every second, fourth, eighth and sixteenth.</summary>
    public static readonly ImmutableArray<int> LevelSteps = [1, 2, 4, 8, 16];

    /// <summary>
    /// The terrain in square tiles of <see cref="TileCells"/> cells, row by row, each built at every level of
    /// <see cref="LevelSteps"/> (see <see cref="BuildTile"/>).
    /// </summary>
    public static TileLevel[][] BuildTiles(HeightField field, out int tilesAlongX)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var h in field.Heights) { min = MathF.Min(min, h); max = MathF.Max(max, h); }
        float range = MathF.Max(max - min, 1e-3f);
        var tiles = new List<TileLevel[]>();
        tilesAlongX = (field.SamplesX - 2) / TileCells + 1;
        for (int j = 0; j < field.SamplesZ - 1; j += TileCells)
            for (int i = 0; i < field.SamplesX - 1; i += TileCells)
            {
                int i1 = Math.Min(i + TileCells, field.SamplesX - 1), j1 = Math.Min(j + TileCells, field.SamplesZ - 1);
                var levels = new TileLevel[LevelSteps.Length];
                for (int l = 0; l < levels.Length; l++) levels[l] = BuildTile(field, min, range, i, j, i1, j1, LevelSteps[l]);
                tiles.Add(levels);
            }
        return tiles.ToArray();
    }

    /// <summary>
    /// The level of detail for a tile seen from this far (the distance from the eye to the nearest of the tile's
    /// bounding sphere): each step up doubles the cells' width where they look about half as wide, so that on a
    /// 720-pixel-high view at 60° no cell drawn is much wider than 60 pixels.
    /// </summary>
    public static int LevelFor(float distance, float cellSize)
    {
        float cells = distance / MathF.Max(cellSize, 1e-3f);
        return cells < 10f ? 0 : cells < 21f ? 1 : cells < 42f ? 2 : cells < 84f ? 3 : 4;
    }

    /// <summary>
    /// The grid samples a level takes along one side of a tile, from <paramref name="from"/> to <paramref name="to"/>
    /// by <paramref name="step"/>, always ending on the tile's edge.
    /// </summary>
    public static int[] Samples(int from, int to, int step)
    {
        var samples = new List<int>();
        for (int i = from; i < to; i += step) samples.Add(i);
        samples.Add(to);
        return samples.ToArray();
    }

    /// <summary>
    /// One tile at one level, indexed: the grid points of <see cref="Samples"/> each stored twice and shared by the
    /// triangles, so the GL shades a vertex about once instead of six times. A triangle's flat colour and normal
    /// ride on its last vertex (the shader takes them unblended from it): both triangles of a cell end on the cell's
    /// far corner, one on each of its two copies. Each edge has a skirt of its own (see <see cref="TileLevel.Skirts"/>).
    /// </summary>
    static TileLevel BuildTile(HeightField field, float min, float range, int i0, int j0, int i1, int j1, int step)
    {
        int[] xs = Samples(i0, i1, step), zs = Samples(j0, j1, step);
        int w = xs.Length, d = zs.Length;
        var t = new TileLevel(w * d * 2, (w - 1) * (d - 1) * 6);
        Vector3 P(int a, int b) => new(xs[a] * field.CellSize, field[xs[a], zs[b]], zs[b] * field.CellSize);
        // Cell (a, b) of this level: its first triangle, or its second, as the colour and normal they give.
        (RColor colour, Vector3 normal) Face(int a, int b, int which)
        {
            var (p0, p1, p2) = which == 0 ? (P(a, b), P(a + 1, b), P(a + 1, b + 1)) : (P(a, b), P(a + 1, b + 1), P(a, b + 1));
            var (k0, k1, k2) = which == 0
                ? ((xs[a], zs[b]), (xs[a + 1], zs[b]), (xs[a + 1], zs[b + 1]))
                : ((xs[a], zs[b]), (xs[a + 1], zs[b + 1]), (xs[a], zs[b + 1]));
            var normal = Geometry.FaceNormal(p0, p1, p2);
            return (TriangleColour(field, min, range, p0, p1, p2, normal, k0, k1, k2), normal);
        }
        static void Put(TileLevel t, int v, Vector3 p, RColor c, Vector3 n) { t.Positions[v] = p; t.Colors[v] = c; t.Normals[v] = n; }
        int V(int a, int b, int copy) => (b * w + a) * 2 + copy;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int b = 0; b < d; b++)
            for (int a = 0; a < w; a++)
                for (int copy = 0; copy < 2; copy++)
                {
                    var p = P(a, b);
                    lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p);
                    var (c, n) = a > 0 && b > 0 ? Face(a - 1, b - 1, copy) : (new RColor(255, 255, 255, 255), Vector3.UnitY);
                    Put(t, V(a, b, copy), p, c, n);
                }
        int k = 0;
        for (int b = 0; b < d - 1; b++)
            for (int a = 0; a < w - 1; a++)
            {
                // The same diagonal as HeightField.HeightAt, so what is drawn is what is walked on; the second
                // triangle turned to start at its third corner (same winding).
                t.Indices[k++] = V(a, b, 0); t.Indices[k++] = V(a + 1, b, 0); t.Indices[k++] = V(a + 1, b + 1, 0);
                t.Indices[k++] = V(a, b + 1, 0); t.Indices[k++] = V(a, b, 0); t.Indices[k++] = V(a + 1, b + 1, 1);
            }
        // The skirts: a strip down from each edge segment, coloured and lit like the cell beside it, deep enough
        // to cover what a neighbour at any other level leaves open below it, and a metre more. (Where the
        // neighbour is higher, its own skirt covers the gap.) Each is two-sided, its triangles wound both ways, as
        // the gap it covers may be seen from either tile. A skirt no deeper than that is hidden under the
        // neighbour all the same, and costs a software GL far less than one reaching down past any slope.
        TileLevel Skirt(bool alongX, int fixedAt, int cellAt)
        {
            int segments = alongX ? w - 1 : d - 1;
            int[] along = alongX ? xs : zs;
            int line = alongX ? zs[fixedAt] : xs[fixedAt];
            float FieldAt(int k) => alongX ? field[k, line] : field[line, k];
            float[] lowest = LowestOnEdge(along[0], along[^1], FieldAt);
            var skirt = new TileLevel(segments * 4, segments * 12);
            for (int s = 0; s < segments; s++)
            {
                var (c, n) = alongX ? Face(s, cellAt, 0) : Face(cellAt, s, 0);
                Vector3 top0 = alongX ? P(s, fixedAt) : P(fixedAt, s), top1 = alongX ? P(s + 1, fixedAt) : P(fixedAt, s + 1);
                float gap = 0f;
                for (int k = along[s]; k <= along[s + 1]; k++)
                    gap = MathF.Max(gap, OnSegment(top0.Y, top1.Y, along[s], along[s + 1], k) - lowest[k - along[0]]);
                float depth = gap + 1f;
                var down = new Vector3(0, depth, 0);
                int v = s * 4, q = s * 12;
                Put(skirt, v, top0, c, n); Put(skirt, v + 1, top1, c, n); Put(skirt, v + 2, top1 - down, c, n); Put(skirt, v + 3, top0 - down, c, n);
                skirt.Indices[q] = v; skirt.Indices[q + 1] = v + 1; skirt.Indices[q + 2] = v + 2;
                skirt.Indices[q + 3] = v; skirt.Indices[q + 4] = v + 2; skirt.Indices[q + 5] = v + 3;
                skirt.Indices[q + 6] = v + 1; skirt.Indices[q + 7] = v; skirt.Indices[q + 8] = v + 2;
                skirt.Indices[q + 9] = v + 2; skirt.Indices[q + 10] = v; skirt.Indices[q + 11] = v + 3;
                lo.Y = MathF.Min(lo.Y, MathF.Min(top0.Y, top1.Y) - depth);
            }
            return skirt;
        }
        t.Skirts = [Skirt(true, 0, 0), Skirt(true, d - 1, d - 2), Skirt(false, 0, 0), Skirt(false, w - 1, w - 2)];
        t.Centre = (lo + hi) * 0.5f;
        t.Radius = Vector3.Distance(lo, hi) * 0.5f;
        return t;
    }

    /// <summary>
    /// Along one edge from sample <paramref name="from"/> to <paramref name="to"/>, the lowest height any level's
    /// edge passes at each sample (each level's edge a straight line between the samples it takes).
    /// </summary>
    static float[] LowestOnEdge(int from, int to, Func<int, float> height)
    {
        var lowest = new float[to - from + 1];
        Array.Fill(lowest, float.MaxValue);
        foreach (int step in LevelSteps)
        {
            int[] samples = Samples(from, to, step);
            for (int s = 0; s + 1 < samples.Length; s++)
            {
                float h0 = height(samples[s]), h1 = height(samples[s + 1]);
                for (int k = samples[s]; k <= samples[s + 1]; k++)
                    lowest[k - from] = MathF.Min(lowest[k - from], OnSegment(h0, h1, samples[s], samples[s + 1], k));
            }
        }
        return lowest;
    }

    /// <summary>The height at sample <paramref name="k"/> of a straight edge from h0 at sample k0 to h1 at k1.</summary>
    static float OnSegment(float h0, float h1, int k0, int k1, int k) => h0 + (h1 - h0) * ((k - k0) / (float)(k1 - k0));

    static RColor TriangleColour(HeightField field, float min, float range, Vector3 a, Vector3 b, Vector3 c, Vector3 normal,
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
            float slope = 1f - MathF.Abs(normal.Y);
            float height = (a.Y + b.Y + c.Y) / 3f;
            colour = PaintByHeight(height, (height - min) / range, slope);
        }
        return SceneRenderer.ToRaylib(colour);
    }

    /// <summary>Sand by the shore, grass on the slopes, rock where it is steep or high, snow on the tops.</summary>
    static Engine.Color PaintByHeight(float height, float t, float slope)
    {
        if (height < 0.8f) return Engine.Color.Lerp(Sand, Grass, Math.Clamp((height - 0.5f) / 0.3f, 0f, 1f));
        if (slope > 0.45f || t > 0.78f) return t > 0.92f ? Snow : Rock;
        return Engine.Color.Lerp(Grass, DarkGrass, Math.Clamp(t * 1.4f, 0f, 1f));
    }
}

/// <summary>One tile of terrain at one level of detail: indexed triangles in the height field's space.</summary>
sealed class TileLevel
{
    public TileLevel(int vertices, int indices)
    {
        Positions = new Vector3[vertices];
        Colors = new RColor[vertices];
        Normals = new Vector3[vertices];
        Indices = new int[indices];
    }

    public readonly Vector3[] Positions;
    public readonly RColor[] Colors;
    public readonly Vector3[] Normals;
    public readonly int[] Indices;
    public Vector3 Centre;
    public float Radius;

    /// <summary>
    /// Strips hanging from the tile's edges (low z, high z, low x, high x), drawn where the neighbour on that side
    /// is at another level, so that no gap opens between the two.
    /// </summary>
    public TileLevel[] Skirts = [];
}
