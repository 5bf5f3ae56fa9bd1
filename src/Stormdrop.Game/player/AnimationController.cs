using Stormdrop.Engine;
using Stormdrop.Game.Match;
using Stormdrop.Game.Replication;

namespace Stormdrop.Game.Player;

/// <summary>
/// Chooses a human character's animation state by name. The owner copy decides from its flags and the weapon in
/// hand and records the choice in <see cref="currentAnimation"/>; remote copies play what their stream delivers.
/// </summary>
public sealed class AnimationController : Behaviour
{
    public const string KnifeIdle = Content.Weapons.KnifeIdle;
    public const string KnifeWalk = Content.Weapons.KnifeWalk;
    public const string Flying = "Flying";
    public const string Falling = "Falling";
    /// <summary>Share of the state's length that a cross-fade in the air takes.</summary>
    public const float AirFade = 0.1f;

    public Animator? anim;
    public List<AnimationClip> allAnimations = new();
    public GameManager? gm;
    public MovementController? mc;
    public WeaponController? wc;
    public NetworkView? networkView;
    public PlayerController? pc;
    public string currentAnimation = Flying;
    public List<string> deathAnimations = new() { "Knife_death_A", "Knife_death_B", "Knife_death_D" };
    public int randomDeathAnimation;

    protected override void Awake()
    {
        anim ??= Object.Get<Animator>();
        gm = Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();
        mc = Object.Get<MovementController>();
        wc = Object.Get<WeaponController>();
        pc = Object.Get<PlayerController>();
        networkView = Object.Get<NetworkView>();
        randomDeathAnimation = Client.Random.Range(0, 3);
    }

    protected override void Update()
    {
        if (networkView is { IsMine: false })
        {
            Play(currentAnimation);
            return;
        }

        string state;
        if (pc is { _isAlive: false })
        {
            state = randomDeathAnimation < deathAnimations.Count ? deathAnimations[randomDeathAnimation] : currentAnimation;
            Play(state);
        }
        else if (gm == null || !gm.isJumped || gm.isLanded)
        {
            bool walking = mc is { isWalking: true };
            var weapon = wc?.selectedWeapon;
            if (weapon == null || weapon.name == Content.Weapons.Knife) state = walking ? KnifeWalk : KnifeIdle;
            else state = walking ? weapon.walk : weapon.idle;
            Play(state);
        }
        else
        {
            state = gm.parachute ? Flying : Falling;
            anim?.CrossFadeNormalized(state, AirFade);
        }
        currentAnimation = state;
    }

    // Requested every frame: the machine keeps a state that is already playing running.
    void Play(string state) => anim?.Play(state);
}
