namespace Stormdrop.Engine;

/// <summary>A state of an <see cref="Animator"/>: its length in seconds, whether it loops, and an optional clip.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, float length, bool loop, AnimationClip? clip)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Clip = clip;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public AnimationClip? Clip { get; }
    /// <summary>Playback rate of this state, multiplied by the animator's.</summary>
    public float Speed { get; set; } = 1f;
}

/// <summary>
/// Plays named states, switching at once (<see cref="Play"/>) or blending over a time (<see cref="CrossFade"/>).
/// Asking again for the state that is playing, or that a cross-fade is heading to, leaves it running.
/// Time advances once per frame after the updates (in its late update); states with clips pose the children.
/// </summary>
public sealed class Animator : Behaviour
{
    readonly Dictionary<string, AnimatorState> _states = new();
    readonly HashSet<string> _reportedMissing = new();
    AnimatorState? _current, _next;
    float _time, _nextTime, _fadeElapsed, _fadeDuration;

    public float Speed { get; set; } = 1f;

    /// <summary>The state playing; during a cross-fade, the one being left.</summary>
    public string CurrentState => _current?.Name ?? "";
    /// <summary>The state a cross-fade is heading to, or null.</summary>
    public string? NextState => _next?.Name;
    public bool IsInTransition => _next != null;
    /// <summary>How far the cross-fade has gone, in [0, 1].</summary>
    public float TransitionProgress => _next is null ? 0f : _fadeDuration <= 0 ? 1f : Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);

    /// <summary>Seconds played in the current state.</summary>
    public float StateTime => _time;

    /// <summary>
    /// Played time over length: a looping state counts up through whole loops (1.5 is half-way through its second
    /// loop); a state that does not loop stops at 1.
    /// </summary>
    public float NormalizedTime => Normalized(_current, _time);
    public float NextNormalizedTime => Normalized(_next, _nextTime);

    /// <summary>The state the pose is heading to: the cross-fade's target, else the current state.</summary>
    public string TargetState => _next?.Name ?? CurrentState;

    /// <summary>State to enter at the first frame when nothing was played; the first state added unless set.</summary>
    public string? DefaultState { get; set; }

    public IEnumerable<AnimatorState> States => _states.Values;

    public AnimatorState AddState(string name, float length, bool loop = true, AnimationClip? clip = null)
    {
        var state = new AnimatorState(name, Math.Max(0f, length), loop, clip);
        _states[name] = state;
        DefaultState ??= name;
        return state;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    public AnimatorState? GetState(string name) => _states.GetValueOrDefault(name);

    /// <summary>Length in seconds of a state, 0 for an unknown one.</summary>
    public float GetStateLength(string name) => _states.TryGetValue(name, out var s) ? s.Length : 0f;

    /// <summary>Switches to a state at once, cancelling a cross-fade. The state already playing keeps its time.</summary>
    public void Play(string name)
    {
        if (!Lookup(name, out var state)) return;
        if (_next is null && ReferenceEquals(_current, state)) return;
        if (ReferenceEquals(_next, state)) { Finish(); return; }
        Enter(state, 0f);
    }

    /// <summary>Switches to a state at once, from a normalised time (0 restarts it).</summary>
    public void Play(string name, float normalizedTime)
    {
        if (!Lookup(name, out var state)) return;
        Enter(state, normalizedTime * state.Length);
    }

    /// <summary>
    /// Blends from the current state to another over <paramref name="duration"/> seconds; the new state starts from its
    /// beginning. Without a current state it switches at once.
    /// </summary>
    public void CrossFade(string name, float duration)
    {
        if (!Lookup(name, out var state)) return;
        if (ReferenceEquals(_next, state)) return;
        if (_next is null && ReferenceEquals(_current, state)) return;
        if (_current is null || duration <= 0f) { Enter(state, 0f); return; }
        if (_next != null && ReferenceEquals(_current, state))
        {
            // Heading back to the state being left: cancel the fade.
            _next = null;
            return;
        }
        if (_next != null) Finish();
        _next = state;
        _nextTime = 0f;
        _fadeElapsed = 0f;
        _fadeDuration = duration;
    }

    /// <summary>Cross-fades over a fraction of the target state's length.</summary>
    public void CrossFadeNormalized(string name, float fractionOfLength) =>
        CrossFade(name, fractionOfLength * GetStateLength(name));

    /// <summary>Moves time on by <paramref name="dt"/> seconds and poses the children; the engine calls it every frame.</summary>
    public void Advance(float dt)
    {
        if (_current is null && DefaultState != null && Lookup(DefaultState, out var first)) Enter(first, 0f);
        if (_current is null) return;
        _time = Step(_current, _time, dt);
        if (_next != null)
        {
            _nextTime = Step(_next, _nextTime, dt);
            _fadeElapsed += dt * Math.Abs(Speed);
            if (_fadeElapsed >= _fadeDuration - 1e-5f) Finish();
        }
        ApplyPose();
    }

    protected override void LateUpdate() => Advance(Client.Time.DeltaTime);

    void Enter(AnimatorState state, float time)
    {
        _current = state;
        _time = Clamp(state, time);
        _next = null;
        _fadeElapsed = _fadeDuration = 0f;
    }

    void Finish()
    {
        if (_next is null) return;
        _current = _next;
        _time = _nextTime;
        _next = null;
        _fadeElapsed = _fadeDuration = 0f;
    }

    float Step(AnimatorState state, float time, float dt) => Clamp(state, time + dt * Speed * state.Speed);

    static float Clamp(AnimatorState state, float time) =>
        state.Loop ? Math.Max(0f, time) : Math.Clamp(time, 0f, state.Length);

    static float Normalized(AnimatorState? state, float time)
    {
        if (state is null) return 0f;
        if (state.Length <= 0f) return 1f;
        return time / state.Length;
    }

    static float ClipTime(AnimatorState state, float time)
    {
        if (state.Length <= 0f) return 0f;
        return state.Loop ? time % state.Length : Math.Min(time, state.Length);
    }

    void ApplyPose()
    {
        if (_current?.Clip is null && _next?.Clip is null) return;
        var layers = new List<(AnimationClip, float, float)>(2);
        float w = TransitionProgress;
        if (_current?.Clip is { } a) layers.Add((a, ClipTime(_current, _time), _next is null ? 1f : 1f - w));
        if (_next?.Clip is { } b) layers.Add((b, ClipTime(_next, _nextTime), w));
        ClipPose.Apply(Transform, layers);
    }

    bool Lookup(string name, out AnimatorState state)
    {
        if (_states.TryGetValue(name, out state!)) return true;
        // Callers ask every frame; one line per missing name is enough.
        if (_reportedMissing.Add(name)) Client.Log.Error($"Animator on {Name} has no state \"{name}\".");
        return false;
    }
}
