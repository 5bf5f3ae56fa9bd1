namespace Stormdrop.Engine;

/// <summary>While enabled, the objects below this one are drawn and hit only inside its rectangle.</summary>
public sealed class UIMask : Behaviour
{
    /// <summary>Whether the graphic on the mask's own object is drawn as well.</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    public UIRect Rect => UIRect.Of(Object);
}
