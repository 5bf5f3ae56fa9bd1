using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>One live particle of an emitter, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}

/// <summary>Emits particles from its object along its forward axis; particles may collide with layers.</summary>
public sealed partial class ParticleEmitter : Behaviour
{
    readonly List<Particle> _particles = new();

    /// <summary>Live particles, for the renderer.</summary>
    public IReadOnlyList<Particle> Particles => _particles;
    public Color StartColor { get; set; } = Color.White;
    public float StartSize { get; set; } = 0.2f;
}
