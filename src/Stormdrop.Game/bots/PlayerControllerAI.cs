using Stormdrop.Engine;
using Stormdrop.Game.Replication;

namespace Stormdrop.Game.Bots;

/// <summary>A bot's vitals.</summary>
public sealed class PlayerControllerAI : Behaviour
{
    public bool _isAlive = true;
    public bool inZone = true;
    public int health = 100;
    public NetworkView? networkView;
    public string lastHit = "";

    protected override void Awake() => networkView = Object.Get<NetworkView>();

    public void ReduceHealth(int damage, string fromPlayer)
    {
        if (!_isAlive) return;
        lastHit = fromPlayer;
        health -= damage;
    }

    public void Die(string killer)
    {
        lastHit = killer;
        _isAlive = false;
    }
}
