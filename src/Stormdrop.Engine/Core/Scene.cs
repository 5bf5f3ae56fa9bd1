using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>
/// The world of one client: every scene object, the physics world and the frame scheduler. Loading a
/// scene by name destroys what is not kept across loads and builds the new scene's objects. The scene runs the
/// objects' lives (creation, waking, activation, destruction); lookups by name and tag are its <see cref="SceneIndex"/>'s,
/// the lists of tracked component kinds its <see cref="ComponentTracker"/>'s.
/// </summary>
public sealed class Scene
{
    readonly List<SceneObject> _objects = new();
    readonly List<Component> _pendingAwake = new();
    readonly List<SceneObject> _pendingDestroy = new();
    readonly List<Component> _pendingComponentDestroy = new();
    // Room for the timed removals of a busy fight (shots, sparks, explosions), so that the list does not grow mid-match.
    readonly List<(SceneObject obj, double at)> _delayedDestroy = new(64);
    int _buildDepth;
    long _nextId;
    bool _objectsDestroyed;
    readonly SceneIndex _index = new();
    readonly ComponentTracker _tracker = new();
    internal readonly BufferPool<Component> ComponentBuffers = new();
    internal readonly BufferPool<SceneObject> ObjectBuffers = new();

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

    /// <summary>
    /// Changes whenever an object or a component is added or destroyed: a list of components found in the scene
    /// stays whole while it stays the same (though some of them may have become inactive).
    /// </summary>
    public long StructureVersion { get; private set; }

    /// <summary>
    /// Changes whenever an object's active flag, parent or destruction changes: an object's active-in-hierarchy
    /// answer worked out at one value stays right while it stays the same.
    /// </summary>
    internal long ActivationVersion { get; private set; }

    internal void ActivationChanged() => ActivationVersion++;

    internal void Track(SceneObject o)
    {
        StructureVersion++;
        _objects.Add(o);
        _index.Add(o);
    }

    internal void OnRenamed(SceneObject o, string old)
    {
        if (!o.IsDestroyed) _index.Renamed(o, old);
    }

    internal void OnRetagged(SceneObject o, string old)
    {
        if (!o.IsDestroyed) _index.Retagged(o, old);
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
            var batch = ComponentBuffers.Copy(_pendingAwake);
            _pendingAwake.Clear();
            foreach (var c in batch)
                if (!c.IsDestroyed && c.Object.ActiveInHierarchy) Wake(c);
            ComponentBuffers.Return(batch);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        StructureVersion++;
        _tracker.Add(c);
        if (_buildDepth > 0) { _pendingAwake.Add(c); return; }
        if (c.Object.ActiveInHierarchy) Wake(c);
    }

