using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>Draws a border of <see cref="Color"/> around the text or image on the same object.</summary>
public sealed class UIOutline : Behaviour
{
    public Color Color { get; set; } = new(0, 0, 0, 0.5f);
    /// <summary>Width of the border in canvas units along x and y.</summary>
    public Vector2 Distance { get; set; } = new(1, 1);
}
