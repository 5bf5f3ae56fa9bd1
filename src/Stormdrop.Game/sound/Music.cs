/*
 * Renders the lobby and match music as samples for the two looping entries of the sound table.
 * Lobby and Match each walk through eight bars, take the bar's chord from a table of four and lay
 * notes and drum hits at times counted in beats. Parts that need their own filter are written on
 * separate tracks, filtered, and only then mixed with the rest. All of these tracks have the same
 * length and wrap, which keeps the parts aligned and the loop closed. The drum helpers at the end
 * add single hits to the track they are given.
 */
using Stormdrop.Engine.Synth;

namespace Stormdrop.Game.Sound;

/// <summary>
/// The two music loops, written as a few bars of chords, bass, arpeggio and drums. Every part keeps to the bars
/// of the loop and wraps its tails round to the start, so the loop repeats without a seam.
/// </summary>
static class Music
{
    /// <summary>
    /// Eight bars of four beats make 32 beats: 20 s at 96 BPM and 16 s at 120 BPM. Bars should stay
    /// a multiple of the four chords, or the progression would break off at the seam.
    /// </summary>
    const float LobbyBpm = 96f, MatchBpm = 120f;
    const int Bars = 8, BeatsPerBar = 4;

    public const float LobbyLength = Bars * BeatsPerBar * 60f / LobbyBpm;
    public const float MatchLength = Bars * BeatsPerBar * 60f / MatchBpm;

    /// <summary>Chord tones (MIDI notes) and the bass root of each bar.</summary>
    readonly record struct Chord(int[] Notes, int Bass);

    // C, A minor, F, G: an easy turn for the menus.
    static readonly Chord[] LobbyChords =
    {
        new(new[] { 60, 64, 67 }, 48), new(new[] { 57, 60, 64 }, 45),
        new(new[] { 57, 60, 65 }, 41), new(new[] { 55, 59, 62 }, 43),
    };

    // A minor, F, C, G: the same colours in a darker order, for the fight.
    static readonly Chord[] MatchChords =
    {
        new(new[] { 57, 60, 64 }, 45), new(new[] { 57, 60, 65 }, 41),
        new(new[] { 55, 60, 64 }, 48), new(new[] { 55, 59, 62 }, 43),
    };

    /// <summary>
    /// Pad and arpeggio get tracks of their own for filtering; bass and drums go straight to the
    /// mix. A beat lasts 0.625 s and a bar 2.5 s.
    /// </summary>
    public static float[] Lobby(int rate)
    {
        float beat = 60f / LobbyBpm, bar = beat * BeatsPerBar;
        var mix = new SoundTrack(LobbyLength, rate) { Wrap = true };
        var pad = new SoundTrack(LobbyLength, rate) { Wrap = true };
        var arp = new SoundTrack(LobbyLength, rate) { Wrap = true };
        for (int b = 0; b < Bars; b++)
        {
            var chord = LobbyChords[b % LobbyChords.Length];
            float at = b * bar;
            foreach (int n in chord.Notes)
            {
                pad.Tone(at, bar, SoundTrack.NoteHz(n), Waveform.Saw, Envelope.Adsr(0.35f, 0.6f, 0.7f, 0.5f), 0.12f);
                // A second voice 0.4% sharp, about 7 cents, beats slowly against the first and
                // makes the pad wider.
                pad.Tone(at, bar, SoundTrack.NoteHz(n) * 1.004f, Waveform.Saw, Envelope.Adsr(0.35f, 0.6f, 0.7f, 0.5f), 0.08f);
            }
            mix.Tone(at, beat * 1.8f, SoundTrack.NoteHz(chord.Bass - 12), Waveform.Triangle, Envelope.Percussive(0.01f, 0.5f, 0.05f), 0.5f);
            mix.Tone(at + beat * 2f, beat * 1.8f, SoundTrack.NoteHz(chord.Bass - 12), Waveform.Triangle, Envelope.Percussive(0.01f, 0.5f, 0.05f), 0.45f);
            // The bass root less 5 is a fifth above the low root, which is the root less 12. For C
            // that is 43 over 36, a half-beat lead into the next bar.
            mix.Tone(at + beat * 3.5f, beat * 0.5f, SoundTrack.NoteHz(chord.Bass - 5), Waveform.Triangle, Envelope.Percussive(0.01f, 0.2f, 0.03f), 0.3f);
            for (int e = 0; e < 8; e++)
            {
                // Runs through the three chord tones and lifts the last two eighths an octave:
                // over C it plays 72, 76, 79, 72, 76, 79, 84, 88. The modulus relies on three
                // notes per chord.
                int note = chord.Notes[e % 3] + 12 + (e >= 6 ? 12 : 0);
                // Notes start half a beat apart but last 0.9 beat, so they overlap. The last one
                // of the loop runs 0.4 beat, 0.25 s, past the end and needs Wrap.
                arp.Tone(at + e * beat / 2f, beat * 0.9f, SoundTrack.NoteHz(note), Waveform.Triangle, Envelope.Percussive(0.004f, 0.16f, 0.05f), 0.14f);
            }
            for (int q = 0; q < BeatsPerBar; q++)
            {
                float t = at + q * beat;
                // Kick on the first and third beats, clap on the second and fourth. Seeds built
                // from bar and beat give each hit its own noise, the same on each render.
                if (q % 2 == 0) Kick(mix, t, 0.55f);
                else Clap(mix, t, 0.22f, (uint)(b * 8 + q));
                Hat(mix, t + beat / 2f, 0.12f, (uint)(b * 16 + q));
            }
        }
        // Filtering must come before mixing; afterwards it would dull the drums too.
        pad.Filter(FilterKind.LowPass, 1400f, 0.8f);
        arp.Filter(FilterKind.LowPass, 4000f);
        mix.Mix(pad).Mix(arp);
        return mix.Normalize(0.65f).Samples;
    }

