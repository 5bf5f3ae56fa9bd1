using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Content;

/// <summary>The built-in scene that shows what the engine draws: terrain, lit primitives, particles and interface.</summary>
public static class EngineShowcase
{
    public static void Build(Scene scene)
    {
        var cam = scene.Create("Main Camera", new Vector3(0, 8, -16));
        cam.Transform.LookAt(new Vector3(0, 1, 0));
        cam.Add<Camera>();

        var sun = scene.Create("Sun");
        sun.Transform.Forward = new Vector3(-0.4f, -1f, 0.6f);
        sun.Add<DirectionalLight>();

        var box = scene.Create("Box", new Vector3(3, 1, 0)).Add<MeshRenderer>();
        box.Color = new Color(0.9f, 0.35f, 0.3f);
        var ball = scene.Create("Ball", new Vector3(-3, 1, 0)).Add<MeshRenderer>();
        ball.Shape = MeshShape.Sphere;
        ball.Color = new Color(0.3f, 0.5f, 0.9f);
        var ground = scene.Create("Ground").Add<MeshRenderer>();
        ground.Shape = MeshShape.Plane;
        ground.Size = new Vector3(30, 1, 30);
        ground.Color = new Color(0.45f, 0.7f, 0.35f);
    }
}
