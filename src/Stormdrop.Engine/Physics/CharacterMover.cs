using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>
/// The capsule character mover: <see cref="Move"/> displaces the object at once, sliding along what it meets.
/// The capsule stays upright (world y) whatever the object's rotation; it is also the character's collider, so
/// ray casts, particles and triggers meet it. It passes through triggers and ignores its own object's colliders.
/// </summary>
public sealed class CharacterMover : RoundCollider
{
    const int MaxSubsteps = 512;
    const int ResolveIterations = 4;

    readonly List<Collider> _nearby = new();

    // The capsule stays upright whatever the object's rotation.
    private protected override Vector3 WorldAxis => Vector3.UnitY;

    /// <summary>Steepest slope, in degrees, that counts as ground; steeper ones block like walls.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Highest ledge the mover steps onto while walking.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Contacts closer than this count as touching, for the collision flags.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Flags of the last move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Whether the last move ended on the ground.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>Displacement of the last move over the frame (or physics step) time.</summary>
    public Vector3 Velocity { get; private set; }

    internal override void InternalEnable()
    {
        base.InternalEnable();
        World?.BodiesChanged();
    }

    internal override void InternalDisable()
    {
        var world = World;
        base.InternalDisable();
        world?.BodiesChanged();
    }

    /// <summary>
    /// Moves by a displacement at once, in sub-steps short enough that nothing is passed through, sliding along
    /// walls and ground. Returns which sides touched. Does nothing while disabled or inactive.
    /// </summary>
    public CollisionFlags Move(Vector3 delta)
    {
        if (!IsActiveAndEnabled || World is not { } world) return CollisionFlags.None;
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y) || !float.IsFinite(delta.Z)) return CollisionFlags.None;
        SyncPoseIfMoved();
        var start = Transform.Position;
        var offset = _a - start;
        float half = (_b - _a).Y * 0.5f;
        float r = _worldRadius;

        _nearby.Clear();
        var swept = Bounds.Encapsulate(Bounds.FromCenter(Bounds.Center + delta, Bounds.Extents))
            .Expanded(r + StepOffset + SkinWidth + 0.01f);
        world.Gather(swept, _nearby);
        for (int i = _nearby.Count - 1; i >= 0; i--)
        {
            var c = _nearby[i];
            if (c == this || c.IsTrigger || c.Transform.IsChildOf(Transform) || world.IsCollisionIgnored(this, c)) _nearby.RemoveAt(i);
        }
        _nearby.Sort((x, y) => x.Serial.CompareTo(y.Serial));

        float len = delta.Length();
        float maxStep = MathF.Max(r * 0.5f, 0.01f);
        int n = Math.Clamp((int)MathF.Ceiling(len / maxStep), 1, MaxSubsteps);
        var step = delta / n;
        var a = _a; // the lower end of the core
        var flags = CollisionFlags.None;
        for (int k = 0; k < n; k++)
        {
            var before = a;
            a += step;
            var f = Resolve(ref a, half, r);
            if ((f & CollisionFlags.Sides) != 0 && StepOffset > 0f && new Vector2(step.X, step.Z).LengthSquared() > 1e-12f)
                TryStepUp(before, step, half, r, ref a, ref f);
            flags |= f;
            // Walls and ceilings take away the part of the move that goes into them; the ground keeps pressing.
            if ((f & (CollisionFlags.Sides | CollisionFlags.Above)) != 0 && _lastPushNormal != Vector3.Zero)
            {
                var pn = _lastPushNormal;
                float into = Vector3.Dot(step, pn);
                if (into < 0f && pn.Y < 0.2f) step -= pn * into;
            }
        }

        Transform.Position = a - offset;
        SyncPose();
        CollisionFlags = flags;
        float dt = Client.Time.DeltaTime;
        Velocity = dt > 0f ? (Transform.Position - start) / dt : Vector3.Zero;
        return flags;
    }

    Vector3 _lastPushNormal;

    /// <summary>Pushes the capsule (core from a up by 2 × half) out of everything nearby; returns the sides touched.</summary>
    CollisionFlags Resolve(ref Vector3 a, float half, float r)
    {
        var flags = CollisionFlags.None;
        _lastPushNormal = Vector3.Zero;
        float groundY = MathF.Cos(SlopeLimit * Mathx.Deg2Rad);
        for (int iter = 0; iter < ResolveIterations; iter++)
        {
            bool any = false;
            foreach (var c in _nearby)
            {
                var b = a + Vector3.UnitY * (2 * half);
                if (!Contact.CapsulePenetration(c, a, b, r, out var normal, out float depth) || depth <= 1e-6f) continue;
                any = true;
                if (normal.Y >= groundY - 1e-4f)
                {
                    flags |= CollisionFlags.Below;
                    // Walkable ground lifts straight up, so that slopes neither slow the walk nor slide it down.
                    a += Vector3.UnitY * (depth / MathF.Max(normal.Y, 0.05f));
                }
                else if (normal.Y <= -0.2f)
                {
                    flags |= CollisionFlags.Above;
                    a += normal * depth;
                    _lastPushNormal = normal;
                }
                else
                {
                    flags |= CollisionFlags.Sides;
                    // Too steep to stand on: push out sideways only, so that the slope cannot be climbed.
                    var side = new Vector3(normal.X, 0, normal.Z);
                    float sl = side.Length();
                    if (normal.Y > 0f && sl > 1e-3f) a += side / sl * (depth / sl);
                    else a += normal * depth;
                    _lastPushNormal = sl > 1e-3f ? side / sl : normal;
                }
            }
            if (!any) break;
        }
        return flags;
    }

    /// <summary>Blocked sideways: try the same step lifted by the step offset, then settle down onto the ledge.</summary>
    void TryStepUp(Vector3 before, Vector3 step, float half, float r, ref Vector3 a, ref CollisionFlags flags)
    {
        var horizontal = new Vector3(step.X, 0, step.Z);
        var p = before + Vector3.UnitY * StepOffset;
        var up = Resolve(ref p, half, r);
        if ((up & CollisionFlags.Above) != 0) return;
        p += horizontal;
        var across = Resolve(ref p, half, r);
        if ((across & CollisionFlags.Sides) != 0) return;
        p -= Vector3.UnitY * (StepOffset + MathF.Max(0f, -step.Y));
        var down = Resolve(ref p, half, r);
        if ((down & CollisionFlags.Below) == 0) return;
        var blocked = new Vector2(a.X - before.X, a.Z - before.Z).Length();
        var stepped = new Vector2(p.X - before.X, p.Z - before.Z).Length();
        if (stepped <= blocked + 1e-5f) return;
        a = p;
        flags = down | CollisionFlags.Below;
    }
}
