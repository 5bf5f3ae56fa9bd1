namespace Stormdrop.Engine.Synth;

/// <summary>The length and levels of a clip's samples: what a mixing desk's meter would show.</summary>
public readonly record struct ClipLevels(float Seconds, float Peak, float Rms)
{
    public static ClipLevels Of(ReadOnlySpan<float> samples, int sampleRate)
    {
        float peak = 0f;
        double sum = 0;
        foreach (float v in samples)
        {
            float a = MathF.Abs(v);
            if (a > peak) peak = a;
            sum += (double)v * v;
        }
        float rms = samples.Length > 0 ? (float)Math.Sqrt(sum / samples.Length) : 0f;
        return new ClipLevels(samples.Length / (float)Math.Max(1, sampleRate), peak, rms);
    }

    /// <summary>Peak in decibels below full scale (0 dB is the loudest a sample can be).</summary>
    public float PeakDb => Peak > 0f ? 20f * MathF.Log10(Peak) : float.NegativeInfinity;
    public float RmsDb => Rms > 0f ? 20f * MathF.Log10(Rms) : float.NegativeInfinity;
}
