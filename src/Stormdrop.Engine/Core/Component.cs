using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>Anything attached to a scene object: behaviours, colliders, renderers, interface elements.</summary>
public abstract class Component
{
    SceneObject? _object;

    // The throw sits in a method of its own so that this getter, called everywhere, stays small enough to inline.
    public SceneObject Object => _object ?? NotAttached();

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    static SceneObject NotAttached() => throw new InvalidOperationException("The component is not attached.");
    public Transform Transform => Object.Transform;
    public Scene Scene => Object.Scene;
    public GameClient Client => Object.Scene.Client;
    public string Name => Object.Name;
    public bool IsDestroyed { get; internal set; }

    internal bool Awoken;

    /// <summary>Increases with every component added to the scene: with its object's id, its place in a scene walk.</summary>
    internal long Sequence;

    internal void Attach(SceneObject owner) => _object = owner;

    /// <summary>Called once when the component first lives in an active hierarchy, before any other hook.</summary>
    internal virtual void InternalAwake() { }
    internal virtual void InternalEnable() { }
    internal virtual void InternalDisable() { }
    internal virtual void InternalDestroy() { }

    /// <summary>True when the component takes part in the frame: its object is active in the hierarchy and it is enabled.</summary>
    public virtual bool IsActiveAndEnabled => !IsDestroyed && Object.ActiveInHierarchy;

    public T? Get<T>() where T : class => Object.Get<T>();
    public T Add<T>() where T : Component, new() => Object.Add<T>();

    public Vector3 Position => Transform.Position;

    public override string ToString() => $"{GetType().Name} on {_object?.Name ?? "(detached)"}";
}
