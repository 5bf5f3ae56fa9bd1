using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;

namespace Stormdrop.Game.Player;

/// <summary>
/// A character's arms: the weapon catalogue, a model per weapon in the hand and an effect group per weapon at
/// the muzzle, each group an emitter with its hit rules. Humans and bots use the same kit.
/// </summary>
public static class WeaponKit
{
    /// <summary>Where the hand holds the weapon, in the character's space.</summary>
    public static readonly Vector3 HandPosition = CharacterModel.GripHand + new Vector3(-0.04f, 0.06f, 0f);
    /// <summary>Where shots leave: inside the character's capsule, so that its own particles never hit it.</summary>
    public static readonly Vector3 MuzzlePosition = new(0.22f, 1.2f, 0.28f);

    /// <summary>Particles hit everything but ray-cast-ignored objects and the water surface.</summary>
    public const int ShotMask = Layers.DefaultRaycastMask & ~(1 << 4);

    /// <summary>Adds the weapon controller, the "WeaponContainer" and the "Particles" container to a character.</summary>
    public static WeaponController Build(SceneObject root)
    {
        var scene = root.Scene;
        var wc = root.Add<WeaponController>();
        var sounds = Sound.SoundBank.For(scene.Client);
        foreach (var stats in Weapons.All) wc.allWeapons.Add(Record(stats, sounds.Clip(Sound.GameSounds.Shot(stats.Name))));

        var models = scene.Create("WeaponContainer", root.Transform);
        models.Transform.LocalPosition = HandPosition;
        foreach (var stats in Weapons.All)
        {
            var model = scene.Create(stats.Name, models.Transform);
            BuildModel(model, stats, 1f);
        }
        wc.weaponContainer = models;

        var particles = scene.Create("Particles", root.Transform);
        particles.Transform.LocalPosition = MuzzlePosition;
        foreach (var stats in Weapons.All)
        {
            var group = scene.Create(stats.Name, particles.Transform);
            BuildEffect(group, stats, stats.Effects[0]);
            for (int i = 1; i < stats.Effects.Length; i++)
                BuildEffect(scene.Create(stats.Effects[i].Name, group.Transform), stats, stats.Effects[i]);
            if (stats.Model.MuzzleFlash) BuildMuzzleFlash(scene.Create("Muzzle", group.Transform));
        }
        wc.particleContainer = particles;
        return wc;
    }

    public static WeaponController.Weapon Record(WeaponStats s, AudioClip? shot = null) => new()
    {
        name = s.Name,
        firerate = s.FireRate,
        idle = s.Idle,
        walk = s.Walk,
        range = s.Range,
        soundEffect = shot,
    };

    static void BuildEffect(SceneObject o, WeaponStats weapon, WeaponEffect fx)
    {
        var e = o.Add<ParticleEmitter>();
        e.PlayOnAwake = false;
        e.Rate = fx.Rate;
        e.Duration = fx.Cycle;
        e.Looping = true;
        if (fx.Burst > 0) e.Bursts.Add(new ParticleBurst(0f, fx.Burst));
        e.StartSpeed = fx.Speed;
        e.Lifetime = fx.Lifetime;
        e.Spread = fx.Spread;
        e.StartSize = fx.Size;
        e.StartColor = fx.Color;
        e.Collides = true;
        e.CollisionMask = ShotMask;
        e.MaxParticles = 300;

        var pcm = o.Add<ParticleColliderManager>();
        pcm.damage = fx.Damage;
        pcm.damageIndicator = CombatEffects.HitSpark;
        pcm.hitSound = CombatEffects.HitSound;
        pcm.hitMarker = CombatEffects.HitMarker;
        pcm.useExplosion = fx.Explodes;
        pcm.explosion = fx.Explodes ? CombatEffects.Explosion : null;

        var sound = o.Add<ParticleSound>();
        sound.soundEffect = Sound.SoundBank.For(o.Scene.Client).Clip(Sound.GameSounds.Shot(weapon.Name));
        sound.soundEffectObject = Sound.SoundObjects.EffectSource;
        sound.fireRate = fx.Burst > 0 ? fx.Cycle : fx.Rate > 0 ? Math.Max(1f / fx.Rate, 0.08f) : 0.5f;
    }

    static void BuildMuzzleFlash(SceneObject o)
    {
        var e = o.Add<ParticleEmitter>();
        e.PlayOnAwake = false;
        e.Rate = 25f;
        e.StartSpeed = 1.5f;
        e.Lifetime = 0.06f;
        e.Spread = 30f;
        e.StartSize = 0.16f;
        e.StartColor = new Color(1f, 0.9f, 0.5f, 0.9f);
    }

