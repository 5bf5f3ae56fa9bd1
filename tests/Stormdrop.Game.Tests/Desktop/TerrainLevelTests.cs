/*
 * Checks the terrain geometry without opening a window: the sample spacing, the choice of level by
 * distance, and the tiles built from a height field. BuildTiles gives an array of levels for each
 * tile, and each level carries its top surface and four edge skirts, which are themselves
 * TileLevels. The tests on a small made-up field check cover and heights; those on the island
 * check winding and whether the skirts close the gaps between levels. The helpers at the end turn
 * a skirt's vertices back into an edge line that can be measured at any point.
 */
using System.Numerics;
using Stormdrop.Desktop.Rendering;
using Stormdrop.Engine;
using Stormdrop.Game.Content;

namespace Stormdrop.Game.Tests.Desktop;

/// <summary>The terrain's tiles at their levels of detail: what they cover, where they stand, and that no gap opens.</summary>
public class TerrainLevelTests
{
    [Theory]
    [InlineData(0, 16, 1)]
    [InlineData(0, 16, 16)]
    [InlineData(144, 160, 8)]
    [InlineData(32, 36, 8)] // a short last tile: its one cell spans what is left
    [InlineData(0, 6, 4)]
    public void A_level_takes_samples_from_edge_to_edge_never_wider_than_its_step(int from, int to, int step)
    {
        var samples = TerrainGeometry.Samples(from, to, step);
        Assert.Equal(from, samples[0]);
        Assert.Equal(to, samples[^1]);
        // A lower bound of 1 also rules out repeated or backward samples. From 0 to 6 with step 4,
        // at least one sample must lie between the ends.
        for (int i = 1; i < samples.Length; i++) Assert.InRange(samples[i] - samples[i - 1], 1, step);
    }

    [Fact]
    public void Levels_grow_coarser_with_distance_and_start_at_full_detail()
    {
        Assert.Equal(0, TerrainGeometry.LevelFor(0f, 2.5f));
        int last = 0;
        for (float d = 0; d < 2000; d += 5)
        {
            int level = TerrainGeometry.LevelFor(d, 2.5f);
            // Using the last level as the lower bound checks the order and the array's range at
            // once.
            Assert.InRange(level, last, TerrainGeometry.LevelSteps.Length - 1);
            last = level;
        }
        // The coarsest level must be reached within the distances tried, or the loop could pass
        // without leaving level 0.
        Assert.Equal(TerrainGeometry.LevelSteps.Length - 1, last);
    }

    [Fact]
    public void Every_level_of_every_tile_covers_the_tile_and_stands_on_the_field()
    {
        // Not a whole number of tiles either way, so the last row and column are narrower.
        var field = new HeightField(37, 21, 2f);
        // The heights vary along both axes, so a vertex that took its height from the wrong sample
        // would show.
        for (int j = 0; j < field.SamplesZ; j++)
            for (int i = 0; i < field.SamplesX; i++)
                field[i, j] = MathF.Sin(i * 0.7f) * 3f + j * 0.4f;
        var tiles = TerrainGeometry.BuildTiles(field, out int along);
        Assert.Equal(3, along);
        Assert.Equal(6, tiles.Length);
        float covered = 0;
        foreach (var levels in tiles)
        {
            // The finest level sets the footprint that the tile's other levels must match exactly.
            var (lo, hi) = Extent(levels[0]);
            covered += (hi.X - lo.X) * (hi.Y - lo.Y);
            foreach (var level in levels)
            {
                Assert.Equal((lo, hi), Extent(level));
                // Turns a position back into its sample: with a CellSize of 2, x = 10 is sample 5.
                // Rounding keeps a 9.9999 from being read as sample 4.
                foreach (var p in level.Positions)
                    Assert.Equal(field[(int)MathF.Round(p.X / field.CellSize), (int)MathF.Round(p.Z / field.CellSize)], p.Y, 4);
                Assert.All(level.Indices, k => Assert.InRange(k, 0, level.Positions.Length - 1));
            }
        }
        // An overlap between tiles would push the sum above the field's area, and a gap would
        // leave it below.
        Assert.Equal(field.Width * field.Depth, covered, 3);
    }

    [Fact]
    public void Every_top_face_is_wound_the_same_way_and_every_skirt_both_ways()
    {
        // The window leaves out the terrain's faces wound as seen from below, so all its top faces must be wound
        // alike (cross(b − a, c − a) pointing down), and its skirts, seen from either tile, both ways.
        var field = Island.BuildHeightField();
        var tiles = TerrainGeometry.BuildTiles(field, out _);
        foreach (var levels in tiles)
            foreach (var level in levels)
            {
                foreach (var face in Faces(level)) Assert.True(face.Y < 0f, $"A top face is wound upwards: {face}.");
                foreach (var skirt in level.Skirts)
                {
                    var faces = Faces(skirt).ToList();
                    // Any triangle can serve as the reference, since only agreement with it is
                    // counted: of 8 triangles, 4 must face its way and 4 the other. One with no
                    // area has a dot product of zero, is in neither count and fails the test.
                    var across = faces[0];
                    Assert.Equal(faces.Count / 2, faces.Count(f => Vector3.Dot(f, across) > 0f));
                    Assert.Equal(faces.Count / 2, faces.Count(f => Vector3.Dot(f, across) < 0f));
                }
            }
    }

