using Raylib_cs;
using Stormdrop.Engine;

namespace Stormdrop.Desktop;

/// <summary>
/// Plays a client's audio sources through the Raylib audio device: one-shots as sounds (with aliases so that shots
/// overlap), loops as streams (<see cref="LoopStreams"/>). Clips without samples are made up from their names
/// (noise bursts for shots and hits, short tones for interface sounds), so no sound files are needed.
/// While nothing is audible for a moment (no one-shot playing, every loop at volume 0) the device is closed, since
/// some devices (ALSA's null device among them) keep the audio thread busy on a whole core even when it mixes
/// silence; the next audible sound opens it again and restarts the loops.
/// A device with no clock of its own is held to real time (<see cref="AudioPacer"/>).
/// Without an audio device it stays silent and every call does nothing.
/// </summary>
sealed class DesktopAudio : IAudioBackend, IFrameHook, IDisposable
{
    const int SampleRate = 22050;
    const int VoicesPerClip = 6;
    /// <summary>Frames of silence before the device is closed: long enough that a burst of clicks keeps it open.</summary>
    public const int SilentFramesBeforeRelease = 120;

    /// <summary>
    /// A sound started outside LoopStreams. Loop marks one that EndOfFrame plays again when it
    /// ends.
    /// </summary>
    sealed class Voice
    {
        public required Sound Sound;
        public required string Clip;
        public bool Loop;
    }

    /// <summary>A looping voice as the game sees it, kept while the device is closed so that it can be restarted.</summary>
    sealed class LoopVoice
    {
        public required AudioClip Clip;
        public float Volume;
        public float Pitch;
    }

    readonly Dictionary<string, Sound> _sounds = new();
    readonly Dictionary<string, List<Sound>> _aliases = new();
    readonly Dictionary<string, short[]> _pcm = new();
    readonly Dictionary<int, Voice> _voices = new();
    readonly Dictionary<int, LoopVoice> _loopVoices = new();
    readonly LoopStreams _loops = new();
    readonly AudioThreadClock _threads = new();
    readonly bool _ownsDevice;
    bool _open;
    int _silentFrames;
    int _nextVoice = 1;

    public const string NoDevice = "no audio device: sound is off";

    public bool Available { get; private set; }

    /// <summary>Clips turned into device sounds so far, and voices started on them.</summary>
    public int ClipsLoaded => _pcm.Count + _loops.ClipCount;
    public int VoicesStarted { get; private set; }

    /// <summary>Times the device was closed because nothing was audible.</summary>
    public int DeviceReleases { get; private set; }

