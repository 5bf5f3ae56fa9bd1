namespace Stormdrop.Engine;

/// <summary>The physics of one scene: colliders, ray casts, triggers, movers and rigid bodies.</summary>
public sealed partial class PhysicsWorld
{
    internal PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>One physics step: rigid bodies, particles, then trigger and particle contact events.</summary>
    internal void Step(float dt) { }
}
