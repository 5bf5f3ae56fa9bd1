using System.Globalization;
using Stormdrop.Engine;

namespace Stormdrop.Game.Lobby;

/// <summary>The lives pop-up and the out-of-lives panel.</summary>
public sealed partial class NetworkConnect
{
    public void EnableLifeContent() => lifeContent?.SetActive(true);

    public void DisableLifeContent() => lifeContent?.SetActive(false);

    /// <summary>Hides the out-of-lives panel.</summary>
    public void DisableOutOfLives() => LifeContent?.SetActive(false);

    /// <summary>The pop-up's count: the first text on or below the first child of its second child.</summary>
    void UpdateLivesDisplay()
    {
        if (lifeContent == null || pi == null) return;
        var children = lifeContent.Transform.Children;
        if (children.Count < 2) return;
        var second = children[1];
        if (second.Children.Count < 1) return;
        if (second.Children[0].Object.GetInChildren<UIText>(includeInactive: true) is { } text)
            text.Text = pi.PlayerInfo.lives.ToString(CultureInfo.InvariantCulture);
    }
}
