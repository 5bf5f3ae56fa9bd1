/*
 * Supplies terrain contact from a height field, solid from above, to the physics queries and to
 * bodies. UpdateShape caches the inverse matrix, normal matrix, height range and world bounds, and
 * the tests below read them, so a changed pose or field must pass through it first. Vertical
 * lookups go through SurfaceAt, while RaycastShape clips the ray to the field's box and walks the
 * grid cell by cell. Both work in the field's own space and carry the result back to world space.
 */
using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>Terrain: a <see cref="Engine.HeightField"/> in the object's space. It is solid from above only.</summary>
public sealed class HeightFieldCollider : Collider
{
    HeightField? _field;
    Matrix4x4 _toLocal;
    Matrix4x4 _normalToWorld;
    float _minHeight, _maxHeight;
    Bounds _bounds = Bounds.Empty;

    /// <summary>
    /// Height range and bounds are cached, so a new field has to trigger ShapeChanged before it is
    /// tested.
    /// </summary>
    public HeightField? HeightField { get => _field; set { _field = value; ShapeChanged(); } }

    /// <summary>Call after editing the heights of the field in place.</summary>
    public void HeightsChanged() => ShapeChanged();

    internal override void UpdateShape()
    {
        Matrix4x4.Invert(SyncedMatrix, out _toLocal);
        // Normals need the inverse transpose: under uneven scale the plain matrix would tilt them
        // off the surface.
        _normalToWorld = Matrix4x4.Transpose(_toLocal);
        if (_field is null) { _bounds = Bounds.Empty; return; }
        _minHeight = float.PositiveInfinity; _maxHeight = float.NegativeInfinity;
        foreach (var h in _field.Heights)
        {
            if (h < _minHeight) _minHeight = h;
            if (h > _maxHeight) _maxHeight = h;
        }
        var b = Bounds.Empty;
        // The bits of k choose the corner: k = 5 gives (Width, min, Depth). All eight are
        // transformed because a rotated field can have its world extremes at any of them.
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? 0 : _field.Width, (k & 2) == 0 ? _minHeight : _maxHeight, (k & 4) == 0 ? 0 : _field.Depth);
            b = b.Encapsulate(Vector3.Transform(corner, SyncedMatrix));
        }
        _bounds = b;
    }

    internal override Bounds ComputeBounds() => _bounds;

    /// <summary>
    /// The terrain under (or over) a world point, along the field's vertical: the surface point and its world normal.
    /// False outside the field.
    /// </summary>
    internal bool SurfaceAt(Vector3 world, out Vector3 surface, out Vector3 normal)
    {
        surface = default; normal = Vector3.UnitY;
        if (_field is null) return false;
        // Reads the cached pose without syncing, so callers must have it current. The vertical is
        // the field's own, so on a tilted field the surface point is not straight below in world
        // space.
        var l = Vector3.Transform(world, _toLocal);
        if (_field.HeightAt(l.X, l.Z) is not { } h) return false;
        surface = Vector3.Transform(new Vector3(l.X, h, l.Z), SyncedMatrix);
        normal = Mathx.Normalized(Vector3.TransformNormal(_field.NormalAt(l.X, l.Z), _normalToWorld));
        return true;
    }

    /// <summary>Height of the terrain surface below a world point, in world space, or null outside the field.</summary>
    public float? SampleHeight(Vector3 world)
    {
        // Outside a world, or on a moving object, the cached pose may be stale, so it is refreshed
        // before the lookup.
        if (World is null || IsDynamic) SyncPose();
        return SurfaceAt(world, out var s, out _) ? s.Y : null;
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        if (World is null || IsDynamic) SyncPose();
        if (!SurfaceAt(point, out var s, out _)) return point;
        // Below the surface counts as inside, so the point itself is returned. With the surface at
        // 3, a point at height 5 gives the one at 3, and a point at height 1 gives itself. Outside
        // the field the point also comes back unchanged.
        return point.Y < s.Y ? point : s;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = Vector3.UnitY;
        var f = _field;
        if (f is null) return false;
        // The local ray keeps the world ray's parameter: the transform is affine.
        var o = Vector3.Transform(origin, _toLocal);
        // Left unnormalized on purpose: rescaling it would break the match between local t and
        // world distance.
        var d = Vector3.TransformNormal(direction, _toLocal);
        // Gives flat terrain, where the lowest and highest heights are equal, a box with some
        // thickness.
        const float pad = 1e-4f;
        var box = new Bounds(new Vector3(-pad, _minHeight - pad, -pad), new Vector3(f.Width + pad, _maxHeight + pad, f.Depth + pad));
        if (box.IntersectRay(o, d, maxDistance) is not { } t0) return false;
        float t1 = ExitDistance(box, o, d, maxDistance);
        float cs = f.CellSize;
        var p = o + d * t0;
        // Padding or rounding can put the entry point just outside the grid. The last cell is
        // SamplesX - 2 because a cell reads sample i + 1: five samples make cells 0 to 3.
        int i = Math.Clamp((int)MathF.Floor(p.X / cs), 0, f.SamplesX - 2);
        int j = Math.Clamp((int)MathF.Floor(p.Z / cs), 0, f.SamplesZ - 2);
        int stepI = d.X > 0 ? 1 : d.X < 0 ? -1 : 0, stepJ = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        // Ray parameter at the next cell border on each axis, then the spacing between borders.
        // With cs = 2, o.X = 1, d.X = 0.5 and i = 0, the first border is at t = 2 and the spacing
        // is 4, so the next is at 6. An axis without motion gets infinity and is not stepped.
        float tMaxI = stepI > 0 ? ((i + 1) * cs - o.X) / d.X : stepI < 0 ? (i * cs - o.X) / d.X : float.PositiveInfinity;
        float tMaxJ = stepJ > 0 ? ((j + 1) * cs - o.Z) / d.Z : stepJ < 0 ? (j * cs - o.Z) / d.Z : float.PositiveInfinity;
        float tDeltaI = stepI != 0 ? cs / MathF.Abs(d.X) : float.PositiveInfinity;
        float tDeltaJ = stepJ != 0 ? cs / MathF.Abs(d.Z) : float.PositiveInfinity;
        for (int guard = 0; guard < f.SamplesX + f.SamplesZ + 4; guard++)
        {
            // Cells are visited in order along the ray, so the first hit is the nearest.
            if (HitCell(f, i, j, o, d, out float t, out var ln) && t <= maxDistance)
            {
                distance = t;
                normal = Mathx.Normalized(Vector3.TransformNormal(ln, _normalToWorld));
                return true;
            }
            float tExit = MathF.Min(tMaxI, tMaxJ);
            // The next border lies beyond the box or maxDistance, so no further cell can be hit. A
            // vertical ray ends here after its single cell.
            if (tExit > t1) return false;
            if (tMaxI < tMaxJ) { i += stepI; tMaxI += tDeltaI; }
            else { j += stepJ; tMaxJ += tDeltaJ; }
            if (i < 0 || j < 0 || i > f.SamplesX - 2 || j > f.SamplesZ - 2) return false;
        }
        return false;
    }

    static float ExitDistance(in Bounds box, Vector3 o, Vector3 d, float maxDistance)
    {
        float t1 = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float di = Geometry.Axis(d, axis);
            if (MathF.Abs(di) < 1e-12f) continue;
            float a = (Geometry.Axis(box.Min, axis) - Geometry.Axis(o, axis)) / di;
            float b = (Geometry.Axis(box.Max, axis) - Geometry.Axis(o, axis)) / di;
            // The larger of the two plane distances is the far face whichever way the ray points;
            // the smallest of these over the axes is the exit. Axes with almost no motion set no
            // limit.
            t1 = MathF.Min(t1, MathF.Max(a, b));
        }
        return t1;
    }

    /// <summary>The two triangles of a cell, split as <see cref="Engine.HeightField.HeightAt"/> splits them; hit from above only.</summary>
    static bool HitCell(HeightField f, int i, int j, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        float cs = f.CellSize;
        var p00 = new Vector3(i * cs, f[i, j], j * cs);
        var p10 = new Vector3((i + 1) * cs, f[i + 1, j], j * cs);
        var p01 = new Vector3(i * cs, f[i, j + 1], (j + 1) * cs);
        var p11 = new Vector3((i + 1) * cs, f[i + 1, j + 1], (j + 1) * cs);
        // Infinity marks no hit so far. Both triangles share the diagonal from p00 to p11, and the
        // nearer hit wins.
        t = float.PositiveInfinity; normal = Vector3.UnitY;
        if (RayTriangle(o, d, p00, p11, p10, out float ta, out var na) && ta < t) { t = ta; normal = na; }
        if (RayTriangle(o, d, p00, p01, p11, out float tb, out var nb) && tb < t) { t = tb; normal = nb; }
        return !float.IsPositiveInfinity(t);
    }

    /// <summary>Möller–Trumbore, front faces only (the upward side of the terrain).</summary>
    static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        t = 0;
        var e1 = b - a; var e2 = c - a;
        normal = Vector3.Cross(e1, e2);
        // Turning the normal upward makes the facing test independent of the winding; rays moving
        // along or out of the surface are then rejected.
        if (normal.Y < 0) normal = -normal;
        normal = Vector3.Normalize(normal);
        if (Vector3.Dot(d, normal) >= 0f) return false;
        var pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var tv = o - a;
        float u = Vector3.Dot(tv, pv) * inv;
        // The small tolerance keeps a ray running exactly down a shared edge from slipping between
        // two triangles.
        if (u < -1e-6f || u > 1 + 1e-6f) return false;
        var qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, qv) * inv;
        if (v < -1e-6f || u + v > 1 + 1e-6f) return false;
        t = Vector3.Dot(e2, qv) * inv;
        return t >= 0f;
    }
}
