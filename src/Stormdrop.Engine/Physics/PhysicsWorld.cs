using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>
/// The physics of one scene: colliders, ray casts, triggers, movers, rigid bodies and particle emitters.
/// Static colliders (not moved by a mover or a rigid body) sit in a broad-phase grid; the others are
/// re-placed at every step and before queries made outside a step.
/// </summary>
public sealed partial class PhysicsWorld
{
    readonly List<Collider> _colliders = new();
    readonly List<Collider> _dynamic = new();
    readonly List<Collider> _large = new();
    readonly List<Rigidbody> _bodies = new();
    readonly List<ParticleEmitter> _emitters = new();
    readonly BroadPhaseGrid _grid;
    readonly TriggerTracker _triggers = new();
    readonly List<Collider> _scratch = new();
    long _nextSerial;
    int _stamp;
    bool _classesDirty;
    bool _inStep;

    internal PhysicsWorld(Scene scene, float gridCellSize = 8f)
    {
        Scene = scene;
        _grid = new BroadPhaseGrid(gridCellSize);
    }

    public Scene Scene { get; }

    /// <summary>The scene's gravity, in units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Colliders taking part, in the order they were enabled.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Width of a broad-phase grid column, in world units.</summary>
    public float GridCellSize => _grid.CellSize;

    internal int NextStamp() => ++_stamp;

    readonly HashSet<(Collider, Collider)> _ignored = new();

