using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Presentation;

/// <summary>The content of a scrolling list: at start, as tall as its children at <see cref="itemHeight"/> each.</summary>
public sealed class ScrollViewContentManager : Behaviour
{
    /// <summary>The height of one child as a fraction of the screen height.</summary>
    public float itemHeight;

    protected override void Start()
    {
        if (Object.Get<UIRect>() is not { } rect) return;
        rect.Size = new Vector2(rect.Size.X, itemHeight * Client.Screen.Height * Transform.ChildCount);
    }
}
