/*
 * Checks which interface element receives a press, and when a press and release make a click, by
 * stepping a client built by UiTestScene. The tests place elements on a canvas, send pointer input
 * at screen positions, then read a list to which a button's click handler adds its name, so the
 * list shows who clicked, in what order and how often. Under one canvas a later sibling lies over
 * an earlier one, so a button made first is the one underneath.
 */
using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// Middle of the default 1280 x 720 screen, where an element placed at Vector2.Zero is centred.
    /// </summary>
    static readonly Vector2 Centre = new(640, 360);

    [Fact]
    public void Later_sibling_on_top_takes_the_click()
    {
        var ui = new UiTestScene();
        var canvas = ui.Canvas();
        var clicks = new List<string>();
        // Below spans x 540 to 740 and Above 590 to 790, so the click at 640 lands on both, while
        // the one at 550 reaches only Below.
        ui.Button("Below", canvas, Vector2.Zero, new Vector2(200, 100), clicks);
        ui.Button("Above", canvas, new Vector2(50, 0), new Vector2(200, 100), clicks);

        ui.Click(Centre);
        ui.Click(Centre - new Vector2(90, 0));

        Assert.Equal(new[] { "Above", "Below" }, clicks);
    }

    [Fact]
    public void Canvas_with_the_higher_sort_order_is_on_top_whatever_the_creation_order()
    {
        var ui = new UiTestScene();
        var clicks = new List<string>();
        // Front is made first, so creation order alone would put Back on top; the sort order of 5
        // against 0 has to decide.
        var front = ui.Canvas("Front", sortOrder: 5);
        var back = ui.Canvas("Back", sortOrder: 0);
        ui.Button("OnFront", front, Vector2.Zero, new Vector2(100, 100), clicks);
        ui.Button("OnBack", back, Vector2.Zero, new Vector2(100, 100), clicks);

        ui.Click(Centre);

        Assert.Equal(new[] { "OnFront" }, clicks);
    }

    [Theory]
    [InlineData("inactive object")]
    [InlineData("disabled image and button")]
    [InlineData("image not a raycast target, button disabled")]
    public void Element_that_cannot_take_hits_lets_the_press_through(string how)
    {
        var ui = new UiTestScene();
        var canvas = ui.Canvas();
        var clicks = new List<string>();
        ui.Button("Below", canvas, Vector2.Zero, new Vector2(100, 100), clicks);
        var (top, _) = ui.Button("Top", canvas, Vector2.Zero, new Vector2(100, 100), clicks);
        var image = top.Object.Get<UIImage>()!;
        // The string labels the case and also selects the state. The third case falls into
        // default, so a new case needs an arm of its own.
        switch (how)
        {
            case "inactive object": top.Object.SetActive(false); break;
            case "disabled image and button": image.Enabled = false; top.Enabled = false; break;
            default: image.RaycastTarget = false; top.Enabled = false; break;
        }

        ui.Click(Centre);

        Assert.Equal(new[] { "Below" }, clicks);
    }

    /// <summary>
    /// Unlike an inactive or disabled button, a non-interactable one still stops the press, so
    /// Below gets no click either.
    /// </summary>
    [Fact]
    public void Non_interactable_button_takes_no_click_and_shows_its_disabled_colour()
    {
        var ui = new UiTestScene();
        var canvas = ui.Canvas();
        var clicks = new List<string>();
        ui.Button("Below", canvas, Vector2.Zero, new Vector2(100, 100), clicks);
        var (top, _) = ui.Button("Top", canvas, Vector2.Zero, new Vector2(100, 100), clicks);
        top.DisabledColor = new Color(0.2f, 0.2f, 0.2f, 0.5f);
        top.Interactable = false;

        ui.Click(Centre);

        Assert.Empty(clicks);
        Assert.Equal(top.DisabledColor, top.Object.Get<UIImage>()!.Tint);
    }

    [Fact]
    public void Click_needs_the_release_over_the_button_that_was_pressed()
    {
        var ui = new UiTestScene();
        var canvas = ui.Canvas();
        var clicks = new List<string>();
        var (a, _) = ui.Button("A", canvas, new Vector2(-100, 0), new Vector2(100, 100), clicks);
        ui.Button("B", canvas, new Vector2(100, 0), new Vector2(100, 100), clicks);
        // A covers x 490 to 590 and B 690 to 790, which leaves Centre in the gap. The list is not
        // cleared between the phases, so the last assertion shows that the third press added
        // nothing.
        var onA = Centre - new Vector2(100, 0);
        var onB = Centre + new Vector2(100, 0);

        // Pressed on A, released on B: nobody clicks.
        ui.PointerDown(onA);
        Assert.True(a.IsPressed);
        Assert.Equal(a.PressedColor, a.Object.Get<UIImage>()!.Tint);
        ui.PointerMove(onB);
        ui.PointerUp(onB);
        Assert.Empty(clicks);
        Assert.False(a.IsPressed);

        // Pressed on A, dragged off and back, released on A: A clicks once.
        ui.PointerDown(onA);
        ui.PointerMove(Centre);
        ui.PointerMove(onA);
        ui.PointerUp(onA);
        Assert.Equal(new[] { "A" }, clicks);

        // A press that starts off the button does not click it on release.
        ui.PointerDown(Centre);
        ui.PointerUp(onA);
        Assert.Equal(new[] { "A" }, clicks);
    }

    [Fact]
    public void Finger_presses_click_and_the_mirrored_pointer_does_not_click_twice()
    {
        var ui = new UiTestScene();
        var canvas = ui.Canvas();
        var (_, clicks) = ui.Button("Play", canvas, Vector2.Zero, new Vector2(100, 100));

        // The desktop reports the mouse as finger 0 and as the pointer in the same frames.
        ui.Client.Input.AddTouch(new Touch(0, Centre, TouchPhase.Began, 1));
        ui.Client.Input.PointerDown(Centre);
        ui.Frame();
        ui.Client.Input.AddTouch(new Touch(0, Centre, TouchPhase.Ended, 1));
        ui.Client.Input.PointerUp(Centre);
        ui.Frame();

        Assert.Equal(new[] { "Play" }, clicks);
    }

    [Fact]
    public void Button_that_goes_inactive_while_pressed_does_not_click()
    {
        var ui = new UiTestScene();
        var canvas = ui.Canvas();
        var (button, clicks) = ui.Button("Play", canvas, Vector2.Zero, new Vector2(100, 100));

        ui.PointerDown(Centre);
        button.Object.SetActive(false);
        ui.PointerUp(Centre);
        button.Object.SetActive(true);

        Assert.Empty(clicks);
    }

    [Fact]
    public void Mask_hides_children_outside_its_rect_from_hits()
    {
        var ui = new UiTestScene();
        var canvas = ui.Canvas();
        var window = ui.Rect("Window", canvas, Vector2.Zero, new Vector2(100, 100));
        var mask = window.Add<UIMask>();
        // The button spans x 440 to 840 but the window only 590 to 690, so 790 is on the button
        // and outside the mask. Once the mask is disabled the same point clicks, and the total
        // goes from 1 to 2.
        var (_, clicks) = ui.Button("Wide", window.Get<UIRect>()!, Vector2.Zero, new Vector2(400, 50));

        ui.Click(Centre + new Vector2(150, 0));
        Assert.Empty(clicks);
        ui.Click(Centre);
        Assert.Single(clicks);

        mask.Enabled = false;
        ui.Click(Centre + new Vector2(150, 0));
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void Raycast_filter_can_refuse_a_hit()
    {
        var ui = new UiTestScene();
        var canvas = ui.Canvas();
        var (under, clicks) = ui.Button("Under", canvas, Vector2.Zero, new Vector2(100, 100));
        var cover = ui.Rect("Cover", canvas, Vector2.Zero, new Vector2(100, 100));
        cover.Add<UIImage>();
        var filter = cover.Add<RefuseRightHalf>();

        // At 660 the filter refuses, so the press passes through Cover to Under. At 620 Cover
        // keeps it and, having no button, yields no click, which leaves one click in all and 660
        // in Refused.
        ui.Click(Centre + new Vector2(20, 0));
        ui.Click(Centre - new Vector2(20, 0));

        Assert.Single(clicks);
        Assert.Equal(Centre.X + 20, filter.Refused);
    }

    sealed class RefuseRightHalf : Behaviour, IUIRaycastFilter
    {
        /// <summary>
        /// NaN matches no screen position, so the test fails if the filter never refuses anything.
        /// </summary>
        public float Refused = float.NaN;

        public bool IsRaycastValid(Vector2 p)
        {
            if (p.X <= 640) return true;
            Refused = p.X;
            return false;
        }
    }
}
