using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>
/// A shape that ray casts, movers and particles meet, or a trigger that reports contacts. It takes part in its
/// scene's <see cref="PhysicsWorld"/> while it is enabled on an active object, placed by the object's world
/// transform and filtered by the object's layer.
/// </summary>
public abstract class Collider : Behaviour
{
    bool _isTrigger;

    /// <summary>A trigger is passed through by rays, movers and bodies, and reports contacts with movers and bodies.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>World bounds as of the last physics sync.</summary>
    public Bounds Bounds { get; private set; } = Bounds.Empty;

    /// <summary>The rigid body that moves this collider (on its object or above it), if any.</summary>
    public Rigidbody? AttachedRigidbody => Object.GetInParent<Rigidbody>();

    internal PhysicsWorld? World;
    internal long Serial;
    internal bool IsDynamic;
    /// <summary>The mover or rigid body this collider belongs to; colliders of one body do not meet each other.</summary>
    internal Behaviour? Body;
    internal int QueryStamp;
    internal Matrix4x4 SyncedMatrix;
    internal int CellX0, CellZ0, CellX1, CellZ1;
    internal bool InGrid, InLarge;

    /// <summary>Recomputes the world-space shape from the transform.</summary>
    long _syncedStamp = -1;

    /// <summary>Syncs the pose only when the transform or an ancestor changed since the last sync.</summary>
    internal bool SyncPoseIfMoved()
    {
        if (Transform.WorldStamp == _syncedStamp) return false;
        SyncPose();
        return true;
    }

    /// <summary>
    /// Whether the transform was touched since the last sync, and if so whether the world pose really differs;
    /// a touch that left the pose as it was refreshes the stamp.
    /// </summary>
    internal bool MovedSinceSync(out bool poseChanged)
    {
        poseChanged = false;
        long stamp = Transform.WorldStamp;
        if (stamp == _syncedStamp) return false;
        poseChanged = Transform.LocalToWorld != SyncedMatrix;
        if (!poseChanged) _syncedStamp = stamp;
        return true;
    }

    internal void SyncPose()
    {
        _syncedStamp = Transform.WorldStamp;
        SyncedMatrix = Transform.LocalToWorld;
        UpdateShape();
        Bounds = ComputeBounds();
    }

    internal abstract void UpdateShape();
    internal abstract Bounds ComputeBounds();

    /// <summary>Ray test against the synced shape; the direction has unit length. A ray that starts inside a solid shape misses it.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>The capsule core (segment and radius) of round shapes.</summary>
    internal virtual bool TryGetCore(out Vector3 a, out Vector3 b, out float radius)
    {
        a = b = default; radius = 0;
        return false;
    }

    internal virtual bool TryGetBox(out OrientedBox box)
    {
        box = default;
        return false;
    }

    /// <summary>The point of the shape nearest to a world point (the point itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 point);

    /// <summary>Casts a ray against this collider alone, ignoring layers and the trigger flag.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var dir = Mathx.Normalized(direction);
        if (dir == Vector3.Zero) return false;
        if (World is null || IsDynamic) SyncPose();
        if (!RaycastShape(origin, dir, maxDistance, out float t, out var n) || t > maxDistance) return false;
        hit = new RaycastHit { Point = origin + dir * t, Normal = n, Distance = t, Collider = this };
        return true;
    }

    /// <summary>Call after changing the shape's settings, so that the physics world sees the new shape at once.</summary>
    protected void ShapeChanged() => World?.OnShapeChanged(this);

    internal override void InternalEnable()
    {
        base.InternalEnable();
        if (EnabledCalled) Scene.Physics.Register(this);
    }

    internal override void InternalDisable()
    {
        base.InternalDisable();
        World?.Unregister(this);
    }

    internal override void InternalDestroy()
    {
        World?.Unregister(this);
        base.InternalDestroy();
    }

    /// <summary>Largest absolute component of the world scale, for radii.</summary>
    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    internal static Vector3 ScaleOf(in Matrix4x4 m) =>
        new(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
}
