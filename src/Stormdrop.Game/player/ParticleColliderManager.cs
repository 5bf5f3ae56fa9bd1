using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Match;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Player;

/// <summary>
/// Turns one weapon effect's particle hits into hit effects and damage. Every client plays every character's
/// effects and so sees every hit; the cases below make exactly one client report each hit.
/// </summary>
public sealed class ParticleColliderManager : Behaviour
{
    public const int InitialEvents = 8;

    /// <summary>Damage of one reported hit, whatever the number of particles in the report.</summary>
    public int damage;
    public ParticleEmitter? PSystem;
    public List<ParticleCollisionEvent> CollisionEvents = new(InitialEvents);
    public Template? damageIndicator;
    public Template? hitSound;
    public bool useExplosion;
    public Template? explosion;
    public NetworkView? networkView;
    public Template? hitMarker;
    public GameManager? gm;

    /// <summary>Room for events the buffer has now; it grows when a report carries more.</summary>
    public int BufferSize { get; private set; } = InitialEvents;

    protected override void Awake() => FindReferences();

    // Effects of weapons not in hand stay inactive and so unwoken; a report may still reach them.
    void FindReferences()
    {
        gm ??= Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();
        PSystem ??= Object.Get<ParticleEmitter>();
        networkView ??= Shooter.Get<NetworkView>();
    }

    /// <summary>The character that fires: the root of the effect's hierarchy.</summary>
    public SceneObject Shooter => Transform.Root.Object;

    bool OwnedHere => networkView?.IsMine ?? true;

    protected override void OnParticleCollision(SceneObject other)
    {
        if (PSystem == null) return;
        Report(other, CollectEvents(other));
    }

    int CollectEvents(SceneObject other)
    {
        int safe = PSystem!.GetSafeCollisionEventSize();
        if (BufferSize < safe)
        {
            CollisionEvents = new List<ParticleCollisionEvent>(safe);
            BufferSize = safe;
        }
        return PSystem.GetCollisionEvents(other, CollisionEvents);
    }

    /// <summary>One collision report on a touched object with its first <paramref name="n"/> buffered events.</summary>
    public void Report(SceneObject target, int n)
    {
        FindReferences();
        var shooter = Shooter;
        string shooterName = shooter.Name;
        int enemyLayer = Client.Layers[Tags.Enemy];
        int playerLayer = Client.Layers[Tags.Player];

        // A: another player's copy. A bot's hit on it is left to the victim's own client (B), so that it is reported once.
        if (target.Layer == enemyLayer)
        {
            HitEffects(target, n);
            if (OwnedHere && !shooter.CompareTag(Tags.PlayerAI))
            {
                if (gm != null) gm.damageDone += damage;
                Spawn(hitSound, target.Transform.Position, Quaternion.Identity);
                target.Get<NetworkView>()?.RPC(Calls.ReduceHealth, CallTarget.AllBuffered, damage, shooterName);
            }
        }

        // B: a bot hits the local player: the victim's client reports it. A bot's copy goes on firing until the master's
        // word that its opponent is down comes; those shots land on a dead body and must not take its killer's place.
        if (target.Layer == playerLayer && shooter.CompareTag(Tags.PlayerAI) && target.Get<PlayerController>() is not { _isAlive: false })
            target.Get<NetworkView>()?.RPC(Calls.ReduceHealth, CallTarget.AllBuffered, damage, shooterName);

        // C: bot on bot, reported by the master client, which owns both. A bot shot down before this frame
        // lands no more hits, so it is never credited with the bot that downed it.
        if (target.CompareTag(Tags.PlayerAI) && shooter.CompareTag(Tags.PlayerAI))
        {
            HitEffects(target, n);
            if (OwnedHere && shooter.Get<Bots.PlayerControllerAI>() is not { HitsCount: false }) gm?.networkView.RPC(Calls.ReduceHealthAI, CallTarget.AllBuffered, damage, shooterName, target.Name);
        }

        // D: the local player hits a bot.
        if (target.CompareTag(Tags.PlayerAI) && shooter.CompareTag(Tags.Player))
        {
            HitEffects(target, n);
            if (OwnedHere)
            {
                if (gm != null) gm.damageDone += damage;
                Spawn(hitSound, target.Transform.Position, Quaternion.Identity);
                gm?.networkView.RPC(Calls.ReduceHealthAI, CallTarget.AllBuffered, damage, shooterName, target.Name);
            }
        }

        // E: explosive impacts, except on the local player's own character.
        if (!target.CompareTag(Tags.Player) && useExplosion && explosion != null)
        {
            for (int i = 0; i < n; i++)
            {
                var e = CollisionEvents[i];
                var boom = Instantiate(explosion, e.Intersection, LookAlong(e.Normal));
                if (boom.Get<ExplosionManager>() is { } em) em.owner = shooterName;
            }
        }
    }

    void HitEffects(SceneObject target, int n)
    {
        for (int i = 0; i < n; i++)
        {
            var e = CollisionEvents[i];
            Spawn(damageIndicator, e.Intersection, LookAlong(e.Normal));
            if (hitMarker == null) continue;
            var marker = Instantiate(hitMarker, target.Transform.Position + 2f * target.Transform.Up, Quaternion.Identity);
            if (marker.Get<DigitText>() is { } text) text.Text = damage.ToString(System.Globalization.CultureInfo.InvariantCulture);
            marker.Transform.SetParent(target.Transform);
        }
    }

    void Spawn(Template? template, Vector3 at, Quaternion rotation)
    {
        if (template != null) Instantiate(template, at, rotation);
    }

    static Quaternion LookAlong(Vector3 normal) =>
        normal.LengthSquared() < 1e-8f ? Quaternion.Identity
        : MathF.Abs(Vector3.Dot(Vector3.Normalize(normal), Vector3.UnitY)) > 0.999f ? Mathx.LookRotation(normal, Vector3.UnitZ)
        : Mathx.LookRotation(normal);
}