    void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Client.Guard(c, ComponentStage.Awake);
        }
        if (c.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        if (c is Behaviour b && !b.Enabled) return;
        Client.Guard(c, ComponentStage.OnEnable);
    }

    /// <summary>The object came into the active hierarchy: wake and enable everything under it that is active.</summary>
    // Both walks go depth first, and take the list of an object's children only after its own components have
    // run, so that children made by those components are walked too.
    internal void ActivateTree(SceneObject o)
    {
        if (o.ActiveInHierarchy)
        {
            var comps = ComponentBuffers.Copy(o.Components);
            foreach (var c in comps)
            {
                if (c.IsDestroyed) continue;
                if (_buildDepth > 0 && !c.Awoken) { if (!_pendingAwake.Contains(c)) _pendingAwake.Add(c); continue; }
                Wake(c);
            }
            ComponentBuffers.Return(comps);
        }
        var children = ChildrenOf(o);
        foreach (var child in children) ActivateTree(child);
        ObjectBuffers.Return(children);
    }

    internal void DeactivateTree(SceneObject o)
    {
        var comps = ComponentBuffers.Copy(o.Components);
        foreach (var c in comps)
        {
            if (c.IsDestroyed || !c.Awoken) continue;
            Client.Guard(c, ComponentStage.OnDisable);
            if (c is Behaviour b) b.OnHierarchyDeactivated();
        }
        ComponentBuffers.Return(comps);
        var children = ChildrenOf(o);
        foreach (var child in children) DeactivateTree(child);
        ObjectBuffers.Return(children);
    }

    /// <summary>A rented copy of the object's children, in order.</summary>
    List<SceneObject> ChildrenOf(SceneObject o)
    {
        var list = ObjectBuffers.Rent();
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) list.Add(t.GetChild(i).Object);
        return list;
    }

    /// <summary>Adds the object and everything below it, depth first.</summary>
    static void CollectTree(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectTree(t.GetChild(i).Object, into);
    }

    internal void OnParentChanged(SceneObject o)
    {
        if (o.Transform.Parent is { } p && p.Object.KeptAcrossLoads) o.KeptAcrossLoads = true;
    }

    /// <summary>The first active object with this name, in creation order; one marked for destruction is passed over.</summary>
    public SceneObject? Find(string name)
    {
        if (_index.Named(name) is not { } list) return null;
        foreach (var o in list)
            if (!o.IsDestroyed && o.ActiveInHierarchy && !Going(o)) return o;
        return null;
    }

    /// <summary>The first object with this name, active or not; one marked for destruction is passed over.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        if (_index.Named(name) is not { } list) return null;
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
        if (_index.Tagged(tag) is not { } tagged) return list;
        foreach (var o in tagged)
            if (!o.IsDestroyed && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    /// <summary>
    /// The active objects with this tag, in creation order, without building a list: for lookups made every
    /// frame. Objects created while it is walked may or may not be seen.
    /// </summary>
    public TaggedObjects WithTag(string tag) => new(_index.Tagged(tag));

    public SceneObject? FindWithTag(string tag)
    {
        if (_index.Tagged(tag) is not { } tagged) return null;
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

    /// <summary>
    /// Every live component of this kind, on active objects or not, in the order <see cref="FindAll{T}"/> gives them,
    /// kept up to date as components come and go instead of found by a walk over the scene: for callers that look
    /// at one kind every frame. The list is the scene's own and changes only when components are added or
    /// destroyed; index it rather than keep a copy.
    /// </summary>
    public IReadOnlyList<T> Tracked<T>() where T : class => _tracker.Of<T>(_objects);

    long _componentSequence;

    internal long NextComponentSequence() => ++_componentSequence;

    void MarkDestroyed(Component c)
    {
        c.IsDestroyed = true;
        _tracker.Remove(c);
    }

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
            var comps = ComponentBuffers.Copy(_pendingComponentDestroy);
            _pendingComponentDestroy.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            ComponentBuffers.Return(comps);
        }
        while (_pendingDestroy.Count > 0)
        {
            var batch = ObjectBuffers.Copy(_pendingDestroy);
            _pendingDestroy.Clear();
            foreach (var o in batch) DestroyNow(o);
            ObjectBuffers.Return(batch);
        }
        // One pass over the scene's objects for all the trees destroyed above.
        if (_objectsDestroyed)
        {
            _objectsDestroyed = false;
            StructureVersion++;
            // By hand rather than through a predicate: the scene holds thousands of objects.
            int kept = 0;
            for (int i = 0; i < _objects.Count; i++)
                if (_objects[i] is { IsDestroyed: false } o) _objects[kept++] = o;
            _objects.RemoveRange(kept, _objects.Count - kept);
            _delayedDestroy.RemoveAll(static d => d.obj.IsDestroyed);
        }
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        StructureVersion++;
        if (c.Awoken)
        {
            if (c.Object.ActiveInHierarchy) Client.Guard(c, ComponentStage.OnDisable);
            Client.Guard(c, ComponentStage.OnDestroy);
        }
        MarkDestroyed(c);
        if (c is Behaviour b) Frame.Unregister(b);
        c.Object.RemoveComponent(c);
    }

    void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var all = ObjectBuffers.Rent();
        CollectTree(root, all);
        bool active = root.ActiveInHierarchy;
        var comps = ComponentBuffers.Rent();
        foreach (var o in all)
        {
            comps.Clear();
            comps.AddRange(o.Components);
            foreach (var c in comps)
            {
                if (c.IsDestroyed || !c.Awoken) continue;
                if (active && o.ActiveInHierarchy) Client.Guard(c, ComponentStage.OnDisable);
            }
        }
        foreach (var o in all)
        {
            comps.Clear();
            comps.AddRange(o.Components);
            foreach (var c in comps)
            {
                if (c.IsDestroyed) continue;
                if (c.Awoken) Client.Guard(c, ComponentStage.OnDestroy);
                MarkDestroyed(c);
                if (c is Behaviour b) Frame.Unregister(b);
            }
        }
        ComponentBuffers.Return(comps);
        root.Transform.DetachFromParentForDestroy();
        foreach (var o in all)
        {
            _index.Remove(o);
            o.IsDestroyed = true;
        }
        ActivationChanged();
        ObjectBuffers.Return(all);
        // The objects leave the scene's list at the end of the batch of destroys (RunPendingDestroys).
        _objectsDestroyed = true;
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
