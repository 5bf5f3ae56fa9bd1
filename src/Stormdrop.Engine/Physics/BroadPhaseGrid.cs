using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>
/// A uniform grid of columns over the x-z plane holding static colliders by their world bounds, so that ray
/// casts and box queries test only the colliders of the columns they cross.
/// </summary>
sealed class BroadPhaseGrid
{
    /// <summary>
    /// Colliders wider than this many columns are kept aside and tested on every query: the terrain, the sea and
    /// the storm's wall cover thousands of columns, and the storm moves every frame.
    /// </summary>
    public const int MaxColumnsPerCollider = 64;

    /// <summary>Largest number of columns the grid's array may span; colliders beyond it are kept aside.</summary>
    const int MaxCells = 1 << 20;

    // The columns as one array over a rectangle of cells that grows to take what is inserted.
    List<Collider>?[] _cells = Array.Empty<List<Collider>?>();
    int _originX, _originZ, _width, _depth;
    int _placed;
    int _minX = int.MaxValue, _minZ = int.MaxValue, _maxX = int.MinValue, _maxZ = int.MinValue;

    public BroadPhaseGrid(float cellSize) => CellSize = cellSize;

    public float CellSize { get; }

    int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1_000_000f, 1_000_000f);

    /// <summary>The column list at a cell inside the array's rectangle.</summary>
    List<Collider>? At(int x, int z) => _cells[(x - _originX) * _depth + (z - _originZ)];

    /// <summary>Grows the array to cover the cells, keeping what it holds; false when that would be too large.</summary>
    bool Cover(int x0, int x1, int z0, int z1)
    {
        if (_width > 0 && x0 >= _originX && x1 < _originX + _width && z0 >= _originZ && z1 < _originZ + _depth) return true;
        int nx0 = _width > 0 ? Math.Min(x0, _originX) : x0, nz0 = _width > 0 ? Math.Min(z0, _originZ) : z0;
        int nx1 = _width > 0 ? Math.Max(x1, _originX + _width - 1) : x1, nz1 = _width > 0 ? Math.Max(z1, _originZ + _depth - 1) : z1;
        long w = (long)nx1 - nx0 + 1, d = (long)nz1 - nz0 + 1;
        if (w * d > MaxCells) return false;
        var cells = new List<Collider>?[w * d];
        for (int x = 0; x < _width; x++)
            Array.Copy(_cells, x * _depth, cells, (x + _originX - nx0) * d + (_originZ - nz0), _depth);
        _cells = cells;
        _originX = nx0; _originZ = nz0; _width = (int)w; _depth = (int)d;
        return true;
    }

    /// <summary>Puts a collider in the columns its bounds cover; false when it is too wide for the grid.</summary>
    public bool Insert(Collider c)
    {
        var b = c.Bounds.Expanded(1e-3f);
        if (c.Bounds.IsEmpty) return false;
        int x0 = Cell(b.Min.X), x1 = Cell(b.Max.X), z0 = Cell(b.Min.Z), z1 = Cell(b.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxColumnsPerCollider) return false;
        if (!Cover(x0, x1, z0, z1)) return false;
        c.CellX0 = x0; c.CellX1 = x1; c.CellZ0 = z0; c.CellZ1 = z1;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                ref var list = ref _cells[(x - _originX) * _depth + (z - _originZ)];
                (list ??= new List<Collider>()).Add(c);
            }
        _minX = Math.Min(_minX, x0); _maxX = Math.Max(_maxX, x1);
        _minZ = Math.Min(_minZ, z0); _maxZ = Math.Max(_maxZ, z1);
        c.InGrid = true;
        _placed++;
        return true;
    }

    public void Remove(Collider c)
    {
        if (!c.InGrid) return;
        for (int x = c.CellX0; x <= c.CellX1; x++)
            for (int z = c.CellZ0; z <= c.CellZ1; z++)
                At(x, z)?.Remove(c);
        c.InGrid = false;
        _placed--;
    }

    /// <summary>Adds every collider whose columns meet the bounds' columns, once each (by query stamp).</summary>
    public void Query(in Bounds bounds, int stamp, List<Collider> result)
    {
        if (_placed == 0 || bounds.IsEmpty) return;
        int x0 = Math.Max(Cell(bounds.Min.X), _minX), x1 = Math.Min(Cell(bounds.Max.X), _maxX);
        int z0 = Math.Max(Cell(bounds.Min.Z), _minZ), z1 = Math.Min(Cell(bounds.Max.Z), _maxZ);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (At(x, z) is { Count: > 0 } list) Collect(list, bounds, stamp, result);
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
        if (_placed == 0) return;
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
            if (At(ix, iz) is { Count: > 0 } list && !visitor.Visit(list, tExit)) return;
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
interface IColumnVisitor
{
    bool Visit(List<Collider> column, float exitDistance);
}