    /// <summary>
    /// Bass, stabs and lead each have a track and a filter of their own, while the drums stay
    /// unfiltered in the mix. A beat lasts 0.5 s and a bar 2 s.
    /// </summary>
    public static float[] Match(int rate)
    {
        float beat = 60f / MatchBpm, bar = beat * BeatsPerBar;
        var mix = new SoundTrack(MatchLength, rate) { Wrap = true };
        var bass = new SoundTrack(MatchLength, rate) { Wrap = true };
        var stabs = new SoundTrack(MatchLength, rate) { Wrap = true };
        var lead = new SoundTrack(MatchLength, rate) { Wrap = true };
        // A short motif over the second half, in the chord tones of each bar.
        int[] motif = { 0, 2, 1, 2, 0, 1, 2, 1 };
        for (int b = 0; b < Bars; b++)
        {
            var chord = MatchChords[b % MatchChords.Length];
            float at = b * bar;
            for (int e = 0; e < 8; e++)
            {
                // Each fourth eighth jumps up an octave: over A minor the bass plays 33, 33, 33,
                // 45, twice a bar.
                int note = chord.Bass - 12 + (e % 4 == 3 ? 12 : 0);
                bass.Tone(at + e * beat / 2f, beat * 0.45f, SoundTrack.NoteHz(note), Waveform.Saw, Envelope.Percussive(0.003f, 0.12f, 0.02f), 0.45f);
            }
            for (int q = 0; q < BeatsPerBar; q++)
                foreach (int n in chord.Notes)
                    stabs.Tone(at + q * beat + beat / 2f, beat * 0.3f, SoundTrack.NoteHz(n), Waveform.Square, Envelope.Percussive(0.004f, 0.06f, 0.02f), 0.07f);
            // The lead waits for bars 4 to 7, so each pass builds up. The motif's eight entries
            // are indexes into the chord, one per eighth; over A minor they give 69, 76, 72, 76,
            // 69, 72, 76, 72.
            if (b >= Bars / 2)
                for (int e = 0; e < motif.Length; e++)
                {
                    int note = chord.Notes[motif[e]] + 12;
                    lead.Tone(at + e * beat / 2f, beat * 0.45f, SoundTrack.NoteHz(note), Waveform.Square, Envelope.Adsr(0.005f, 0.08f, 0.5f, 0.05f), 0.1f);
                }
            for (int q = 0; q < BeatsPerBar; q++)
            {
                float t = at + q * beat;
                Kick(mix, t, 0.7f);
                if (q % 2 == 1) Snare(mix, t, 0.4f, (uint)(b * 8 + q));
                // Sixteenth-note hats with the off-beat one twice as loud. The seed leaves 16
                // values per beat group of a bar and more between bars, so no two hats share one.
                for (int s = 0; s < 4; s++) Hat(mix, t + s * beat / 4f, s == 2 ? 0.14f : 0.07f, (uint)(b * 64 + q * 4 + s));
            }
        }
        bass.Filter(FilterKind.LowPass, 700f, 1.1f);
        stabs.Filter(FilterKind.LowPass, 2200f);
        lead.Filter(FilterKind.LowPass, 3500f);
        mix.Mix(bass).Mix(stabs).Mix(lead);
        return mix.Drive(1.2f).Normalize(0.65f).Samples;
    }

    /// <summary>
    /// A sine that drops from 120 to 42 Hz; having no noise, it needs no seed.
    /// </summary>
    static void Kick(SoundTrack t, float at, float gain) =>
        t.Tone(at, 0.3f, 120f, 42f, Waveform.Sine, Envelope.Percussive(0.002f, 0.09f), gain);

    /// <summary>
    /// Noise for the rattle and a short tone for the drum's body, both scaled from one gain: 0.4
    /// gives 0.64 and 0.24. The fixed offset keeps its seeds away from those of the hats.
    /// </summary>
    static void Snare(SoundTrack t, float at, float gain, uint seed)
    {
        t.FilteredNoise(at, 0.2f, FilterKind.BandPass, 1800f, 1500f, 0.9f, Envelope.Percussive(0.001f, 0.05f), gain * 1.6f, 0x5A4Eu + seed);
        t.Tone(at, 0.1f, 200f, 160f, Waveform.Triangle, Envelope.Percussive(0.001f, 0.03f), gain * 0.6f);
    }

    static void Clap(SoundTrack t, float at, float gain, uint seed) =>
        t.FilteredNoise(at, 0.15f, FilterKind.BandPass, 1400f, 1200f, 1.2f, Envelope.Percussive(0.002f, 0.04f), gain * 1.8f, 0xC1A9u + seed);

    /// <summary>
    /// High-passed noise with a very short decay; callers pass a seed that differs from hit to hit,
    /// or the hats would sound identical.
    /// </summary>
    static void Hat(SoundTrack t, float at, float gain, uint seed) =>
        t.FilteredNoise(at, 0.05f, FilterKind.HighPass, 7000f, 7000f, 0.7f, Envelope.Percussive(0.0005f, 0.012f), gain * 1.5f, 0x4A77u + seed);
}
