/*
 * Answers whether and how deeply colliders touch, choosing the maths by shape: height field first,
 * then round core, then box. CapsulePenetration is the centre of it: the mover uses its normal and
 * depth to push itself free, while the sphere and overlap tests mostly need its yes or no. A
 * sphere is passed as a capsule whose two ends coincide. Shapes that offer neither a terrain
 * surface, a core nor a box report no penetration.
 */
using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>Overlap and penetration tests between colliders and the round shapes that movers and queries use.</summary>
static class Contact
{
    /// <summary>How far a capsule (segment a-b, radius r) sinks into a collider, and the direction that frees it.</summary>
    public static bool CapsulePenetration(Collider c, Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth)
    {
        normal = Vector3.UnitY; depth = 0;
        if (c is HeightFieldCollider terrain)
        {
            // The lower end of the core meets the terrain; the surface is taken as its tangent plane there.
            var low = a.Y <= b.Y ? a : b;
            if (!terrain.SurfaceAt(low, out var s, out var n)) return false;
            // Signed distance from the tangent plane, negative below the surface. With r = 0.5, d
            // = 0.3 gives depth 0.2 and d = -1 gives 1.5, so a sunken capsule is still lifted out.
            float d = Vector3.Dot(low - s, n);
            if (d >= r) return false;
            normal = n; depth = r - d;
            return true;
        }
        if (c.TryGetCore(out var ca, out var cb, out float cr))
        {
            float d2 = Geometry.SegmentSegment(a, b, ca, cb, out var p, out var q);
            float reach = r + cr;
            if (d2 >= reach * reach) return false;
            float d = MathF.Sqrt(d2);
            // The normal points from the collider towards the capsule. When the cores meet there
            // is no direction to divide out, so up is used, with the full reach as depth.
            normal = d > 1e-6f ? (p - q) / d : Vector3.UnitY;
            depth = reach - d;
            return true;
        }
        if (c.TryGetBox(out var box)) return Geometry.CapsuleBoxPenetration(a, b, r, box, out normal, out depth);
        return false;
    }

    public static bool SphereTouches(Collider c, Vector3 center, float radius)
    {
        if (c is HeightFieldCollider terrain)
        {
            if (!terrain.SurfaceAt(center, out var s, out var n)) return false;
            return Vector3.Dot(center - s, n) <= radius;
        }
        // Penetration is strict, so the closest-point test adds exact touching and a zero radius
        // inside a solid shape, where the distance is 0.
        return CapsulePenetration(c, center, center, radius, out _, out _) || (c.ClosestPoint(center) - center).LengthSquared() <= radius * radius;
    }

    /// <summary>Whether two colliders overlap, for trigger contacts.</summary>
    public static bool Overlap(Collider x, Collider y)
    {
        if (!x.Bounds.Intersects(y.Bounds)) return false;
        if (x is HeightFieldCollider tx) return TerrainOverlap(tx, y);
        if (y is HeightFieldCollider ty) return TerrainOverlap(ty, x);
        // Terrain is ruled out by now, so either round shape can act as the capsule against the
        // other collider; only box pairs reach BoxBox.
        if (x.TryGetCore(out var a, out var b, out float r)) return CapsulePenetration(y, a, b, r, out _, out _);
        if (y.TryGetCore(out a, out b, out r)) return CapsulePenetration(x, a, b, r, out _, out _);
        return x.TryGetBox(out var bx) && y.TryGetBox(out var by) && Geometry.BoxBox(bx, by);
    }

    static bool TerrainOverlap(HeightFieldCollider terrain, Collider other)
    {
        if (other.TryGetCore(out var a, out var b, out float r)) return CapsulePenetration(terrain, a, b, r, out _, out _);
        if (!other.TryGetBox(out var box)) return false;
        for (int k = 0; k < 8; k++)
        {
            // The low three bits of k pick the sign on each axis: k = 5 (binary 101) is the corner
            // at +X, -Y, +Z.
            var corner = box.ToWorld(new Vector3(
                (k & 1) == 0 ? -box.HalfExtents.X : box.HalfExtents.X,
                (k & 2) == 0 ? -box.HalfExtents.Y : box.HalfExtents.Y,
                (k & 4) == 0 ? -box.HalfExtents.Z : box.HalfExtents.Z));
            if (terrain.SurfaceAt(corner, out var s, out _) && corner.Y <= s.Y) return true;
        }
        return false;
    }

    public static bool SphereCastShape(Collider c, Vector3 origin, float radius, Vector3 dir, float max, out float t, out Vector3 normal)
    {
        t = 0; normal = Vector3.UnitY;
        if (c is HeightFieldCollider)
        {
            // Only the sphere's lowest point is cast. It keeps a fixed offset from the centre, so
            // t is also the centre's travel.
            if (!c.RaycastShape(origin - Vector3.UnitY * radius, dir, max, out t, out normal)) return false;
            return true;
        }
        if (c.TryGetCore(out var a, out var b, out float r))
            return Geometry.RayCapsule(origin, dir, a, b, r + radius, out t, out normal) && t <= max;
        if (c.TryGetBox(out var box))
        {
            // Growing the target by the radius turns the sphere into a ray from its centre.
            // OrientedBox is a struct, so this changes the local copy and not the collider's box.
            box.HalfExtents += new Vector3(radius);
            return Geometry.RayBox(origin, dir, box, out t, out normal) && t <= max;
        }
        return false;
    }
}
