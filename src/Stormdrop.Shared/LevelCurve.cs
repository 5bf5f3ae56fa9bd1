using System.Collections.Immutable;

namespace Stormdrop.Shared;

/// <summary>One level: the lifetime experience at which it begins and the one at which the next level is reached.</summary>
public readonly record struct LevelSpan(int Level, int StartExp, int EndExp);

/// <summary>
/// The level table. Experience is a lifetime total; level k spans 1000 + 250 × (k − 1) points. The table holds
/// <see cref="MaxLevel"/> levels and two more entries, so that the badges of the next level and of the one after
/// it always exist. A match gains at most one level, and at <see cref="MaxLevel"/> the level stays.
/// </summary>
public static class LevelCurve
{
    public const int MaxLevel = 100;

    /// <summary>Entry k − 1 describes level k, for k from 1 to <see cref="MaxLevel"/> + 2.</summary>
    public static IReadOnlyList<LevelSpan> Levels { get; } = Build().ToImmutableArray();

    static LevelSpan[] Build()
    {
        var levels = new LevelSpan[MaxLevel + 2];
        int start = 0;
        for (int level = 1; level <= levels.Length; level++)
        {
            int span = 1000 + 250 * (level - 1);
            levels[level - 1] = new LevelSpan(level, start, start + span);
            start += span;
        }
        return levels;
    }

    /// <summary>The entry of a level, the nearest one for a level outside the table.</summary>
    public static LevelSpan Of(int level) => Levels[Math.Clamp(level, 1, Levels.Count) - 1];

    /// <summary>
    /// The level after a match that brings the lifetime experience from <paramref name="expBefore"/> to
    /// <paramref name="expAfter"/>: one more when the match reached the end of the current level, never more than
    /// one, and never past <see cref="MaxLevel"/>.
    /// </summary>
    public static int LevelAfterMatch(int level, long expAfter)
    {
        if (level >= MaxLevel) return Math.Max(level, 1);
        return expAfter >= Of(level).EndExp ? level + 1 : Math.Max(level, 1);
    }
}