    /// <summary>Makes two colliders pass through each other (or meet again), as movers and bodies see them.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        // Kept in both orders, so that a lookup needs no ordering of colliders.
        if (ignore) { _ignored.Add((a, b)); _ignored.Add((b, a)); }
        else { _ignored.Remove((a, b)); _ignored.Remove((b, a)); }
    }

    /// <summary>Whether two colliders were told to pass through each other.</summary>
    public bool IsCollisionIgnored(Collider a, Collider b) =>
        _ignored.Count > 0 && _ignored.Contains((a, b));

    internal void Register(Collider c)
    {
        if (c.World == this) return;
        c.World = this;
        c.Serial = ++_nextSerial;
        _colliders.Add(c);
        Classify(c);
        c.SyncPose();
        if (c.IsDynamic) _dynamic.Add(c);
        else Place(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        if (_ignored.Count > 0) _ignored.RemoveWhere(p => p.Item1 == c || p.Item2 == c);
        _colliders.Remove(c);
        if (c.IsDynamic) _dynamic.Remove(c);
        else Unplace(c);
        c.World = null;
        c.Body = null;
    }

    void Place(Collider c)
    {
        if (_grid.Insert(c)) return;
        c.InLarge = true;
        InsertBySerial(_large, c);
    }

    void Unplace(Collider c)
    {
        _grid.Remove(c);
        if (c.InLarge) { _large.Remove(c); c.InLarge = false; }
    }

    static void InsertBySerial(List<Collider> list, Collider c)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Serial > c.Serial) i--;
        list.Insert(i, c);
    }

    internal void OnShapeChanged(Collider c)
    {
        if (c.World != this) return;
        if (c.IsDynamic) { c.SyncPose(); return; }
        Unplace(c);
        c.SyncPose();
        Place(c);
    }

    /// <summary>A mover or rigid body came or went: which colliders move may have changed.</summary>
    internal void BodiesChanged() => _classesDirty = true;

    internal void AddBody(Rigidbody b)
    {
        if (!_bodies.Contains(b)) _bodies.Add(b);
        BodiesChanged();
    }

    internal void RemoveBody(Rigidbody b)
    {
        _bodies.Remove(b);
        BodiesChanged();
    }

    internal void AddEmitter(ParticleEmitter e)
    {
        if (!_emitters.Contains(e)) _emitters.Add(e);
    }

    internal void RemoveEmitter(ParticleEmitter e) => _emitters.Remove(e);

    static void Classify(Collider c)
    {
        c.Body = null;
        for (var t = c.Transform; t != null && c.Body is null; t = t.Parent)
            foreach (var comp in t.Object.Components)
            {
                if (comp.IsDestroyed || comp is not (CharacterMover or Rigidbody)) continue;
                var b = (Behaviour)comp;
                if (!b.Enabled && b != c) continue;
                c.Body = b;
                break;
            }
        c.IsDynamic = c.Body != null;
    }

    void Reclassify()
    {
        _classesDirty = false;
        foreach (var c in _colliders)
        {
            bool was = c.IsDynamic;
            Classify(c);
            if (was == c.IsDynamic) continue;
            if (was) _dynamic.Remove(c); else Unplace(c);
            c.SyncPose();
            if (c.IsDynamic) InsertBySerial(_dynamic, c);
            else Place(c);
        }
    }

    /// <summary>Brings every collider up to its transform: moving ones at once, static ones whose transform changed.</summary>
    public void SyncTransforms()
    {
        if (_classesDirty) Reclassify();
        foreach (var c in _dynamic) c.SyncPoseIfMoved();
        foreach (var c in _colliders)
        {
            if (c.IsDynamic || !c.MovedSinceSync(out bool poseChanged)) continue;
            if (!poseChanged) continue;
            Unplace(c);
            c.SyncPose();
            Place(c);
        }
    }

    /// <summary>Before a query: class changes and the poses of moving colliders (inside a step they are already synced).</summary>
    internal void PrepareQuery()
    {
        if (_classesDirty) Reclassify();
        if (_inStep) return;
        foreach (var c in _dynamic) c.SyncPoseIfMoved();
    }

    // As lists, so that the walks of every step do not box an enumerator.
    internal List<Collider> DynamicColliders => _dynamic;
    internal List<Collider> AllColliders => _colliders;

    /// <summary>One physics step: rigid bodies, particles, then trigger and particle contact events.</summary>
    internal void Step(float dt)
    {
        SyncTransforms();
        _inStep = true;
        try
        {
            // Snapshots, since a step may add or remove bodies and emitters; the buffers are reused every step.
            int bodies = Snapshot(_bodies, ref _bodyBuffer);
            for (int i = 0; i < bodies; i++)
            {
                var b = _bodyBuffer[i];
                if (!b.IsActiveAndEnabled) continue;
                try { b.Integrate(dt); }
                catch (Exception e) { Scene.Client.Log.Error($"Rigidbody step of {b} failed: {e}"); }
            }
            int emitters = Snapshot(_emitters, ref _emitterBuffer);
            for (int i = 0; i < emitters; i++)
            {
                var em = _emitterBuffer[i];
                if (!em.IsActiveAndEnabled) continue;
                try { em.Simulate(dt); }
                catch (Exception e) { Scene.Client.Log.Error($"Particle step of {em} failed: {e}"); }
            }
            _triggers.Update(this);
            for (int i = 0; i < emitters; i++)
                if (!_emitterBuffer[i].IsDestroyed) _emitterBuffer[i].Report();
            Array.Clear(_bodyBuffer, 0, bodies);
            Array.Clear(_emitterBuffer, 0, emitters);
        }
        finally { _inStep = false; }
    }

    Rigidbody[] _bodyBuffer = Array.Empty<Rigidbody>();
    ParticleEmitter[] _emitterBuffer = Array.Empty<ParticleEmitter>();

    static int Snapshot<T>(List<T> list, ref T[] buffer)
    {
        if (buffer.Length < list.Count) buffer = new T[Math.Max(list.Count, buffer.Length * 2)];
        list.CopyTo(buffer);
        return list.Count;
    }

    internal static bool Accepts(Collider c, int layerMask, bool includeTriggers) =>
        (includeTriggers || !c.IsTrigger) && ((1 << c.Object.Layer) & layerMask) != 0;

    /// <summary>Calls a contact hook on every live, enabled behaviour of an object, in component order.</summary>
    internal enum ContactKind { TriggerEnter, TriggerStay, TriggerExit, Particle }

    Component[] _notifyBuffer = new Component[16];

    /// <summary>Tells the behaviours of an object that override the hook about a contact with another collider or object.</summary>
    internal void Notify(SceneObject target, ContactKind kind, Collider? collider, SceneObject? other)
    {
        if (target.IsDestroyed) return;
        var hook = kind switch
        {
            ContactKind.TriggerEnter => Hooks.TriggerEnter,
            ContactKind.TriggerStay => Hooks.TriggerStay,
            ContactKind.TriggerExit => Hooks.TriggerExit,
            _ => Hooks.ParticleCollision,
        };
        var comps = target.Components;
        int n = comps.Count;
        // A snapshot, since a hook may add or remove components; the buffer is reused, and cleared again below.
        var buffer = n <= _notifyBuffer.Length ? _notifyBuffer : new Component[n];
        for (int i = 0; i < n; i++) buffer[i] = comps[i];
        for (int i = 0; i < n; i++)
        {
            if (buffer[i] is not Behaviour b || b.IsDestroyed || (b.HookMask & hook) == 0 || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case ContactKind.TriggerEnter: b.CallTriggerEnter(collider!); break;
                    case ContactKind.TriggerStay: b.CallTriggerStay(collider!); break;
                    case ContactKind.TriggerExit: b.CallTriggerExit(collider!); break;
                    default: b.CallParticleCollision(other!); break;
                }
            }
            catch (Exception e)
            {
                Scene.Client.Log.Error($"{kind} of {b} failed: {e}");
            }
        }
        Array.Clear(buffer, 0, n);
    }
}
