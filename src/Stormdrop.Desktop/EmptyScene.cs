using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Desktop;

/// <summary>A camera and a light over nothing: the renderer's fixed cost per frame, against which a match frame is measured.</summary>
public static class EmptyScene
{
    public const string Name = "DesktopEmpty";

    public static void Build(Scene scene)
    {
        scene.Create("Camera", new Vector3(0, 2, -10)).Add<Engine.Camera>();
        scene.Create("Light").Add<DirectionalLight>();
    }
}
