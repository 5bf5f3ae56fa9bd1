using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Match;

namespace Stormdrop.Game.UI;

/// <summary>
/// Keeps the minimap's scale square and sized to the window: one world unit is as many pixels across as down,
/// the full map of the whole world square fits the window's height (or width) with a margin, and the map window
/// is the corner window or, in the full map, the whole map over a dimmed screen.
/// </summary>
public sealed class MapFit : Behaviour
{
    /// <summary>The world square the map picture covers, in world units.</summary>
    public float worldExtent = 400f;
    /// <summary>Part of the window's smaller side that the full map takes.</summary>
    public float fullMapShare = 0.92f;
    /// <summary>The corner window on the reference screen, in pixels.</summary>
    public Vector2 cornerWindow = new(230, 230);
    public MinimapController? mmc;
    public UIRect? window;
    /// <summary>The dimmed screen behind the full map.</summary>
    public UIImage? shade;

    protected override void Awake() => mmc ??= Object.Get<MinimapController>();

    protected override void Update()
    {
        if (mmc == null) return;
        float w = Client.Screen.Width, h = Client.Screen.Height;
        float pixelsPerUnit = fullMapShare * Math.Min(w, h) / worldExtent;
        mmc.differenceMultiplierX = pixelsPerUnit / w;
        mmc.differenceMultiplierY = pixelsPerUnit / h;
        if (window != null)
            window.Size = mmc.isFullMap ? new Vector2(worldExtent * pixelsPerUnit)
                : cornerWindow * Content.ScreenFit.Factor(w, h);
        if (shade != null) shade.Enabled = mmc.isFullMap;
    }
}
