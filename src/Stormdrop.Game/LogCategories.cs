using System.Collections.Immutable;

namespace Stormdrop.Game;

/// <summary>Categories of the game's chatty log messages, which a reader asks for by name.</summary>
public static class LogCategories
{
    /// <summary>The bots' running commentary: searches, sightings, blocked lines of sight.</summary>
    public const string Bots = "bots";
    /// <summary>The follow camera's choice of target, every frame after the jump.</summary>
    public const string Camera = "camera";

    public static readonly ImmutableArray<string> All = [Bots, Camera];
}
