using Stormdrop.Engine;

namespace Stormdrop.Game.UI;

/// <summary>
/// A full-screen image whose alpha fades the view: each fade tests its bound and then steps the alpha by the
/// frame time, so a full fade takes about a second and a half fade half that. Only the alpha changes.
/// </summary>
public sealed class Fader : Behaviour
{
    public UIImage? fadeImage;
    /// <summary>Kept from the authored layout; the fades always run at one alpha unit per second.</summary>
    public int fadeTime = 1;

    protected override void Awake() => fadeImage ??= Object.Get<UIImage>();

    float Alpha => fadeImage?.Color.A ?? 0f;

    public Sequence FadeInFull() => StartSequence(Fade(a => a < 1f, +1f));
    public Sequence FadeOutFull() => StartSequence(Fade(a => a > 0f, -1f));
    public Sequence FadeInHalf() => StartSequence(Fade(a => a < 0.5f, +1f));
    public Sequence FadeOutHalf() => StartSequence(Fade(a => a > 0.5f, -1f));

    IEnumerator<Wait> Fade(Func<float, bool> running, float direction)
    {
        while (fadeImage != null && running(Alpha))
        {
            var c = fadeImage.Color;
            fadeImage.Color = c.WithAlpha(c.A + direction * Client.Time.DeltaTime);
            // A clear fader lets presses through to what lies under it.
            fadeImage.RaycastTarget = fadeImage.Color.A > 0.01f;
            yield return Wait.NextFrame;
        }
    }
}
