using System.Collections.Immutable;
using Stormdrop.Engine;

namespace Stormdrop.Game.Content;

/// <summary>The colours of the low-poly look, in one place.</summary>
public static class Palette
{
    public static readonly Color Sky = new(0.55f, 0.78f, 0.95f);
    /// <summary>
    /// The opacity of 0.92 lets a little of what lies under the water show through.
    /// </summary>
    public static readonly Color Sea = new(0.13f, 0.45f, 0.68f, 0.92f);
    public static readonly Color Sand = new(0.93f, 0.84f, 0.6f);
    public static readonly Color Grass = new(0.42f, 0.68f, 0.33f);
    public static readonly Color DarkGrass = new(0.3f, 0.55f, 0.27f);
    public static readonly Color Rock = new(0.55f, 0.53f, 0.5f);
    public static readonly Color Seabed = new(0.7f, 0.66f, 0.5f);
    public static readonly Color Wall = new(0.9f, 0.86f, 0.78f);
    public static readonly Color Roof = new(0.72f, 0.3f, 0.24f);
    public static readonly Color Wood = new(0.5f, 0.35f, 0.22f);
    public static readonly Color Leaves = new(0.25f, 0.52f, 0.26f);
    public static readonly Color Skin = new(0.96f, 0.78f, 0.64f);
    /// <summary>
    /// At 0.3 opacity the scene behind the storm stays visible.
    /// </summary>
    public static readonly Color Storm = new(0.55f, 0.25f, 0.85f, 0.3f);
    public static readonly Color Helicopter = new(0.25f, 0.32f, 0.28f);
    public static readonly Color PanelBack = new(0.06f, 0.08f, 0.12f, 0.6f);
    /// <summary>
    /// Also fills the level bar of the score screen, so a change here shows there too.
    /// </summary>
    public static readonly Color Health = new(0.3f, 0.85f, 0.35f);
    public static readonly Color Shield = new(0.3f, 0.6f, 1f);
    public static readonly Color TextLight = new(1f, 1f, 1f);
    /// <summary>
    /// Marks titles, window outlines, the coins row and the current tutorial dot.
    /// </summary>
    public static readonly Color Accent = new(1f, 0.8f, 0.2f);
    public static readonly Color StormText = new(0.8f, 0.6f, 1f);
    public static readonly Color MapSea = new(0.12f, 0.32f, 0.5f, 0.9f);
    public static readonly Color MapFrame = new(0.04f, 0.06f, 0.1f, 0.8f);

    /// <summary>Outfit colours of the body items, by item number.</summary>
    public static readonly ImmutableArray<Color> Outfits =
    [
        new(0.35f, 0.45f, 0.3f), new(0.76f, 0.6f, 0.35f), new(0.2f, 0.4f, 0.25f), new(0.92f, 0.92f, 0.92f),
        new(0.1f, 0.3f, 0.55f), new(0.45f, 0.35f, 0.25f), new(0.55f, 0.4f, 0.2f), new(0.2f, 0.2f, 0.22f),
        new(0.75f, 0.75f, 0.8f), new(0.6f, 0.12f, 0.12f), new(0.35f, 0.1f, 0.45f), new(0.85f, 0.7f, 0.2f),
    ];

    /// <summary>Canopy colours of the parachute items, by item number.</summary>
    public static readonly ImmutableArray<Color> Canopies =
    [
        new(0.9f, 0.9f, 0.9f), new(0.9f, 0.3f, 0.3f), new(0.4f, 0.5f, 0.3f), new(1f, 0.55f, 0.2f),
        new(0.2f, 0.55f, 0.9f), new(0.95f, 0.35f, 0.1f), new(0.55f, 0.3f, 0.9f), new(1f, 0.82f, 0.2f),
    ];
}
