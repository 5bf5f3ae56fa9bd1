using Stormdrop.Engine;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Player;

/// <summary>
/// An explosion made by this client from its own particle reports: it hurts this client's own character when it
/// touches it, the more the closer, and never bots or other players' copies (their own clients see to those).
/// </summary>
public sealed class ExplosionManager : Behaviour
{
    public string owner = "";
    public float fullDamage = 40f;
    /// <summary>Distance at which the damage has fallen to 0: the trigger's radius.</summary>
    public float radius = 1f;
    /// <summary>Seconds before the explosion removes itself.</summary>
    public float lifetime = 0.6f;

    protected override void Start() => Destroy(Object, lifetime);

    /// <summary>Whole damage points at a distance: full at the centre, falling linearly to 0 at the radius, never below 0.</summary>
    public static int DamageAt(float distance, float fullDamage, float radius)
    {
        if (fullDamage <= 0f) return 0;
        float share = radius > 0f ? 1f - distance / radius : distance <= 0f ? 1f : 0f;
        int points = Mathx.RoundToInt(Math.Clamp(share, 0f, 1f) * fullDamage);
        return Math.Clamp(points, 0, (int)MathF.Floor(fullDamage));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var target = other.Object;
        if (!target.CompareTag(Tags.Player)) return;
        var pc = target.Get<PlayerController>();
        if (pc?.networkView is not { IsMine: true } view) return;
        int points = DamageAt(System.Numerics.Vector3.Distance(Transform.Position, target.Transform.Position), fullDamage, radius);
        // A graze at the very edge does no damage and names no attacker.
        if (points > 0) view.RPC(Calls.ReduceHealth, CallTarget.AllBuffered, points, owner);
    }
}
