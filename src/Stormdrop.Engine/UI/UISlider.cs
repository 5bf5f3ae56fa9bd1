namespace Stormdrop.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value in [<see cref="Min"/>, <see cref="Max"/>] set by pressing or dragging along the slider's rectangle.
/// Every change of the value (by the pointer, the keys or code) calls the <see cref="OnValueChanged"/> handlers once.
/// The arrow keys move the value by <see cref="KeyStep"/> of one slider only: the selected one (it took the latest
/// press), or, while no live slider is selected, the one the pointer rests on; never while a text field has the keyboard.
/// </summary>
public sealed class UISlider : Behaviour, IUIPointerHandler
{
    float _min, _max = 1f, _value;
    bool _wholeNumbers;

    public List<Action<float>> OnValueChanged { get; } = new();

    public bool Interactable { get; set; } = true;
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float Min { get => _min; set { _min = value; Set(_value, true); } }
    public float Max { get => _max; set { _max = value; Set(_value, true); } }

    /// <summary>Rounds the value to whole numbers (halves to even).</summary>
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }

    /// <summary>The value as a fraction of the range, 0 at <see cref="Min"/>.</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public Color TrackColor { get; set; } = new(0.15f, 0.15f, 0.18f, 0.85f);
    public Color FillColor { get; set; } = new(0.98f, 0.72f, 0.2f);
    public Color HandleColor { get; set; } = Color.White;
    /// <summary>Diameter of the drawn handle in canvas units; 0 uses the rectangle's thickness.</summary>
    public float HandleSize { get; set; }

    public UIRect Rect => UIRect.Of(Object);

    /// <summary>How far one arrow key moves the value; 0 means 1 for whole numbers, else a twentieth of the range.</summary>
    public float KeyStep { get; set; }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    void Set(float value, bool notify)
    {
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        if (_wholeNumbers) value = Math.Clamp(MathF.Round(value, MidpointRounding.ToEven), MathF.Ceiling(lo), MathF.Floor(hi));
        if (value == _value) return;
        _value = value;
        if (!notify) return;
        foreach (var handler in OnValueChanged.ToArray())
        {
            try { handler(value); }
            catch (Exception e) { Object.Scene.Client.Log.Error($"Value handler of {Object.Name} failed: {e}"); }
        }
    }

    void IUIPointerHandler.OnPointerDown(UIPointerEvent e) => FollowPointer(e);
    void IUIPointerHandler.OnPointerDrag(UIPointerEvent e) => FollowPointer(e);

    void FollowPointer(UIPointerEvent e)
    {
        if (!Interactable) return;
        var r = Rect.ScreenRect;
        // Measure along the slider in its own (possibly turned) frame.
        var p = r.Rotation == 0f ? e.Position : UIScreenRect.RotateAbout(e.Position, r.Pivot, -r.Rotation);
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (p.X - r.X) / Math.Max(1e-6f, r.Width),
            SliderDirection.RightToLeft => 1f - (p.X - r.X) / Math.Max(1e-6f, r.Width),
            SliderDirection.BottomToTop => (p.Y - r.Y) / Math.Max(1e-6f, r.Height),
            _ => 1f - (p.Y - r.Y) / Math.Max(1e-6f, r.Height),
        };
        NormalizedValue = t;
    }

    protected override void Awake() => _ = Rect;

    /// <summary>
    /// Whether this frame's arrow keys are this slider's. A selected slider keeps them even while the pointer
    /// rests on another one, so that one press never moves two sliders.
    /// </summary>
    bool TakesArrowKeys(UIEventSystem events, InputState input)
    {
        if (events.Selected is UISlider { IsActiveAndEnabled: true, Interactable: true } selected) return ReferenceEquals(selected, this);
        return ReferenceEquals(events.HandlerAt(input.Pointer), this);
    }

    protected override void Update()
    {
        var input = Client.Input;
        int steps = 0;
        if (input.WasPressedOrRepeated(Key.Right) || input.WasPressedOrRepeated(Key.Up)) steps++;
        if (input.WasPressedOrRepeated(Key.Left) || input.WasPressedOrRepeated(Key.Down)) steps--;
        if (steps == 0 || !Interactable) return;
        var events = UIEventSystem.For(Client);
        if (events.FocusedField != null) return;
        if (!TakesArrowKeys(events, input)) return;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) steps = -steps;
        float step = KeyStep > 0 ? KeyStep : _wholeNumbers ? 1f : Math.Abs(_max - _min) / 20f;
        Value = _value + steps * step;
    }
}
