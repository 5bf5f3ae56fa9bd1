namespace Stormdrop.Engine;

/// <summary>An object of a scene: name, tag, layer, active flag, a transform and its components.</summary>
public sealed class SceneObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    int _layer;

    string _name;
    string _tag = "Untagged";

    internal SceneObject(Scene scene, string name, Transform? parent)
    {
        Scene = scene;
        _name = name;
        Transform = new Transform(this);
        Id = scene.NextObjectId();
        if (parent != null) Transform.SetParent(parent, keepWorld: false);
        scene.Track(this);
    }

    /// <summary>Identity of the object within its client, in creation order.</summary>
    public long Id { get; }
    public string Name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            var old = _name;
            _name = value;
            Scene.OnRenamed(this, old);
        }
    }

    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            var old = _tag;
            _tag = value;
            Scene.OnRetagged(this, old);
        }
    }
    public Scene Scene { get; internal set; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; internal set; }
    public bool DestroyPending { get; internal set; }
    public bool KeptAcrossLoads { get; internal set; }

    /// <summary>Layer index in [0, 32). Layers are named by <see cref="Layers"/>.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    // Whether this object and every object above it are active, and the scene's activation version that was worked
    // out at: the frame's calls ask it of every behaviour and the renderer of every renderer. Each object asks its
    // parent's kept answer, so a change anywhere (objects made with a parent are one, nearly every frame of a
    // match) costs a step per object rather than a walk up the parents for each.
    long _activeAt = -1;
    bool _active;

    public bool ActiveInHierarchy => ChainActive() && !IsDestroyed;

    bool ChainActive()
    {
        long version = Scene.ActivationVersion;
        if (_activeAt == version) return _active;
        _active = _activeSelf && (Transform.Parent is not { } parent || parent.Object.ChainActive());
        _activeAt = version;
        return _active;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        Scene.ActivationChanged();
        bool isActive = ActiveInHierarchy;
        if (wasActive == isActive) return;
        if (isActive) Scene.ActivateTree(this);
        else Scene.DeactivateTree(this);
    }

    public bool CompareTag(string tag) => Tag == tag;

    public T Add<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component built elsewhere (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        component.Sequence = Scene.NextComponentSequence();
        _components.Add(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component != null;
    }

    public IEnumerable<T> GetAll<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) yield return t;
    }

    /// <summary>The first component of this kind on this object or below it, depth first.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in GetAllInChildren<T>(includeInactive)) return t;
        return null;
    }

    /// <summary>Every component of this kind on this object and below it, depth first.</summary>
    public IEnumerable<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) yield break;
        foreach (var c in GetAll<T>()) yield return c;
        foreach (var child in Transform.Children.ToArray())
            foreach (var c in child.Object.GetAllInChildren<T>(includeInactive))
                yield return c;
    }

    /// <summary>
    /// Adds every component of this kind on this object and below it, depth first, to <paramref name="into"/>:
    /// what <see cref="GetAllInChildren{T}"/> yields, without allocating, for lookups made often.
    /// </summary>
    public void CollectInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].Object.CollectInChildren(into, includeInactive);
    }

    public T? GetInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.Get<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// This object and all below it, depth first, as they are now. A list made in one walk, where an iterator per
    /// level allocated more and was code met for the first time in the middle of a match.
    /// </summary>
    public List<SceneObject> SelfAndDescendants()
    {
        var all = new List<SceneObject>();
        AddSelfAndDescendants(all);
        return all;
    }

    void AddSelfAndDescendants(List<SceneObject> into)
    {
        into.Add(this);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].Object.AddSelfAndDescendants(into);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void OnParentChanged()
    {
        // Parenting under a kept object makes the child kept too; the scene keeps the roots list.
        Scene.OnParentChanged(this);
    }

    public override string ToString() => Name;
}
