using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Player;
using Stormdrop.Game.Tests.Bots;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Player;

/// <summary>Which animation state a character's flags and weapon choose, played at once or cross-faded in the air.</summary>
public class AnimationTests
{
    [Theory]
    // bot flags (landed, parachute open, alive, walking), weapon in hand; the state chosen; whether it fades in
    [InlineData(false, false, true, false, "Knife", "Falling", true)]
    [InlineData(false, true, true, false, "Knife", "Flying", true)]
    [InlineData(false, true, false, false, "Knife", "Knife_death_D", false)]
    [InlineData(true, false, true, false, "Knife", "Knife_idle", false)]
    [InlineData(true, false, true, true, "Knife", "Knife_walk", false)]
    [InlineData(true, false, true, false, "Pistol", "Pistol_idle", false)]
    [InlineData(true, false, true, true, "AssaultRifleA", "Rifle_walk", false)]
    public void A_bots_state_follows_its_drop_its_life_and_its_weapon(bool landed, bool parachute, bool alive, bool walking,
        string weapon, string state, bool fades)
    {
        using var rig = new BotRig();
        var mc = rig.Bot(Vector3.Zero);
        // The flags are set by hand: the bot's legs stay still.
        mc.Enabled = false;
        (mc.isLanded, mc.parachute, mc.isWalking) = (landed, parachute, walking);
        mc.Object.Get<PlayerControllerAI>()!._isAlive = alive;
        Assert.True(mc.Object.Get<WeaponController>()!.SelectWeapon(weapon));
        var animator = mc.Object.GetInChildren<Animator>()!;
        // From a state of another kind, so that each row shows a change.
        animator.Play(landed ? "Flying" : "Knife_idle");

        rig.Step(1);

        Assert.Equal(state, mc.Object.Get<AnimationControllerAI>()!.currentAnimation);
        Assert.Equal(state, animator.TargetState);
        Assert.Equal(fades, animator.IsInTransition);
        if (fades) Assert.True(animator.TransitionProgress < 1f);
    }

    [Fact]
    public void A_player_who_dies_in_the_air_shows_the_death_state_at_once_and_a_picked_up_gun_its_idle_state()
    {
        var (h, clients) = Jumped("ANN", "BOB");
        var gm = Gm(clients[0]);
        var me = gm.myPlayer!;
        var ac = me.Get<AnimationController>()!;
        var animator = me.Get<Animator>()!;
        h.Step(2);
        Assert.False(gm.isLanded);
        Assert.Contains(ac.currentAnimation, new[] { "Falling", "Flying" });

        // Landed and standing with the knife, then a gun: its idle state from the next frame on.
        h.StepUntil(() => gm.isLanded, 60 * 50, "the landing");
        h.Step(30);
        clients[0].Input.Release(Key.Space);
        h.Step(10);
        Assert.Equal("Knife_idle", ac.currentAnimation);
        Assert.True(me.Get<WeaponController>()!.SelectWeapon("Lasergun"));
        h.Step(2);
        Assert.Equal("Rifle_idle", ac.currentAnimation);
        Assert.Equal("Rifle_idle", animator.CurrentState);

        // The second player dies in the air: no fade, the death state at once.
        clients[1].Input.Press(Key.Space);
        h.Step(3);
        var bob = Gm(clients[1]).myPlayer!;
        Assert.False(Gm(clients[1]).isLanded);
        bob.Get<PlayerController>()!.ReduceHealth(500, "ANN");
        h.Step(2);
        var bobAnimation = bob.Get<AnimationController>()!;
        Assert.Equal(bobAnimation.deathAnimations[bobAnimation.randomDeathAnimation], bob.Get<Animator>()!.CurrentState);
        Assert.False(bob.Get<Animator>()!.IsInTransition);
    }
}
