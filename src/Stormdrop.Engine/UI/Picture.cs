namespace Stormdrop.Engine;

/// <summary>
/// A small picture made in code (a map, an icon): a grid of colours, row 0 at the top. A renderer uploads it once;
/// the pixels are not changed after the picture is handed to an image.
/// </summary>
public sealed class Picture
{
    public Picture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs at least one pixel");
        Width = width;
        Height = height;
        Pixels = new Color[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public Color[] Pixels { get; }

    public Color this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    /// <summary>Paints the pixels whose centres fall inside a rectangle of picture coordinates.</summary>
    public void Fill(float x0, float y0, float x1, float y1, Color color)
    {
        int ax = Math.Max(0, (int)MathF.Ceiling(x0 - 0.5f)), bx = Math.Min(Width - 1, (int)MathF.Floor(x1 - 0.5f));
        int ay = Math.Max(0, (int)MathF.Ceiling(y0 - 0.5f)), by = Math.Min(Height - 1, (int)MathF.Floor(y1 - 0.5f));
        for (int y = ay; y <= by; y++)
            for (int x = ax; x <= bx; x++)
                this[x, y] = color;
    }
}
