namespace Stormdrop.Engine;

/// <summary>Something the interface draws in its rectangle: a text or an image.</summary>
public abstract class UIGraphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied into <see cref="Color"/> when drawn; buttons write their state colour here.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether pointer presses over this graphic hit it (and so stop at it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public UIRect Rect => UIRect.Of(Object);

    /// <summary>The colour to draw: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A);

    protected override void Awake() => _ = Rect;
}
