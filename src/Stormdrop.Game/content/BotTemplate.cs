using Stormdrop.Engine;
using Stormdrop.Game.Bots;

namespace Stormdrop.Game.Content;

/// <summary>The bot "PlayerAI": created by the master client on the bot schedule.</summary>
public static class BotTemplate
{
    public static void Build(SceneObject root)
    {
        MatchTemplates.CharacterBody(root, "PlayerAI");
        root.Layer = root.Scene.Client.Layers["PlayerAI"];
        root.Add<PlayerControllerAI>();
    }
}
