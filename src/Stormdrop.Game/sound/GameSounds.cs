using System.Collections.Immutable;
using Stormdrop.Engine.Synth;
using Stormdrop.Game.Content;
using Stormdrop.Game.Lobby.Boxes;

namespace Stormdrop.Game.Sound;

/// <summary>
/// Every clip the game plays, each made from noise, tones, envelopes and filters by a recipe of its own. The
/// recipes are pure: a clip's samples depend on nothing but its recipe and the sample rate.
/// </summary>
public static class GameSounds
{
    /// <summary>
    /// These names are the keys that Find looks up, so two recipes must not share one. Weapon
    /// sounds get theirs from Shot, as "Pistol" gives "PistolShot"; no constant here ends in
    /// "Shot", which keeps the two groups apart.
    /// </summary>
    public const string Hit = "Hit";
    public const string Explosion = "Explosion";
    public const string Footsteps = "Footsteps";
    public const string Parachute = "Parachute";
    public const string Landing = "Landing";
    public const string Helicopter = "Helicopter";
    public const string Storm = "Storm";
    public const string PickUp = "PickUp";
    public const string WeaponPickUp = "WeaponPickUp";
    public const string CrateFall = "CrateFall";
    public const string CrateOpen = "CrateOpen";
    public const string LevelUp = "LevelUp";
    public const string KestraBoxFall = "KestraBoxFall";
    public const string KestraBoxOpen = "KestraBoxOpen";
    public const string KestraCard = "KestraCard";
    public const string Button = "Button";
    public const string Denied = "Denied";
    public const string LobbyMusic = "LobbyMusic";
    public const string MatchMusic = "MatchMusic";

    /// <summary>The firing sound of a weapon of the catalogue.</summary>
    public static string Shot(string weapon) => weapon + "Shot";

    /// <summary>Every recipe: one firing sound per weapon of the catalogue, then the rest.</summary>
    public static IReadOnlyList<SoundRecipe> All { get; } = BuildAll().ToImmutableArray();

    /// <summary>
    /// Has to stay below All: static initialisers run in textual order, and above it All would
    /// still be null. ToDictionary throws on a repeated name, which would make the whole class fail
    /// to initialise.
    /// </summary>
    static readonly IReadOnlyDictionary<string, SoundRecipe> ByName = All.ToDictionary(r => r.Name);

    /// <summary>
    /// Matches the exact, case-sensitive name and gives null for an unknown one, so callers must
    /// handle a missing recipe. A null name throws.
    /// </summary>
    public static SoundRecipe? Find(string name) => ByName.GetValueOrDefault(name);

    static SoundRecipe[] BuildAll()
    {
        var list = new List<SoundRecipe>();
        foreach (var w in Weapons.All) list.Add(ShotRecipe(w));
        list.Add(new(Hit, 0.16f, false, HitSound));
        list.Add(new(Explosion, 1.6f, false, ExplosionSound));
        list.Add(new(Footsteps, 0.8f, true, FootstepsSound));
        list.Add(new(Parachute, 1.1f, false, ParachuteSound));
        list.Add(new(Landing, 0.35f, false, LandingSound));
        list.Add(new(Helicopter, 2f, true, HelicopterSound));
        list.Add(new(Storm, 4f, false, StormSound));
        list.Add(new(PickUp, 0.3f, false, PickUpSound));
        list.Add(new(WeaponPickUp, 0.35f, false, WeaponPickUpSound));
        list.Add(new(CrateFall, 1.6f, false, r => FallingWhistle(r, 1.6f, 0xC7A7E1u)));
        list.Add(new(CrateOpen, 0.9f, false, CrateOpenSound));
        list.Add(new(LevelUp, 1.3f, false, LevelUpSound));
        list.Add(new(KestraBoxFall, 2f, false, r => FallingWhistle(r, 2f, 0x4E57A1u)));
        list.Add(new(KestraBoxOpen, 1.2f, false, KestraOpenSound));
        list.Add(new(KestraCard, 0.45f, false, KestraCardSound));
        list.Add(new(Button, 0.08f, false, ButtonSound));
        list.Add(new(Denied, 0.4f, false, DeniedSound));
        list.Add(new(LobbyMusic, Music.LobbyLength, true, Music.Lobby));
        list.Add(new(MatchMusic, Music.MatchLength, true, Music.Match));
        return list.ToArray();
    }