    public DesktopAudio()
    {
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                OpenDevice();
                _ownsDevice = Raylib.IsAudioDeviceReady();
            }
            Available = _open = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            Available = false;
        }
    }

    /// <summary>Processor seconds of the audio library's threads and seconds the device was open, so far.</summary>
    public (double CpuSeconds, double OpenSeconds) ThreadTime() => _threads.Totals();

    void OpenDevice()
    {
        // A machine without a sound card makes the audio libraries print a screenful; one line says it all.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        _threads.BeforeOpen();
        NativeQuiet.Run(Raylib.InitAudioDevice);
        _threads.AfterOpen();
        if (Raylib.IsAudioDeviceReady()) AudioPacer.Attach();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    void CloseDevice()
    {
        _threads.BeforeClose();
        AudioPacer.Detach();
        Raylib.CloseAudioDevice();
    }

    /// <summary>Makes a backend for a client: provided as its audio service and run at the end of its frames.</summary>
    public static DesktopAudio Attach(GameClient client)
    {
        var audio = new DesktopAudio();
        if (!audio.Available) Console.Error.WriteLine("stormdrop: " + NoDevice);
        client.Services.Provide<IAudioBackend>(audio);
        client.AddFrameHook(audio);
        return audio;
    }

    public int Start(AudioClip clip, float volume, float pitch, bool loop)
    {
        using var hold = AudioPacer.Hold();
        if (!Available) return 0;
        if (loop)
        {
            int loopId = _nextVoice++;
            var record = new LoopVoice { Clip = clip, Volume = volume, Pitch = pitch };
            _loopVoices[loopId] = record;
            if (_open ? !StartLoop(loopId, record) : volume > 0 && !Reopen())
            {
                _loopVoices.Remove(loopId);
                return 0;
            }
            VoicesStarted++;
            return loopId;
        }
        if (!_open && (volume <= 0 || !Reopen())) return 0;
        var sound = FreeAlias(clip);
        if (sound is not { } s) return 0;
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch <= 0 ? 1f : pitch);
        Raylib.PlaySound(s);
        VoicesStarted++;
        int id = _nextVoice++;
        _voices[id] = new Voice { Sound = s, Clip = clip.Name };
        _silentFrames = 0;
        return id;
    }

    /// <summary>Starts a looping voice on the open device: a stream when the clip has samples, else a repeated sound.</summary>
    bool StartLoop(int id, LoopVoice loop)
    {
        if (_loops.TryStart(id, loop.Clip, loop.Volume, loop.Pitch)) return true;
        if (FreeAlias(loop.Clip) is not { } s) return false;
        Raylib.SetSoundVolume(s, loop.Volume);
        Raylib.SetSoundPitch(s, loop.Pitch <= 0 ? 1f : loop.Pitch);
        Raylib.PlaySound(s);
        _voices[id] = new Voice { Sound = s, Clip = loop.Clip.Name, Loop = true };
        return true;
    }

    public void Stop(int voice)
    {
        using var hold = AudioPacer.Hold();
        _loopVoices.Remove(voice);
        if (!Available || _loops.Stop(voice) || !_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Sound);
    }

    public void Update(int voice, float volume, float pitch)
    {
        if (!Available) return;
        // Told again what it already plays at (a source refreshed each frame): no call into the library, whose
        // lock the audio thread may be waiting in.
        if (_loopVoices.TryGetValue(voice, out var same) && same.Volume == volume && same.Pitch == pitch && _open) return;
        using var hold = AudioPacer.Hold();
        if (_loopVoices.TryGetValue(voice, out var loop))
        {
            loop.Volume = volume;
            loop.Pitch = pitch;
            // A loop turned up while the device is closed opens it; reopening starts the loop at its new volume.
            if (!_open)
            {
                if (volume > 0) Reopen();
                return;
            }
        }
        if (_loops.Update(voice, volume, pitch) || !_voices.TryGetValue(voice, out var v)) return;
        Raylib.SetSoundVolume(v.Sound, volume);
        Raylib.SetSoundPitch(v.Sound, pitch <= 0 ? 1f : pitch);
    }

    /// <summary>
    /// Feeds the looping streams, restarts looping sounds that reached their end and forgets finished ones; closes
    /// the device once nothing has been audible for <see cref="SilentFramesBeforeRelease"/> frames.
    /// </summary>
    void IFrameHook.EndOfFrame()
    {
        if (!Available || !_open) return;
        using var hold = AudioPacer.Hold();
        _loops.Feed();
        bool audible = false;
        if (_voices.Count > 0)
        {
            List<int>? finished = null;
            foreach (var (id, v) in _voices)
            {
                if (Raylib.IsSoundPlaying(v.Sound))
                {
                    audible |= !v.Loop;
                    continue;
                }
                if (v.Loop) Raylib.PlaySound(v.Sound);
                else (finished ??= new()).Add(id);
            }
            if (finished != null) foreach (var id in finished) _voices.Remove(id);
        }
        foreach (var loop in _loopVoices.Values)
            audible |= loop.Volume > 0;
        if (audible) _silentFrames = 0;
        else if (++_silentFrames >= SilentFramesBeforeRelease && _ownsDevice) Release();
    }

    /// <summary>Unloads every sound and stream (the device's bookkeeping goes with it) and closes the device.</summary>
    void Release()
    {
        UnloadAll();
        CloseDevice();
        _open = false;
        DeviceReleases++;
    }

    /// <summary>Opens the device again and restarts the loops; false, and silent from then on, when it no longer opens.</summary>
    bool Reopen()
    {
        OpenDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Available = false;
            _loopVoices.Clear();
            return false;
        }
        _open = true;
        _silentFrames = 0;
        foreach (var (id, loop) in _loopVoices.ToArray())
            if (!StartLoop(id, loop)) _loopVoices.Remove(id);
        return true;
    }

    void UnloadAll()
    {
        _loops.StopAll();
        foreach (var v in _voices.Values) Raylib.StopSound(v.Sound);
        _voices.Clear();
        foreach (var list in _aliases.Values)
            foreach (var a in list) Raylib.UnloadSoundAlias(a);
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _aliases.Clear();
        _sounds.Clear();
    }

    /// <summary>A copy of the clip's sound that is not playing, so that shots can overlap.</summary>
    Sound? FreeAlias(AudioClip clip)
    {
        if (!_sounds.TryGetValue(clip.Name, out var source))
        {
            source = Load(clip);
            _sounds[clip.Name] = source;
            _aliases[clip.Name] = new List<Sound>();
        }
        // The source is used before any alias, then an idle alias, and only then is a new one
        // made. Null means that the new sound is dropped; playing ones are not cut off.
        if (!InUse(source)) return source;
        var aliases = _aliases[clip.Name];
        foreach (var a in aliases)
            if (!InUse(a)) return a;
        if (aliases.Count >= VoicesPerClip) return null;
        var alias = Raylib.LoadSoundAlias(source);
        aliases.Add(alias);
        return alias;
    }

    bool InUse(Sound s)
    {
        // A looping voice keeps its sound even when that is silent between its end and the restart
        // in EndOfFrame; otherwise another shot could take it in that gap.
        foreach (var v in _voices.Values)
            if (SameSound(v.Sound, s) && (v.Loop || Raylib.IsSoundPlaying(s))) return true;
        return false;
    }

    /// <summary>
    /// Each alias has its own buffer although it shares the samples, so the buffer's address tells
    /// the copies apart.
    /// </summary>
    static unsafe bool SameSound(Sound a, Sound b) => a.Stream.Buffer == b.Stream.Buffer;

    /// <summary>The clip as a device sound; its 16-bit samples are made once and kept for when the device reopens.</summary>
    unsafe Sound Load(AudioClip clip)
    {
        if (!_pcm.TryGetValue(clip.Name, out var pcm))
        {
            var samples = clip.Samples is { Length: > 0 } given ? Resample(given, clip.SampleRate) : SoundSynth.ForName(clip.Name, clip.Length, SampleRate);
            pcm = new short[samples.Length];
            for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            _pcm[clip.Name] = pcm;
        }
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound copies the samples into its own buffer.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    /// <summary>
    /// Linear interpolation to SampleRate. Needs at least one sample, which Load checks; a rate of
    /// zero or less is taken to be SampleRate already.
    /// </summary>
    static float[] Resample(float[] samples, int rate)
    {
        if (rate == SampleRate || rate <= 0) return samples;
        // The product is taken as long, since a clip of 100000 samples times 22050 already exceeds
        // int.
        int n = Math.Max(1, (int)((long)samples.Length * SampleRate / rate));
        var result = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Position in the source: from 11025 Hz, i = 3 gives 1.5, halfway between samples 1
            // and 2. Both indexes are held to the last sample, so the end does not read past the
            // array.
            float src = i * (float)rate / SampleRate;
            int a = Math.Min((int)src, samples.Length - 1), b = Math.Min(a + 1, samples.Length - 1);
            result[i] = samples[a] + (samples[b] - samples[a]) * (src - a);
        }
        return result;
    }

    /// <summary>Stops and unloads every sound and closes the device this opened; a second call (the client disposes it too) does nothing more.</summary>
    public void Dispose()
    {
        using var hold = AudioPacer.Hold();
        if (!Available) return;
        if (_open) UnloadAll();
        _loops.Dispose();
        _loopVoices.Clear();
        if (_ownsDevice && _open) CloseDevice();
        _open = false;
    }
}

