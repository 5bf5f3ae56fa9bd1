namespace Stormdrop.Engine;

/// <summary>
/// A sound by name and length in seconds. It may carry mono samples in [-1, 1], given at once or rendered on
/// first use (so that a client that never plays the clip never pays for it); without them a backend makes up a
/// sound that fits the name.
/// </summary>
public sealed class AudioClip
{
    readonly Lazy<float[]?> _samples;

    public AudioClip(string name, float length, float[]? samples = null, int sampleRate = 22050)
    {
        Name = name;
        Length = Math.Max(0f, length);
        _samples = new Lazy<float[]?>(samples);
        SampleRate = sampleRate;
    }

    /// <summary>A clip whose samples are rendered by <paramref name="render"/> the first time they are read, once.</summary>
    public AudioClip(string name, float length, Func<float[]> render, int sampleRate = 22050)
    {
        Name = name;
        Length = Math.Max(0f, length);
        _samples = new Lazy<float[]?>(render, LazyThreadSafetyMode.ExecutionAndPublication);
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float Length { get; }
    public float[]? Samples => _samples.Value;
    public int SampleRate { get; }

    /// <summary>Whether the samples are there without rendering them now.</summary>
    public bool SamplesReady => _samples.IsValueCreated;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
