using Stormdrop.Engine;

namespace Stormdrop.Game.Bots;

/// <summary>Chooses a bot's animation state on its owner and replays the streamed state on the other copies.</summary>
public sealed class AnimationControllerAI : Behaviour
{
    public const string Flying = "Flying";
    public const string Falling = "Falling";
    public const string KnifeWalk = Content.Weapons.KnifeWalk;
    public const string KnifeIdle = Content.Weapons.KnifeIdle;

    public Animator? anim;
    public List<string> allAnimations = new();
    public MovementControllerAI? mc;
    public Player.WeaponController? wc;
    public PlayerControllerAI? pc;
    public string currentAnimation = Flying;
    public List<string> deathAnimations = new() { "Knife_death_D" };
    public int randomDeathAnimation;
    Replication.NetworkView? _view;

    protected override void Awake()
    {
        anim ??= Object.GetInChildren<Animator>();
        mc = Object.Get<MovementControllerAI>();
        pc = Object.Get<PlayerControllerAI>();
        wc = Object.Get<Player.WeaponController>();
        _view = Object.Get<Replication.NetworkView>();
    }

    protected override void Update()
    {
        // MovementControllerAI disables itself on such a copy, so its landing and walking flags
        // cannot drive the choice here. A bot with no view counts as owned.
        if (_view is { IsMine: false })
        {
            anim?.Play(currentAnimation);
            return;
        }

        string state;
        // Tested before landing, so a bot killed in mid-air takes a death state.
        if (pc is { _isAlive: false })
        {
            // An index outside the list keeps the current state; with one entry only 0 fits.
            state = randomDeathAnimation >= 0 && randomDeathAnimation < deathAnimations.Count ? deathAnimations[randomDeathAnimation] : currentAnimation;
            anim?.Play(state);
        }
        else if (mc is { isLanded: true })
        {
            bool walking = mc.isWalking;
            // With no weapon selected, SelectedName returns the knife.
            state = BotArms.SelectedName(wc) == Content.Weapons.Knife
                ? walking ? KnifeWalk : KnifeIdle
                : walking ? BotArms.WalkState(wc) : BotArms.IdleState(wc);
            anim?.Play(state);
        }
        else
        {
            state = mc is { parachute: true } ? Flying : Falling;
            anim?.CrossFadeNormalized(state, 0.1f);
        }
        currentAnimation = state;
    }
}
