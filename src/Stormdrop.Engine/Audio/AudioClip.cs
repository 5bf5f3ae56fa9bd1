namespace Stormdrop.Engine;

/// <summary>
/// A sound by name and length in seconds. It may carry mono samples in [-1, 1]; without them a backend makes up a
/// sound that fits the name.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, float[]? samples = null, int sampleRate = 22050)
    {
        Name = name;
        Length = Math.Max(0f, length);
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float Length { get; }
    public float[]? Samples { get; }
    public int SampleRate { get; }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
