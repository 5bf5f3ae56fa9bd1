namespace Stormdrop.Engine;

public enum AnimationWrap
{
    /// <summary>Starts again from the beginning at the end.</summary>
    Loop,
    /// <summary>Stops at the end and rewinds.</summary>
    Once,
    /// <summary>Holds the last pose and keeps playing.</summary>
    ClampForever,
}

/// <summary>The play state of one clip of a <see cref="LegacyAnimation"/>.</summary>
public sealed class LegacyAnimationState
{
    float _time;

    internal LegacyAnimationState(string name, float length, AnimationWrap wrap, AnimationClip? clip)
    {
        Name = name;
        Length = length;
        Wrap = wrap;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Length { get; set; }
    public AnimationWrap Wrap { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds into the clip. Setting it places the clip; wrapping is applied as it plays.</summary>
    public float Time { get => _time; set => _time = value; }

    public float NormalizedTime
    {
        get => Length > 0 ? _time / Length : 0f;
        set => _time = value * Length;
    }

    public bool Enabled { get; internal set; }
    /// <summary>Blend weight in [0, 1]; cross-fades move it.</summary>
    public float Weight { get; internal set; }

    internal float FadeTarget, FadeRate;

    /// <summary>Plays on by dt seconds; false when a clip that plays once has reached its end.</summary>
    internal bool Advance(float dt)
    {
        _time += dt * Speed;
        if (Length <= 0f) { _time = 0f; return Wrap != AnimationWrap.Once; }
        switch (Wrap)
        {
            case AnimationWrap.Loop:
                _time %= Length;
                if (_time < 0) _time += Length;
                return true;
            case AnimationWrap.ClampForever:
                _time = Math.Clamp(_time, 0f, Length);
                return true;
            default:
                // Played backwards, a clip ends at its start rather than at its length.
                bool ended = Speed < 0f ? _time <= 0f : _time >= Length;
                if (ended || _time < 0f || _time > Length) { _time = 0f; return false; }
                return true;
        }
    }
}

/// <summary>
/// Clips played by name, each with its own speed and time. Play starts a clip (keeping its time when it is already
/// playing) and stops the others; CrossFade blends to it. Time advances once per frame after the updates.
/// </summary>
public sealed class LegacyAnimation : Behaviour
{
    readonly Dictionary<string, LegacyAnimationState> _clips = new();
    readonly HashSet<string> _reportedMissing = new();

    /// <summary>The clip played at start when <see cref="PlayAutomatically"/> is set.</summary>
    public string? DefaultClip { get; set; }
    public bool PlayAutomatically { get; set; } = true;

    public IEnumerable<LegacyAnimationState> Clips => _clips.Values;

    public LegacyAnimationState AddClip(string name, float length, AnimationWrap wrap = AnimationWrap.Loop, AnimationClip? clip = null)
    {
        var state = new LegacyAnimationState(name, Math.Max(0f, length), wrap, clip);
        _clips[name] = state;
        DefaultClip ??= name;
        return state;
    }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>The state of a clip by name; throws for a name that was never added.</summary>
    public LegacyAnimationState this[string name] =>
        _clips.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"No clip \"{name}\" on {Name}.");

    public bool IsPlaying(string name) => _clips.TryGetValue(name, out var s) && s.Enabled;
    public bool IsPlayingAny => _clips.Values.Any(s => s.Enabled);

    public void Play(string name)
    {
        if (!Lookup(name, out var state)) return;
        foreach (var other in _clips.Values)
            if (!ReferenceEquals(other, state)) StopState(other);
        state.Enabled = true;
        state.Weight = 1f;
        state.FadeRate = 0f;
    }

    /// <summary>Fades a clip in and the others out over <paramref name="fadeLength"/> seconds.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        if (!Lookup(name, out var state)) return;
        if (fadeLength <= 0f) { Play(name); return; }
        float rate = 1f / fadeLength;
        foreach (var other in _clips.Values)
        {
            if (ReferenceEquals(other, state) || !other.Enabled) continue;
            other.FadeTarget = 0f;
            other.FadeRate = rate;
        }
        if (!state.Enabled) { state.Enabled = true; state.Weight = 0f; }
        if (state.Weight < 1f) { state.FadeTarget = 1f; state.FadeRate = rate; }
    }

    public void Stop(string name)
    {
        if (_clips.TryGetValue(name, out var s)) StopState(s);
    }

    /// <summary>Stops every clip and rewinds them.</summary>
    public void Stop()
    {
        foreach (var s in _clips.Values) StopState(s);
    }

    /// <summary>Moves time on by <paramref name="dt"/> seconds and poses the children; the engine calls it every frame.</summary>
    // The clips blended this frame, kept between frames so that advancing allocates nothing.
    readonly List<(AnimationClip, float, float)> _layers = new();

    public void Advance(float dt)
    {
        var layers = _layers;
        layers.Clear();
        foreach (var s in _clips.Values)
        {
            if (!s.Enabled) continue;
            if (s.FadeRate > 0f)
            {
                float step = s.FadeRate * dt;
                s.Weight = s.FadeTarget > s.Weight ? Math.Min(s.FadeTarget, s.Weight + step) : Math.Max(s.FadeTarget, s.Weight - step);
                if (s.Weight == s.FadeTarget) s.FadeRate = 0f;
                if (s.Weight <= 0f) { StopState(s); continue; }
            }
            bool stillPlaying = s.Advance(dt);
            // A clip that ran to its end rests there: its last key forwards, its first key when played backwards.
            if (s.Clip != null) layers.Add((s.Clip, stillPlaying ? s.Time : s.Speed < 0f ? 0f : s.Length, s.Weight));
            if (!stillPlaying) StopState(s);
        }
        if (layers.Count > 0) ClipPose.Apply(Transform, layers);
    }

    protected override void Start()
    {
        if (PlayAutomatically && DefaultClip != null && !IsPlayingAny && _clips.ContainsKey(DefaultClip)) Play(DefaultClip);
    }

    protected override void LateUpdate() => Advance(Client.Time.DeltaTime);

    static void StopState(LegacyAnimationState s)
    {
        s.Enabled = false;
        s.Weight = 0f;
        s.FadeRate = 0f;
        s.Time = 0f;
    }

    bool Lookup(string name, out LegacyAnimationState state)
    {
        if (_clips.TryGetValue(name, out state!)) return true;
        if (_reportedMissing.Add(name)) Client.Log.Error($"Animation on {Name} has no clip \"{name}\".");
        return false;
    }
}