    /// <summary>
    /// A 32-bit FNV-1a hash taken over the UTF-16 characters of the name. string.GetHashCode would
    /// not do, because .NET randomises it per process and the noise would change from run to run.
    /// </summary>
    static uint Seed(string name)
    {
        uint h = 2166136261;
        // The product is meant to overflow: uint arithmetic wraps modulo 2^32, which is part of
        // the hash. A checked context would throw here instead.
        foreach (char c in name) h = (h ^ c) * 16777619;
        return h;
    }

    /// <summary>Firing sounds as each weapon's row says: a gun's crack of filtered noise over a falling thump, or a voice of its own.</summary>
    static SoundRecipe ShotRecipe(WeaponStats weapon)
    {
        string name = Shot(weapon.Name);
        uint seed = Seed(name);
        var sound = weapon.Sound;
        float length = sound.Length;
        return sound.Voice switch
        {
            ShotVoice.Rocket => new(name, length, false, r => Rocket(r, seed)),
            ShotVoice.Swish => new(name, length, false, r => Swish(r, seed)),
            ShotVoice.Laser => new(name, length, false, Laser),
            ShotVoice.Flame => new(name, length, false, r => Flame(r, seed)),
            _ => sound.Tone is { } t
                ? new(name, length, false, r => Gun(r, length, seed, t.CrackHz, t.CrackDecay, t.ThumpFrom, t.ThumpTo, t.ThumpDecay, t.Body))
                : throw new InvalidOperationException($"the gun {weapon.Name} has no tone"),
        };
    }

    /// <summary>
    /// Three layers start together: the crack, a duller noise under it and a sine thump that slides
    /// from thumpFrom to thumpTo. The body value scales the lower two, so raising it makes a gun
    /// heavier without touching the crack going in.
    /// </summary>
    static float[] Gun(int rate, float length, uint seed, float crackHz, float crackDecay, float thumpFrom, float thumpTo, float thumpDecay, float body)
    {
        var t = new SoundTrack(length, rate);
        // The band slides down an octave over the shot; for the pistol it goes from 2600 to 1300
        // Hz.
        t.FilteredNoise(0f, length, FilterKind.BandPass, crackHz, crackHz * 0.5f, 0.8f, Envelope.Percussive(0.001f, crackDecay), 1.6f, seed);
        // This layer decays 2.5 times as slowly as the crack, 0.0875 s against 0.035 s for the
        // pistol. The XOR gives it a different seed, so it does not repeat the crack's noise.
        t.FilteredNoise(0f, length, FilterKind.LowPass, 900f, 250f, 0.7f, Envelope.Percussive(0.002f, crackDecay * 2.5f), 0.9f * body, seed ^ 0x5bd1e995u);
        t.Tone(0f, length, thumpFrom, thumpTo, Waveform.Sine, Envelope.Percussive(0.002f, thumpDecay), body);
        // Drive changes the level, so Normalize has to follow it. The edge fades come last and
        // bring the ends of this one-shot down to avoid a click.
        return t.Drive(1.8f).Normalize(0.85f).FadeEdges().Samples;
    }

