using Stormdrop.Engine;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;

namespace Stormdrop.Game.Content;

/// <summary>The human character "Player": what every client creates for itself at its jump.</summary>
public static class PlayerTemplate
{
    public static void Build(SceneObject root)
    {
        MatchTemplates.CharacterBody(root, "Player");
        root.Add<PlayerController>();
        root.Add<AttackController>();
        root.Add<AnimationController>();
        root.Add<MovementController>();
        var stream = root.Add<TransformView>();
        root.Get<NetworkView>()!.Observed = stream;
        root.Add<SyncManager>();
    }
}
