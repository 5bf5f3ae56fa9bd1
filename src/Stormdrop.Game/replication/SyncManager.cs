using Stormdrop.Engine;
using Stormdrop.Game.Player;

namespace Stormdrop.Game.Replication;

/// <summary>Switches a human character's movement off on remote copies; the state stream places them.</summary>
public sealed class SyncManager : Behaviour
{
    public NetworkView? networkView;
    public PlayerController? pc;
    public AttackController? ac;
    public MovementController? mc;
    public World.ItemController? ic;
    public WeaponController? wc;

    protected override void Awake()
    {
        networkView = Object.Get<NetworkView>();
        pc = Object.Get<PlayerController>();
        ac = Object.Get<AttackController>();
        mc = Object.Get<MovementController>();
        ic = Object.Get<World.ItemController>();
        wc = Object.Get<WeaponController>();
        if (networkView is { IsMine: false } && mc != null) mc.Enabled = false;
    }
}
