using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;

namespace Stormdrop.Game.Bots;

/// <summary>The bot "PlayerAI": created by the master client on the bot schedule.</summary>
public static class BotTemplate
{
    /// <summary>Ranges of a bot's pursuits, in world units.</summary>
    public const float SearchRange = 70f;
    public const float PickUpRange = 45f;
    public const float EnemyRange = 40f;
    public const float EnemyWalkAwayRange = 55f;
    public const float ShootRange = 22f;
    public const float WalkSpeed = 8f;

    public static void Build(SceneObject root) => Build(root, namedStream: true);

    /// <summary>
    /// The bot, with one of the two stream writers: the named one (<see cref="AINetwork"/>), which the match
    /// needs because it alone tells other clients the bot's name, or <see cref="TransformViewAI"/>.
    /// </summary>
    public static void Build(SceneObject root, bool namedStream)
    {
        MatchTemplates.CharacterBody(root, Tags.PlayerAI);
        root.Layer = root.Scene.Client.Layers[Tags.PlayerAI];

        var animator = root.Add<Animator>();
        foreach (var (name, length, loop) in Weapons.CharacterStates) animator.AddState(name, length, loop);
        animator.AddState(AnimationControllerAI.KnifeIdle, 1.2f);
        animator.AddState(AnimationControllerAI.KnifeWalk, 0.8f);
        // The arms come first: the vitals, the trigger finger and the stream find them at creation.
        var wc = WeaponKit.Build(root);
        foreach (var w in wc.allWeapons)
        {
            if (!animator.HasState(w.idle)) animator.AddState(w.idle, 1.2f);
            if (!animator.HasState(w.walk)) animator.AddState(w.walk, 0.8f);
        }

        // The vitals dress the bot in item 0 at creation; the setter draws its outfit afterwards.
        var pc = root.Add<PlayerControllerAI>();
        var setter = root.Add<BotSetter>();
        setter.bodyHolder = root.Transform.FindDeep(ObjectNames.BodyContainer)?.Object;
        setter.miscHolder = root.Transform.FindDeep(ObjectNames.MiscContainer)?.Object;
        if (setter.miscHolder != null)
            foreach (var item in setter.miscHolder.Transform.Children) setter.miscItems.Add(item.Object);

        var ac = root.Add<AttackControllerAI>();
        ac.allParticles = wc.particleContainer;
        var mc = root.Add<MovementControllerAI>();
        mc.searchRange = SearchRange;
        mc.pickUpRange = PickUpRange;
        mc.enemyRange = EnemyRange;
        mc.enemyWalkAwayRange = EnemyWalkAwayRange;
        mc.shootRange = ShootRange;
        mc.walkSpeed = WalkSpeed;
        var animc = root.Add<AnimationControllerAI>();
        animc.anim = animator;

        pc.componentsToDestroy.Add(mc);
        pc.componentsToDestroy.Add(ac);
        if (root.Get<CharacterMover>() is { } mover) pc.componentsToDestroy.Add(mover);

        // The named writer carries the bot's name, which only the master client gives it, and its parachute.
        BotStreamWriter stream = namedStream ? root.Add<AINetwork>() : root.Add<TransformViewAI>();
        root.Get<NetworkView>()!.Observed = stream;
    }
}
