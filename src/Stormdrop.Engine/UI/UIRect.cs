using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>
/// The rectangle of an interface object. <see cref="LocalPosition"/> is in canvas units from the anchor point in
/// the parent's rectangle (the parent's centre by default) to this rectangle's pivot. The position, the z angle and
/// the x/y scale live on the object's transform, so turning or scaling the transform turns or scales the rectangle
/// and everything under it.
/// </summary>
public sealed class UIRect : Component
{
    Vector2 _size = new(100, 100);

    /// <summary>Offset in canvas units of the pivot from the anchor point (the transform's local x and y).</summary>
    public Vector2 LocalPosition
    {
        get => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>Width and height in canvas units; with <see cref="StretchToParent"/>, added to the parent's size.</summary>
    public Vector2 Size { get => _size; set => _size = value; }

    /// <summary>The point of the rectangle, in fractions of its size from the bottom-left, that sits at the position.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the parent's rectangle, in fractions of its size from the bottom-left, the position is measured from.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Takes the parent's size plus <see cref="Size"/> (so a size of zero fills the parent).</summary>
    public bool StretchToParent { get; set; }

    /// <summary>Angle in degrees about the screen normal, counter-clockwise (the transform's local z angle).</summary>
    public float Rotation
    {
        get
        {
            // Read from where the local x axis points, which stays right for any turn about z.
            var x = Vector3.Transform(Vector3.UnitX, Transform.LocalRotation);
            return MathF.Atan2(x.Y, x.X) * 180f / MathF.PI;
        }
        set => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    public float Width => ComputeFrame().LocalSize.X;
    public float Height => ComputeFrame().LocalSize.Y;

    /// <summary>The canvas this rectangle belongs to (the root one when canvases nest), or null.</summary>
    public UICanvas? Canvas
    {
        get
        {
            UICanvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
                if (t.Object.Get<UICanvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>The rectangle on the screen in pixels from the bottom-left, following the canvas scale and the parents.</summary>
    public UIScreenRect ScreenRect
    {
        get
        {
            var f = ComputeFrame();
            var size = f.LocalSize * f.Scale;
            return new UIScreenRect(f.Origin.X - Pivot.X * size.X, f.Origin.Y - Pivot.Y * size.Y,
                size.X, size.Y, f.Origin, f.Rotation);
        }
    }

    /// <summary>Screen pixels per canvas unit along x and y at this rectangle (canvas scale times the scales above).</summary>
    public Vector2 ScreenScale => ComputeFrame().Scale;

    /// <summary>Whether a screen point lies inside this rectangle.</summary>
    public bool Contains(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>The nearest rectangle above this one, skipping plain objects in between.</summary>
    public UIRect? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.Object.Get<UIRect>() is { } r) return r;
                else if (t.Object.Get<UICanvas>() is { } c) return c.Rect;
            return null;
        }
    }

    /// <summary>The rectangle of an object, added when it has none yet.</summary>
    public static UIRect Of(SceneObject obj) => obj.Get<UIRect>() ?? obj.Add<UIRect>();

    internal readonly record struct Frame(Vector2 Origin, float Rotation, Vector2 Scale, Vector2 LocalSize);

    internal Frame ComputeFrame()
    {
        var screen = new Vector2(Client.Screen.Width, Client.Screen.Height);
        if (Object.Get<UICanvas>() is { } canvas && canvas.IsRoot)
        {
            float s = Math.Max(1e-6f, canvas.ScaleFactor);
            return new Frame(screen / 2f, 0f, new Vector2(s), screen / s);
        }

        var parentRect = ParentRect;
        Frame parent;
        Vector2 parentPivot;
        if (parentRect is null)
        {
            parent = new Frame(screen / 2f, 0f, Vector2.One, screen);
            parentPivot = new Vector2(0.5f);
        }
        else
        {
            parent = parentRect.ComputeFrame();
            parentPivot = parentRect.Pivot;
        }

        var size = StretchToParent ? parent.LocalSize + _size : _size;
        var offset = (Anchor - parentPivot) * parent.LocalSize + LocalPosition;
        var origin = parent.Origin + UIScreenRect.RotateAbout(parent.Scale * offset, Vector2.Zero, parent.Rotation);
        var own = Transform.LocalScale;
        return new Frame(origin, parent.Rotation + Rotation, parent.Scale * new Vector2(own.X, own.Y), size);
    }
}
