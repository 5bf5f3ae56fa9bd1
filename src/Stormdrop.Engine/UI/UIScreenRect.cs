using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>
/// A rectangle on the screen in pixels, origin at the bottom-left corner, y up. <see cref="Rotation"/> (degrees,
/// counter-clockwise) turns the rectangle about <see cref="Pivot"/>; an unturned rectangle has rotation 0.
/// </summary>
public readonly record struct UIScreenRect(float X, float Y, float Width, float Height, Vector2 Pivot = default, float Rotation = 0f)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => Rotate(new Vector2(X + Width / 2f, Y + Height / 2f));

    /// <summary>Whether a screen point lies inside the (possibly turned) rectangle.</summary>
    public bool Contains(Vector2 point)
    {
        var p = Rotation == 0f ? point : RotateAbout(point, Pivot, -Rotation);
        return p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
    }

    /// <summary>The four corners on the screen, counter-clockwise from the bottom-left.</summary>
    public Vector2[] Corners() => new[]
    {
        Rotate(new Vector2(X, Y)), Rotate(new Vector2(XMax, Y)), Rotate(new Vector2(XMax, YMax)), Rotate(new Vector2(X, YMax)),
    };

    /// <summary>The axis-aligned box around the turned rectangle.</summary>
    public UIScreenRect Bounds()
    {
        if (Rotation == 0f) return new UIScreenRect(X, Y, Width, Height);
        var c = Corners();
        float x0 = c.Min(v => v.X), y0 = c.Min(v => v.Y), x1 = c.Max(v => v.X), y1 = c.Max(v => v.Y);
        return new UIScreenRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The overlap of two unturned rectangles (empty when they do not meet).</summary>
    public UIScreenRect Intersect(UIScreenRect other)
    {
        float x0 = Math.Max(X, other.X), y0 = Math.Max(Y, other.Y);
        float x1 = Math.Min(XMax, other.XMax), y1 = Math.Min(YMax, other.YMax);
        return new UIScreenRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    Vector2 Rotate(Vector2 p) => Rotation == 0f ? p : RotateAbout(p, Pivot, Rotation);

    public static Vector2 RotateAbout(Vector2 p, Vector2 about, float degrees)
    {
        float r = degrees * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        var d = p - about;
        return about + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }
}
