using Stormdrop.Engine;
using Stormdrop.Game.Content;

namespace Stormdrop.Game.Lobby;

/// <summary>Lights the dot of the page on screen.</summary>
public sealed class TutorialDots : Behaviour
{
    public TutorialController? controller;
    public List<UIImage> dots = new();

    protected override void LateUpdate()
    {
        int page = controller?.currentIndex ?? 0;
        for (int i = 0; i < dots.Count; i++)
            dots[i].Color = i == page ? Palette.Accent : new Color(1f, 1f, 1f, 0.35f);
    }
}
