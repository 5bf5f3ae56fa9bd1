using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>
/// The world of one client: every scene object, the physics world and the frame scheduler. Loading a
/// scene by name destroys what is not kept across loads and builds the new scene's objects.
/// </summary>
public sealed class Scene
{
    readonly List<SceneObject> _objects = new();
    readonly List<Component> _pendingAwake = new();
    readonly List<SceneObject> _pendingDestroy = new();
    readonly List<Component> _pendingComponentDestroy = new();
    readonly List<(SceneObject obj, double at)> _delayedDestroy = new();
    int _buildDepth;
    long _nextId;

    internal Scene(GameClient client)
    {
        Client = client;
        Frame = new FrameScheduler(this);
        Physics = new PhysicsWorld(this);
    }

    public GameClient Client { get; }
    public FrameScheduler Frame { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>Name of the loaded scene; empty before the first load.</summary>
    public string Name { get; internal set; } = "";

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    public IEnumerable<SceneObject> Roots => _objects.Where(o => o.Transform.Parent is null);

    internal long NextObjectId() => ++_nextId;

    long _transformStamp;
    internal long NextTransformStamp() => ++_transformStamp;

    internal void Track(SceneObject o)
    {
        _objects.Add(o);
        Index(_byName, o.Name, o);
        Index(_byTag, o.Tag, o);
    }

    // Objects by name and by tag, each list in creation order, so lookups need not walk the whole scene.
    readonly Dictionary<string, List<SceneObject>> _byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);

