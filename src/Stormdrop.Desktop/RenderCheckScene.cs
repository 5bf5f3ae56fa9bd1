using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Desktop;

/// <summary>
/// A fixed scene for checking the renderer's conventions from a screenshot: the camera looks along +z, a red
/// box stands at +x (it must appear on the right), a blue box at −x, and a green box high at +y; a lit grey box
/// low at −y, mirrored, shows its front, which faces the light, brighter than its top; yellow particles hang top left.
/// </summary>
public static class RenderCheckScene
{
    public const string Name = "DesktopRenderCheck";

    public static void Build(Scene scene)
    {
        var cam = scene.Create("Camera", new Vector3(0, 0, -10));
        var camera = cam.Add<Engine.Camera>();
        camera.Background = new Engine.Color(0.1f, 0.1f, 0.1f);

        var light = scene.Create("Light");
        light.Transform.Forward = new Vector3(0.2f, -0.5f, 1f);
        light.Add<DirectionalLight>().FogDistance = 0f;

        Box(scene, "Right", new Vector3(3, 0, 0), new Engine.Color(0.9f, 0.1f, 0.1f));
        Box(scene, "Left", new Vector3(-3, 0, 0), new Engine.Color(0.1f, 0.2f, 0.9f));
        Box(scene, "Top", new Vector3(0, 3, 0), new Engine.Color(0.1f, 0.8f, 0.1f));
        // Mirrored in x: it must still show its outside.
        var lit = Box(scene, "Lit", new Vector3(0, -3, 0), new Engine.Color(0.8f, 0.8f, 0.8f));
        lit.Lit = true;
        lit.Size = new Vector3(-2f, 2f, 2f);

        // Yellow sparks that hang where they are made, top left.
        var sparks = scene.Create("Sparks", new Vector3(-3, 3, 0)).Add<ParticleEmitter>();
        sparks.StartColor = new Engine.Color(1f, 0.9f, 0.1f);
        sparks.StartSize = 0.6f;
        sparks.StartSpeed = 0f;
        sparks.Rate = 0f;
        sparks.Lifetime = 100f;
        sparks.Emit(4);
    }

    static MeshRenderer Box(Scene scene, string name, Vector3 at, Engine.Color colour)
    {
        var mesh = scene.Create(name, at).Add<MeshRenderer>();
        mesh.Color = colour;
        mesh.Size = new Vector3(2f);
        mesh.Lit = false;
        return mesh;
    }
}