/// <summary>Makes up simple sounds from clip names: pure functions of the name, the same every run.</summary>
static class SoundSynth
{
    /// <summary>C major, rising: the notes of a win or a reward.</summary>
    static readonly float[] WinChord = [523.25f, 659.25f, 783.99f];

    public static float[] ForName(string name, float length, int rate)
    {
        string n = name.ToLowerInvariant();
        uint seed = 2166136261;
        foreach (char c in n) seed = (seed ^ c) * 16777619;

        if (Has(n, "shot", "gun", "fire", "shoot", "rifle", "pistol", "sniper", "explo", "bang"))
            return Noise(Len(length, 0.25f, 0.6f), rate, seed, decay: 14f, lowPass: 0.35f, volume: 0.8f);
        if (Has(n, "hit", "hurt", "damage", "punch", "knife"))
            return Noise(Len(length, 0.12f, 0.3f), rate, seed, decay: 25f, lowPass: 0.15f, volume: 0.7f);
        if (Has(n, "step", "foot", "land", "jump"))
            return Noise(Len(length, 0.08f, 0.2f), rate, seed, decay: 35f, lowPass: 0.08f, volume: 0.5f);
        if (Has(n, "wind", "storm", "plane", "engine", "ambient", "sea", "wave"))
            return Noise(Len(length, 2f, 4f), rate, seed, decay: 0f, lowPass: 0.03f, volume: 0.35f);
        if (Has(n, "click", "button", "ui", "select", "tap"))
            return Tone(Len(length, 0.06f, 0.1f), rate, 880f, decay: 40f, volume: 0.4f);
        if (Has(n, "win", "victory", "level", "reward", "coin", "pickup", "loot"))
            return Arpeggio(Len(length, 0.35f, 0.8f), rate, WinChord, volume: 0.4f);
        float freq = 300f + seed % 600;
        return Tone(Len(length, 0.2f, 1f), rate, freq, decay: 6f, volume: 0.35f);
    }