    /// <summary>
    /// A short launch thump, then the motor: a noise band that climbs from 500 to 2200 Hz over a
    /// low rumble. The rumble takes the next seed so that the two noises differ.
    /// </summary>
    static float[] Rocket(int rate, uint seed)
    {
        var t = new SoundTrack(0.9f, rate);
        t.Tone(0f, 0.25f, 130f, 45f, Waveform.Sine, Envelope.Percussive(0.002f, 0.07f), 1f);
        t.FilteredNoise(0f, 0.9f, FilterKind.BandPass, 500f, 2200f, 1.2f, Envelope.Adsr(0.06f, 0.25f, 0.6f, 0.45f), 1.4f, seed);
        t.FilteredNoise(0f, 0.9f, FilterKind.LowPass, 600f, 300f, 0.7f, Envelope.Percussive(0.01f, 0.3f), 0.6f, seed + 1);
        return t.Drive(1.4f).Normalize(0.8f).FadeEdges().Samples;
    }

    /// <summary>
    /// One narrow band of noise sweeps upward from 1800 to 5200 Hz. With no tone and no Drive, it
    /// stays airy beside the guns.
    /// </summary>
    static float[] Swish(int rate, uint seed)
    {
        var t = new SoundTrack(0.2f, rate);
        t.FilteredNoise(0f, 0.2f, FilterKind.BandPass, 1800f, 5200f, 2f, Envelope.Adsr(0.07f, 0.08f, 0.3f, 0.05f), 2.5f, seed);
        return t.Normalize(0.7f).FadeEdges().Samples;
    }

    /// <summary>
    /// Two falling tones, the sine starting lower than the square and decaying a little more
    /// slowly, so the end is smoother than the start.
    /// </summary>
    static float[] Laser(int rate)
    {
        var t = new SoundTrack(0.35f, rate);
        t.Tone(0f, 0.35f, 1900f, 260f, Waveform.Square, Envelope.Percussive(0.002f, 0.12f), 0.5f);
        t.Tone(0f, 0.35f, 1300f, 180f, Waveform.Sine, Envelope.Percussive(0.002f, 0.15f), 0.6f);
        // Takes the edge off the square wave: its third harmonic starts at 5700 Hz, above this
        // cutoff.
        t.Filter(FilterKind.LowPass, 5000f);
        return t.Normalize(0.75f).FadeEdges().Samples;
    }

    /// <summary>
    /// A low roar with a quieter hiss above it. Pulse comes after both layers, so the 31 Hz flicker
    /// is on the whole sound.
    /// </summary>
    static float[] Flame(int rate, uint seed)
    {
        var t = new SoundTrack(0.3f, rate);
        t.FilteredNoise(0f, 0.3f, FilterKind.LowPass, 1400f, 700f, 0.9f, Envelope.Adsr(0.03f, 0.1f, 0.7f, 0.1f), 1.2f, seed);
        t.FilteredNoise(0f, 0.3f, FilterKind.BandPass, 3000f, 2000f, 1.5f, Envelope.Adsr(0.02f, 0.1f, 0.4f, 0.1f), 0.5f, seed + 7);
        return t.Pulse(31f, 1.5f, 0.35f).Normalize(0.7f).FadeEdges().Samples;
    }

    /// <summary>
    /// A falling thud with dull noise, plus a high tick that fills only the first 0.05 s and marks
    /// the moment of impact.
    /// </summary>
    static float[] HitSound(int rate)
    {
        var t = new SoundTrack(0.16f, rate);
        t.Tone(0f, 0.16f, 240f, 90f, Waveform.Sine, Envelope.Percussive(0.001f, 0.04f), 1f);
        t.FilteredNoise(0f, 0.05f, FilterKind.HighPass, 2500f, 2500f, 0.7f, Envelope.Percussive(0.0005f, 0.008f), 0.7f, 0x417u);
        t.FilteredNoise(0f, 0.16f, FilterKind.LowPass, 700f, 300f, 0.8f, Envelope.Percussive(0.001f, 0.03f), 0.8f, 0x9127u);
        return t.Drive(1.5f).Normalize(0.8f).FadeEdges().Samples;
    }

