using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.UI;

public class SliderTests
{
    static (UiTestScene Ui, UISlider Slider, List<float> Changes) Build(float min, float max, bool whole)
    {
        var ui = new UiTestScene();
        var canvas = ui.Canvas();
        var slider = ui.Rect("Volume", canvas, Vector2.Zero, new Vector2(200, 20)).Add<UISlider>();
        slider.Min = min;
        slider.Max = max;
        slider.WholeNumbers = whole;
        // The start value is set silently and before the handler is added, so the list of changes
        // begins empty.
        slider.SetValueWithoutNotify(min);
        var changes = new List<float>();
        slider.OnValueChanged.Add(changes.Add);
        return (ui, slider, changes);
    }

    /// <summary>
    /// Halves go to the even neighbour, as in MathF.Round: 2.5 gives 2 and 3.5 gives 4. Values
    /// outside 0 to 10 stop at the nearer end.
    /// </summary>
    [Theory]
    [InlineData(3.4f, 3f)]
    [InlineData(3.6f, 4f)]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-1f, 0f)]
    [InlineData(12f, 10f)]
    public void Whole_number_slider_rounds_and_clamps(float set, float expected)
    {
        var (_, slider, _) = Build(0, 10, whole: true);
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void Change_handler_hears_each_change_once()
    {
        var (_, slider, changes) = Build(0, 10, whole: true);
        slider.Value = 3;
        slider.Value = 3;
        // 3.2 rounds to 3, which is already the value, so nothing is reported.
        slider.Value = 3.2f;
        slider.Value = 4;
        slider.SetValueWithoutNotify(7);
        // The handler gets 10, the value after clamping, not the 20 that was set. The silent 7
        // before it does not appear at all.
        slider.Value = 20;
        Assert.Equal(new[] { 3f, 4f, 10f }, changes);
    }

    [Fact]
    public void Pressing_and_dragging_along_the_track_sets_the_value()
    {
        var (ui, slider, changes) = Build(0, 100, whole: true);
        // The track runs from x 540 to 740 on a 1280x720 screen.
        ui.PointerDown(new Vector2(590, 360));
        // (590 - 540) / 200 = 0.25 of the range 0 to 100.
        Assert.Equal(25f, slider.Value);
        // y = 400 is off the track, which is 20 high around y = 360. A drag that began on it keeps
        // following x.
        ui.PointerMove(new Vector2(690, 400));
        Assert.Equal(75f, slider.Value);
        ui.PointerMove(new Vector2(900, 360));
        Assert.Equal(100f, slider.Value);
        ui.PointerUp(new Vector2(900, 360));
        ui.PointerMove(new Vector2(540, 360));
        // After the release the pointer no longer moves the slider; otherwise x = 540 would set it
        // to 0.
        Assert.Equal(100f, slider.Value);
        Assert.Equal(new[] { 25f, 75f, 100f }, changes);
    }

    // where the pointer rests, whether the slider took the last press, whether a text field has the keyboard -> value after Right, Right, Left
    [Theory]
    [InlineData(false, true, false, 6f)]
    [InlineData(true, false, false, 6f)]
    [InlineData(false, false, false, 5f)]
    [InlineData(true, true, true, 5f)]
    public void Arrow_keys_step_a_selected_or_pointed_at_slider(bool pointed, bool selected, bool typing, float expected)
    {
        var (ui, slider, changes) = Build(0, 10, whole: true);
        var canvas = slider.Object.Transform.Parent!.Object.Get<UICanvas>()!;
        var field = ui.Rect("Name", canvas, new Vector2(0, 200), new Vector2(200, 40)).Add<UIInputField>();
        ui.Frame();
        var onSlider = new Vector2(640, 360);
        var elsewhere = new Vector2(100, 100);
        if (selected) ui.Click(onSlider);
        slider.SetValueWithoutNotify(5);
        changes.Clear();
        if (typing) field.Focus();
        ui.PointerMove(pointed ? onSlider : elsewhere);
        foreach (var key in new[] { Key.Right, Key.Right, Key.Left })
        {
            ui.Client.Input.Tap(key);
            ui.Frame();
        }
        Assert.Equal(expected, slider.Value);
        Assert.Equal(expected == 5f ? Array.Empty<float>() : new[] { 6f, 7f, 6f }, changes);
    }
    // which slider took the last press ("" for none, "button" for a control that is no slider), which one the pointer
    // rests on -> how far one Right press moves the effects and the camera slider
    [Theory]
    [InlineData("effects", "camera", 1f, 0f)]
    [InlineData("camera", "effects", 0f, 1f)]
    [InlineData("effects", "effects", 1f, 0f)]
    [InlineData("", "camera", 0f, 1f)]
    [InlineData("button", "camera", 0f, 1f)]
    [InlineData("button", "", 0f, 0f)]
    public void One_arrow_press_moves_one_slider_the_selected_one_before_the_pointed_at_one(string selected, string pointed, float effectsStep, float cameraStep)
    {
        var ui = new UiTestScene();
        var canvas = ui.Canvas();
        UISlider Slider(string name, float y)
        {
            var s = ui.Rect(name, canvas, new Vector2(0, y), new Vector2(200, 20)).Add<UISlider>();
            (s.Min, s.Max, s.WholeNumbers) = (0, 10, true);
            return s;
        }
        var effects = Slider("effects", 60);
        var camera = Slider("camera", -60);
        ui.Button("button", canvas, new Vector2(0, -200), new Vector2(100, 40));
        var at = new Dictionary<string, Vector2>
        {
            ["effects"] = new(640, 420),
            ["camera"] = new(640, 300),
            ["button"] = new(640, 160),
            [""] = new(100, 700),
        };
        ui.Frame();
        if (selected.Length > 0) ui.Click(at[selected]);
        effects.SetValueWithoutNotify(5);
        camera.SetValueWithoutNotify(5);
        ui.PointerMove(at[pointed]);

        ui.Client.Input.Tap(Key.Right);
        ui.Frame();

        Assert.Equal(5 + effectsStep, effects.Value);
        Assert.Equal(5 + cameraStep, camera.Value);
    }
}

