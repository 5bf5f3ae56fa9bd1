/*
 * Keeps an oriented world-space box built from a local centre and size, which the ray, bounds and
 * contact queries read. SyncPose stores SyncedMatrix before calling UpdateShape and takes the
 * bounds afterwards, so that order must hold.
 */
using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;
    OrientedBox _box;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void UpdateShape()
    {
        // ScaleOf returns lengths, so mirroring is lost here; Abs then keeps the half extents
        // non-negative even for a negative size, as the clamping in OrientedBox needs.
        var scale = ScaleOf(SyncedMatrix);
        _box = new OrientedBox
        {
            Center = Vector3.Transform(_center, SyncedMatrix),
            Rotation = Transform.Rotation,
            HalfExtents = Vector3.Abs(_size * scale) * 0.5f,
        };
    }

    internal override Bounds ComputeBounds() => _box.Bounds;

    internal override bool TryGetBox(out OrientedBox box)
    {
        box = _box;
        return true;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        Geometry.RayBox(origin, direction, _box, out distance, out normal) && distance <= maxDistance;

    public override Vector3 ClosestPoint(Vector3 point)
    {
        // Outside a world, or on a dynamic collider, the stored box may lag behind the transform,
        // so it is rebuilt first.
        if (World is null || IsDynamic) SyncPose();
        return _box.ClosestPoint(point);
    }
}