    /// <summary>
    /// The low-pass noise closes from 3200 to 180 Hz, so the blast starts bright and ends as a
    /// rumble.
    /// </summary>
    static float[] ExplosionSound(int rate)
    {
        var t = new SoundTrack(1.6f, rate);
        t.Tone(0f, 1.2f, 75f, 28f, Waveform.Sine, Envelope.Percussive(0.003f, 0.35f), 1.1f);
        t.FilteredNoise(0f, 1.6f, FilterKind.LowPass, 3200f, 180f, 0.8f, Envelope.Percussive(0.004f, 0.4f), 1.5f, 0xE8B1u);
        // Starts 0.05 s late with a slow attack, so it swells behind the blast instead of
        // thickening its front.
        t.FilteredNoise(0.05f, 1.3f, FilterKind.BandPass, 600f, 200f, 0.9f, Envelope.Percussive(0.05f, 0.45f), 0.6f, 0x2DB3u);
        // The level of 0.9 is the highest in the table; the button's 0.6 is the lowest. These
        // figures set how loud the clips are against each other.
        return t.Drive(2.2f).Normalize(0.9f).FadeEdges(0.01f).Samples;
    }

    /// <summary>Two steps in a loop of two strides: a soft thump of low noise and a grit of sand on top.</summary>
    static float[] FootstepsSound(int rate)
    {
        var t = new SoundTrack(0.8f, rate) { Wrap = true };
        for (int step = 0; step < 2; step++)
        {
            // The steps fall at 0.02 s and 0.42 s. In a 0.8 s loop the next one comes at 0.82 s,
            // so the gap is 0.4 s across the seam as well; another length needs another spacing.
            float at = 0.02f + step * 0.4f;
            // Adding the step number to the seed gives the two feet slightly different noise.
            t.FilteredNoise(at, 0.12f, FilterKind.LowPass, 500f, 220f, 0.8f, Envelope.Percussive(0.003f, 0.03f), 1.2f, 0x51E9u + (uint)step);
            t.FilteredNoise(at + 0.01f, 0.1f, FilterKind.BandPass, 2400f, 1800f, 1.2f, Envelope.Percussive(0.002f, 0.02f), 0.35f, 0x7A31u + (uint)step);
            t.Tone(at, 0.08f, 120f, 70f, Waveform.Sine, Envelope.Percussive(0.002f, 0.025f), 0.5f);
        }
        // No FadeEdges here, as in the other loops: a fade at both ends would be heard as a dip on
        // each pass.
        return t.Normalize(0.7f).Samples;
    }

    static float[] ParachuteSound(int rate)
    {
        var t = new SoundTrack(1.1f, rate);
        // The canopy catching air: a whoosh that opens up, with the flutter of fabric on it.
        t.FilteredNoise(0f, 1.1f, FilterKind.BandPass, 300f, 1100f, 1.1f, Envelope.Adsr(0.04f, 0.3f, 0.45f, 0.5f), 2f, 0xCA11u);
        // Pulse works on what is already on the track, so it has to stand before the tone: the
        // whoosh flutters, the thump of the opening does not.
        t.Pulse(17f, 2f, 0.45f);
        t.Tone(0.02f, 0.25f, 150f, 70f, Waveform.Sine, Envelope.Percussive(0.004f, 0.06f), 0.6f);
        return t.Normalize(0.75f).FadeEdges().Samples;
    }

    /// <summary>
    /// A lower, longer relative of the hit sound without its high tick: a sine falling from 110 to
    /// 45 Hz and noise that closes from 800 to 200 Hz.
    /// </summary>
    static float[] LandingSound(int rate)
    {
        var t = new SoundTrack(0.35f, rate);
        t.Tone(0f, 0.3f, 110f, 45f, Waveform.Sine, Envelope.Percussive(0.002f, 0.07f), 1f);
        t.FilteredNoise(0f, 0.35f, FilterKind.LowPass, 800f, 200f, 0.8f, Envelope.Percussive(0.002f, 0.06f), 0.9f, 0x1A4Du);
        return t.Drive(1.3f).Normalize(0.8f).FadeEdges().Samples;
    }

