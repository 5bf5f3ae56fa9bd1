using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>
/// A uniform grid of columns over the x-z plane holding static colliders by their world bounds, so that ray
/// casts and box queries test only the colliders of the columns they cross.
/// </summary>
internal sealed class BroadPhaseGrid
{
    /// <summary>Colliders wider than this many columns are kept aside and tested on every query.</summary>
    public const int MaxColumnsPerCollider = 4096;

    readonly Dictionary<long, List<Collider>> _cells = new();
    int _minX = int.MaxValue, _minZ = int.MaxValue, _maxX = int.MinValue, _maxZ = int.MinValue;

    public BroadPhaseGrid(float cellSize) => CellSize = cellSize;

    public float CellSize { get; }

    static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1_000_000f, 1_000_000f);

    /// <summary>Puts a collider in the columns its bounds cover; false when it is too wide for the grid.</summary>
    public bool Insert(Collider c)
    {
        var b = c.Bounds.Expanded(1e-3f);
        if (c.Bounds.IsEmpty) return false;
        int x0 = Cell(b.Min.X), x1 = Cell(b.Max.X), z0 = Cell(b.Min.Z), z1 = Cell(b.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxColumnsPerCollider) return false;
        c.CellX0 = x0; c.CellX1 = x1; c.CellZ0 = z0; c.CellZ1 = z1;
        for (int x = x0; x <= x1; x++)
        for (int z = z0; z <= z1; z++)
        {
            if (!_cells.TryGetValue(Key(x, z), out var list)) _cells[Key(x, z)] = list = new List<Collider>();
            list.Add(c);
        }
        _minX = Math.Min(_minX, x0); _maxX = Math.Max(_maxX, x1);
        _minZ = Math.Min(_minZ, z0); _maxZ = Math.Max(_maxZ, z1);
        c.InGrid = true;
        return true;
    }

    public void Remove(Collider c)
    {
        if (!c.InGrid) return;
        for (int x = c.CellX0; x <= c.CellX1; x++)
        for (int z = c.CellZ0; z <= c.CellZ1; z++)
            if (_cells.TryGetValue(Key(x, z), out var list))
            {
                list.Remove(c);
                if (list.Count == 0) _cells.Remove(Key(x, z));
            }
        c.InGrid = false;
    }

    /// <summary>Adds every collider whose columns meet the bounds' columns, once each (by query stamp).</summary>
    public void Query(in Bounds bounds, int stamp, List<Collider> result)
    {
        if (_cells.Count == 0 || bounds.IsEmpty) return;
        int x0 = Math.Max(Cell(bounds.Min.X), _minX), x1 = Math.Min(Cell(bounds.Max.X), _maxX);
        int z0 = Math.Max(Cell(bounds.Min.Z), _minZ), z1 = Math.Min(Cell(bounds.Max.Z), _maxZ);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > _cells.Count)
        {
            // Wider than the occupied grid: walking the cells is cheaper.
            foreach (var list in _cells.Values) Collect(list, bounds, stamp, result);
            return;
        }
        for (int x = x0; x <= x1; x++)
        for (int z = z0; z <= z1; z++)
            if (_cells.TryGetValue(Key(x, z), out var list)) Collect(list, bounds, stamp, result);
    }

    static void Collect(List<Collider> list, in Bounds bounds, int stamp, List<Collider> result)
    {
        foreach (var c in list)
        {
            if (c.QueryStamp == stamp) continue;
            c.QueryStamp = stamp;
            if (c.Bounds.Intersects(bounds)) result.Add(c);
        }
    }

    /// <summary>
    /// Walks the columns a ray crosses, nearest first, up to maxDistance (or the occupied grid's edge). The visitor
    /// gets each occupied column's colliders and the distance where the ray leaves it, and returns false to stop.
    /// </summary>
    public void Traverse<TVisitor>(Vector3 origin, Vector3 direction, float maxDistance, ref TVisitor visitor)
        where TVisitor : struct, IColumnVisitor
    {
        if (_cells.Count == 0) return;
        float cs = CellSize;
        float t0 = 0f, t1 = maxDistance;
        if (!Clip(origin.X, direction.X, _minX * cs, (_maxX + 1) * cs, ref t0, ref t1)) return;
        if (!Clip(origin.Z, direction.Z, _minZ * cs, (_maxZ + 1) * cs, ref t0, ref t1)) return;
        var p = origin + direction * t0;
        int ix = Math.Clamp(Cell(p.X), _minX, _maxX), iz = Math.Clamp(Cell(p.Z), _minZ, _maxZ);
        int sx = direction.X > 0 ? 1 : direction.X < 0 ? -1 : 0, sz = direction.Z > 0 ? 1 : direction.Z < 0 ? -1 : 0;
        float tMaxX = sx > 0 ? ((ix + 1) * cs - origin.X) / direction.X : sx < 0 ? (ix * cs - origin.X) / direction.X : float.PositiveInfinity;
        float tMaxZ = sz > 0 ? ((iz + 1) * cs - origin.Z) / direction.Z : sz < 0 ? (iz * cs - origin.Z) / direction.Z : float.PositiveInfinity;
        float dX = sx != 0 ? cs / MathF.Abs(direction.X) : float.PositiveInfinity;
        float dZ = sz != 0 ? cs / MathF.Abs(direction.Z) : float.PositiveInfinity;
        while (true)
        {
            float tExit = MathF.Min(MathF.Min(tMaxX, tMaxZ), t1);
            if (_cells.TryGetValue(Key(ix, iz), out var list) && !visitor.Visit(list, tExit)) return;
            if (tExit >= t1) return;
            if (tMaxX < tMaxZ) { ix += sx; tMaxX += dX; }
            else { iz += sz; tMaxZ += dZ; }
            if (ix < _minX || ix > _maxX || iz < _minZ || iz > _maxZ) return;
        }
    }

    static bool Clip(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }
}

/// <summary>What a grid walk calls for each occupied column.</summary>
internal interface IColumnVisitor
{
    bool Visit(List<Collider> column, float exitDistance);
}
