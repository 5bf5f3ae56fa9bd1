using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>
/// An upright capsule (along the object's y axis) of <see cref="Radius"/> and total <see cref="Height"/> around
/// <see cref="Center"/>, in the object's space.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    Vector3 _a, _b;
    float _worldRadius;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }

    Vector3 WorldAxis => Mathx.Normalized(new Vector3(SyncedMatrix.M21, SyncedMatrix.M22, SyncedMatrix.M23));

    internal override void UpdateShape()
    {
        var s = ScaleOf(SyncedMatrix);
        var c = Vector3.Transform(_center, SyncedMatrix);
        _worldRadius = MathF.Abs(_radius) * MathF.Max(s.X, s.Z);
        float half = MathF.Max(MathF.Abs(_height) * s.Y * 0.5f - _worldRadius, 0f);
        var axis = WorldAxis;
        _a = c - axis * half;
        _b = c + axis * half;
    }

    internal override Bounds ComputeBounds() =>
        new(Vector3.Min(_a, _b) - new Vector3(_worldRadius), Vector3.Max(_a, _b) + new Vector3(_worldRadius));

    internal override bool TryGetCore(out Vector3 a, out Vector3 b, out float radius)
    {
        a = _a; b = _b; radius = _worldRadius;
        return true;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        Geometry.RayCapsule(origin, direction, _a, _b, _worldRadius, out distance, out normal) && distance <= maxDistance;

    public override Vector3 ClosestPoint(Vector3 point)
    {
        if (World is null || IsDynamic) SyncPose();
        var c = Geometry.ClosestOnSegment(_a, _b, point);
        var d = point - c;
        float len = d.Length();
        return len <= _worldRadius ? point : c + d / len * _worldRadius;
    }
}
