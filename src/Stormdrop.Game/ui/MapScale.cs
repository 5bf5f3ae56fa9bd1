using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Match;

namespace Stormdrop.Game.UI;

/// <summary>Sizes a map image to the minimap's world-to-screen scale, so the island and the rings agree.</summary>
public sealed class MapScale : Behaviour
{
    /// <summary>World extent (x, z) the image stands for.</summary>
    public Vector2 worldSize;
    public MinimapController? minimap;

    protected override void Awake() => minimap ??= Object.GetInParent<MinimapController>();

    protected override void Update()
    {
        if (minimap == null || Object.Get<UIRect>() is not { } rect) return;
        rect.Size = new Vector2(worldSize.X * minimap.differenceMultiplierX * Client.Screen.Width,
            worldSize.Y * minimap.differenceMultiplierY * Client.Screen.Height);
    }
}
