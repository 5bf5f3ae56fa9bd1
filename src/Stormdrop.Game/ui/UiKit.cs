using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;

namespace Stormdrop.Game.UI;

/// <summary>Small builders for interface objects: a rect with an image, a text, a button.</summary>
public static class UiKit
{
    public static SceneObject Rect(Scene scene, string name, Transform parent, Vector2 at, Vector2 size)
    {
        var o = scene.Create(name, parent);
        var r = o.Add<UIRect>();
        r.LocalPosition = at;
        r.Size = size;
        return o;
    }

    public static UIImage Image(Scene scene, string name, Transform parent, Vector2 at, Vector2 size, Color color, string sprite = "")
    {
        var o = Rect(scene, name, parent, at, size);
        var img = o.Add<UIImage>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    public static UIText Text(Scene scene, string name, Transform parent, Vector2 at, Vector2 size, string text, int fontSize,
        TextAlignment align = TextAlignment.MiddleCenter, Color? color = null)
    {
        var o = Rect(scene, name, parent, at, size);
        var t = o.Add<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color ?? Palette.TextLight;
        return t;
    }

    /// <summary>Places an element at fractions of the screen from its centre and keeps its authored size on any window.</summary>
    public static UI.UIManager Place(SceneObject o, float x, float y, bool onlyAtStart = false)
    {
        o.Add<ScreenFit>();
        var um = o.Add<UI.UIManager>();
        um.xPos = x;
        um.yPos = y;
        um.onlyAtStart = onlyAtStart;
        return um;
    }

    public static UIButton Button(Scene scene, string name, Transform parent, Vector2 at, Vector2 size, string label, Color color)
    {
        var img = Image(scene, name, parent, at, size, color, "rounded");
        var button = img.Object.Add<UIButton>();
        button.NormalColor = color;
        Text(scene, "Label", img.Transform, Vector2.Zero, size, label, (int)(size.Y * 0.45f));
        return button;
    }
}
