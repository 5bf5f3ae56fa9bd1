namespace Stormdrop.Engine.Synth;

/// <summary>
/// A mono buffer that a sound is built in: layers of tones and noise are added at times, whole-track filters and
/// shaping are applied, and the result is scaled to a peak. Everything is a pure function of the calls made, so
/// the same recipe gives the same samples on every run. A looping track can wrap what runs past its end round
/// to its start, so that the loop has no seam.
/// </summary>
public sealed class SoundTrack
{
    public const int DefaultSampleRate = 22050;

    public SoundTrack(float seconds, int sampleRate = DefaultSampleRate)
    {
        SampleRate = sampleRate;
        Samples = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
    }

    public int SampleRate { get; }
    public float[] Samples { get; }
    public float Seconds => Samples.Length / (float)SampleRate;

    /// <summary>Wraps what runs past the end round to the start (for loops) instead of cutting it off.</summary>
    public bool Wrap { get; set; }

    int Index(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>Adds a sample at a position; out of range is cut, or wrapped on a looping track.</summary>
    void Put(int i, float v)
    {
        int n = Samples.Length;
        if ((uint)i < (uint)n) Samples[i] += v;
        else if (Wrap) Samples[((i % n) + n) % n] += v;
    }

    /// <summary>
    /// Adds a tone that glides exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/> over its
    /// length, shaped by the envelope.
    /// </summary>
    public SoundTrack Tone(float at, float length, float fromHz, float toHz, Waveform wave, Envelope envelope, float gain)
    {
        int start = Index(at), count = Index(length);
        double phase = 0;
        float ratio = fromHz > 0 && toHz > 0 ? toHz / fromHz : 1f;
        for (int k = 0; k < count; k++)
        {
            float t = k / (float)SampleRate;
            float u = count > 1 ? k / (float)(count - 1) : 0f;
            float hz = ratio == 1f ? fromHz : fromHz * MathF.Pow(ratio, u);
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            Put(start + k, Shape(wave, (float)phase) * envelope.At(t, length) * gain);
        }
        return this;
    }

    /// <summary>A tone of one pitch.</summary>
    public SoundTrack Tone(float at, float length, float hz, Waveform wave, Envelope envelope, float gain) =>
        Tone(at, length, hz, hz, wave, envelope, gain);

    static float Shape(Waveform wave, float phase) => wave switch
    {
        Waveform.Sine => MathF.Sin(2f * MathF.PI * phase),
        Waveform.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        _ => 2f * phase - 1f,
    };

    /// <summary>Adds white noise from a seed, shaped by the envelope.</summary>
    public SoundTrack Noise(float at, float length, Envelope envelope, float gain, uint seed)
    {
        int start = Index(at), count = Index(length);
        var noise = new NoiseSource(seed);
        for (int k = 0; k < count; k++)
            Put(start + k, noise.Next() * envelope.At(k / (float)SampleRate, length) * gain);
        return this;
    }

    /// <summary>
    /// Adds noise through a filter whose centre glides exponentially from <paramref name="fromHz"/> to
    /// <paramref name="toHz"/>: whooshes, wind and falling debris.
    /// </summary>
    public SoundTrack FilteredNoise(float at, float length, FilterKind kind, float fromHz, float toHz, float q, Envelope envelope, float gain, uint seed)
    {
        int start = Index(at), count = Index(length);
        var noise = new NoiseSource(seed);
        var filter = new Biquad(kind, fromHz, q, SampleRate);
        float ratio = toHz / fromHz;
        for (int k = 0; k < count; k++)
        {
            if ((k & 31) == 0 && ratio != 1f)
                filter.Set(kind, fromHz * MathF.Pow(ratio, count > 1 ? k / (float)(count - 1) : 0f), q, SampleRate);
            Put(start + k, filter.Process(noise.Next()) * envelope.At(k / (float)SampleRate, length) * gain);
        }
        return this;
    }

    /// <summary>Adds another track at a time, scaled.</summary>
    public SoundTrack Mix(SoundTrack other, float at = 0f, float gain = 1f)
    {
        int start = Index(at);
        var src = other.Samples;
        for (int k = 0; k < src.Length; k++) Put(start + k, src[k] * gain);
        return this;
    }

    /// <summary>Runs the whole track through a filter.</summary>
    public SoundTrack Filter(FilterKind kind, float hz, float q = 0.707f)
    {
        var f = new Biquad(kind, hz, q, SampleRate);
        var s = Samples;
        if (Wrap)
        {
            // A loop is filtered twice round, keeping the second pass, so the filter has settled at the seam.
            for (int i = 0; i < s.Length; i++) f.Process(s[i]);
        }
        for (int i = 0; i < s.Length; i++) s[i] = f.Process(s[i]);
        return this;
    }

    /// <summary>
    /// Multiplies the track by pulses: <paramref name="hz"/> beats per second, each a raised cosine to the power
    /// <paramref name="sharpness"/>, <paramref name="depth"/> 1 silencing the gaps (rotor chop, tremolo).
    /// </summary>
    public SoundTrack Pulse(float hz, float sharpness, float depth)
    {
        var s = Samples;
        for (int i = 0; i < s.Length; i++)
        {
            float c = 0.5f + 0.5f * MathF.Cos(2f * MathF.PI * hz * i / SampleRate);
            float m = 1f - depth + depth * MathF.Pow(c, sharpness);
            s[i] *= m;
        }
        return this;
    }

    /// <summary>Soft saturation: louder parts are rounded off rather than cut, which thickens bangs.</summary>
    public SoundTrack Drive(float amount)
    {
        var s = Samples;
        float norm = MathF.Tanh(amount);
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * amount) / norm;
        return this;
    }

    /// <summary>Scales the track so that its loudest sample is <paramref name="peak"/> (a silent track stays silent).</summary>
    public SoundTrack Normalize(float peak)
    {
        var s = Samples;
        float max = 0f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 1e-9f) return this;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return this;
    }

    /// <summary>Short fades at both ends, so a one-shot neither starts nor stops with a click.</summary>
    public SoundTrack FadeEdges(float seconds = 0.004f)
    {
        var s = Samples;
        int ramp = Math.Min(s.Length / 2, Math.Max(1, Index(seconds)));
        for (int i = 0; i < ramp; i++)
        {
            float k = i / (float)ramp;
            s[i] *= k;
            s[s.Length - 1 - i] *= k;
        }
        return this;
    }

    /// <summary>The frequency of a MIDI note number (69 is A at 440 Hz).</summary>
    public static float NoteHz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}