public class InputFieldTests
{
    static readonly Vector2 Centre = new(640, 360);

    static (UiTestScene Ui, UIInputField Field, List<string> Changes, List<string> Ends) Build()
    {
        var ui = new UiTestScene();
        var canvas = ui.Canvas();
        var field = ui.Rect("Username", canvas, Vector2.Zero, new Vector2(300, 40)).Add<UIInputField>();
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.Add(changes.Add);
        field.OnEndEdit.Add(ends.Add);
        return (ui, field, changes, ends);
    }

    /// <summary>
    /// The text is handed over for one frame, so each call counts as a single edit however many
    /// characters it holds.
    /// </summary>
    static void Type(UiTestScene ui, string text)
    {
        ui.Client.Input.TypedText = text;
        ui.Frame();
    }

    static void Backspace(UiTestScene ui)
    {
        ui.Client.Input.Tap(Key.Backspace);
        ui.Frame();
    }

    [Fact]
    public void Typing_goes_only_to_the_focused_field()
    {
        var (ui, field, changes, _) = Build();
        // Nothing has been clicked yet, so the field has no focus and the text is lost.
        Type(ui, "ignored");
        Assert.Equal("", field.Text);

        ui.Click(Centre);
        Assert.True(field.IsFocused);
        Type(ui, "ab");
        // The line break is dropped and does not end the edit: the field reads "abc" and still
        // accepts the keys that follow.
        Type(ui, "c\n");
        Backspace(ui);
        Type(ui, "d");

        Assert.Equal("abd", field.Text);
        // "ab" arrives in one frame and so gives one change, not two.
        Assert.Equal(new[] { "ab", "abc", "ab", "abd" }, changes);
    }

    [Fact]
    public void Character_limit_and_filter_apply_to_typing()
    {
        var (ui, field, _, _) = Build();
        field.CharacterLimit = 4;
        field.Filter = s => s.ToUpperInvariant();
        ui.Click(Centre);
        Type(ui, "stormdrop");
        // The filter gives "STORMDROP" and the limit keeps the first four characters.
        Assert.Equal("STOR", field.Text);
        Backspace(ui);
        Backspace(ui);
        Type(ui, "xyz");
        // Two deletions leave "ST", with room for two more, so the Z is cut off.
        Assert.Equal("STXY", field.Text);
    }

    [Fact]
    public void Password_shows_a_star_per_character()
    {
        var (ui, field, _, _) = Build();
        field.IsPassword = true;
        ui.Click(Centre);
        Type(ui, "s3cr3t");
        Assert.Equal("s3cr3t", field.Text);
        // Masking affects DisplayText alone; Text keeps what was typed.
        Assert.Equal("******", field.DisplayText);
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("press elsewhere")]
    [InlineData("deactivated")]
    public void Edit_ends_once_when_the_focus_goes(string how)
    {
        var (ui, field, _, ends) = Build();
        ui.Click(Centre);
        Type(ui, "bob");
        switch (how)
        {
            case "enter": ui.Client.Input.Tap(Key.Enter); ui.Frame(); break;
            case "press elsewhere": ui.Click(new Vector2(10, 10)); break;
            default: field.Object.SetActive(false); ui.Frame(); break;
        }
        ui.Frame();

        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "bob" }, ends);
        Type(ui, "more");
        Assert.Equal("bob", field.Text);
    }
    // what follows Ctrl+A in "alice" -> the text, and the caret
    [Theory]
    [InlineData("type", "b", 1)]
    [InlineData("backspace", "", 0)]
    [InlineData("delete", "", 0)]
    [InlineData("home", "alice", 0)]
    [InlineData("end", "alice", 5)]
    [InlineData("click", "alice", 2)]
    public void Ctrl_A_selects_the_whole_text_and_the_next_key_acts_on_it(string then, string text, int caret)
    {
        var (ui, field, _, _) = Build();
        ui.Click(Centre);
        Type(ui, "alice");
        field.CaretPosition = 2;
        ui.Client.Input.Press(Key.LeftControl);
        ui.Client.Input.Tap(Key.A);
        ui.Frame();
        ui.Client.Input.Release(Key.LeftControl);
        Assert.True(field.IsAllSelected);
        Assert.Equal("alice", field.Text);

        switch (then)
        {
            case "type": Type(ui, "b"); break;
            case "backspace": Backspace(ui); break;
            case "click": ui.Click(Centre); break;
            default:
                ui.Client.Input.Tap(then == "delete" ? Key.Delete : then == "home" ? Key.Home : Key.End);
                ui.Frame();
                break;
        }

        Assert.False(field.IsAllSelected);
        Assert.Equal(text, field.Text);
        Assert.Equal(caret, field.CaretPosition);
        // Typing goes on at the caret as usual.
        Type(ui, "z");
        Assert.Equal(text.Insert(caret, "z"), field.Text);
    }
}

