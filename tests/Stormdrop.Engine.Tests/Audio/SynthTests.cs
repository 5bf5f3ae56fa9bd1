/*
 * Checks the sound synthesis by measuring what it renders: pitch from zero crossings, loudness
 * from peak and RMS levels, and WAV output byte by byte. Most tests draw a tone or noise into a
 * SoundTrack and measure a slice of its samples, with tolerances where the measurement is inexact.
 * Envelopes are sampled directly at chosen times, and the last test checks that an AudioClip puts
 * off its rendering until the samples are read.
 */
using System.Buffers.Binary;
using Stormdrop.Engine.Synth;

namespace Stormdrop.Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Samples per second; slices such as Rate / 10 are therefore fractions of a second.
    /// </summary>
    const int Rate = 22050;

    /// <summary>Sign changes per second of a span, halved: the frequency of a clean tone.</summary>
    static float ZeroCrossingHz(ReadOnlySpan<float> s, int rate)
    {
        // A cycle crosses zero twice, so 880 crossings in one second give 440 Hz. One crossing
        // more or less shifts the result by 0.5 Hz over a second but by 5 Hz over a tenth, so
        // short slices need wider tolerances.
        int crossings = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0f) != (s[i] < 0f)) crossings++;
        return crossings / 2f / (s.Length / (float)rate);
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 220f)]
    [InlineData(Waveform.Triangle, 1000f)]
    [InlineData(Waveform.Saw, 110f)]
    public void A_tone_sounds_at_its_pitch_and_a_glide_ends_at_its_target(Waveform wave, float hz)
    {
        var steady = new SoundTrack(1f, Rate).Tone(0f, 1f, hz, wave, Envelope.Flat(0f), 0.5f);
        Assert.InRange(ZeroCrossingHz(steady.Samples, Rate), hz * 0.98f, hz * 1.02f);
        Assert.InRange(ClipLevels.Of(steady.Samples, Rate).Peak, 0.45f, 0.5001f);

        // A glide an octave down: the last tenth sounds near the target, the first tenth near the start.
        var glide = new SoundTrack(1f, Rate).Tone(0f, 1f, hz * 2f, hz, wave, Envelope.Flat(0f), 0.5f);
        var s = glide.Samples.AsSpan();
        // The pitch is already falling in the first tenth and still above its target in the last,
        // so the ranges allow for that. With a 440 Hz target they are 792 to 902 Hz and 418 to
        // 492.8 Hz.
        Assert.InRange(ZeroCrossingHz(s[..(Rate / 10)], Rate), hz * 1.8f, hz * 2.05f);
        Assert.InRange(ZeroCrossingHz(s[^(Rate / 10)..], Rate), hz * 0.95f, hz * 1.12f);
    }

    [Theory]
    [InlineData(FilterKind.LowPass, 500f, 100f, 5000f)]
    [InlineData(FilterKind.HighPass, 3000f, 8000f, 200f)]
    [InlineData(FilterKind.BandPass, 1000f, 1000f, 8000f)]
    public void A_filter_keeps_what_is_in_its_band_and_takes_away_what_is_not(FilterKind kind, float cutoff, float keptHz, float cutHz)
    {
        float Through(float hz)
        {
            var t = new SoundTrack(0.5f, Rate).Tone(0f, 0.5f, hz, Waveform.Sine, Envelope.Flat(0f), 1f);
            t.Filter(kind, cutoff, kind == FilterKind.BandPass ? 2f : 0.707f);
            // The first 0.1 s is skipped so that the filter's onset does not count. Dividing by
            // 1/√2, the RMS of a full-scale sine, makes 1 mean that the tone passed unchanged.
            return ClipLevels.Of(t.Samples.AsSpan(Rate / 10), Rate).Rms / (1f / MathF.Sqrt(2f));
        }
        Assert.InRange(Through(keptHz), 0.7f, 1.1f);
        Assert.True(Through(cutHz) < 0.1f, $"{cutHz} Hz came through at {Through(cutHz):0.000}");
    }

    [Fact]
    public void A_looping_track_wraps_a_tail_round_to_its_start_and_a_one_shot_cuts_it()
    {
        var loop = new SoundTrack(1f, Rate) { Wrap = true };
        // The tone runs from 0.9 s to 1.1 s, 0.1 s past the end of the track. Wrapped, that excess
        // fills the first 0.1 s, of which the test reads half.
        loop.Tone(0.9f, 0.2f, 200f, Waveform.Sine, Envelope.Flat(0f), 1f);
        var cut = new SoundTrack(1f, Rate).Tone(0.9f, 0.2f, 200f, Waveform.Sine, Envelope.Flat(0f), 1f);
        Assert.InRange(ClipLevels.Of(loop.Samples.AsSpan(0, Rate / 20), Rate).Peak, 0.9f, 1.0001f);
        Assert.Equal(0f, ClipLevels.Of(cut.Samples.AsSpan(0, Rate / 20), Rate).Peak);
        // Wrapping must not alter the part that fits before the end.
        Assert.Equal(ClipLevels.Of(cut.Samples.AsSpan(Rate * 9 / 10), Rate).Peak, ClipLevels.Of(loop.Samples.AsSpan(Rate * 9 / 10), Rate).Peak, 3);
    }

    [Fact]
    public void Envelopes_ramp_decay_and_release_to_silence_at_the_end()
    {
        // Halfway through the 0.01 s attack the level is 0.5. It peaks at 0.01 s, and 0.1 s later
        // it has decayed to 1/e, about 0.37.
        var hit = Envelope.Percussive(0.01f, 0.1f, 0.01f);
        Assert.Equal(0.5f, hit.At(0.005f, 1f), 3);
        Assert.Equal(1f, hit.At(0.01f, 1f), 3);
        Assert.Equal(MathF.Exp(-1f), hit.At(0.11f, 1f), 3);
        Assert.Equal(0f, hit.At(1f, 1f), 3);

        // In a 2 s sound, 0.2 s is halfway down the decay from 1 to 0.5, and 1.9 s is halfway
        // through the release that starts at 1.8 s. Past the end the level is exactly 0.
        var pad = Envelope.Adsr(0.1f, 0.2f, 0.5f, 0.2f);
        Assert.Equal(0.75f, pad.At(0.2f, 2f), 3);
        Assert.Equal(0.5f, pad.At(1f, 2f), 3);
        Assert.Equal(0.25f, pad.At(1.9f, 2f), 3);
        Assert.Equal(0f, pad.At(2.01f, 2f));
    }

    [Fact]
    public void Noise_from_a_seed_is_the_same_every_time_and_differs_between_seeds()
    {
        float[] Render(uint seed) => new SoundTrack(0.2f, Rate).Noise(0f, 0.2f, Envelope.Flat(), 0.8f, seed).Samples;
        Assert.Equal(Render(7), Render(7));
        Assert.NotEqual(Render(7), Render(8));
        var levels = ClipLevels.Of(Render(7), Rate);
        Assert.InRange(levels.Peak, 0.7f, 0.8f);
        // Uniform noise of amplitude a has an RMS of a / √3.
        Assert.InRange(levels.Rms, 0.8f / MathF.Sqrt(3f) * 0.9f, 0.8f / MathF.Sqrt(3f) * 1.1f);
    }

    [Fact]
    public void A_wav_file_has_its_header_and_the_samples_as_clamped_16_bit_values()
    {
        var bytes = WaveFile.Encode(new[] { 0f, 1f, -1f, 0.5f, 2f }, 22050);
        // A 44-byte header precedes five samples of two bytes each.
        Assert.Equal(44 + 10, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        short Sample(int i) => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i));
        // Samples scale by 32767, so −1 gives −32767 and 0.5 gives 16383.5, rounded to 16384. The
        // out-of-range 2 is clamped to full scale instead of overflowing.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767 }, Enumerable.Range(0, 5).Select(Sample).ToArray());
    }

    [Fact]
    public void A_rendered_clip_renders_once_on_first_read_and_not_before()
    {
        int renders = 0;
        var clip = new AudioClip("Beep", 0.1f, () => { renders++; return new float[2205]; });
        Assert.False(clip.SamplesReady);
        Assert.Equal(0, renders);
        // Two reads must return the same array, and the count below shows that the second did not
        // render again.
        Assert.Same(clip.Samples, clip.Samples);
        Assert.True(clip.SamplesReady);
        Assert.Equal(1, renders);
    }
}