    static void Index(Dictionary<string, List<SceneObject>> index, string key, SceneObject o)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<SceneObject>();
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > o.Id) i--;
        list.Insert(i, o);
    }

    static void Unindex(Dictionary<string, List<SceneObject>> index, string key, SceneObject o)
    {
        if (!index.TryGetValue(key, out var list)) return;
        list.Remove(o);
        if (list.Count == 0) index.Remove(key);
    }

    internal void OnRenamed(SceneObject o, string old)
    {
        if (o.IsDestroyed) return;
        Unindex(_byName, old, o);
        Index(_byName, o.Name, o);
    }

    internal void OnRetagged(SceneObject o, string old)
    {
        if (o.IsDestroyed) return;
        Unindex(_byTag, old, o);
        Index(_byTag, o.Tag, o);
    }

    /// <summary>Creates an empty object, at the root or under a parent. Its components wake as they are added.</summary>
    public SceneObject Create(string name, Transform? parent = null) => new(this, name, parent);

    /// <summary>Creates an object with a position (world) and optional parent.</summary>
    public SceneObject Create(string name, Vector3 position, Transform? parent = null)
    {
        var o = new SceneObject(this, name, parent);
        o.Transform.Position = position;
        return o;
    }

    /// <summary>Builds a template under a fresh root. Components of the whole tree wake after the tree is built.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        SceneObject root = null!;
        Build(() =>
        {
            root = new SceneObject(this, template.Name, parent);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            template.Build(root);
        });
        return root;
    }

    /// <summary>Runs a building step; components added inside it wake together at its end, in the order they were added.</summary>
    public void Build(Action build)
    {
        _buildDepth++;
        try { build(); }
        finally
        {
            _buildDepth--;
            if (_buildDepth == 0) FlushAwake();
        }
    }

    void FlushAwake()
    {
        while (_pendingAwake.Count > 0)
        {
            var batch = _pendingAwake.ToArray();
            _pendingAwake.Clear();
            foreach (var c in batch)
                if (!c.IsDestroyed && c.Object.ActiveInHierarchy) Wake(c);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (_buildDepth > 0) { _pendingAwake.Add(c); return; }
        if (c.Object.ActiveInHierarchy) Wake(c);
    }

    void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Client.Guard(c, "Awake", c.InternalAwake);
        }
        if (c.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        if (c is Behaviour b && !b.Enabled) return;
        Client.Guard(c, "OnEnable", c.InternalEnable);
    }

    /// <summary>The object came into the active hierarchy: wake and enable everything under it that is active.</summary>
    internal void ActivateTree(SceneObject root)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (_buildDepth > 0 && !c.Awoken) { if (!_pendingAwake.Contains(c)) _pendingAwake.Add(c); continue; }
                Wake(c);
            }
        }
    }

    internal void DeactivateTree(SceneObject root)
    {
        foreach (var o in root.SelfAndDescendants())
        foreach (var c in o.Components.ToArray())
        {
            if (c.IsDestroyed || !c.Awoken) continue;
            Client.Guard(c, "OnDisable", c.InternalDisable);
            if (c is Behaviour b) b.OnHierarchyDeactivated();
        }
    }

    internal void OnParentChanged(SceneObject o)
    {
        if (o.Transform.Parent is { } p && p.Object.KeptAcrossLoads) o.KeptAcrossLoads = true;
    }

    /// <summary>The first active object with this name, in creation order; one marked for destruction is passed over.</summary>
    public SceneObject? Find(string name)
    {
        if (!_byName.TryGetValue(name, out var list)) return null;
        foreach (var o in list)
            if (!o.IsDestroyed && o.ActiveInHierarchy && !Going(o)) return o;
        return null;
    }

    /// <summary>The first object with this name, active or not; one marked for destruction is passed over.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        if (!_byName.TryGetValue(name, out var list)) return null;
        foreach (var o in list)
            if (!o.IsDestroyed && !Going(o)) return o;
        return null;
    }

    /// <summary>
    /// The object or one of its parents waits for the end of the frame to be destroyed: two removals by name in
    /// one frame must take two objects of that name, not the same one twice.
    /// </summary>
    static bool Going(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.Object.DestroyPending) return true;
        return false;
    }

    /// <summary>Every active object with this tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        if (!_byTag.TryGetValue(tag, out var tagged)) return list;
        foreach (var o in tagged)
            if (!o.IsDestroyed && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    /// <summary>
    /// The active objects with this tag, in creation order, without building a list: for lookups made every
    /// frame. Objects created while it is walked may or may not be seen.
    /// </summary>
    public TaggedObjects WithTag(string tag) => new(_byTag.TryGetValue(tag, out var list) ? list : null);

    public readonly struct TaggedObjects
    {
        readonly List<SceneObject>? _list;
        internal TaggedObjects(List<SceneObject>? list) => _list = list;
        public Enumerator GetEnumerator() => new(_list);

        public struct Enumerator
        {
            readonly List<SceneObject>? _list;
            int _index;
            internal Enumerator(List<SceneObject>? list) { _list = list; _index = -1; Current = null!; }
            public SceneObject Current { get; private set; }

            public bool MoveNext()
            {
                if (_list == null) return false;
                while (++_index < _list.Count)
                {
                    var o = _list[_index];
                    if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
                    Current = o;
                    return true;
                }
                return false;
            }
        }
    }

    public SceneObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var tagged)) return null;
        foreach (var o in tagged)
            if (!o.IsDestroyed && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Every live component of this kind on active objects, in creation order of their objects.</summary>
    public IEnumerable<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        // By index: objects made while this is walked are appended (and seen); removals wait for the end of the frame.
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.GetAll<T>()) yield return c;
        }
    }

    public T? FindFirst<T>() where T : class => FindAll<T>().FirstOrDefault();

    /// <summary>Destroys an object and everything under it at the end of the frame, or after a delay in game seconds.</summary>
    public void Destroy(SceneObject o, float delay = 0f)
    {
        if (o.IsDestroyed || o.DestroyPending) return;
        if (delay > 0f) { _delayedDestroy.Add((o, Client.Time.Time + delay)); return; }
        o.DestroyPending = true;
        _pendingDestroy.Add(o);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        _pendingComponentDestroy.Add(c);
    }

    /// <summary>Keeps a root object (and its tree) when another scene is loaded.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        var root = o.Transform.Root.Object;
        foreach (var d in root.SelfAndDescendants()) d.KeptAcrossLoads = true;
    }

    internal void RunPendingDestroys()
    {
        var now = Client.Time.Time;
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroy[i].at > now + 1e-9) continue;
            Destroy(_delayedDestroy[i].obj);
            _delayedDestroy.RemoveAt(i);
        }
        if (_pendingComponentDestroy.Count > 0)
        {
            var comps = _pendingComponentDestroy.ToArray();
            _pendingComponentDestroy.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
        }
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Awoken)
        {
            if (c.Object.ActiveInHierarchy) Client.Guard(c, "OnDisable", c.InternalDisable);
            Client.Guard(c, "OnDestroy", c.InternalDestroy);
        }
        c.IsDestroyed = true;
        if (c is Behaviour b) Frame.Unregister(b);
        c.Object.RemoveComponent(c);
    }

    void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var all = root.SelfAndDescendants().ToList();
        bool active = root.ActiveInHierarchy;
        foreach (var o in all)
        foreach (var c in o.Components.ToArray())
        {
            if (c.IsDestroyed || !c.Awoken) continue;
            if (active && o.ActiveInHierarchy) Client.Guard(c, "OnDisable", c.InternalDisable);
        }
        foreach (var o in all)
        foreach (var c in o.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (c.Awoken) Client.Guard(c, "OnDestroy", c.InternalDestroy);
            c.IsDestroyed = true;
            if (c is Behaviour b) Frame.Unregister(b);
        }
        root.Transform.DetachFromParentForDestroy();
        var doomed = new HashSet<SceneObject>(all, ReferenceEqualityComparer.Instance);
        foreach (var o in all)
        {
            Unindex(_byName, o.Name, o);
            Unindex(_byTag, o.Tag, o);
            o.IsDestroyed = true;
        }
        _objects.RemoveAll(doomed.Contains);
        _delayedDestroy.RemoveAll(d => doomed.Contains(d.obj));
    }

    /// <summary>Destroys everything not kept, then builds the named scene.</summary>
    internal void LoadNow(string name, Action<Scene> build)
    {
        foreach (var o in _objects.ToArray())
            if (!o.KeptAcrossLoads && o.Transform.Parent is null) Destroy(o);
        RunPendingDestroys();
        Name = name;
        Build(() => build(this));
    }
}