    /// <summary>A barrel lies along the weapon's forward axis.</summary>
    static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>A weapon's model, pointing along +z, at a scale (1 in the hand, larger on the ground).</summary>
    public static void BuildModel(SceneObject model, WeaponStats s, float scale)
    {
        var m = s.Model;
        float k = scale, len = m.Length * k, bore = m.Bore * k;
        switch (m.Shape)
        {
            case WeaponShape.Knife:
                model.AddPart("Handle", MeshShape.Box, new Vector3(0, 0, 0), new Vector3(0.05f, 0.06f, 0.14f) * k, m.Trim);
                model.AddPart("Blade", MeshShape.Box, new Vector3(0, 0.01f * k, 0.2f * k), new Vector3(0.015f, 0.05f, 0.26f) * k, m.Body);
                return;
            case WeaponShape.DoubleBarrel:
                model.AddPart("Stock", MeshShape.Box, new Vector3(0, -0.03f * k, -len * 0.2f), new Vector3(0.08f, 0.12f, len * 0.45f / k) * k, m.Body);
                model.AddPart("BarrelL", MeshShape.Cylinder, new Vector3(-bore * 0.55f, 0.02f * k, len * 0.3f), new Vector3(bore, len * 0.75f, bore), m.Trim, AlongZ);
                model.AddPart("BarrelR", MeshShape.Cylinder, new Vector3(bore * 0.55f, 0.02f * k, len * 0.3f), new Vector3(bore, len * 0.75f, bore), m.Trim, AlongZ);
                return;
            case WeaponShape.Launcher:
                model.AddPart("Tube", MeshShape.Cylinder, new Vector3(0, 0.08f * k, len * 0.15f), new Vector3(bore, len, bore), m.Body, AlongZ);
                model.AddPart("Warhead", MeshShape.Cone, new Vector3(0, 0.08f * k, len * 0.7f), new Vector3(bore * 0.8f, bore * 1.2f, bore * 0.8f), m.Trim, AlongZ);
                model.AddPart("Grip", MeshShape.Box, new Vector3(0, -0.06f * k, 0), new Vector3(0.05f, 0.14f, 0.06f) * k, m.Body);
                return;
            case WeaponShape.Flamer:
                model.AddPart("Tank", MeshShape.Capsule, new Vector3(0, 0.02f * k, -len * 0.1f), new Vector3(0.16f, len * 0.5f / k, 0.16f) * k, m.Trim, AlongZ);
                model.AddPart("Nozzle", MeshShape.Cylinder, new Vector3(0, 0.02f * k, len * 0.4f), new Vector3(bore * 0.6f, len * 0.5f, bore * 0.6f), m.Body, AlongZ);
                model.AddPart("Pilot", MeshShape.Sphere, new Vector3(0, 0.02f * k, len * 0.66f), new Vector3(0.05f * k), new Color(1f, 0.6f, 0.1f)).Lit = false;
                return;
            case WeaponShape.Laser:
                model.AddPart("Body", MeshShape.Box, new Vector3(0, 0, len * 0.1f), new Vector3(0.09f, 0.11f, len * 0.7f / k) * k, m.Body);
                model.AddPart("Coil", MeshShape.Cylinder, new Vector3(0, 0.02f * k, len * 0.45f), new Vector3(bore, len * 0.35f, bore), m.Trim, AlongZ).Lit = false;
                model.AddPart("Fin", MeshShape.Box, new Vector3(0, 0.09f * k, 0), new Vector3(0.02f, 0.06f, len * 0.4f / k) * k, m.Trim).Lit = false;
                return;
            case WeaponShape.Drum:
                model.AddPart("Body", MeshShape.Box, new Vector3(0, 0, 0), new Vector3(0.1f, 0.13f, len * 0.6f / k) * k, m.Body);
                model.AddPart("Barrel", MeshShape.Cylinder, new Vector3(0, 0.02f * k, len * 0.5f), new Vector3(bore, len * 0.5f, bore), m.Body, AlongZ);
                model.AddPart("Drum", MeshShape.Cylinder, new Vector3(0, -0.1f * k, 0.02f * k), new Vector3(0.16f, 0.09f, 0.16f) * k, m.Trim, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
                return;
            case WeaponShape.Gun:
            default:
                // Pistol, rifle, submachine gun: body, barrel, grip, and a magazine for the long ones.
                model.AddPart("Body", MeshShape.Box, new Vector3(0, 0, 0), new Vector3(0.07f, 0.1f, len * 0.6f / k) * k, m.Body);
                model.AddPart("Barrel", MeshShape.Cylinder, new Vector3(0, 0.02f * k, len * 0.45f), new Vector3(bore, len * 0.4f, bore), m.Trim, AlongZ);
                model.AddPart("Grip", MeshShape.Box, new Vector3(0, -0.09f * k, -len * 0.15f), new Vector3(0.05f, 0.12f, 0.06f) * k, m.Body);
                if (len > 0.5f * k) model.AddPart("Magazine", MeshShape.Box, new Vector3(0, -0.1f * k, len * 0.1f), new Vector3(0.04f, 0.14f, 0.07f) * k, m.Trim);
                return;
        }
    }
}
