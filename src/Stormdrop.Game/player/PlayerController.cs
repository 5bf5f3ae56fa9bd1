using Stormdrop.Engine;
using Stormdrop.Game.Replication;

namespace Stormdrop.Game.Player;

/// <summary>A human character's vitals and its parachute model.</summary>
public sealed class PlayerController : Behaviour
{
    public bool _isAlive = true;
    /// <summary>The parachute model under the character.</summary>
    public SceneObject? parachute;
    public NetworkView? networkView;

    protected override void Awake()
    {
        networkView = Object.Get<NetworkView>();
        parachute ??= Transform.Find("parachute")?.Object;
    }
}
