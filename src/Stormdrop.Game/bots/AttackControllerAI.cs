using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Bots;

/// <summary>
/// A bot's trigger finger, on every client: the owner decides <see cref="isShooting"/> and announces each burst;
/// every copy fires the selected weapon's effects, so every client sees the shots and computes their hits.
/// </summary>
public sealed class AttackControllerAI : Behaviour
{
    public float fireRate;
    public float fireTimer;
    /// <summary>Its direct children each carry an emitter of the weapon effects.</summary>
    public SceneObject? allParticles;
    public WeaponController? wc;
    public GameManager? gm;
    public MovementControllerAI? mc;
    public bool isShooting;
    public float disableTimer;
    public bool shootIndicatorEnabled;
    public bool aimAssistEnabled;
    /// <summary>Walking sound switch; nothing sets it for bots, so their walking sound stays off.</summary>
    public bool isMoving;
    public bool walkingSoundIsPlaying;
    public AudioSource? walkingSound;
    NetworkView? _view;

    protected override void Awake()
    {
        wc = Object.Get<WeaponController>();
        allParticles ??= wc?.particleContainer;
        gm = Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();
        mc = Object.Get<MovementControllerAI>();
        walkingSound ??= Object.Get<AudioSource>();
        _view = Object.Get<NetworkView>();
    }

    bool IsOwner => _view?.IsMine ?? true;

    protected override void Update()
    {
        fireRate = BotArms.FireRate(wc);
        AttackController.FollowWalking(walkingSound, isMoving, ref walkingSoundIsPlaying);
        fireTimer -= Client.Time.DeltaTime;

        if (IsOwner)
        {
            if (!isShooting)
            {
                shootIndicatorEnabled = false;
                StopShooting();
                return;
            }
            if (!shootIndicatorEnabled)
            {
                gm?.networkView.RPC(Calls.CreateShootIndicator, CallTarget.AllBuffered, Object.Name, Transform.Position);
                shootIndicatorEnabled = true;
            }
        }

        if (!isShooting)
        {
            StopShooting();
            return;
        }
        if (fireTimer < 0f)
        {
            ForEachEffect(static (e, s) => { if (!e.IsEmitting) e.Play(); if (s != null) s.isShooting = true; });
            fireTimer = fireRate;
        }
    }

    /// <summary>Largest error, in degrees, of a bot's aim to either side of the point it shoots at (half of it up and down).</summary>
    public float aimError = 3f;
    /// <summary>How far to either side of its heading (degrees) a copy that does not know the bot's opponent looks for it.</summary>
    public float facedCone = 30f;

    /// <summary>
    /// After the bot has turned this frame, its effects are pointed at the chest of the opponent it shoots at (the
    /// one it spotted, on the owner; the one it faces, on other copies), pitch included so that slopes do not
    /// spoil the shot, with a small sway of its own as the bot's aim error.
    /// </summary>
    protected override void LateUpdate()
    {
        if (allParticles == null || allParticles.IsDestroyed) return;
        var holder = allParticles.Transform;
        SceneObject? opponent = null;
        if (isShooting)
        {
            float range = (mc?.shootRange ?? 20f) * 1.5f;
            opponent = IsOwner && mc?.spottedEnemy is { IsDestroyed: false } spotted ? spotted
                : ShotAim.FacedCharacter(Scene, Object, facedCone, range);
        }
        if (opponent == null)
        {
            ShotAim.PointHolder(holder, Transform, null);
            return;
        }
        var chest = ShotAim.ChestOf(opponent);
        var dir = chest - holder.Position;
        float t = (float)Client.Time.Time + _swayPhase;
        var sway = Mathx.Euler(0.5f * aimError * MathF.Sin(3.9f * t), aimError * MathF.Sin(2.7f * t), 0);
        var flat = Mathx.LookRotation(new Vector3(dir.X, 0, dir.Z).LengthSquared() > 1e-8f ? new Vector3(dir.X, 0, dir.Z) : Transform.Forward);
        var swayed = Vector3.Transform(Vector3.Transform(Vector3.Transform(dir, Quaternion.Inverse(flat)), sway), flat);
        ShotAim.PointHolder(holder, Transform, holder.Position + swayed);
    }

    /// <summary>Each bot sways out of step with the others: a phase from its name, the same on every client.</summary>
    float _swayPhase;

    protected override void Start()
    {
        int sum = 0;
        foreach (char ch in Object.Name) sum = sum * 31 + ch;
        _swayPhase = (sum & 0xFFFF) / 1000f;
    }

    /// <summary>Stops every running effect and its firing sound.</summary>
    public void StopShooting()
    {
        ForEachEffect(static (e, s) => { if (s != null) s.isShooting = false; if (e.IsEmitting) e.Stop(); });
    }

    /// <summary>Every effect of every weapon's group: the groups are the holder's children, their effects the groups' children.</summary>
    void ForEachEffect(Action<ParticleEmitter, ParticleSound?> act)
    {
        if (allParticles == null || allParticles.IsDestroyed) return;
        var groups = allParticles.Transform.Children;
        for (int i = 0; i < groups.Count; i++)
        {
            Visit(groups[i].Object, act);
            var effects = groups[i].Children;
            for (int j = 0; j < effects.Count; j++) Visit(effects[j].Object, act);
        }
    }

    static void Visit(SceneObject o, Action<ParticleEmitter, ParticleSound?> act)
    {
        if (o.Get<ParticleEmitter>() is { } e) act(e, o.Get<ParticleSound>());
    }
}
