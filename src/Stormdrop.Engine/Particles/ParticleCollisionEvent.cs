using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>One particle's impact: where it hit, the surface normal, its velocity then, and the collider it hit.</summary>
public struct ParticleCollisionEvent
{
    public Vector3 Intersection;
    public Vector3 Normal;
    public Vector3 Velocity;
    public Collider Collider;

    public readonly SceneObject Object => Collider.Object;
}
