/*
 * Supplies the closest-point, ray and overlap maths that the colliders and Contact build on.
 * OrientedBox moves points into its own frame, where the box is axis-aligned and a clamp or slab
 * test is enough, and turns results back to world space. Capsule tests reduce to a distance
 * between a core segment and another shape, compared with a radius. The ray tests expect a unit
 * direction, so that t is a distance, and treat a start inside the shape as a miss.
 */
using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>An oriented box in world space: centre, rotation and half extents in world units.</summary>
struct OrientedBox
{
    public Vector3 Center;
    /// <summary>
    /// Must be a unit quaternion, because ToLocal uses the conjugate as its inverse.
    /// </summary>
    public Quaternion Rotation;
    public Vector3 HalfExtents;

    public readonly Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - Center, Quaternion.Conjugate(Rotation));
    public readonly Vector3 ToWorld(Vector3 local) => Center + Vector3.Transform(local, Rotation);
    public readonly Vector3 AxisOf(int i) => Vector3.Transform(i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ, Rotation);

    public readonly Vector3 ClosestPoint(Vector3 world)
    {
        var l = ToLocal(world);
        // Clamping leaves an inside point where it is and moves an outside one to the surface. The
        // half extents must not be negative, or the lower limit would exceed the upper.
        return ToWorld(Vector3.Clamp(l, -HalfExtents, HalfExtents));
    }

    public readonly bool Contains(Vector3 world)
    {
        var l = ToLocal(world);
        return MathF.Abs(l.X) <= HalfExtents.X && MathF.Abs(l.Y) <= HalfExtents.Y && MathF.Abs(l.Z) <= HalfExtents.Z;
    }

    public readonly Bounds Bounds
    {
        get
        {
            var ext = Vector3.Zero;
            // Each world axis collects the absolute reach of the three box axes. Half extents (2,
            // 1, 1) turned 45° about y reach 2 × 0.707 + 1 × 0.707 ≈ 2.12 along x.
            for (int i = 0; i < 3; i++) ext += Vector3.Abs(AxisOf(i) * Geometry.Axis(HalfExtents, i));
            return Bounds.FromCenter(Center, ext);
        }
    }
}

/// <summary>The shape maths of the physics world: closest points, ray tests and overlaps of simple convex shapes.</summary>
static class Geometry
{
    public static float Axis(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        // A segment this short counts as a point, which also avoids dividing by zero.
        if (l2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments (Ericson, Real-Time Collision Detection 5.1.9); returns the squared distance.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-10f;
        if (a <= eps && e <= eps) { c1 = p1; c2 = p2; return (c1 - c2).LengthSquared(); }
        if (a <= eps) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                // denom shrinks to zero as the segments become parallel. Any s would then serve on
                // the infinite lines, so it starts from 0 and the clamping of t below corrects it.
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                // The best t for this s may lie past an end of the second segment; it is then
                // pinned there and s is solved again. For (0,0,0)-(2,0,0) and (3,1,0)-(3,5,0), s
                // clamps to 1, t = -0.25 becomes 0, and the squared distance is 2.
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s; c2 = p2 + d2 * t;
        return (c1 - c2).LengthSquared();
    }

    /// <summary>Closest points of a segment and a box by alternating projections (they converge for convex sets).</summary>
    public static float SegmentBox(Vector3 a, Vector3 b, in OrientedBox box, out Vector3 onSegment, out Vector3 onBox)
    {
        onSegment = ClosestOnSegment(a, b, box.Center);
        onBox = box.ClosestPoint(onSegment);
        for (int i = 0; i < 12; i++)
        {
            // Each round projects the box point onto the segment and that point back onto the box,
            // so the gap cannot grow. It ends once the segment point moves less than 1e-6, or
            // after 12 rounds.
            var s = ClosestOnSegment(a, b, onBox);
            var q = box.ClosestPoint(s);
            bool settled = (s - onSegment).LengthSquared() < 1e-12f;
            onSegment = s; onBox = q;
            if (settled) break;
        }
        return (onSegment - onBox).LengthSquared();
    }

    /// <summary>First entry of a ray (unit direction) into a sphere; false when it misses or starts inside.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0;
        var m = o - c;
        float b = Vector3.Dot(m, d), cc = m.LengthSquared() - r * r;
        // cc is positive only outside the sphere, and b is positive when the ray heads away from
        // the centre. Past this check the smaller root below cannot be negative.
        if (cc <= 0f || b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return true;
    }

    /// <summary>First entry of a ray into a capsule (segment a-b, radius r); false when it misses or starts inside.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity; normal = Vector3.UnitY;
        if ((o - ClosestOnSegment(a, b, o)).LengthSquared() <= r * r) return false;
        var ba = b - a; var oa = o - a;
        float baba = ba.LengthSquared(), bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(d, oa), oaoa = oa.LengthSquared();
        // Near zero when the ray runs along the axis; it can then enter only through the end
        // spheres, and dividing by k2 would fail.
        float k2 = baba - bard * bard;
        if (baba > 1e-12f && k2 > 1e-9f)
        {
            // Coefficients of k2·t² + 2·k1·t + k0 = 0 for the infinite cylinder, multiplied
            // through by baba to avoid normalising the axis.
            float k1 = baba * rdoa - baoa * bard, k0 = baba * oaoa - baoa * baoa - r * r * baba;
            float h = k1 * k1 - k2 * k0;
            if (h >= 0f)
            {
                float tc = (-k1 - MathF.Sqrt(h)) / k2;
                // Position along the axis, scaled by baba: 0 is at a and baba at b. Hits outside
                // that range belong to the end spheres.
                float y = baoa + tc * bard;
                if (tc >= 0f && y > 0f && y < baba)
                {
                    t = tc;
                    normal = Vector3.Normalize(oa + d * tc - ba * (y / baba));
                }
            }
        }
        // An end sphere wins only when it is nearer than the hit so far; t starts at infinity,
        // which also marks a miss at the end.
        if (RaySphere(o, d, a, r, out float ta) && ta < t) { t = ta; normal = Vector3.Normalize(o + d * ta - a); }
        if (RaySphere(o, d, b, r, out float tb) && tb < t) { t = tb; normal = Vector3.Normalize(o + d * tb - b); }
        return !float.IsPositiveInfinity(t);
    }

