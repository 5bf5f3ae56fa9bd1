using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Player;

/// <summary>
/// The firing sound of one weapon effect. Every physics step it counts its timer down; while the weapon shoots
/// and the timer has run out, it creates a copy of the sound object here, plays the firing clip on it and waits
/// <see cref="fireRate"/> seconds. The timer keeps counting below zero between bursts, so a new burst sounds at once.
/// </summary>
public sealed class ParticleSound : Behaviour
{
    public AudioClip? soundEffect;
    /// <summary>Seconds between two shots of the sound.</summary>
    public float fireRate = 0.2f;
    public float timer;
    /// <summary>The template of the object that plays one shot; it carries a sound source.</summary>
    public Template? soundEffectObject;
    /// <summary>Set by the shooting code while the weapon fires.</summary>
    public bool isShooting;

    protected override void FixedUpdate()
    {
        timer -= Client.Time.FixedDeltaTime;
        if (timer > 0f || !isShooting || soundEffect == null || soundEffectObject == null) return;
        timer = fireRate;
        // A client that makes no sound (headless) skips the copies, which would only play silence.
        if (Client.Services.Find<IAudioBackend>() == null) return;
        var copy = Instantiate(soundEffectObject, Transform.Position, Quaternion.Identity);
        if (copy.Get<AudioSource>() is { } source)
        {
            source.Clip = soundEffect;
            source.Play();
        }
    }
}