public class OnScreenStickTests
{
    static readonly Vector2 Centre = new(1000, 200);

    static (UiTestScene Ui, OnScreenStick Stick) Build()
    {
        // The scale is 2 on this screen, so the centre is (1280, 720) + 2 × (-140, -260) = (1000,
        // 200).
        var ui = new UiTestScene(2560, 1440);
        var canvas = ui.Canvas();
        // At scale 2 this puts the stick's centre at (1000, 200) on the screen.
        var o = ui.Rect("MoveJoystick", canvas, new Vector2(-140, -260), new Vector2(200, 200));
        return (ui, o.Add<OnScreenStick>());
    }

    [Fact]
    public void Drag_started_on_the_stick_writes_its_axes_and_release_returns_them_to_zero()
    {
        var (ui, stick) = Build();
        var input = ui.Client.Input;
        Assert.Equal(Centre, stick.Rect.ScreenRect.Center);

        // Range is half the 200-unit side, 200 screen pixels at scale 2.
        input.AddTouch(new Touch(0, Centre + new Vector2(100, 0), TouchPhase.Began, 1));
        ui.Frame();
        AssertNear(new Vector2(0.5f, 0f), input.GetStick("MoveJoystick"));

        input.AddTouch(new Touch(0, Centre + new Vector2(-100, 150), TouchPhase.Moved, 1));
        ui.Frame();
        // -100 / 200 and 150 / 200. The length is about 0.9, inside the unit circle, so nothing is
        // clipped.
        AssertNear(new Vector2(-0.5f, 0.75f), input.GetStick("MoveJoystick"));

        // Far outside the stick the press is still followed, clipped to the unit circle.
        input.AddTouch(new Touch(0, Centre + new Vector2(0, -900), TouchPhase.Moved, 1));
        ui.Frame();
        // -900 / 200 = -4.5 is shortened to length 1.
        AssertNear(new Vector2(0f, -1f), input.GetStick("MoveJoystick"));

        input.AddTouch(new Touch(0, Centre + new Vector2(0, -900), TouchPhase.Ended, 1));
        ui.Frame();
        // Exact zero, without tolerance: letting go resets the axes rather than easing them back.
        Assert.Equal(Vector2.Zero, input.GetStick("MoveJoystick"));
        Assert.False(stick.IsHeld);
    }

    [Fact]
    public void Press_that_starts_off_the_stick_or_another_finger_does_not_move_it()
    {
        var (ui, stick) = Build();
        // The input is read back under StickName, so changing it changes the name the axes are
        // written to.
        stick.StickName = "ShootJoystick";
        var input = ui.Client.Input;

        // 300 pixels from the centre is beyond the stick's half side of 200. Sliding onto it
        // afterwards does not grab it, because what counts is where the press began.
        input.AddTouch(new Touch(1, Centre + new Vector2(300, 0), TouchPhase.Began, 1));
        ui.Frame();
        input.AddTouch(new Touch(1, Centre + new Vector2(50, 0), TouchPhase.Moved, 1));
        ui.Frame();
        Assert.Equal(Vector2.Zero, input.GetStick("ShootJoystick"));

        input.AddTouch(new Touch(1, Centre + new Vector2(50, 0), TouchPhase.Moved, 1));
        input.AddTouch(new Touch(2, Centre + new Vector2(0, 100), TouchPhase.Began, 1));
        ui.Frame();
        // The first finger lifts while the second holds the stick. That must not release it: the
        // axes stay at 100 / 200 = 0.5 upwards.
        input.AddTouch(new Touch(1, Centre + new Vector2(60, 0), TouchPhase.Ended, 1));
        input.AddTouch(new Touch(2, Centre + new Vector2(0, 100), TouchPhase.Stationary, 1));
        ui.Frame();
        AssertNear(new Vector2(0f, 0.5f), input.GetStick("ShootJoystick"));
    }

    /// <summary>
    /// Scaling and division leave small float errors, so vectors are compared by distance.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
