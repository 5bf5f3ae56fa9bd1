namespace Stormdrop.Engine.Synth;

/// <summary>
/// How loud a note is over its length, from 0 to 1. An attack ramp, then either an exponential decay
/// (<see cref="Percussive"/>) or a linear decay to a sustain level (<see cref="Adsr"/>); always a linear release
/// into the note's end, so that no note stops with a click.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release, bool Exponential)
{
    /// <summary>A struck sound: ramps up over <paramref name="attack"/>, then falls by e every <paramref name="decay"/> seconds.</summary>
    public static Envelope Percussive(float attack, float decay, float release = 0.005f) => new(attack, decay, 0f, release, true);

    public static Envelope Adsr(float attack, float decay, float sustain, float release) => new(attack, decay, sustain, release, false);

    /// <summary>Full level with short ramps at both ends.</summary>
    public static Envelope Flat(float ramp = 0.005f) => new(ramp, 0f, 1f, ramp, false);

    /// <summary>The level at <paramref name="t"/> seconds into a note of <paramref name="length"/> seconds.</summary>
    public float At(float t, float length)
    {
        if (t < 0f || t > length) return 0f;
        float level;
        if (Attack > 0f && t < Attack) level = t / Attack;
        else
        {
            float after = t - Attack;
            if (Exponential) level = Decay > 0f ? MathF.Exp(-after / Decay) : 1f;
            else if (Decay > 0f && after < Decay) level = 1f - (1f - Sustain) * (after / Decay);
            else level = Sustain;
        }
        if (Release > 0f && length - t < Release) level *= (length - t) / Release;
        return level;
    }
}
