using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Presentation;

/// <summary>
/// A background that fits what it holds: every frame its rectangle takes the size of its first child's rectangle
/// plus a margin of (xOffset × screen width, yOffset × screen height).
/// </summary>
public sealed class ContentSizeFitterBackground : Behaviour
{
    /// <summary>Margins as fractions of the screen width and height.</summary>
    public float xOffset;
    public float yOffset;

    protected override void Update()
    {
        if (Object.Get<UIRect>() is not { } rect || Transform.ChildCount == 0) return;
        if (Transform.GetChild(0).Object.Get<UIRect>() is not { } child) return;
        rect.Size = new Vector2(child.Width + xOffset * Client.Screen.Width, child.Height + yOffset * Client.Screen.Height);
    }
}