    /// <summary>First entry of a ray into an oriented box; false when it misses or starts inside.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, in OrientedBox box, out float t, out Vector3 normal)
    {
        t = 0; normal = Vector3.UnitY;
        var lo = box.ToLocal(o);
        // A direction is rotated but not shifted, and keeps its length, so distances found in the
        // box's frame hold in world space.
        var ld = Vector3.Transform(d, Quaternion.Conjugate(box.Rotation));
        var h = box.HalfExtents;
        if (MathF.Abs(lo.X) <= h.X && MathF.Abs(lo.Y) <= h.Y && MathF.Abs(lo.Z) <= h.Z) return false;
        float t0 = float.NegativeInfinity, t1 = float.PositiveInfinity;
        int enterAxis = -1; float enterSign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = Axis(lo, i), di = Axis(ld, i), hi = Axis(h, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                // Parallel to this pair of faces: the ray misses unless it already runs between
                // them.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float a = (-hi - oi) / di, b = (hi - oi) / di;
            // The ray enters by the low face, normal -1, unless it travels towards negative and
            // the swap makes it the high face. From -3 heading +1 at half extent 1, entry is at 2
            // and exit at 4.
            float sign = -1f;
            if (a > b) { (a, b) = (b, a); sign = 1f; }
            if (a > t0) { t0 = a; enterAxis = i; enterSign = sign; }
            if (b < t1) t1 = b;
            // The latest entry must come before the earliest exit, or the ray is never between all
            // three pairs of faces at once.
            if (t0 > t1) return false;
        }
        if (t0 < 0f || enterAxis < 0) return false;
        t = t0;
        var ln = enterAxis == 0 ? Vector3.UnitX : enterAxis == 1 ? Vector3.UnitY : Vector3.UnitZ;
        normal = Vector3.Transform(ln * enterSign, box.Rotation);
        return true;
    }

    /// <summary>Whether two oriented boxes overlap (separating axis test over the 15 axes).</summary>
    public static bool BoxBox(in OrientedBox a, in OrientedBox b)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        for (int i = 0; i < 3; i++) { axes[i] = a.AxisOf(i); axes[3 + i] = b.AxisOf(i); }
        int n = 6;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(axes[i], axes[3 + j]);
                // Nearly parallel edges give a cross product too short to normalise; it is
                // dropped, and n counts the axes really filled.
                if (c.LengthSquared() > 1e-10f) axes[n++] = Vector3.Normalize(c);
            }
        var delta = b.Center - a.Center;
        for (int k = 0; k < n; k++)
        {
            var ax = axes[k];
            float ra = 0, rb = 0;
            for (int i = 0; i < 3; i++)
            {
                // ra and rb are half the widths of the boxes' shadows on the axis. Two boxes of
                // half extent 1 with centres 2.5 apart along x are separated, as 2.5 > 1 + 1; at
                // exactly 2 they count as overlapping.
                ra += Axis(a.HalfExtents, i) * MathF.Abs(Vector3.Dot(a.AxisOf(i), ax));
                rb += Axis(b.HalfExtents, i) * MathF.Abs(Vector3.Dot(b.AxisOf(i), ax));
            }
            if (MathF.Abs(Vector3.Dot(delta, ax)) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>
    /// How far a sphere swept along a segment (a capsule) sinks into a box, and the direction that frees it.
    /// Returns false when they do not touch.
    /// </summary>
    public static bool CapsuleBoxPenetration(Vector3 a, Vector3 b, float r, in OrientedBox box, out Vector3 normal, out float depth)
    {
        float d2 = SegmentBox(a, b, box, out var onSeg, out var onBox);
        normal = Vector3.UnitY; depth = 0;
        if (d2 >= r * r) return false;
        // Below this the two points practically coincide, and their difference gives no usable
        // direction.
        if (d2 > 1e-10f)
        {
            float d = MathF.Sqrt(d2);
            normal = (onSeg - onBox) / d;
            depth = r - d;
            return true;
        }
        // The core segment is inside the box: leave by the nearest face.
        var l = box.ToLocal(onSeg);
        float best = float.PositiveInfinity; int axis = 1; float sign = 1;
        for (int i = 0; i < 3; i++)
        {
            // Distance from the core point to the nearer face on this axis. At (0.7, -0.2, 0) in a
            // box of half extent 1 the gaps are 0.3, 0.8 and 1, so the way out is +X.
            float gap = Axis(box.HalfExtents, i) - MathF.Abs(Axis(l, i));
            if (gap < best) { best = gap; axis = i; sign = Axis(l, i) >= 0 ? 1 : -1; }
        }
        normal = box.AxisOf(axis) * sign;
        // The gap brings the core point to the face, and r more brings the capsule's surface clear
        // of it there.
        depth = r + best;
        return true;
    }
}
