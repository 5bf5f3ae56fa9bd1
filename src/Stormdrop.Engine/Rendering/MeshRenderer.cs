using System.Numerics;

namespace Stormdrop.Engine;

public enum MeshShape { Box, Sphere, Cylinder, Capsule, Plane, Cone, HeightField }

/// <summary>
/// Draws a primitive in the object's space: a unit shape (box, sphere and cylinder of size 1, plane 1×1 on
/// y = 0) scaled by <see cref="Size"/> and the transform, offset by <see cref="Offset"/>.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public MeshShape Shape { get; set; } = MeshShape.Box;
    public Color Color { get; set; } = Color.White;
    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Offset { get; set; }
    /// <summary>Extra rotation of the shape in the object's space.</summary>
    public Quaternion ShapeRotation { get; set; } = Quaternion.Identity;
    /// <summary>Lit with the scene's light, or drawn in its flat colour (sky, glow, the storm wall).</summary>
    public bool Lit { get; set; } = true;
    /// <summary>Heights for <see cref="MeshShape.HeightField"/>.</summary>
    public HeightField? HeightField { get; set; }
    /// <summary>Scrolls the colour pattern over time, for water.</summary>
    public bool Scrolling { get; set; }

    /// <summary>The name of the material's main texture.</summary>
    public const string MainTexture = "_MainTex";

    readonly Dictionary<string, Vector2> _textureOffsets = new();

    /// <summary>The offset of one of the material's textures, by name; (0, 0) until set.</summary>
    public Vector2 GetTextureOffset(string name = MainTexture) => _textureOffsets.GetValueOrDefault(name);

    public void SetTextureOffset(string name, Vector2 offset) => _textureOffsets[name] = offset;
}
