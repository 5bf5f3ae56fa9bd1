using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>
/// A virtual stick: a press that starts on it is followed until released, and the offset from the stick's centre,
/// as a fraction of <see cref="MovementRange"/> and clipped to the unit circle, is written as the input's stick
/// <see cref="StickName"/> (the object's name unless set). It returns to zero on release.
/// </summary>
public sealed class OnScreenStick : Behaviour, IUIPointerHandler
{
    string? _stickName;
    int? _pointer;

    public string StickName { get => _stickName ?? Name; set => _stickName = value; }

    /// <summary>Distance in canvas units for a full deflection; 0 uses half the rectangle's smaller side.</summary>
    public float MovementRange { get; set; }

    /// <summary>Optional knob moved with the deflection.</summary>
    public UIRect? Knob { get; set; }

    public Vector2 Value { get; private set; }
    public bool IsHeld => _pointer.HasValue;

    public UIRect Rect => UIRect.Of(Object);

    void IUIPointerHandler.OnPointerDown(UIPointerEvent e)
    {
        if (_pointer.HasValue) return;
        _pointer = e.PointerId;
        Follow(e.Position);
    }

    void IUIPointerHandler.OnPointerDrag(UIPointerEvent e)
    {
        if (_pointer == e.PointerId) Follow(e.Position);
    }

    void IUIPointerHandler.OnPointerUp(UIPointerEvent e, bool overSelf)
    {
        if (_pointer != e.PointerId) return;
        _pointer = null;
        Write(Vector2.Zero);
    }

    void Follow(Vector2 screenPoint)
    {
        var rect = Rect;
        var r = rect.ScreenRect;
        var scale = rect.ScreenScale;
        float range = MovementRange > 0 ? MovementRange : Math.Min(rect.Width, rect.Height) / 2f;
        var delta = screenPoint - r.Center;
        if (r.Rotation != 0f) delta = UIScreenRect.RotateAbout(delta, Vector2.Zero, -r.Rotation);
        var v = new Vector2(delta.X / Math.Max(1e-6f, range * scale.X), delta.Y / Math.Max(1e-6f, range * scale.Y));
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        Write(v);
    }

    void Write(Vector2 v)
    {
        Value = v;
        Client.Input.SetStick(StickName, v);
        if (Knob != null)
        {
            float range = MovementRange > 0 ? MovementRange : Math.Min(Rect.Width, Rect.Height) / 2f;
            Knob.LocalPosition = v * range;
        }
    }

    protected override void Awake() => _ = Rect;

    protected override void OnDisable()
    {
        _pointer = null;
        Write(Vector2.Zero);
    }
}
