using Stormdrop.Engine;
using Stormdrop.Game.Lobby.Boxes;
using Stormdrop.Game.Presentation;

namespace Stormdrop.Game.Sound;

/// <summary>
/// Sound sources and sound-playing templates, each with the volume behaviour of its kind: effects follow the
/// stored effects volume, music the stored music volume. Templates that play once remove themselves.
/// </summary>
public static class SoundObjects
{
    /// <summary>Effects at full setting play at these volumes, so that shots and music do not drown the rest.</summary>
    public const float ShotVolume = 0.5f;
    public const float EffectVolume = 0.7f;
    public const float MusicVolume = 0.45f;

    /// <summary>An object that plays whatever clip it is given; ParticleSound and pick-ups create it per shot.</summary>
    public static readonly Template EffectSource = new("SoundEffect", root =>
    {
        AddEffect(root, null, ShotVolume);
        root.Add<AudioDestroyer>();
    });

    public static readonly Template HitSound = OneShot("HitSound", GameSounds.Hit, 0.6f);
    public static readonly Template ExplosionSound = OneShot("ExplosionSound", GameSounds.Explosion, EffectVolume);
    public static readonly Template PickUpSound = OneShot("PickUpSound", GameSounds.PickUp, EffectVolume);
    public static readonly Template WeaponPickUpSound = OneShot("WeaponPickUpSound", GameSounds.WeaponPickUp, EffectVolume);
    public static readonly Template StormSound = OneShot("StormSound", GameSounds.Storm, EffectVolume, playOnAwake: false);
    public static readonly Template ParachuteSound = OneShot("ParachuteSound", GameSounds.Parachute, EffectVolume);
    public static readonly Template LandingSound = OneShot("LandingSound", GameSounds.Landing, EffectVolume);
    public static readonly Template LevelUpSound = OneShot("LevelUpSound", GameSounds.LevelUp, EffectVolume);
    public static readonly Template CrateOpenSound = OneShot("CrateOpenSound", GameSounds.CrateOpen, EffectVolume);
    public static readonly Template ButtonSound = OneShot("ButtonSound", GameSounds.Button, EffectVolume);
    public static readonly Template DeniedSound = OneShot("DeniedSound", GameSounds.Denied, EffectVolume);
    public static readonly Template KestraCardSound = OneShot("KestraCardSound", GameSounds.KestraCard, EffectVolume);
    public static readonly Template KestraBoxOpenSound = OneShot("KestraBoxOpenSound", GameSounds.KestraBoxOpen, EffectVolume);

    /// <summary>
    /// A template that plays a clip once at its creation (or when told, without <paramref name="playOnAwake"/>)
    /// and then removes itself: 2 s later for short clips, after the clip for longer ones.
    /// </summary>
    public static Template OneShot(string name, string clip, float maxVolume, bool playOnAwake = true) => new(name, root =>
    {
        var source = AddEffect(root, clip, maxVolume);
        source.PlayOnAwake = playOnAwake;
        if (source.Clip!.Length <= AudioDestroyer.Lifetime) root.Add<AudioDestroyer>();
        else root.Add<Destroyer>().destroyTime = source.Clip.Length + 0.25f;
    });

    /// <summary>
    /// Adds an effects source to an object, with the volume behaviour placed before it so that the source
    /// already has its volume when it starts playing.
    /// </summary>
    public static AudioSource AddEffect(SceneObject o, string? clip, float maxVolume, bool loop = false, bool playOnAwake = false)
    {
        AudioSource source = null!;
        // Built as one step, so that both wake together, the volume first, also outside a template.
        o.Scene.Build(() =>
        {
            o.Add<SoundEffectsVolumeController>().maxVolume = maxVolume;
            source = AddSource(o, clip, loop, playOnAwake);
        });
        return source;
    }

    /// <summary>Adds a music source that loops from its creation, its volume following the music setting.</summary>
    public static AudioSource AddMusic(SceneObject o, string clip, float maxVolume = MusicVolume)
    {
        AudioSource source = null!;
        o.Scene.Build(() =>
        {
            o.Add<BackgroundMusicVolumeController>().maxVolume = maxVolume;
            source = AddSource(o, clip, loop: true, playOnAwake: true);
        });
        return source;
    }

    static AudioSource AddSource(SceneObject o, string? clip, bool loop, bool playOnAwake)
    {
        var source = o.Add<AudioSource>();
        if (clip != null) source.Clip = SoundBank.For(o.Scene.Client).Clip(clip);
        source.Loop = loop;
        source.PlayOnAwake = playOnAwake;
        return source;
    }

    /// <summary>Plays a one-shot template at a place, for code that has no template field of its own.</summary>
    public static void Play(Scene scene, Template template, System.Numerics.Vector3 at) =>
        scene.Instantiate(template, at, System.Numerics.Quaternion.Identity);
}
