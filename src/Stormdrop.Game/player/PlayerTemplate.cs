using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Match;
using Stormdrop.Game.Replication;

namespace Stormdrop.Game.Player;

/// <summary>The human character "Player": what every client creates for itself at its jump.</summary>
public static class PlayerTemplate
{
    /// <summary>Authored movement values.</summary>
    public const float WalkSpeed = 6f;
    public const float JumpHeight = 12f;
    public const float AimAssistAngle = 10f;

    public static void Build(SceneObject root)
    {
        MatchTemplates.CharacterBody(root, Tags.Player);

        var animator = root.Add<Animator>();
        foreach (var (name, length, loop) in Weapons.CharacterStates) animator.AddState(name, length, loop);
        animator.AddState(AnimationController.KnifeIdle, 1.2f);
        animator.AddState(AnimationController.KnifeWalk, 0.8f);
        foreach (var w in Weapons.All)
        {
            if (!animator.HasState(w.Idle)) animator.AddState(w.Idle, 1.2f);
            if (!animator.HasState(w.Walk)) animator.AddState(w.Walk, 0.8f);
        }

        var steps = Sound.SoundObjects.AddEffect(root, Sound.GameSounds.Footsteps, 0.3f, loop: true);
        // Under a roof the character shows its outline.
        root.Scene.Create("Outline", root.Transform).Add<Presentation.CharacterOutline>().Enabled = false;
        root.Add<Presentation.OutlineController>();

        // The arms come first: the vitals and the trigger finger find them at creation.
        WeaponKit.Build(root);
        var pc = root.Add<PlayerController>();
        var attack = root.Add<AttackController>();
        attack.walkingSound = steps;
        var anim = root.Add<AnimationController>();
        anim.anim = animator;
        var mc = root.Add<MovementController>();
        mc.walkSpeed = WalkSpeed;
        mc.jumpHeight = JumpHeight;
        mc.aimAssistAngle = AimAssistAngle;
        pc.componentsToDestroy.Add(mc);
        pc.componentsToDestroy.Add(attack);
        if (root.Get<CharacterMover>() is { } mover) pc.componentsToDestroy.Add(mover);

        var stream = root.Add<TransformView>();
        root.Get<NetworkView>()!.Observed = stream;
        // The counted items SyncManager looks up; no part of the match adds to them.
        root.Add<World.ItemController>();
        root.Add<SyncManager>();
    }
}