    static bool Has(string name, params string[] words) => words.Any(name.Contains);

    /// <summary>
    /// A clip without a length gets the fallback and a long one is cut: for shots, 0 gives 0.25 s
    /// and 2 gives 0.6 s.
    /// </summary>
    static float Len(float length, float fallback, float max) => length > 0 ? Math.Min(length, max) : fallback;

    static float[] Noise(float seconds, int rate, uint seed, float decay, float lowPass, float volume)
    {
        int count = Math.Max(1, (int)(seconds * rate));
        var s = new float[count];
        // The generator below would stay at zero for ever if it began there; setting the lowest
        // bit rules that out.
        uint x = seed | 1;
        float y = 0;
        for (int i = 0; i < count; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float white = (x / (float)uint.MaxValue) * 2f - 1f;
            // A one-pole low-pass filter: y moves by the share lowPass towards each new random
            // value, so a smaller share sounds duller.
            y += (white - y) * lowPass;
            float t = i / (float)rate;
            float env = decay > 0 ? MathF.Exp(-decay * t) : Fade(i, count, rate);
            // Heavier filtering makes the noise quieter, and the division makes up for it. The
            // floor of 0.2 limits the gain to five times, which applies at lowPass 0.03, whose
            // root is 0.17.
            s[i] = y * env * volume / MathF.Max(0.2f, MathF.Sqrt(lowPass));
        }
        return s;
    }

    static float[] Tone(float seconds, int rate, float freq, float decay, float volume)
    {
        int count = Math.Max(1, (int)(seconds * rate));
        var s = new float[count];
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)rate;
            s[i] = MathF.Sin(2f * MathF.PI * freq * t) * MathF.Exp(-decay * t) * Fade(i, count, rate) * volume;
        }
        return s;
    }

    static float[] Arpeggio(float seconds, int rate, float[] notes, float volume)
    {
        int count = Math.Max(1, (int)(seconds * rate));
        var s = new float[count];
        // Length of one note in samples. The division can leave a few over: 7717 samples make
        // three notes of 2572 and one spare, whose index 3 is held to the last note below.
        int per = Math.Max(1, count / notes.Length);
        for (int i = 0; i < count; i++)
        {
            float freq = notes[Math.Min(notes.Length - 1, i / per)];
            float t = i / (float)rate;
            // The fade counts within the note, so each note starts and ends at zero and the change
            // of pitch does not click.
            s[i] = MathF.Sin(2f * MathF.PI * freq * t) * Fade(i % per, per, rate) * volume;
        }
        return s;
    }

    /// <summary>A few milliseconds of fade at both ends, so sounds start and stop without a click.</summary>
    static float Fade(int i, int count, int rate)
    {
        // At 22050 Hz this is 110 samples, about 5 ms: the factor is 0 at the first sample, 0.5 at
        // sample 55 and 0 again at the last.
        int ramp = Math.Max(1, rate / 200);
        return Math.Min(1f, Math.Min(i / (float)ramp, (count - 1 - i) / (float)ramp));
    }
}
