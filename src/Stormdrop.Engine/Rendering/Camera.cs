namespace Stormdrop.Engine;

/// <summary>The view the renderer draws from: the enabled camera with the highest depth wins.</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public float Depth { get; set; }
    public Color Background { get; set; } = new(0.53f, 0.78f, 0.95f);
    /// <summary>The blur effect, shown behind menus.</summary>
    public bool Blur { get; set; }
}

/// <summary>The scene's one directional light with ambient and fog terms.</summary>
public sealed class DirectionalLight : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.42f, 0.45f, 0.52f);
    public Color FogColor { get; set; } = new(0.62f, 0.78f, 0.92f);
    /// <summary>Distance at which fog hides everything; 0 turns fog off.</summary>
    public float FogDistance { get; set; } = 600f;
}
