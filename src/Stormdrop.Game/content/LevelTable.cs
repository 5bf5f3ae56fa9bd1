using System.Collections.Immutable;
using Stormdrop.Game.Match;
using Stormdrop.Shared;

namespace Stormdrop.Game.Content;

/// <summary>The level table of the match end, one row per entry of the shared level curve, each with its badge.</summary>
public static class LevelTable
{
    public const int MaxLevel = LevelCurve.MaxLevel;

    public static ImmutableArray<LevelExperience> Levels { get; } = LevelCurve.Levels
        .Select(l => new LevelExperience(l.Level, l.StartExp, l.EndExp, "level" + l.Level))
        .ToImmutableArray();
}
