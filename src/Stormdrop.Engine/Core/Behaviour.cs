using System.Diagnostics.CodeAnalysis;

namespace Stormdrop.Engine;

/// <summary>A component with logic: the engine calls its hooks in the frame order of <see cref="GameClient.Step"/>.</summary>
/// <remarks>The annotation keeps every behaviour class's methods for <see cref="HookTable"/> in a trimmed, native build.</remarks>
[DynamicallyAccessedMembers(HookMembers)]
public abstract class Behaviour : Component
{
    internal const DynamicallyAccessedMemberTypes HookMembers = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    bool _enabled = true;
    internal bool Started;
    internal bool Registered;
    Hooks? _hooks;

    /// <summary>The hooks this behaviour's class overrides.</summary>
    internal Hooks HookMask => _hooks ??= Client.HookTable.Of(GetType());
    internal bool EnabledCalled;
    internal readonly List<Sequence> Sequences = new();

    /// <summary>Whether the behaviour takes part in frames. Switching it calls OnEnable or OnDisable while the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !Awoken || !Object.ActiveInHierarchy) return;
            if (value) InternalEnable(); else InternalDisable();
        }
    }

    public override bool IsActiveAndEnabled => _enabled && base.IsActiveAndEnabled;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnParticleCollision(SceneObject other) { }

    // The engine calls the hooks through these, so that game code overrides them as plain protected members.
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallParticleCollision(SceneObject other) => OnParticleCollision(other);

    internal override void InternalAwake()
    {
        Awake();
    }

    internal override void InternalEnable()
    {
        if (EnabledCalled) return;
        EnabledCalled = true;
        Scene.Frame.Register(this);
        OnEnable();
    }

    internal override void InternalDisable()
    {
        if (!EnabledCalled) return;
        EnabledCalled = false;
        OnDisable();
    }

    /// <summary>Stops every running sequence when the object leaves the active hierarchy.</summary>
    internal void OnHierarchyDeactivated() => StopAllSequences();

    internal override void InternalDestroy()
    {
        StopAllSequences();
        OnDestroy();
    }

    internal void RunStart()
    {
        Started = true;
        Start();
    }

    /// <summary>Starts a timed sequence. It runs at once up to its first wait, then resumes once per frame after the updates.</summary>
    public Sequence StartSequence(IEnumerator<Wait> body)
    {
        var seq = new Sequence(this, body);
        Sequences.Add(seq);
        Scene.Frame.AddSequence(seq);
        seq.Advance();
        return seq;
    }

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public void StopAllSequences()
    {
        foreach (var s in Sequences.ToArray()) s.Stop();
        Sequences.Clear();
    }

    /// <summary>Destroys a scene object at the end of this frame, or after a delay in game seconds.</summary>
    public void Destroy(SceneObject target, float delay = 0f) => Scene.Destroy(target, delay);
    public void Destroy(Component target) => Scene.Destroy(target);

    public SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Scene.Instantiate(template, position, rotation, parent);

    protected DebugLog Log => Client.Log;
}
