/*
 * Turns a local centre and radius into a world-space sphere, which UpdateShape caches and the
 * bounds, core, raycast and closest-point queries read. Their answers are current only if
 * UpdateShape has run since the last change of shape or matrix; ClosestPoint alone may call
 * SyncPose first.
 */
using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>, in the object's space (scaled by the largest axis).</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    Vector3 _worldCenter;
    float _worldRadius;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override void UpdateShape()
    {
        var s = ScaleOf(SyncedMatrix);
        _worldCenter = Vector3.Transform(_center, SyncedMatrix);
        // Radius -0.5 under scale (1, 2, 3) gives 1.5: the sphere stays round instead of becoming
        // an ellipsoid.
        _worldRadius = MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    internal override Bounds ComputeBounds() => Bounds.FromCenter(_worldCenter, new Vector3(_worldRadius));

    internal override bool TryGetCore(out Vector3 a, out Vector3 b, out float radius)
    {
        // Equal ends make the core a segment of zero length.
        a = b = _worldCenter; radius = _worldRadius;
        return true;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        // A miss still has to assign the normal, so it reports up.
        normal = Vector3.UnitY;
        if (!Geometry.RaySphere(origin, direction, _worldCenter, _worldRadius, out distance) || distance > maxDistance) return false;
        normal = Mathx.Normalized(origin + direction * distance - _worldCenter);
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        if (World is null || IsDynamic) SyncPose();
        var d = point - _worldCenter;
        float len = d.Length();
        // Points inside come back unchanged, which also keeps a zero length out of the division.
        return len <= _worldRadius ? point : _worldCenter + d / len * _worldRadius;
    }
}
