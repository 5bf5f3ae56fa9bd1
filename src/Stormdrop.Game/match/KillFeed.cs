using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Match;

/// <summary>The kill feed of the match screen: the last three announcements, newest highest.</summary>
public sealed class KillFeed
{
    readonly GameManager _match;

    internal KillFeed(GameManager match) => _match = match;

    /// <summary>The entries shown, oldest first.</summary>
    public List<KillInfo> Entries { get; } = new();

    /// <summary>Adds an entry to the feed, keeps the last three and rebuilds the feed, newest highest.</summary>
    internal void Add(string killer, string weapon, string killed)
    {
        var match = _match;
        Entries.Add(new KillInfo(killer, weapon, killed));
        if (Entries.Count > GameManager.KillFeedLength) Entries.RemoveAt(0);
        if (match.killInfoHolder == null || match.killInfoObject == null) return;
        foreach (var child in match.killInfoHolder.Transform.Children.ToArray()) match.Destroy(child.Object);
        var screen = match.Client.Screen;
        for (int i = 0; i < Entries.Count; i++)
        {
            var entry = match.Instantiate(match.killInfoObject, match.killInfoHolder.Transform.Position, Quaternion.Identity, match.killInfoHolder.Transform);
            if (entry.Transform.ChildCount > 0 && entry.Transform.GetChild(0).Object.Get<UIText>() is { } label)
                label.Text = Entries[i].killer + Entries[i].weapon + Entries[i].killed;
            entry.Transform.LocalPosition = new Vector3(0.45f * screen.Width, (0.25f + 0.05f * i) * screen.Height, entry.Transform.LocalPosition.Z);
        }
    }
}
