/*
 * Checks how a rect's position, size, pivot and anchor become a rectangle in screen pixels,
 * through the parent chain and the canvas scale. The tests build rects with UiTestScene.Rect,
 * change what the case needs and read ScreenRect straight away, without stepping a frame. Screen
 * coordinates start at the bottom-left with y upwards, and sizes are in canvas units, which equal
 * pixels on a 1280 x 720 screen.
 */
using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.UI;

public class LayoutTests
{
    public readonly record struct Placement(Vector2 Position, Vector2 Size, Vector2 Pivot, Vector2 Anchor);

    static Placement P(float x, float y, float w, float h, float pivX = 0.5f, float pivY = 0.5f, float anX = 0.5f, float anY = 0.5f) =>
        new(new(x, y), new(w, h), new(pivX, pivY), new(anX, anY));

    /// <summary>
    /// In the first row the parent's 200 x 100 around (640, 360) starts at (540, 310), and the
    /// child's offset of (10, 20) gives (550, 330). On the wide screen, match 0 scales by 1920 /
    /// 1280 = 1.5 and match 1 by 720 / 720 = 1, hence 75 x 60 against 50 x 40.
    /// </summary>
    public static TheoryData<string, int, int, float, Placement, Placement, UIScreenRect> Cases => new()
    {
        { "child pinned to parent's bottom-left", 1280, 720, 1f, P(0, 0, 200, 100), P(10, 20, 50, 40, 0, 0, 0, 0), new(550, 330, 50, 40) },
        { "the same at twice the reference height", 2560, 1440, 1f, P(0, 0, 200, 100), P(10, 20, 50, 40, 0, 0, 0, 0), new(1100, 660, 100, 80) },
        { "top-right pivot on the top-right anchor", 1280, 720, 1f, P(0, 0, 200, 100), P(0, 0, 50, 40, 1, 1, 1, 1), new(690, 370, 50, 40) },
        { "centred child of a parent pivoted at its corner", 1280, 720, 1f, P(0, 0, 200, 100, 0, 0), P(0, 0, 20, 20), new(730, 400, 20, 20) },
        { "parent placed at the canvas's top-left corner", 1280, 720, 1f, P(10, -10, 100, 50, 0, 1, 0, 1), P(0, 0, 10, 10), new(55, 680, 10, 10) },
        { "wide screen matched on width", 1920, 720, 0f, P(0, 0, 200, 100), P(0, 0, 50, 40, 0, 0, 0, 0), new(810, 285, 75, 60) },
        { "wide screen matched on height", 1920, 720, 1f, P(0, 0, 200, 100), P(0, 0, 50, 40, 0, 0, 0, 0), new(860, 310, 50, 40) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Screen_rect_follows_the_parent_chain_and_canvas_scale(string what, int screenW, int screenH, float match,
        Placement parent, Placement child, UIScreenRect expected)
    {
        var ui = new UiTestScene(screenW, screenH);
        var canvas = ui.Canvas();
        canvas.MatchWidthOrHeight = match;
        var p = Place(ui.Rect("Parent", canvas, parent.Position, parent.Size), parent);
        var c = Place(ui.Rect("Child", p, child.Position, child.Size), child);

        var r = c.ScreenRect;
        Assert.True(Near(expected, r), $"{what}: expected {expected}, got {r}");
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    public void Canvas_covers_the_screen_and_scales_with_its_height(int w, int h, float scale)
    {
        var ui = new UiTestScene(w, h);
        var canvas = ui.Canvas();
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.True(Near(new UIScreenRect(0, 0, w, h), canvas.Rect.ScreenRect));
    }

    [Fact]
    public void Turning_a_parent_carries_its_children_around_its_pivot()
    {
        var ui = new UiTestScene();
        var canvas = ui.Canvas();
        var parent = ui.Rect("Parent", canvas, Vector2.Zero, new Vector2(100, 100));
        var child = UIRect.Of(ui.Rect("Child", parent.Get<UIRect>()!, new Vector2(40, 0), new Vector2(10, 10)));
        // A quarter turn takes the child's offset from (40, 0) to (0, 40), so its centre moves
        // from (680, 360) to (640, 400). The Contains checks probe the new place and the old one.
        parent.Get<UIRect>()!.Rotation = 90f;

        var r = child.ScreenRect;
        Assert.Equal(640f, r.Center.X, 3);
        Assert.Equal(400f, r.Center.Y, 3);
        Assert.Equal(90f, r.Rotation, 3);
        Assert.True(r.Contains(new Vector2(640, 400)));
        Assert.False(r.Contains(new Vector2(680, 360)));
    }

    [Fact]
    public void Stretched_rect_takes_the_parent_size_plus_its_own()
    {
        var ui = new UiTestScene(2560, 1440);
        var canvas = ui.Canvas();
        // At scale 2 the canvas is 1280 x 720 units. Adding (-40, -20) leaves 1240 x 700, which is
        // 2480 x 1400 pixels, centred with margins of 40 and 20.
        var panel = UIRect.Of(ui.Rect("Panel", canvas, Vector2.Zero, new Vector2(-40, -20)));
        panel.StretchToParent = true;
        Assert.True(Near(new UIScreenRect(40, 20, 2480, 1400), panel.ScreenRect), panel.ScreenRect.ToString());
    }

    static UIRect Place(SceneObject o, Placement p)
    {
        var r = o.Get<UIRect>()!;
        r.Pivot = p.Pivot;
        r.Anchor = p.Anchor;
        return r;
    }

    /// <summary>
    /// Compares position and size to a hundredth of a pixel and leaves rotation out; the turning
    /// test asserts that itself.
    /// </summary>
    static bool Near(UIScreenRect a, UIScreenRect b) =>
        MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f &&
        MathF.Abs(a.Width - b.Width) < 0.01f && MathF.Abs(a.Height - b.Height) < 0.01f;
}