    /// <summary>
    /// Yields one unnormalised normal per index triple; callers use only its direction or sign.
    /// </summary>
    static IEnumerable<Vector3> Faces(TileLevel level)
    {
        for (int k = 0; k + 2 < level.Indices.Length; k += 3)
        {
            Vector3 a = level.Positions[level.Indices[k]], b = level.Positions[level.Indices[k + 1]], c = level.Positions[level.Indices[k + 2]];
            yield return Vector3.Cross(b - a, c - a);
        }
    }

    [Fact]
    public void On_the_island_each_skirt_reaches_below_every_other_level_of_its_edge_wherever_that_level_is_lower()
    {
        var field = Island.BuildHeightField();
        var tiles = TerrainGeometry.BuildTiles(field, out _);
        float worst = 0;
        // Compares each pair of levels on the same edge of the same tile. A level paired with
        // itself has no gap and is skipped.
        foreach (var levels in tiles)
            foreach (var a in levels)
                foreach (var b in levels)
                    for (int e = 0; e < 4; e++)
                    {
                        var skirt = a.Skirts[e];
                        List<Vector3> tops = Tops(skirt), other = Tops(b.Skirts[e]);
                        // An edge runs along one axis, so equal Z at both ends means it is
                        // measured by X.
                        bool alongX = tops[0].Z == tops[^1].Z;
                        // Both edges are straight between their points, so the gap is widest at one of them.
                        foreach (var p in tops.Concat(other))
                        {
                            float at = alongX ? p.X : p.Z;
                            // Positive where this level's edge stands higher than the other's,
                            // which is where its skirt has to hide the opening.
                            float gap = HeightOn(tops, at, alongX) - HeightOn(other, at, alongX);
                            if (gap <= 0f) continue;
                            worst = MathF.Max(worst, gap);
                            // The skirt must pass the lower edge by more than half a metre. With
                            // tops at 10 and 8, its bottom must be below 7.5.
                            Assert.True(BottomOn(skirt, at, alongX) < HeightOn(other, at, alongX) - 0.5f,
                                $"a skirt at {p} leaves a gap of {gap:F2} m open");
                        }
                    }
        // Without a real height difference somewhere, the loop would skip each point and prove
        // nothing.
        Assert.True(worst > 1f, "the levels should differ somewhere on the island's hills");
    }

    /// <summary>How low the skirt reaches at a point of its edge: the bottom of the segment over that point.</summary>
    static float BottomOn(TileLevel skirt, float at, bool alongX)
    {
        // Stays at this value when no segment covers the point, which makes the caller's
        // comparison fail.
        float bottom = float.MaxValue;
        // Each segment has four vertices: top start, top end, bottom end, bottom start. The start
        // must have the smaller coordinate, or the range test below rejects the segment.
        for (int v = 0; v < skirt.Positions.Length; v += 4)
        {
            Vector3 top0 = skirt.Positions[v], top1 = skirt.Positions[v + 1];
            float s0 = alongX ? top0.X : top0.Z, s1 = alongX ? top1.X : top1.Z;
            if (at < s0 - 1e-3f || at > s1 + 1e-3f) continue;
            // Part of the way along the segment: from 0 to 4, a point at 1 gives 0.25, so bottoms
            // of 2 and 6 give 3. The clamp absorbs the small tolerance allowed above.
            float t = s1 > s0 ? Math.Clamp((at - s0) / (s1 - s0), 0f, 1f) : 0f;
            // A point shared by two segments is covered by the deeper of the two.
            bottom = MathF.Min(bottom, skirt.Positions[v + 3].Y + (skirt.Positions[v + 2].Y - skirt.Positions[v + 3].Y) * t);
        }
        return bottom;
    }

    /// <summary>
    /// The tile's footprint seen from above: the Y of these vectors holds the world's Z. The bounds
    /// start reversed so that the first point replaces both.
    /// </summary>
    static (Vector2 lo, Vector2 hi) Extent(TileLevel level)
    {
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var p in level.Positions) { lo = Vector2.Min(lo, new(p.X, p.Z)); hi = Vector2.Max(hi, new(p.X, p.Z)); }
        return (lo, hi);
    }

    /// <summary>
    /// Rebuilds the edge's top line from the skirt's four-vertex segments. Neighbouring segments
    /// share a point, so only starts are taken, plus the end of the last: 3 segments give 4 points.
    /// The segments must be stored in order along the edge.
    /// </summary>
    static List<Vector3> Tops(TileLevel skirt)
    {
        var tops = new List<Vector3>();
        for (int v = 0; v < skirt.Positions.Length; v += 4)
        {
            tops.Add(skirt.Positions[v]);
            if (v + 4 >= skirt.Positions.Length) tops.Add(skirt.Positions[v + 1]);
        }
        return tops;
    }

    /// <summary>
    /// Interpolates the line's height at a coordinate along the edge. The points must run in rising
    /// order, and a coordinate beyond the ends by more than the tolerance throws.
    /// </summary>
    static float HeightOn(List<Vector3> line, float at, bool alongX)
    {
        for (int i = 1; i < line.Count; i++)
        {
            float s0 = alongX ? line[i - 1].X : line[i - 1].Z, s1 = alongX ? line[i].X : line[i].Z;
            if (at < s0 - 1e-3f || at > s1 + 1e-3f) continue;
            // Two points at the same coordinate would divide by zero, so the first one's height is
            // used.
            float t = s1 > s0 ? (at - s0) / (s1 - s0) : 0f;
            return line[i - 1].Y + (line[i].Y - line[i - 1].Y) * Math.Clamp(t, 0f, 1f);
        }
        throw new InvalidOperationException($"{at} is not on the edge");
    }
}
