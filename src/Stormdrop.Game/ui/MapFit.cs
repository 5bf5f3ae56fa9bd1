using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Match;

namespace Stormdrop.Game.UI;

/// <summary>
/// Keeps the minimap's scale square and sized to the window: one world unit is as many pixels across as down, and
/// the map window is the corner window or, in the full map, the whole map over a dimmed screen. The scale is the
/// one at which the storm's first ring measures 0.75 of the window's width, unless the whole map (and with it the
/// whole first ring) would then not fit the window: on a 16:9 window that ring would be 1.33 window heights tall,
/// so there the map fits the window's height with a margin instead.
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
        float pixelsPerUnit = Math.Min(fullMapShare * Math.Min(w, h) / worldExtent, mmc.ringSizeMultiplier * w);
        mmc.differenceMultiplierX = pixelsPerUnit / w;
        mmc.differenceMultiplierY = pixelsPerUnit / h;
        if (window != null)
            window.Size = mmc.isFullMap ? new Vector2(worldExtent * pixelsPerUnit)
                : cornerWindow * UICanvas.FitScale(w, h);
        if (shade != null) shade.Enabled = mmc.isFullMap;
    }
}