    /// <summary>
    /// A rotor loop: low noise chopped 11 times a second, a drone and a turbine whine, each a whole number of
    /// cycles in the loop's two seconds so that the loop closes without a seam.
    /// </summary>
    static float[] HelicopterSound(int rate)
    {
        var t = new SoundTrack(2f, rate) { Wrap = true };
        t.FilteredNoise(0f, 2f, FilterKind.LowPass, 420f, 420f, 0.9f, Envelope.Flat(0f), 2.2f, 0x4E11u);
        // Chops the noise only, since the drone and whine are added afterwards. In 2 s it makes 22
        // beats, the drone 110 cycles and the whine 1760; at 1.5 s the chop would make 16.5 and
        // jump at the seam.
        t.Pulse(11f, 4f, 0.85f);
        t.Tone(0f, 2f, 55f, Waveform.Triangle, Envelope.Flat(0f), 0.35f);
        t.Tone(0f, 2f, 880f, Waveform.Sine, Envelope.Flat(0f), 0.04f);
        return t.Normalize(0.7f).Samples;
    }

    /// <summary>The storm closing in: a swelling roar of low wind with a slow beat.</summary>
    static float[] StormSound(int rate)
    {
        var t = new SoundTrack(4f, rate);
        t.FilteredNoise(0f, 4f, FilterKind.LowPass, 250f, 380f, 0.9f, Envelope.Adsr(1.2f, 0.8f, 0.75f, 1.6f), 2.5f, 0x5707u);
        t.FilteredNoise(0f, 4f, FilterKind.BandPass, 700f, 1200f, 2f, Envelope.Adsr(1.5f, 0.5f, 0.6f, 1.6f), 0.9f, 0x3F0Bu);
        t.Tone(0f, 4f, 42f, 38f, Waveform.Triangle, Envelope.Adsr(1f, 1f, 0.8f, 1.5f), 0.5f);
        // Placed after all three layers so that the whole storm beats together, six times in its
        // four seconds.
        t.Pulse(1.5f, 1f, 0.3f);
        return t.Normalize(0.8f).FadeEdges(0.02f).Samples;
    }

    /// <summary>
    /// Two notes seven semitones apart, a fifth, with a faint octave over the second. The second
    /// starts at 0.08 s, before the first ends at 0.12 s, so they run into each other.
    /// </summary>
    static float[] PickUpSound(int rate)
    {
        var t = new SoundTrack(0.3f, rate);
        t.Tone(0f, 0.12f, SoundTrack.NoteHz(76), Waveform.Triangle, Envelope.Percussive(0.003f, 0.06f), 0.8f);
        t.Tone(0.08f, 0.22f, SoundTrack.NoteHz(83), Waveform.Triangle, Envelope.Percussive(0.003f, 0.09f), 0.8f);
        t.Tone(0.08f, 0.22f, SoundTrack.NoteHz(95), Waveform.Sine, Envelope.Percussive(0.003f, 0.05f), 0.2f);
        return t.Normalize(0.7f).FadeEdges().Samples;
    }

    /// <summary>Taking a gun: two clicks of metal, the second one lower.</summary>
    static float[] WeaponPickUpSound(int rate)
    {
        var t = new SoundTrack(0.35f, rate);
        t.FilteredNoise(0f, 0.06f, FilterKind.BandPass, 3500f, 3000f, 3f, Envelope.Percussive(0.0005f, 0.012f), 2.5f, 0xC1C4u);
        t.Tone(0f, 0.06f, 1800f, 1500f, Waveform.Sine, Envelope.Percussive(0.0005f, 0.015f), 0.4f);
        // The second click starts 0.14 s in, well after the 0.06 s of the first, so the ear hears
        // two separate parts.
        t.FilteredNoise(0.14f, 0.1f, FilterKind.BandPass, 2200f, 1800f, 3f, Envelope.Percussive(0.0005f, 0.02f), 2.5f, 0xC1C5u);
        t.Tone(0.14f, 0.12f, 400f, 300f, Waveform.Sine, Envelope.Percussive(0.001f, 0.03f), 0.5f);
        return t.Normalize(0.75f).FadeEdges().Samples;
    }

