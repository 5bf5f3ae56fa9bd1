/*
 * Moves an object under velocity, forces and gravity, and stops it against static colliders.
 * Enabling registers the body with the scene's physics world, whose step calls Integrate. That
 * updates the velocity, builds one box from the body's own colliders, gathers static neighbours
 * into a reused list, pushes the box out of overlaps, and then sweeps it along the move, sliding
 * at contacts. Friction and the new position come last. Depenetrate and Sweep both read the
 * neighbour list, so it must be filled before they run.
 */
using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>
/// A simple body for falling objects (dropped weapons, a crate): velocity, gravity, drag, and collision with
/// static colliders as an upright box (the bounds of its own colliders). It stops and slides on contact and
/// rests on the ground; it does not turn.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    /// <summary>
    /// Gap left between box and obstacle, so that rounding does not start the next sweep inside it.
    /// </summary>
    const float Skin = 1e-3f;
    readonly List<Collider> _nearby = new();
    readonly List<Collider> _own = new();
    /// <summary>
    /// Sums up between steps. Integrate empties it even for a kinematic body, so old forces do not
    /// burst out when the body is released.
    /// </summary>
    Vector3 _force;
    PhysicsWorld? _world;

    public float Mass { get; set; } = 1f;
    public Vector3 Velocity { get; set; }
    public bool UseGravity { get; set; } = true;

    /// <summary>A kinematic body is moved by its transform alone; it still carries its colliders into trigger contacts.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>Linear drag: the velocity loses this fraction per second (roughly).</summary>
    public float Drag { get; set; }

    /// <summary>Loss of sliding speed on the ground, as a fraction of gravity.</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Whether the body touched ground in the last step.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Adds a force (newtons) for the next step.</summary>
    public void AddForce(Vector3 force) => _force += force;

    /// <summary>Changes the velocity at once by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse) => Velocity += impulse / MathF.Max(Mass, 1e-6f);

    /// <summary>Places the body (for kinematic bodies).</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    internal override void InternalEnable()
    {
        base.InternalEnable();
        // When the base call did not actually enable the behaviour, it must not be registered for
        // stepping.
        if (!EnabledCalled) return;
        _world = Scene.Physics;
        _world.AddBody(this);
    }

    internal override void InternalDisable()
    {
        base.InternalDisable();
        // Clearing the reference makes a later disable or destroy skip the removal.
        _world?.RemoveBody(this);
        _world = null;
    }

    internal override void InternalDestroy()
    {
        _world?.RemoveBody(this);
        _world = null;
        base.InternalDestroy();
    }

    internal void Integrate(float dt)
    {
        if (IsKinematic || _world is not { } world) { _force = Vector3.Zero; return; }
        var v = Velocity;
        // Velocity changes before the move is computed, so this step already travels at the new
        // speed.
        if (UseGravity) v += world.Gravity * dt;
        v += _force / MathF.Max(Mass, 1e-6f) * dt;
        _force = Vector3.Zero;
        // Dividing rather than subtracting means strong drag cannot reverse the motion: speed 10
        // with Drag 2 and dt 0.5 becomes 5.
        if (Drag > 0f) v /= 1f + Drag * dt;

        _own.Clear();
        var box = Bounds.Empty;
        foreach (var c in world.DynamicColliders)
            if (c.Body == this && !c.IsTrigger) { _own.Add(c); box = box.Encapsulate(c.Bounds); }
        // Without solid colliders of its own, the body collides as a single point at its position.
        if (box.IsEmpty) box = new Bounds(Transform.Position, Transform.Position);
        var half = box.Extents;
        var center = box.Center;

        var move = v * dt;
        _nearby.Clear();
        // The search box spans both start and end of the move, plus a margin, so nothing along the
        // way is missed.
        world.GatherStatic(box.Encapsulate(Bounds.FromCenter(center + move, half)).Expanded(0.05f), _nearby);
        // Walks backwards so that removals do not shift entries still to be checked.
        for (int i = _nearby.Count - 1; i >= 0; i--)
            if (_nearby[i].IsTrigger || _nearby[i].Transform.IsChildOf(Transform)) _nearby.RemoveAt(i);
        // Pushes are applied one after another and ties go to the first collider, so a fixed order
        // keeps the result repeatable.
        _nearby.Sort((x, y) => x.Serial.CompareTo(y.Serial));

        bool grounded = false;
        var start = center;
        center = Depenetrate(center, half, ref v, ref grounded);
        // Each pass uses up one contact, so a box in a corner can slide off several faces; what is
        // left after four is dropped.
        for (int iter = 0; iter < 4 && move.LengthSquared() > 1e-14f; iter++)
        {
            if (!Sweep(center, half, move, out float t, out var n))
            {
                center += move;
                break;
            }
            float len = move.Length();
            // With a move of length 2 and contact at t = 0.25, the box travels 0.499 and the
            // remaining 1.5 goes on to slide.
            float travel = MathF.Max(0f, t * len - Skin);
            center += move / len * travel;
            move *= 1f - t;
            // Only the part heading into the surface is removed: (1, -1, 0) against an upward
            // normal becomes (1, 0, 0). Velocity gets the same treatment, so it does not build up
            // against the obstacle.
            float into = Vector3.Dot(move, n);
            if (into < 0f) move -= n * into;
            float vin = Vector3.Dot(v, n);
            if (vin < 0f) v -= n * vin;
            // Counts as ground up to a slope of about 45 degrees.
            if (n.Y > 0.7f) grounded = true;
        }

        if (grounded && Friction > 0f)
        {
            var lateral = new Vector3(v.X, 0, v.Z);
            float speed = lateral.Length();
            float loss = Friction * world.Gravity.Length() * dt;
            // With friction 0.6, gravity 9.81 and dt 0.02 the loss is about 0.118, so speed 3
            // drops to 2.88. Slower motion stops outright, which also avoids dividing by a zero
            // speed.
            v -= speed <= loss ? lateral : lateral / speed * loss;
        }
        if (grounded && v.LengthSquared() < 1e-6f) v = Vector3.Zero;
        IsGrounded = grounded;
        Velocity = v;
        // Applied as an offset because the box centre need not be the transform's position.
        Transform.Position += center - start;
        // Queries inside a step do not sync poses, so the colliders are brought up to date here
        // for whatever runs later in the step.
        foreach (var c in _own) c.SyncPose();
    }

    /// <summary>Lifts the box out of anything it already sinks into, by the shortest way.</summary>
    Vector3 Depenetrate(Vector3 center, Vector3 half, ref Vector3 v, ref bool grounded)
    {
        Span<float> gaps = stackalloc float[6];
        foreach (var c in _nearby)
        {
            if (c is HeightFieldCollider terrain)
            {
                float lift = 0;
                // Terrain only ever pushes up, by the deepest of the sampled points.
                foreach (var p in BottomPoints(center, half))
                    if (terrain.SurfaceAt(p, out var s, out _) && s.Y > p.Y) lift = MathF.Max(lift, s.Y - p.Y);
                if (lift > 0f)
                {
                    center.Y += lift + Skin;
                    if (v.Y < 0) v.Y = 0;
                    grounded = true;
                }
                continue;
            }
            var b = c.Bounds;
            // Growing the obstacle by the half size reduces box against box to a point in a box.
            // The strict comparisons below let boxes that merely touch pass.
            var lo = b.Min - half; var hi = b.Max + half;
            if (!(center.X > lo.X && center.X < hi.X && center.Y > lo.Y && center.Y < hi.Y && center.Z > lo.Z && center.Z < hi.Z)) continue;
            gaps[0] = center.X - lo.X; gaps[1] = hi.X - center.X; gaps[2] = center.Y - lo.Y;
            gaps[3] = hi.Y - center.Y; gaps[4] = center.Z - lo.Z; gaps[5] = hi.Z - center.Z;
            int best = 0;
            // The smallest gap is the shortest way out. For an obstacle from 0 to 1 on each axis,
            // half size 0.5 and centre (0.5, 1.4, 0.5), gaps[3] is 0.1, so the box rises by 0.101
            // and is grounded.
            for (int i = 1; i < 6; i++) if (gaps[i] < gaps[best]) best = i;
            float amount = gaps[best] + Skin;
            var push = best switch
            {
                0 => new Vector3(-amount, 0, 0),
                1 => new Vector3(amount, 0, 0),
                2 => new Vector3(0, -amount, 0),
                3 => new Vector3(0, amount, 0),
                4 => new Vector3(0, 0, -amount),
                _ => new Vector3(0, 0, amount),
            };
            center += push;
            var n = Vector3.Normalize(push);
            float vin = Vector3.Dot(v, n);
            if (vin < 0f) v -= n * vin;
            if (best == 3) grounded = true;
        }
        return center;
    }

    static Vector3[] BottomPoints(Vector3 center, Vector3 half)
    {
        // Centre and four corners of the bottom face, which represent the box in both terrain
        // tests.
        float y = center.Y - half.Y;
        return new[]
        {
            new Vector3(center.X, y, center.Z),
            new Vector3(center.X - half.X, y, center.Z - half.Z), new Vector3(center.X + half.X, y, center.Z - half.Z),
            new Vector3(center.X - half.X, y, center.Z + half.Z), new Vector3(center.X + half.X, y, center.Z + half.Z),
        };
    }

    /// <summary>Earliest contact (fraction of the move) of the box moving by move, against the nearby static colliders.</summary>
    bool Sweep(Vector3 center, Vector3 half, Vector3 move, out float fraction, out Vector3 normal)
    {
        fraction = 1f; normal = Vector3.UnitY;
        bool found = false;
        float len = move.Length();
        // Needs a move of nonzero length, which the loop in Integrate checks before each call.
        var dir = move / len;
        foreach (var c in _nearby)
        {
            if (c is HeightFieldCollider)
            {
                foreach (var p in BottomPoints(center, half))
                {
                    if (!c.RaycastShape(p, dir, len, out float d, out var hn)) continue;
                    float f = d / len;
                    if (!found || f < fraction) { fraction = f; normal = hn; found = true; }
                }
                continue;
            }
            var b = c.Bounds.Expanded(half);
            if (!SlabEntry(center, move, b, out float fr, out var n)) continue;
            if (!found || fr < fraction) { fraction = fr; normal = n; found = true; }
        }
        return found;
    }

    static bool SlabEntry(Vector3 o, Vector3 m, in Bounds b, out float fraction, out Vector3 normal)
    {
        fraction = 0; normal = Vector3.UnitY;
        float t0 = float.NegativeInfinity, t1 = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = Geometry.Axis(o, i), mi = Geometry.Axis(m, i), lo = Geometry.Axis(b.Min, i), hi = Geometry.Axis(b.Max, i);
            if (MathF.Abs(mi) < 1e-12f)
            {
                // Without motion on this axis the box must already lie between the two planes, or
                // it can never meet them.
                if (oi <= lo || oi >= hi) return false;
                continue;
            }
            float a = (lo - oi) / mi, c = (hi - oi) / mi;
            float s = -1f;
            // Swapping puts entry before exit and flips the normal to face the motion. From height
            // 2 moving -4 towards a box spanning 0 to 1, entry is 0.25, exit 0.5, and the normal
            // points up.
            if (a > c) { (a, c) = (c, a); s = 1f; }
            // The axis entered last is the face actually struck.
            if (a > t0) { t0 = a; axis = i; sign = s; }
            if (c < t1) t1 = c;
        }
        // A slightly negative entry still counts as contact at 0, to absorb rounding; anything
        // further back means the box started inside, which is Depenetrate's work.
        if (axis < 0 || t0 > t1 || t0 > 1f || t1 <= 0f || t0 < -1e-3f) return false;
        fraction = MathF.Max(t0, 0f);
        normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }
}
