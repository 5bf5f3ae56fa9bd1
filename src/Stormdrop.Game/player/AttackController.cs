using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Match;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Player;

/// <summary>
/// A human character's trigger finger, on every copy. The owner copy shoots while the fire control is held or the
/// aim stick is deflected, and announces each burst on the minimap; remote copies shoot while their stream says
/// so. Either way the selected weapon's effects run, one firing step per fire interval, so every client sees the
/// shots and computes their hits. The owner aims them at the point under the aim screen point; a copy without
/// one aims at the character it faces.
/// </summary>
public sealed class AttackController : Behaviour
{
    public OnScreenStick? shootJoystick;
    public float fireRate;
    public float fireTimer;
    /// <summary>Its direct children are the weapons' effect groups, each carrying an emitter.</summary>
    public SceneObject? allParticles;
    public WeaponController? wc;
    public ParticleSound? ps;
    public MovementController? mc;
    public GameManager? gm;
    public bool isShooting;
    public NetworkView? networkView;
    public float disableTimer;
    public bool shootIndicatorEnabled;
    public bool aimAssistEnabled;
    public bool isMoving;
    public bool walkingSoundIsPlaying;
    public ShakeCamera? shaker;
    /// <summary>The character's walking sound.</summary>
    public AudioSource? walkingSound;
    /// <summary>Owner copy: the 3D point under the input's aim screen point this frame, or none.</summary>
    public Vector3? aimPoint;
    /// <summary>Owner copy: the character under the aim screen point this frame, or none.</summary>
    public SceneObject? aimedCharacter;
    /// <summary>How far to either side of its heading (degrees) a character without an aim point looks for the one it shoots at.</summary>
    public float facedCone = 10f;
    /// <summary>How far (world units) a character without an aim point looks for the one it shoots at.</summary>
    public float facedRange = 80f;
    readonly List<RaycastHit> _aimHits = new();

    bool IsOwner => networkView?.IsMine ?? true;

    protected override void Awake()
    {
        shootJoystick = Scene.Find(MovementController.AimStick)?.Get<OnScreenStick>();
        wc = Object.Get<WeaponController>();
        ps = Object.Get<ParticleSound>();
        mc = Object.Get<MovementController>();
        gm = Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();
        networkView = Object.Get<NetworkView>();
        shaker = Scene.Find(ObjectNames.MainCamera)?.Get<ShakeCamera>();
        walkingSound ??= Object.Get<AudioSource>();
        allParticles ??= wc?.particleContainer;
    }

    protected override void Update()
    {
        if (wc?.selectedWeapon is { } weapon) fireRate = weapon.firerate;

        AttackController.FollowWalking(walkingSound, isMoving, ref walkingSoundIsPlaying);

        fireTimer -= Client.Time.DeltaTime;

        if (IsOwner)
        {
            var input = Client.Input;
            aimedCharacter = null;
            aimPoint = input.AimScreenPoint is { } screenPoint ? ShotAim.PointUnder(Scene, Client.Screen, screenPoint, Object, _aimHits, out aimedCharacter) : null;
            var aim = input.GetStick(MovementController.AimStick);
            if (!input.FireHeld && aim.X == 0f && aim.Y == 0f)
            {
                shootIndicatorEnabled = false;
                isShooting = false;
                StopShooting();
                return;
            }
            isShooting = true;
            if (!shootIndicatorEnabled)
            {
                string name = gm?.myPlayer?.Name ?? Object.Name;
                gm?.networkView.RPC(Calls.CreateShootIndicator, CallTarget.AllBuffered, name, Transform.Position);
                shootIndicatorEnabled = true;
            }
        }
        else if (!isShooting)
        {
            StopShooting();
            return;
        }

        if (fireTimer < 0f) FiringStep();
    }

    /// <summary>After the character has turned this frame, the effects are pointed at what it shoots at.</summary>
    protected override void LateUpdate()
    {
        if (allParticles == null || allParticles.IsDestroyed) return;
        Vector3? target = null;
        // The aim point counts while the fire control is held; shots fired with the on-screen aim stick (whose
        // touch is no aim point) go at the character the stick turned to.
        if (isShooting)
            target = IsOwner && Client.Input.FireHeld && aimPoint is { } point ? point
                : ShotAim.FacedCharacter(Scene, Object, facedCone, facedRange) is { } faced ? ShotAim.ChestOf(faced) : null;
        ShotAim.PointHolder(allParticles.Transform, Transform, target);
    }

    /// <summary>Starts the walking sound when a character starts moving and stops it when it stops.</summary>
    internal static void FollowWalking(AudioSource? sound, bool moving, ref bool playing)
    {
        if (moving == playing) return;
        if (moving) sound?.Play();
        else sound?.Stop();
        playing = moving;
    }

    // Set while effects may be running (at first, authored ones may play), so idle frames need not walk the groups.
    bool _effectsRunning = true;

    void FiringStep()
    {
        _effectsRunning = true;
        ForEachGroup(group =>
        {
            foreach (var e in group.GetAllInChildren<ParticleEmitter>())
                if (!e.IsEmitting) e.Play();
            foreach (var s in group.GetAllInChildren<ParticleSound>()) s.isShooting = true;
        });
        if (IsOwner) shaker?.Shake();
        fireTimer = fireRate;
    }

    /// <summary>Stops every running effect and its firing sound.</summary>
    public void StopShooting()
    {
        if (!_effectsRunning) return;
        _effectsRunning = false;
        ForEachGroup(group =>
        {
            foreach (var s in group.GetAllInChildren<ParticleSound>(includeInactive: true)) s.isShooting = false;
            foreach (var e in group.GetAllInChildren<ParticleEmitter>(includeInactive: true))
                if (e.IsEmitting) e.Stop();
        });
    }

    void ForEachGroup(Action<SceneObject> act)
    {
        if (allParticles == null || allParticles.IsDestroyed) return;
        var children = allParticles.Transform.Children;
        for (int i = 0; i < children.Count; i++) act(children[i].Object);
    }
}