    /// <summary>Something dropping from the sky: a whistle that falls in pitch over a rising rush of air.</summary>
    static float[] FallingWhistle(int rate, float length, uint seed)
    {
        var t = new SoundTrack(length, rate);
        t.Tone(0f, length, 1500f, 450f, Waveform.Sine, Envelope.Adsr(0.3f, 0.2f, 0.8f, 0.3f), 0.45f);
        // The rush of air swells for 70% of the clip, 1.12 s of 1.6 s, to peak near the end of the
        // fall. The decay and release take another 0.35 s, so they fit in the remaining 30% only
        // if the clip lasts about 1.17 s or more.
        t.FilteredNoise(0f, length, FilterKind.BandPass, 500f, 1600f, 1f, Envelope.Adsr(length * 0.7f, 0.1f, 0.9f, 0.25f), 1.2f, seed);
        return t.Normalize(0.7f).FadeEdges(0.01f).Samples;
    }

    /// <summary>A lid flung open: a creak, a knock, and a glitter of high notes for what is inside.</summary>
    static float[] CrateOpenSound(int rate)
    {
        var t = new SoundTrack(0.9f, rate);
        // The creak has a track of its own because its Pulse and Filter would otherwise also act
        // on the knock and the high notes.
        var creak = new SoundTrack(0.35f, rate);
        creak.Tone(0f, 0.35f, 140f, 95f, Waveform.Saw, Envelope.Adsr(0.03f, 0.1f, 0.6f, 0.1f), 0.6f);
        creak.Pulse(38f, 3f, 0.7f).Filter(FilterKind.BandPass, 900f, 1.5f);
        t.Mix(creak, 0f, 1.6f);
        t.Tone(0.3f, 0.2f, 160f, 70f, Waveform.Sine, Envelope.Percussive(0.002f, 0.05f), 0.8f);
        t.FilteredNoise(0.3f, 0.15f, FilterKind.LowPass, 900f, 400f, 0.8f, Envelope.Percussive(0.002f, 0.03f), 0.8f, 0xB0C5u);
        int[] sparkle = { 84, 88, 91, 96 };
        // The notes of a C major chord enter 0.07 s apart, from 0.4 to 0.61 s, after the knock at
        // 0.3 s.
        for (int i = 0; i < sparkle.Length; i++)
            t.Tone(0.4f + i * 0.07f, 0.35f, SoundTrack.NoteHz(sparkle[i]), Waveform.Sine, Envelope.Percussive(0.002f, 0.12f), 0.35f);
        return t.Normalize(0.75f).FadeEdges().Samples;
    }

    /// <summary>A rising major arpeggio that lands on a held chord.</summary>
    static float[] LevelUpSound(int rate)
    {
        var t = new SoundTrack(1.3f, rate);
        int[] run = { 72, 76, 79, 84 };
        // Each note is laid twice: a quiet square wave for bite and a louder triangle for body.
        for (int i = 0; i < run.Length; i++)
        {
            float at = i * 0.09f;
            t.Tone(at, 0.25f, SoundTrack.NoteHz(run[i]), Waveform.Square, Envelope.Percussive(0.003f, 0.08f), 0.18f);
            t.Tone(at, 0.25f, SoundTrack.NoteHz(run[i]), Waveform.Triangle, Envelope.Percussive(0.003f, 0.1f), 0.5f);
        }
        // The chord holds the same four notes. It enters at 0.36 s, where a fifth step of 0.09 s
        // would fall, and its 0.94 s end exactly with the track, so a change to the run or its
        // spacing moves these numbers too.
        foreach (int note in new[] { 72, 76, 79, 84 })
            t.Tone(0.36f, 0.94f, SoundTrack.NoteHz(note), Waveform.Triangle, Envelope.Adsr(0.01f, 0.3f, 0.5f, 0.5f), 0.3f);
        t.Filter(FilterKind.LowPass, 6000f);
        return t.Normalize(0.75f).FadeEdges().Samples;
    }

