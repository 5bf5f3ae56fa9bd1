namespace Stormdrop.Engine;

/// <summary>
/// A button: a press released over the same button runs every <see cref="OnClick"/> handler in order.
/// Its state colour (normal, pressed, disabled) tints the target image.
/// </summary>
public sealed class UIButton : Behaviour, IUIPointerHandler
{
    bool _interactable = true;
    UIImage? _target;
    int _pressCount;

    public List<Action> OnClick { get; } = new();

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyTint(); }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The image the state colour goes to; the image on the same object unless set.</summary>
    public UIImage? TargetImage { get => _target ?? Object.Get<UIImage>(); set { _target = value; ApplyTint(); } }

    public bool IsPressed => _pressCount > 0;

    /// <summary>Whether the gamepad's D-pad can highlight it; off for a button the gamepad works with a control of its own.</summary>
    public bool PadNavigable { get; set; } = true;

    public UIRect Rect => UIRect.Of(Object);

    /// <summary>Runs the click handlers as a click would (also for a non-interactable button).</summary>
    public void Click()
    {
        foreach (var handler in OnClick.ToArray())
        {
            try { handler(); }
            catch (Exception e) { Client.Log.Error($"Click handler of {Name} failed: {e}"); }
        }
    }

    void IUIPointerHandler.OnPointerDown(UIPointerEvent e)
    {
        if (!_interactable) return;
        _pressCount++;
        ApplyTint();
    }

    void IUIPointerHandler.OnPointerUp(UIPointerEvent e, bool overSelf)
    {
        if (_pressCount == 0) return;
        _pressCount--;
        ApplyTint();
        if (overSelf && _interactable && IsActiveAndEnabled) Click();
    }

    protected override void Awake() => _ = Rect;
    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        _pressCount = 0;
        ApplyTint();
    }

    protected override void LateUpdate() => ApplyTint();

    void ApplyTint()
    {
        if (TargetImage is not { } image) return;
        image.Tint = !_interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }
}
