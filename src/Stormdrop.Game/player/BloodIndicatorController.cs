using Stormdrop.Engine;

namespace Stormdrop.Game.Player;

/// <summary>The red overlay that flashes when the local player is hurt, and fades.</summary>
public sealed class BloodIndicatorController : Behaviour
{
    public const float FlashAlpha = 0.5f;

    public UIImage? image;
    /// <summary>Alpha lost per second.</summary>
    public float reduceSpeed = 1f;

    protected override void Awake() => image ??= Object.Get<UIImage>();

    public void ActivateBloodIndicator()
    {
        if (image != null) image.Color = image.Color.WithAlpha(FlashAlpha);
    }

    protected override void Update()
    {
        // The alpha may fall below 0; it draws as clear.
        if (image != null) image.Color = image.Color.WithAlpha(image.Color.A - reduceSpeed * Client.Time.DeltaTime);
    }
}
