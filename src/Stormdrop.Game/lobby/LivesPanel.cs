using Stormdrop.Engine;
using Stormdrop.Game.Services;

namespace Stormdrop.Game.Lobby;

/// <summary>
/// The lives pop-ups' own lines: the time to the next life, and the offer of a video only where a life can be
/// granted. At full lives the server refuses a life, so the offer is withdrawn and the pop-up says why.
/// </summary>
public sealed class LivesPanel : Behaviour
{
    public const string NextLifeText = "Next life in ";
    public const string FullText = "Your lives are full.";

    public PlayerInfoController? pi;
    /// <summary>The line that shows the time to the next life.</summary>
    public UIText? nextLife;
    /// <summary>The offer of a video for a life.</summary>
    public UIButton? watch;

    RewardedAds? _ads;
    string _countdown = "";
    string? _line;

    protected override void Start() => _ads = Scene.Find(ObjectNames.RewardedAds)?.Get<RewardedAds>();

    // After the profile holder's refresh, so that these lines are the ones drawn.
    protected override void LateUpdate()
    {
        if (pi == null) return;
        bool full = pi.PlayerInfo.lives >= PlayerInfoController.FullLives;
        if (watch != null)
        {
            watch.Object.SetActive(!full);
            watch.Interactable = _ads is { OffersLife: true };
        }
        if (nextLife == null) return;
        if (full)
        {
            nextLife.Text = FullText;
            return;
        }
        // The line is made again only when the countdown moved on; the holder may have written its own text meanwhile.
        if (pi.CountdownText != _countdown || _line == null)
        {
            _countdown = pi.CountdownText;
            _line = NextLifeText + _countdown;
        }
        nextLife.Text = _line;
    }
}
