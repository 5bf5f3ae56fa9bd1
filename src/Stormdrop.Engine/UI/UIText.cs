namespace Stormdrop.Engine;

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text drawn in its rectangle. <see cref="FontSize"/> is in canvas units, so it follows the canvas scale.</summary>
public sealed class UIText : UIGraphic
{
    public UIText() => RaycastTarget = false;

    public string Text { get; set; } = "";
    public int FontSize { get; set; } = 24;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    public bool Bold { get; set; }
    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>Spacing between lines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Horizontal placement in [0, 1]: 0 left, 0.5 centre, 1 right.</summary>
    public float HorizontalPlacement => (int)Alignment % 3 * 0.5f;

    /// <summary>Vertical placement in [0, 1] from the bottom: 0 lower, 0.5 middle, 1 upper.</summary>
    public float VerticalPlacement => 1f - (int)Alignment / 3 * 0.5f;
}
