using Stormdrop.Engine;

namespace Stormdrop.Game.Presentation;

/// <summary>Keeps a text's font size at a fixed fraction of the screen width.</summary>
public sealed class TextManager : Behaviour
{
    /// <summary>The font size as a fraction of the screen width in pixels.</summary>
    public float fontSize;
    /// <summary>The text on the same object.</summary>
    public UIText? text;

    protected override void Awake() => text ??= Object.Get<UIText>();

    protected override void Update()
    {
        if (text != null) text.FontSize = FontSizeFor(fontSize, Client.Screen.Width);
    }

    /// <summary>The font size for a fraction of a screen width, rounded to the nearest integer (halves to even).</summary>
    public static int FontSizeFor(float fraction, int screenWidth) => (int)MathF.Round(fraction * screenWidth);
}
