using Stormdrop.Engine;

namespace Stormdrop.Game.Bots;

/// <summary>The bots of a scene that are still alive: the one query that the win rule, the counts and the views share.</summary>
public static class LivingBots
{
    public static bool IsAlive(SceneObject bot) => bot.Get<PlayerControllerAI>() is { _isAlive: true };

    /// <summary>How many bots are alive. Walks the tag's list in place, so it allocates nothing in a frame.</summary>
    public static int Count(Scene scene)
    {
        int count = 0;
        foreach (var bot in scene.WithTag(Tags.PlayerAI))
            if (IsAlive(bot)) count++;
        return count;
    }

    /// <summary>The first living bot in creation order, or none.</summary>
    public static SceneObject? First(Scene scene)
    {
        foreach (var bot in scene.WithTag(Tags.PlayerAI))
            if (IsAlive(bot)) return bot;
        return null;
    }
}
