using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>
/// A capsule of <see cref="Radius"/> and total <see cref="Height"/> around <see cref="Center"/>, in the object's
/// space: the shape shared by the capsule collider and the character mover, which differ only in its axis.
/// </summary>
public abstract class RoundCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    // The core segment in world space, its lower and upper end, and the radius around it.
    private protected Vector3 _a, _b;
    private protected float _worldRadius;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }

    /// <summary>The world direction of the capsule's length.</summary>
    private protected abstract Vector3 WorldAxis { get; }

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
