namespace Stormdrop.Engine;

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>
/// A coloured shape filling its rectangle. <see cref="Sprite"/> names the shape the renderer draws ("" or
/// "rect" a plain rectangle; "rounded", "circle", "ring", "arrow", "triangle", or an icon name it knows).
/// </summary>
public sealed class UIImage : UIGraphic
{
    float _fill = 1f;

    public string Sprite { get; set; } = "";

    /// <summary>A picture drawn over the rectangle, tinted by the colour, instead of the sprite's shape.</summary>
    public Picture? Picture { get; set; }

    /// <summary>How much of the shape is drawn, in [0, 1], along <see cref="FillMethod"/>.</summary>
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }

    /// <summary>Horizontal fills from the left, vertical from the bottom, radial clockwise from the top.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
}
