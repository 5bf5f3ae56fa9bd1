using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>One live particle of an emitter, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}

/// <summary>
/// Emits particles from its object along its forward axis, in world space, once per physics step. Particles
/// may collide with the masked layers: a particle that hits a collider dies and records a collision event for
/// the object it hit. After each step the behaviours of the emitter's object hear once of every touched
/// object (<see cref="Behaviour.OnParticleCollision"/>) and fetch its events with <see cref="GetCollisionEvents"/>;
/// the touched object's behaviours hear of the emitter's object as well.
/// </summary>
public sealed partial class ParticleEmitter : Behaviour
{
    readonly List<Particle> _particles = new();
    readonly Dictionary<SceneObject, List<ParticleCollisionEvent>> _events = new(ReferenceEqualityComparer.Instance);
    readonly List<SceneObject> _touched = new();
    readonly Stack<List<ParticleCollisionEvent>> _spareLists = new();
    PhysicsWorld? _world;
    bool _playDecided;
    float _cycleTime;
    float _rateAccumulator;

    /// <summary>Live particles, for the renderer.</summary>
    public IReadOnlyList<Particle> Particles => _particles;
    public Color StartColor { get; set; } = Color.White;
    public float StartSize { get; set; } = 0.2f;

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 10f;

    /// <summary>Bursts at times into each cycle of <see cref="Duration"/> seconds.</summary>
    public List<ParticleBurst> Bursts { get; } = new();

    public float StartSpeed { get; set; } = 5f;

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Half-angle in degrees of the cone around the object's forward that particles leave in.</summary>
    public float Spread { get; set; }

    /// <summary>Share of the scene's gravity that pulls the particles.</summary>
    public float GravityModifier { get; set; }

    public int MaxParticles { get; set; } = 1000;

    /// <summary>Length of one emission cycle in seconds; a non-looping emitter stops emitting after one.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; } = true;

    /// <summary>Starts emitting at its first physics step unless told otherwise before it.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool IsEmitting { get; private set; }

    /// <summary>Whether particles die on the masked layers' colliders and report it.</summary>
    public bool Collides { get; set; }

    public int CollisionMask { get; set; } = Layers.DefaultRaycastMask;

    /// <summary>Whether particles also die on triggers.</summary>
    public bool CollidesWithTriggers { get; set; }

    public int ParticleCount => _particles.Count;

    /// <summary>Emitting, or particles still in flight.</summary>
    public bool IsAlive => IsEmitting || _particles.Count > 0;

    public void Play()
    {
        _playDecided = true;
        if (IsEmitting) return;
        IsEmitting = true;
        _cycleTime = 0f;
        _rateAccumulator = 0f;
        _burstFired.Clear();
    }

