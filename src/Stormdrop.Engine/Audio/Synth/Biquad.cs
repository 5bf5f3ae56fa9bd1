/*
 * Set turns a frequency and q into five coefficients, and Process applies them to one sample at a
 * time, in stream order, using the last two inputs and outputs.
 */
namespace Stormdrop.Engine.Synth;

public enum FilterKind { LowPass, HighPass, BandPass }

/// <summary>A second-order filter (the usual audio-cookbook coefficients), run in place over a span of samples.</summary>
public struct Biquad
{
    float _b0, _b1, _b2, _a1, _a2;
    /// <summary>
    /// This memory lives in the struct, so a copy filters on independently of its source.
    /// </summary>
    float _x1, _x2, _y1, _y2;

    public Biquad(FilterKind kind, float hz, float q, int sampleRate) => Set(kind, hz, q, sampleRate);

    /// <summary>Changes the coefficients and keeps the filter's memory, so a sweep stays smooth.</summary>
    public void Set(FilterKind kind, float hz, float q, int sampleRate)
    {
        float nyquist = sampleRate * 0.5f;
        // Staying below Nyquist keeps sin(w), and so alpha, positive; at 22050 Hz the cap is about
        // 10474 Hz.
        hz = Math.Clamp(hz, 10f, nyquist * 0.95f);
        q = Math.Max(0.05f, q);
        float w = 2f * MathF.PI * hz / sampleRate;
        float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * q);
        float a0 = 1f + alpha;
        switch (kind)
        {
            case FilterKind.LowPass:
                _b0 = (1f - cos) / 2f; _b1 = 1f - cos; _b2 = (1f - cos) / 2f;
                break;
            case FilterKind.HighPass:
                _b0 = (1f + cos) / 2f; _b1 = -(1f + cos); _b2 = (1f + cos) / 2f;
                break;
            default:
                // Gain is 1 at the centre whatever q is; higher q narrows the band.
                _b0 = alpha; _b1 = 0f; _b2 = -alpha;
                break;
        }
        _a1 = -2f * cos;
        _a2 = 1f - alpha;
        // Dividing by a0 here lets Process omit it.
        _b0 /= a0; _b1 /= a0; _b2 /= a0; _a1 /= a0; _a2 /= a0;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        // The older slot is filled first, before its source is overwritten.
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }
}
