using Stormdrop.Game.Match;

namespace Stormdrop.Game.Content;

/// <summary>The level table: each level spans more experience than the one before.</summary>
public static class LevelTable
{
    public const int MaxLevel = 100;

    public static IReadOnlyList<LevelExperience> Levels { get; } = Build();

    static List<LevelExperience> Build()
    {
        var list = new List<LevelExperience>();
        int start = 0;
        // One more entry than the highest level, so the badge of the next level always exists.
        for (int level = 1; level <= MaxLevel + 2; level++)
        {
            int span = 1000 + 250 * (level - 1);
            list.Add(new LevelExperience { level = level, startExp = start, endExp = start + span, sprite = "level" + level });
            start += span;
        }
        return list;
    }
}
