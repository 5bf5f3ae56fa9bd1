namespace Stormdrop.Engine;

/// <summary>
/// The component kinds a scene was asked to track (<see cref="Scene.Tracked{T}"/>), each list kept in scene order as
/// components are added and destroyed.
/// </summary>
sealed class ComponentTracker
{
    readonly List<ITrackedComponents> _tracked = new();

    /// <summary>The list of one kind, made from the scene's live objects the first time it is asked for.</summary>
    public IReadOnlyList<T> Of<T>(List<SceneObject> objects) where T : class
    {
        foreach (var t in _tracked)
            if (t is TrackedComponents<T> known) return known.Items;
        var made = new TrackedComponents<T>();
        foreach (var o in objects)
        {
            if (o.IsDestroyed) continue;
            foreach (var c in o.Components)
                if (!c.IsDestroyed) made.Add(c);
        }
        _tracked.Add(made);
        return made.Items;
    }

    public void Add(Component c)
    {
        foreach (var t in _tracked) t.Add(c);
    }

    public void Remove(Component c)
    {
        foreach (var t in _tracked) t.Remove(c);
    }

    interface ITrackedComponents
    {
        void Add(Component c);
        void Remove(Component c);
    }

    /// <summary>Components of one kind ordered by their object's id, then by when they were added.</summary>
    sealed class TrackedComponents<T> : ITrackedComponents where T : class
    {
        public readonly List<T> Items = new();
        readonly List<(long Object, long Sequence)> _keys = new();

        public void Add(Component c)
        {
            if (c is not T item) return;
            var key = (c.Object.Id, c.Sequence);
            // Most come last: a new object's, or a new component's on the newest object.
            int at = _keys.Count == 0 || _keys[^1].CompareTo(key) < 0 ? _keys.Count : ~_keys.BinarySearch(key);
            _keys.Insert(at, key);
            Items.Insert(at, item);
        }

        public void Remove(Component c)
        {
            if (c is not T) return;
            int at = _keys.BinarySearch((c.Object.Id, c.Sequence));
            if (at < 0) return;
            _keys.RemoveAt(at);
            Items.RemoveAt(at);
        }
    }
}
