using Stormdrop.Engine;

namespace Stormdrop.Game.UI;

/// <summary>A full-screen image that fades the view in or out.</summary>
public sealed class Fader : Behaviour
{
    public UIImage? image;
    public float speed = 1.5f;
    float _target;

    protected override void Awake() => image ??= Object.Get<UIImage>();

    /// <summary>From opaque to clear: the scene shows.</summary>
    public void FadeOut()
    {
        if (image != null) image.Color = image.Color.WithAlpha(1);
        _target = 0;
    }

    /// <summary>Half-way to opaque, behind a panel.</summary>
    public void HalfFadeIn() => _target = 0.5f;

    protected override void Update()
    {
        if (image == null) return;
        var c = image.Color;
        image.Color = c.WithAlpha(Mathx.MoveTowards(c.A, _target, speed * Client.Time.DeltaTime));
        image.RaycastTarget = image.Color.A > 0.01f;
    }
}
