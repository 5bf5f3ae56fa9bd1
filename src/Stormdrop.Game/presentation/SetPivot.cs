using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Presentation;

/// <summary>
/// Sets the pivot of its rectangle every frame to (x × screen width, y × screen height), the screen in pixels:
/// the authored values are pivot fractions per pixel, so the pivot follows the screen size.
/// </summary>
public sealed class SetPivot : Behaviour
{
    public float x;
    public float y;

    protected override void Update()
    {
        if (Object.Get<UIRect>() is { } rect) rect.Pivot = new Vector2(x * Client.Screen.Width, y * Client.Screen.Height);
    }
}
