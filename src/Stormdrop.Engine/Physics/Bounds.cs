/*
 * Immutable box value for overlap, containment and ray tests. Growing operations return a new box,
 * so a union can start from Empty and fold in points or boxes through Encapsulate.
 */
using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>An axis-aligned box in world space, given by its corners.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    /// <summary>
    /// Inverted infinities make the first encapsulated point become both corners.
    /// </summary>
    public static readonly Bounds Empty = new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;
    public bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;

    public static Bounds FromCenter(Vector3 center, Vector3 extents) => new(center - extents, center + extents);

    /// <summary>
    /// Inclusive comparisons: boxes that only touch do intersect.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool Intersects(in Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// A negative amount shrinks the box and can invert it, making IsEmpty true.
    /// </summary>
    public Bounds Expanded(float amount) => new(Min - new Vector3(amount), Max + new Vector3(amount));
    public Bounds Expanded(Vector3 amount) => new(Min - amount, Max + amount);

    public Bounds Encapsulate(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public Bounds Encapsulate(in Bounds b) => b.IsEmpty ? this : new(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    /// <summary>Entry distance of a ray into the box (0 when the origin is inside), or null when it misses within maxDistance.</summary>
    public float? IntersectRay(Vector3 origin, Vector3 direction, float maxDistance)
    {
        // The span of the ray still inside the slabs tested so far, in multiples of direction's
        // length.
        float t0 = 0f, t1 = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = Geometry.Axis(origin, axis), d = Geometry.Axis(direction, axis);
            float lo = Geometry.Axis(Min, axis), hi = Geometry.Axis(Max, axis);
            // A ray parallel to this slab never crosses its planes, so only the origin decides.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return null;
                continue;
            }
            float a = (lo - o) / d, b = (hi - o) / d;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            // For x from 2 to 4, a ray from 0 along +x enters at 2; with maxDistance 1 the span is
            // empty and it misses.
            if (t0 > t1) return null;
        }
        return t0;
    }
}
