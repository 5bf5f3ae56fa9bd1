using System.Numerics;

namespace Stormdrop.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest collider a ray meets within maxDistance on the masked layers. A ray that starts inside a
    /// solid shape does not meet that shape. Triggers are passed through unless asked for.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, bool includeTriggers = false)
    {
        hit = default;
        var dir = Mathx.Normalized(direction);
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return false;
        PrepareQuery();
        var v = new NearestVisitor(origin, dir, maxDistance, layerMask, includeTriggers, NextStamp());
        foreach (var c in _dynamic) v.Test(c);
        foreach (var c in _large) v.Test(c);
        _grid.Traverse(origin, dir, maxDistance, ref v);
        if (v.Best is null) return false;
        hit = new RaycastHit { Point = origin + dir * v.BestDistance, Normal = v.BestNormal, Distance = v.BestDistance, Collider = v.Best };
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, bool includeTriggers = false) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, includeTriggers);

    /// <summary>Every collider a ray meets within maxDistance, nearest first (one hit per collider).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, bool includeTriggers = false)
    {
        var hits = new List<RaycastHit>();
        RaycastAll(origin, direction, hits, maxDistance, layerMask, includeTriggers);
        return hits.ToArray();
    }

    /// <summary>
    /// As <see cref="RaycastAll(Vector3, Vector3, float, int, bool)"/>, into a list the caller keeps (cleared
    /// first), so that a query made every frame allocates nothing; returns the number of hits.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> hits, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, bool includeTriggers = false)
    {
        hits.Clear();
        var dir = Mathx.Normalized(direction);
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return 0;
        PrepareQuery();
        var v = new AllVisitor(origin, dir, maxDistance, layerMask, includeTriggers, NextStamp(), hits);
        foreach (var c in _dynamic) v.Test(c);
        foreach (var c in _large) v.Test(c);
        _grid.Traverse(origin, dir, maxDistance, ref v);
        hits.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Serial.CompareTo(b.Collider.Serial));
        return hits.Count;
    }

    /// <summary>The first collider on the segment from one point to another.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = Layers.DefaultRaycastMask, bool includeTriggers = false)
    {
        hit = default;
        float len = (to - from).Length();
        if (len < 1e-6f) return false;
        return Raycast(from, to - from, out hit, len, layerMask, includeTriggers);
    }

    public bool Linecast(Vector3 from, Vector3 to, int layerMask = Layers.DefaultRaycastMask, bool includeTriggers = false) =>
        Linecast(from, to, out _, layerMask, includeTriggers);

    /// <summary>Every collider touching or inside a sphere, in the order they were enabled.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.DefaultRaycastMask, bool includeTriggers = false)
    {
        var found = new List<Collider>();
        Gather(Bounds.FromCenter(center, new Vector3(radius)), found);
        var result = new List<Collider>();
        foreach (var c in found)
            if (Accepts(c, layerMask, includeTriggers) && Contact.SphereTouches(c, center, radius)) result.Add(c);
        result.Sort((a, b) => a.Serial.CompareTo(b.Serial));
        return result.ToArray();
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.DefaultRaycastMask, bool includeTriggers = false) =>
        OverlapSphere(center, radius, layerMask, includeTriggers).Length > 0;

    /// <summary>
    /// Sweeps a sphere along a ray and returns the first collider it touches. Exact for spheres and capsules;
    /// boxes are swept as boxes grown by the radius and terrain as the surface raised by it.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = 1000f,
        int layerMask = Layers.DefaultRaycastMask, bool includeTriggers = false)
    {
        hit = default;
        var dir = Mathx.Normalized(direction);
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return false;
        var end = origin + dir * maxDistance;
        var sweep = new Bounds(Vector3.Min(origin, end), Vector3.Max(origin, end)).Expanded(radius);
        var found = new List<Collider>();
        Gather(sweep, found);
        float best = maxDistance;
        foreach (var c in found)
        {
            if (!Accepts(c, layerMask, includeTriggers)) continue;
            if (!Contact.SphereCastShape(c, origin, radius, dir, best, out float t, out var n)) continue;
            if (t > best || (hit.Collider != null && t == best && c.Serial > hit.Collider.Serial)) continue;
            best = t;
            hit = new RaycastHit { Point = origin + dir * t - n * radius, Normal = n, Distance = t, Collider = c };
        }
        return hit.Collider != null;
    }

    /// <summary>Every collider whose bounds meet the box (static from the grid, moving ones and wide ones), triggers included.</summary>
    internal void Gather(in Bounds bounds, List<Collider> result)
    {
        PrepareQuery();
        int stamp = NextStamp();
        foreach (var c in _dynamic)
            if (c.Bounds.Intersects(bounds)) { c.QueryStamp = stamp; result.Add(c); }
        foreach (var c in _large)
            if (c.Bounds.Intersects(bounds)) { c.QueryStamp = stamp; result.Add(c); }
        _grid.Query(bounds, stamp, result);
    }

    /// <summary>Static colliders only (grid and wide ones) whose bounds meet the box.</summary>
    internal void GatherStatic(in Bounds bounds, List<Collider> result)
    {
        PrepareQuery();
        int stamp = NextStamp();
        foreach (var c in _large)
            if (c.Bounds.Intersects(bounds)) { c.QueryStamp = stamp; result.Add(c); }
        _grid.Query(bounds, stamp, result);
    }

    /// <summary>Margin around a collider's bounds for <see cref="MayMeet"/>, far wider than the rounding of the tests.</summary>
    const float RayBoundsMargin = 0.01f;

    /// <summary>
    /// Whether a ray (unit direction) can meet a collider within a distance: a cheap look at its bounds, a little
    /// wider on every side, before the shape's own test. Only a no is final; the terrain's bounds are not asked,
    /// since its test reaches below them.
    /// </summary>
    static bool MayMeet(Collider c, Vector3 origin, Vector3 dir, float max)
    {
        if (c is HeightFieldCollider) return true;
        var b = c.Bounds;
        if (b.IsEmpty) return true;
        float enter = 0f, exit = max;
        return Slab(origin.X, dir.X, b.Min.X, b.Max.X, ref enter, ref exit)
            && Slab(origin.Y, dir.Y, b.Min.Y, b.Max.Y, ref enter, ref exit)
            && Slab(origin.Z, dir.Z, b.Min.Z, b.Max.Z, ref enter, ref exit);
    }

    /// <summary>Narrows the ray's span inside one axis's slab of the widened bounds; false when nothing is left.</summary>
    static bool Slab(float origin, float dir, float min, float max, ref float enter, ref float exit)
    {
        min -= RayBoundsMargin;
        max += RayBoundsMargin;
        if (MathF.Abs(dir) < 1e-12f) return origin >= min && origin <= max;
        float inv = 1f / dir;
        float t0 = (min - origin) * inv, t1 = (max - origin) * inv;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        if (t1 < exit) exit = t1;
        return enter <= exit;
    }

    struct NearestVisitor : IColumnVisitor
    {
        readonly Vector3 _origin, _dir;
        readonly int _mask, _stamp;
        readonly bool _triggers;
        public Collider? Best;
        public float BestDistance;
        public Vector3 BestNormal;

        public NearestVisitor(Vector3 origin, Vector3 dir, float max, int mask, bool triggers, int stamp)
        {
            _origin = origin; _dir = dir; _mask = mask; _triggers = triggers; _stamp = stamp;
            Best = null; BestDistance = max; BestNormal = default;
        }

        public void Test(Collider c)
        {
            if (c.QueryStamp == _stamp) return;
            c.QueryStamp = _stamp;
            if (!Accepts(c, _mask, _triggers) || !MayMeet(c, _origin, _dir, BestDistance)) return;
            if (!c.RaycastShape(_origin, _dir, BestDistance, out float t, out var n)) return;
            if (t > BestDistance || (Best != null && t == BestDistance && c.Serial > Best.Serial)) return;
            Best = c; BestDistance = t; BestNormal = n;
        }

        public bool Visit(List<Collider> column, float exitDistance)
        {
            foreach (var c in column) Test(c);
            return Best is null || BestDistance > exitDistance;
        }
    }

    struct AllVisitor : IColumnVisitor
    {
        readonly Vector3 _origin, _dir;
        readonly float _max;
        readonly int _mask, _stamp;
        readonly bool _triggers;
        public readonly List<RaycastHit> Hits;

        public AllVisitor(Vector3 origin, Vector3 dir, float max, int mask, bool triggers, int stamp, List<RaycastHit> hits)
        {
            _origin = origin; _dir = dir; _max = max; _mask = mask; _triggers = triggers; _stamp = stamp;
            Hits = hits;
        }

        public void Test(Collider c)
        {
            if (c.QueryStamp == _stamp) return;
            c.QueryStamp = _stamp;
            if (!Accepts(c, _mask, _triggers) || !MayMeet(c, _origin, _dir, _max)) return;
            if (!c.RaycastShape(_origin, _dir, _max, out float t, out var n)) return;
            Hits.Add(new RaycastHit { Point = _origin + _dir * t, Normal = n, Distance = t, Collider = c });
        }

        public bool Visit(List<Collider> column, float exitDistance)
        {
            foreach (var c in column) Test(c);
            return true;
        }
    }
}