    /// <summary>The kestra box bursting open: a thump, a burst of air and a bright chord.</summary>
    static float[] KestraOpenSound(int rate)
    {
        var t = new SoundTrack(1.2f, rate);
        t.Tone(0f, 0.3f, 120f, 50f, Waveform.Sine, Envelope.Percussive(0.002f, 0.08f), 0.9f);
        t.FilteredNoise(0f, 0.6f, FilterKind.BandPass, 2500f, 600f, 1f, Envelope.Percussive(0.003f, 0.15f), 1.2f, 0xAE57u);
        // A G major chord that enters at 0.12 s, once the thump has had its moment, and rings for
        // 1.08 s to the end of the track.
        foreach (int note in new[] { 79, 83, 86, 91 })
            t.Tone(0.12f, 1.08f, SoundTrack.NoteHz(note), Waveform.Sine, Envelope.Percussive(0.004f, 0.35f), 0.3f);
        return t.Normalize(0.75f).FadeEdges().Samples;
    }

    /// <summary>A reward card turning over: a flick and a chime.</summary>
    static float[] KestraCardSound(int rate)
    {
        var t = new SoundTrack(0.45f, rate);
        t.FilteredNoise(0f, 0.08f, FilterKind.HighPass, 3000f, 3000f, 0.7f, Envelope.Percussive(0.001f, 0.02f), 0.8f, 0xCA4Du);
        t.Tone(0.04f, 0.41f, SoundTrack.NoteHz(88), Waveform.Sine, Envelope.Percussive(0.002f, 0.14f), 0.7f);
        // An octave above the chime, quieter and with a faster decay, so it brightens the start
        // and leaves the lower note to ring.
        t.Tone(0.04f, 0.41f, SoundTrack.NoteHz(100), Waveform.Sine, Envelope.Percussive(0.002f, 0.06f), 0.2f);
        return t.Normalize(0.7f).FadeEdges().Samples;
    }

    /// <summary>
    /// A tiny pitch drop with a 0.02 s tick on top. The edge fade is given as 0.002 instead of the
    /// default, in keeping with a clip of only 0.08 s.
    /// </summary>
    static float[] ButtonSound(int rate)
    {
        var t = new SoundTrack(0.08f, rate);
        t.Tone(0f, 0.08f, 1250f, 900f, Waveform.Sine, Envelope.Percussive(0.001f, 0.018f), 0.8f);
        t.FilteredNoise(0f, 0.02f, FilterKind.HighPass, 4000f, 4000f, 0.7f, Envelope.Percussive(0.0005f, 0.004f), 0.4f, 0xB77Au);
        return t.Normalize(0.6f).FadeEdges(0.002f).Samples;
    }

    /// <summary>"Not now": two short low buzzes, the second lower.</summary>
    static float[] DeniedSound(int rate)
    {
        var t = new SoundTrack(0.4f, rate);
        t.Tone(0f, 0.15f, 233f, Waveform.Square, Envelope.Adsr(0.005f, 0.05f, 0.7f, 0.03f), 0.5f);
        t.Tone(0.2f, 0.2f, 185f, Waveform.Square, Envelope.Adsr(0.005f, 0.05f, 0.7f, 0.05f), 0.5f);
        // Dulls both buzzes at once, so it has to follow the two tones.
        t.Filter(FilterKind.LowPass, 1800f);
        return t.Normalize(0.65f).FadeEdges().Samples;
    }
}
