namespace Stormdrop.Engine;

/// <summary>
/// Trigger contacts of one physics world: each step, every trigger against every collider that a mover or a rigid
/// body moves. Exits come first (in the order the contacts began), then enters and stays (by trigger, then by
/// the other collider, in the order they were enabled). A collider that is disabled or destroyed leaves at the next step.
/// </summary>
sealed class TriggerTracker
{
    List<(Collider Trigger, Collider Other)> _previous = new();
    List<(Collider Trigger, Collider Other)> _current = new();
    HashSet<(Collider, Collider)> _previousSet = new(PairComparer.Instance);
    HashSet<(Collider, Collider)> _currentSet = new(PairComparer.Instance);
    Bounds[] _movingBounds = [];

    public void Update(PhysicsWorld world)
    {
        _current.Clear();
        _currentSet.Clear();
        var moving = world.DynamicColliders;
        // The moving colliders' bounds side by side, so that the many pairs that are far apart are turned down
        // without reaching into each collider (the same bounds test the overlap starts with).
        int count = moving.Count;
        if (_movingBounds.Length < count) _movingBounds = new Bounds[Math.Max(count, _movingBounds.Length * 2)];
        for (int i = 0; i < count; i++) _movingBounds[i] = moving[i].Bounds;
        foreach (var t in world.AllColliders)
        {
            if (!t.IsTrigger) continue;
            var bounds = t.Bounds;
            for (int i = 0; i < count; i++)
            {
                if (!bounds.Intersects(in _movingBounds[i])) continue;
                var o = moving[i];
                if (o == t || (t.Body != null && t.Body == o.Body)) continue;
                // Two moving triggers would meet twice; keep the pair once.
                if (o.IsTrigger && t.IsDynamic && o.Serial < t.Serial) continue;
                if (!Contact.Overlap(t, o)) continue;
                _current.Add((t, o));
                _currentSet.Add((t, o));
            }
        }

        foreach (var pair in _previous)
            if (!_currentSet.Contains(pair)) Send(world, pair, exit: true, stay: false);
        foreach (var pair in _current)
            Send(world, pair, exit: false, stay: _previousSet.Contains(pair));

        (_previous, _current) = (_current, _previous);
        (_previousSet, _currentSet) = (_currentSet, _previousSet);
    }

    static void Send(PhysicsWorld world, (Collider Trigger, Collider Other) pair, bool exit, bool stay)
    {
        var (t, o) = pair;
        if (exit)
        {
            world.Notify(t.Object, PhysicsWorld.ContactKind.TriggerExit, o, null);
            world.Notify(o.Object, PhysicsWorld.ContactKind.TriggerExit, t, null);
        }
        else if (stay)
        {
            world.Notify(t.Object, PhysicsWorld.ContactKind.TriggerStay, o, null);
            world.Notify(o.Object, PhysicsWorld.ContactKind.TriggerStay, t, null);
        }
        else
        {
            world.Notify(t.Object, PhysicsWorld.ContactKind.TriggerEnter, o, null);
            world.Notify(o.Object, PhysicsWorld.ContactKind.TriggerEnter, t, null);
        }
    }
}

/// <summary>Trigger pairs by the identity of their two colliders, without virtual equality calls.</summary>
sealed class PairComparer : IEqualityComparer<(Collider, Collider)>
{
    public static readonly PairComparer Instance = new();

    public bool Equals((Collider, Collider) x, (Collider, Collider) y) =>
        ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);

    public int GetHashCode((Collider, Collider) pair) =>
        System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(pair.Item1) * -1521134295 +
        System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(pair.Item2);
}
