using Stormdrop.Engine;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.Tests.Match;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Player;

/// <summary>The weapon in hand and its models, and the fire timer and bursts of the local player's shooting.</summary>
public class WeaponTests
{
    /// <summary>A character's weapon controller with three catalogue records, two of them named alike, and a model each.</summary>
    static (GameClient c, WeaponController wc, SceneObject models) Rig()
    {
        var c = new GameClient(new ClientOptions { Seed = 1 });
        var models = c.Scene.Create("Weapons");
        foreach (var name in new[] { "Knife", "Pistol", "Lasergun" }) c.Scene.Create(name, models.Transform);
        var character = c.Scene.Create("Character");
        var wc = character.Add<WeaponController>();
        wc.weaponContainer = models;
        wc.allWeapons.AddRange(new[] { "Knife", "Pistol", "Pistol", "Bazooka" }.Select(n => new WeaponController.Weapon { name = n }));
        return (c, wc, models);
    }

    static string[] Shown(SceneObject models) =>
        models.Transform.Children.Where(t => t.Object.ActiveSelf).Select(t => t.Object.Name).ToArray();

    [Fact]
    public void The_models_follow_the_selected_record_by_identity_not_by_name()
    {
        var (c, wc, models) = Rig();
        wc.selectedWeapon = wc.allWeapons[1];
        c.Step(0.02f);
        Assert.Equal(new[] { "Pistol" }, Shown(models));

        // Something else shows a model: the same record again switches nothing, so it stays.
        models.Transform.Find("Lasergun")!.Object.SetActive(true);
        wc.selectedWeapon = wc.allWeapons[1];
        c.Step(0.02f);
        Assert.Equal(new[] { "Pistol", "Lasergun" }, Shown(models));

        // Another record of the same name is a change: the switch runs and hides the stray model.
        wc.selectedWeapon = wc.allWeapons[2];
        c.Step(0.02f);
        Assert.Equal(new[] { "Pistol" }, Shown(models));

        // A weapon whose name no model carries leaves every model hidden.
        wc.selectedWeapon = wc.allWeapons[3];
        c.Step(0.02f);
        Assert.Empty(Shown(models));
    }

    [Fact]
    public void An_unknown_name_leaves_the_selection_and_of_two_records_of_one_name_the_last_is_selected()
    {
        var (_, wc, _) = Rig();
        Assert.True(wc.SelectWeapon("Pistol"));
        Assert.Same(wc.allWeapons[2], wc.selectedWeapon);
        Assert.False(wc.SelectWeapon("Trebuchet"));
        Assert.Same(wc.allWeapons[2], wc.selectedWeapon);
    }

    static (MatchHarness h, GameClient a, AttackController ac) Shooter()
    {
        var (h, clients) = Jumped("ANN");
        var a = clients[0];
        var ac = Gm(a).myPlayer!.Get<AttackController>()!;
        return (h, a, ac);
    }

    static bool Emitting(AttackController ac) => ac.allParticles!.GetAllInChildren<ParticleEmitter>().Any(e => e.IsEmitting);

    [Fact]
    public void The_first_step_fires_at_once_and_a_timer_that_lands_exactly_on_zero_waits_a_frame()
    {
        var (h, a, ac) = Shooter();
        Assert.True(ac.fireTimer <= 0f);
        a.Input.FireHeld = true;
        h.Step(1);
        Assert.True(Emitting(ac), "the first held frame fires");
        Assert.Equal(ac.fireRate, ac.fireTimer);

        a.Input.FireHeld = false;
        h.Step(1);
        Assert.False(Emitting(ac));
        // One frame's time left: the next frame brings the timer to exactly 0, which is not yet below it.
        ac.fireTimer = Dt;
        a.Input.FireHeld = true;
        h.Step(1);
        Assert.Equal(0f, ac.fireTimer);
        Assert.False(Emitting(ac), "a timer of exactly 0 does not fire");
        h.Step(1);
        Assert.True(Emitting(ac));
        Assert.Equal(ac.fireRate, ac.fireTimer);
    }

    [Fact]
    public void Letting_go_for_one_frame_ends_the_burst_and_the_next_one_announces_a_second_marker()
    {
        var (h, a, ac) = Shooter();
        int Markers() => a.Scene.FindAll<ShootIndicatorController>().Count();
        a.Input.FireHeld = true;
        h.Step(10);
        Assert.Equal(1, Markers());
        a.Input.FireHeld = false;
        h.Step(1);
        Assert.False(ac.isShooting);
        a.Input.FireHeld = true;
        h.Step(3);
        Assert.Equal(2, Markers());
    }

    [Fact]
    public void Every_weapon_fires_as_the_shared_facts_the_room_server_bounds_damage_with_say()
    {
        // The room server refuses hits beyond these: a weapon authored apart from them would lose its hits.
        var fired = Content.Weapons.All.Select(w => (w.Name, w.Effects[0].Rate, w.Effects[0].Burst, w.Effects[0].Cycle, w.Effects[0].Damage));
        var facts = Stormdrop.Shared.WeaponFacts.All.Select(f => (Name: f.Weapon, f.Rate, f.Burst, f.Cycle, f.Damage));
        Assert.Equal(facts.OrderBy(f => f.Name), fired.OrderBy(f => f.Name));
        Assert.All(Content.Weapons.All, w => Assert.InRange(w.Effects.Max(e => e.Damage), 0, Stormdrop.Shared.WeaponFacts.MaxHitDamage));
    }
}
