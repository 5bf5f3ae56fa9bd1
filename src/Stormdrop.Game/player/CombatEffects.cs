using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Player;

/// <summary>The templates that shots create: impact sparks, floating damage numbers, the hit sound and the rocket explosion with its bang.</summary>
public static class CombatEffects
{
    public const float ExplosionRadius = 3f;
    public const float ExplosionDamage = 40f;

    public static readonly Template HitSpark = new("HitSpark", BuildHitSpark);
    public static readonly Template HitMarker = new("HitMarker", BuildHitMarker);
    public static readonly Template HitSound = Sound.SoundObjects.HitSound;
    public static readonly Template Explosion = new("Explosion", BuildExplosion);
    public static readonly Template PickUpSound = Sound.SoundObjects.PickUpSound;

    static void BuildHitSpark(SceneObject root)
    {
        var sparks = root.Add<ParticleEmitter>();
        sparks.PlayOnAwake = false;
        sparks.StartColor = new Color(1f, 0.85f, 0.4f);
        sparks.StartSize = 0.07f;
        sparks.StartSpeed = 3f;
        sparks.Lifetime = 0.25f;
        sparks.Spread = 60f;
        sparks.GravityModifier = 0.5f;
        sparks.Emit(6);
        root.Add<Presentation.Destroyer>().destroyTime = 0.4f;
    }

    static void BuildHitMarker(SceneObject root)
    {
        var digits = root.Add<DigitText>();
        digits.height = 0.7f;
        root.Add<HitMarkerController>().text = digits;
    }

    static void BuildExplosion(SceneObject root)
    {
        var trigger = root.Add<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = ExplosionRadius;
        var em = root.Add<ExplosionManager>();
        em.fullDamage = ExplosionDamage;
        em.radius = ExplosionRadius;
        em.lifetime = 0.6f;

        var ball = root.Scene.Create("Fireball", root.Transform);
        var r = ball.Add<MeshRenderer>();
        r.Shape = MeshShape.Sphere;
        r.Lit = false;
        r.Color = new Color(1f, 0.55f, 0.1f, 0.75f);
        r.Size = new Vector3(1f);
        ball.Add<Fireball>().maxSize = ExplosionRadius * 2f;

        var debris = root.Add<ParticleEmitter>();
        debris.PlayOnAwake = false;
        debris.StartColor = new Color(0.35f, 0.3f, 0.28f);
        debris.StartSize = 0.18f;
        debris.StartSpeed = 7f;
        debris.Lifetime = 0.6f;
        debris.Spread = 80f;
        debris.GravityModifier = 1f;
        debris.Emit(16);
        // The bang outlives the blast's short life, so it plays from an object of its own.
        root.Scene.Instantiate(Sound.SoundObjects.ExplosionSound, root.Transform.Position, Quaternion.Identity);
    }
}

/// <summary>The explosion's fireball: grows quickly to its full size while fading out.</summary>
public sealed class Fireball : Behaviour
{
    public float maxSize = 6f;
    public float duration = 0.5f;
    float _age;

    protected override void Update()
    {
        _age += Client.Time.DeltaTime;
        float k = Math.Clamp(_age / duration, 0f, 1f);
        if (Object.Get<MeshRenderer>() is not { } r) return;
        r.Size = new Vector3(0.5f + (maxSize - 0.5f) * MathF.Sqrt(k));
        r.Color = r.Color.WithAlpha(0.8f * (1f - k));
    }
}
