using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.UI;

namespace Stormdrop.Game.Match;

/// <summary>The aim reticle of the match screen: four short bars round a dot, and the cross a hit shows.</summary>
public static class CrosshairUi
{
    public const string Name = "Crosshair";

    public static CrosshairController Build(Scene scene, Transform canvas)
    {
        var root = UiKit.Rect(scene, Name, canvas, Vector2.Zero, new Vector2(40, 40));
        root.Add<ScreenFit>();
        var controller = root.Add<CrosshairController>();
        var dark = new Color(0f, 0f, 0f, 0.6f);

        UIImage Mark(string name, Vector2 at, Vector2 size, float rotation = 0f, string sprite = "")
        {
            var image = UiKit.Image(scene, name, root.Transform, at, size, controller.normalColor, sprite);
            image.RaycastTarget = false;
            image.Rect.Rotation = rotation;
            image.Object.Add<UIOutline>().Color = dark;
            return image;
        }

        // The gap in the middle leaves the target in sight.
        controller.marks.Add(Mark("Dot", Vector2.Zero, new Vector2(4, 4), sprite: "circle"));
        controller.marks.Add(Mark("Up", new Vector2(0, 11), new Vector2(3, 10)));
        controller.marks.Add(Mark("Down", new Vector2(0, -11), new Vector2(3, 10)));
        controller.marks.Add(Mark("Left", new Vector2(-11, 0), new Vector2(10, 3)));
        controller.marks.Add(Mark("Right", new Vector2(11, 0), new Vector2(10, 3)));

        // A hit: four diagonal strokes outside the bars.
        foreach (var (name, x, y) in new[] { ("HitUpLeft", -1, 1), ("HitUpRight", 1, 1), ("HitDownLeft", -1, -1), ("HitDownRight", 1, -1) })
        {
            var hit = Mark(name, new Vector2(x, y) * 13f, new Vector2(3, 11), rotation: x * y * 45f);
            hit.Color = new Color(1f, 1f, 1f, 1f);
            hit.Enabled = false;
            controller.hitMarks.Add(hit);
        }
        foreach (var mark in controller.marks) mark.Enabled = false;
        return controller;
    }
}