    /// <summary>Stops emitting; particles in flight live out their lifetime unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        _playDecided = true;
        IsEmitting = false;
        if (clear) _particles.Clear();
    }

    public void Clear() => _particles.Clear();

    /// <summary>Emits particles at once, whether the emitter is playing or not.</summary>
    public void Emit(int count)
    {
        _playDecided = true;
        for (int i = 0; i < count && _particles.Count < MaxParticles; i++) _particles.Add(NewParticle());
    }

    /// <summary>A buffer size that holds the events of any object touched in the last step.</summary>
    public int GetSafeCollisionEventSize()
    {
        int max = 0;
        foreach (var o in _touched) max = Math.Max(max, _events[o].Count);
        return max;
    }

    /// <summary>Objects touched in the last step, in the order their first events came.</summary>
    public IReadOnlyList<SceneObject> TouchedObjects => _touched;

    /// <summary>Fills the buffer (growing it as needed) with the last step's events on an object; returns their number.</summary>
    public int GetCollisionEvents(SceneObject other, List<ParticleCollisionEvent> buffer)
    {
        buffer.Clear();
        if (!_events.TryGetValue(other, out var list)) return 0;
        buffer.AddRange(list);
        return list.Count;
    }

    /// <summary>Copies as many of the last step's events on an object as the array holds; returns the number copied.</summary>
    public int GetCollisionEvents(SceneObject other, ParticleCollisionEvent[] buffer)
    {
        if (!_events.TryGetValue(other, out var list)) return 0;
        int n = Math.Min(list.Count, buffer.Length);
        list.CopyTo(0, buffer, 0, n);
        return n;
    }

    readonly HashSet<int> _burstFired = new();

    internal override void InternalEnable()
    {
        base.InternalEnable();
        if (!EnabledCalled) return;
        _world = Scene.Physics;
        _world.AddEmitter(this);
    }

    internal override void InternalDisable()
    {
        base.InternalDisable();
        _world?.RemoveEmitter(this);
        _world = null;
        _particles.Clear();
        ClearEvents();
    }

    internal override void InternalDestroy()
    {
        _world?.RemoveEmitter(this);
        _world = null;
        base.InternalDestroy();
    }

    Particle NewParticle()
    {
        var rng = Client.Random;
        var forward = Transform.Forward;
        var dir = forward;
        if (Spread > 0f)
        {
            // Uniform over the spherical cap of the cone.
            float cosMax = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * Mathx.Deg2Rad);
            float cosT = 1f - rng.Value * (1f - cosMax);
            float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
            float phi = rng.Range(0f, MathF.PI * 2f);
            dir = Vector3.Normalize(forward * cosT + (Transform.Right * MathF.Cos(phi) + Transform.Up * MathF.Sin(phi)) * sinT);
        }
        return new Particle
        {
            Position = Transform.Position,
            Velocity = dir * StartSpeed,
            Lifetime = Lifetime,
            Size = StartSize,
            Color = StartColor,
        };
    }

    void ClearEvents()
    {
        foreach (var o in _touched)
        {
            var list = _events[o];
            list.Clear();
            _spareLists.Push(list);
        }
        _events.Clear();
        _touched.Clear();
    }

    /// <summary>One physics step: emission, motion, and collision sweeps against the mask.</summary>
    internal void Simulate(float dt)
    {
        ClearEvents();
        if (!_playDecided)
        {
            _playDecided = true;
            if (PlayOnAwake) Play();
        }
        if (IsEmitting) EmitForStep(dt);

        var gravity = Scene.Physics.Gravity * GravityModifier;
        int write = 0;
        for (int i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age > p.Lifetime) continue;
            p.Velocity += gravity * dt;
            var next = p.Position + p.Velocity * dt;
            if (Collides && Sweep(p, next)) continue;
            p.Position = next;
            _particles[write++] = p;
        }
        _particles.RemoveRange(write, _particles.Count - write);
    }

    void EmitForStep(float dt)
    {
        float from = _cycleTime;
        _cycleTime += dt;
        _rateAccumulator += Rate * dt;
        int n = (int)MathF.Floor(_rateAccumulator + 1e-4f);
        if (n > 0) { _rateAccumulator -= n; Emit(n); }
        for (int i = 0; i < Bursts.Count; i++)
        {
            var b = Bursts[i];
            if (_burstFired.Contains(i) || b.Time > _cycleTime + 1e-5f) continue;
            if (b.Time < from - 1e-5f && from > 0f) { _burstFired.Add(i); continue; }
            _burstFired.Add(i);
            Emit(b.Count);
        }
        float duration = MathF.Max(Duration, 1e-3f);
        if (_cycleTime + 1e-5f >= duration)
        {
            if (Looping) { _cycleTime -= duration; _burstFired.Clear(); }
            else IsEmitting = false;
        }
    }

    bool Sweep(in Particle p, Vector3 next)
    {
        var seg = next - p.Position;
        float len = seg.Length();
        if (len < 1e-7f) return false;
        if (!Scene.Physics.Raycast(p.Position, seg, out var hit, len, CollisionMask, CollidesWithTriggers)) return false;
        var target = hit.Collider.Object;
        if (!_events.TryGetValue(target, out var list))
        {
            list = _spareLists.Count > 0 ? _spareLists.Pop() : new List<ParticleCollisionEvent>();
            _events[target] = list;
            _touched.Add(target);
        }
        list.Add(new ParticleCollisionEvent { Intersection = hit.Point, Normal = hit.Normal, Velocity = p.Velocity, Collider = hit.Collider });
        return true;
    }

    /// <summary>After the step: each touched object once, to the emitter's behaviours and then to the object's own.</summary>
    internal void Report()
    {
        if (_touched.Count == 0) return;
        var world = Scene.Physics;
        var touched = Scene.ObjectBuffers.Rent();
        foreach (var target in _touched) touched.Add(target);
        foreach (var target in touched)
        {
            world.Notify(Object, PhysicsWorld.ContactKind.Particle, null, target);
            if (target != Object) world.Notify(target, PhysicsWorld.ContactKind.Particle, null, Object);
        }
        Scene.ObjectBuffers.Return(touched);
    }
}
