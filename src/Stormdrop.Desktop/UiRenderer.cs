namespace Stormdrop.Desktop;

/// <summary>Draws the user interface canvases of a client over the 3D view.</summary>
internal sealed class UiRenderer
{
    readonly Raylib_cs.Font _font;

    public UiRenderer(Raylib_cs.Font font) => _font = font;

    public void Draw(Stormdrop.Engine.GameClient client) { }
}
