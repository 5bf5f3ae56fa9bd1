namespace Stormdrop.Engine;

/// <summary>
/// Plays clips for its object. <see cref="IsPlaying"/> follows game time: true from <see cref="Play"/> until the
/// clip's length (at the pitch) has passed, or until stopped when looping. One-shots overlap and do not count as
/// playing. The sound itself goes to the client's <see cref="IAudioBackend"/> if there is one.
/// </summary>
public sealed class AudioSource : Behaviour
{
    float _volume = 1f, _pitch = 1f;
    bool _mute;
    double _startedAt = double.NaN;
    int _voice;
    readonly List<int> _oneShots = new();

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    /// <summary>Plays <see cref="Clip"/> when the source is first enabled.</summary>
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); Refresh(); }
    }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = value; Refresh(); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; Refresh(); }
    }

    /// <summary>Seconds into the clip that is playing (wrapped when looping), 0 when stopped.</summary>
    public float Time
    {
        get
        {
            if (!IsPlaying || Clip is null) return 0f;
            float t = Elapsed;
            return Loop && Clip.Length > 0 ? t % Clip.Length : t;
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (double.IsNaN(_startedAt) || Clip is null) return false;
            return Loop || Elapsed < Clip.Length;
        }
    }

    float Elapsed => (float)(Client.Time.Time - _startedAt) * Math.Abs(_pitch);

    IAudioBackend? Backend => Client.Services.Find<IAudioBackend>();

    float EffectiveVolume => _mute ? 0f : _volume;

    /// <summary>Plays <see cref="Clip"/> from the start, replacing what this source was playing.</summary>
    public void Play()
    {
        StopVoice();
        if (Clip is null) return;
        _startedAt = Client.Time.Time;
        _voice = Backend?.Start(Clip, EffectiveVolume, _pitch, Loop) ?? 0;
    }

    public void Stop()
    {
        StopVoice();
        _startedAt = double.NaN;
    }

    /// <summary>Plays a clip once over whatever the source is playing, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        int voice = Backend?.Start(clip, _mute ? 0f : _volume * Math.Clamp(volumeScale, 0f, 1f), _pitch, false) ?? 0;
        if (voice != 0) _oneShots.Add(voice);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected override void OnDisable() => StopAll();
    protected override void OnDestroy() => StopAll();

    void StopAll()
    {
        Stop();
        var backend = Backend;
        foreach (var v in _oneShots) backend?.Stop(v);
        _oneShots.Clear();
    }

    void StopVoice()
    {
        if (_voice != 0) Backend?.Stop(_voice);
        _voice = 0;
    }

    void Refresh()
    {
        if (_voice != 0 && IsPlaying) Backend?.Update(_voice, EffectiveVolume, _pitch);
    }
}
