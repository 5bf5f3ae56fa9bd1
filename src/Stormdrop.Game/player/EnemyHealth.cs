/*
 * Subtracts health on particle reports and, while it is at or below 0, requests the death clip
 * every frame if the animation has it; the object stays, and further reports push health below 0.
 */
using Stormdrop.Engine;

namespace Stormdrop.Game.Player;

/// <summary>A practice target: every particle report takes 10 points, and at 0 it falls.</summary>
public sealed class EnemyHealth : Behaviour
{
    public const int DamagePerReport = 10;
    public const string DeathClip = "Knife_death_D";

    public int enemyHealth = 100;
    public LegacyAnimation? anim;

    protected override void Awake() => anim ??= Object.GetInChildren<LegacyAnimation>();

    protected override void OnParticleCollision(SceneObject other) => enemyHealth -= DamagePerReport;

    protected override void Update()
    {
        if (enemyHealth <= 0 && anim != null && anim.HasClip(DeathClip)) anim.CrossFade(DeathClip);
    }
}
