using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using static Stormdrop.Game.Tests.Match.MatchHarness;
using static Stormdrop.Game.Tests.Player.PlayerRig;

namespace Stormdrop.Game.Tests.Player;

public class DamageDeliveryTests
{
    const int Damage = 7;

    /// <summary>A report of <paramref name="events"/> impacts on the target, made by the shooter's effect on one client.</summary>
    static void Report(ParticleColliderManager fx, SceneObject target, int events)
    {
        fx.CollisionEvents.Clear();
        for (int i = 0; i < events; i++)
            fx.CollisionEvents.Add(new ParticleCollisionEvent { Intersection = target.Transform.Position + Vector3.UnitY, Normal = Vector3.UnitY });
        fx.Report(target, events);
    }

    /// <summary>The pistol effect of a human character, on one client.</summary>
    static ParticleColliderManager HumanGun(SceneObject character)
    {
        var fx = character.Transform.Find("Particles")!.Find("Pistol")!.Object.Get<ParticleColliderManager>()!;
        fx.damage = Damage;
        return fx;
    }

    /// <summary>A test effect carried by a bot, on one client.</summary>
    static ParticleColliderManager BotGun(SceneObject bot)
    {
        var o = bot.Scene.Create("TestGun", bot.Transform);
        o.Add<ParticleEmitter>().PlayOnAwake = false;
        var fx = o.Add<ParticleColliderManager>();
        fx.damage = Damage;
        return fx;
    }

    public enum Shooter { Ann, Bob, Bot0 }
    public enum Target { Ann, Bob, Bot1 }

    [Theory]
    // shooter, target, the client that reports (ANN is the master) -> "ReduceHealth" sent, "ReduceHealthAI" sent, reporter's damageDone
    [InlineData(Shooter.Ann, Target.Bob, "ANN", 1, 0, Damage)]   // A: own shot on another player
    [InlineData(Shooter.Ann, Target.Bob, "BOB", 0, 0, 0)]        // the victim's client leaves it to the shooter's
    [InlineData(Shooter.Bot0, Target.Bob, "BOB", 1, 0, 0)]       // B: the victim reports a bot's hit
    [InlineData(Shooter.Bot0, Target.Bob, "ANN", 0, 0, 0)]       // ... and the master client, which owns the bot, does not
    [InlineData(Shooter.Bot0, Target.Ann, "ANN", 1, 0, 0)]       // B: a bot's hit on the master client's own player
    [InlineData(Shooter.Bot0, Target.Bot1, "ANN", 0, 1, 0)]      // C: bot on bot, by the master client
    [InlineData(Shooter.Bot0, Target.Bot1, "BOB", 0, 0, 0)]
    [InlineData(Shooter.Ann, Target.Bot1, "ANN", 0, 1, Damage)]  // D: own shot on a bot
    [InlineData(Shooter.Ann, Target.Bot1, "BOB", 0, 0, 0)]
    [InlineData(Shooter.Bob, Target.Ann, "ANN", 0, 0, 0)]        // another player's copy shooting: nobody here
    public void Each_hit_is_reported_by_one_client_once_whatever_its_event_count(Shooter shooter, Target target, string reporter, int reduceHealth, int reduceHealthAI, int damageDone)
    {
        using var rig = new PlayerRig(2, "ANN", "BOB");
        var on = rig.Clients.Single(c => Room(c).LocalPlayer!.NickName == reporter);
        var bots = BotsOn(on);
        var names = bots.Select(b => b.Name).OrderBy(n => n).ToArray();
        var bot0 = on.Scene.Find(names[0])!;
        var bot1 = on.Scene.Find(names[1])!;

        int rh = 0, rhai = 0;
        var watched = rig.Clients[0];
        foreach (var nick in new[] { "ANN", "BOB" })
            Character(watched, nick).Get<NetworkView>()!.On<int, string>(Calls.ReduceHealth, (d, _) => { if (d == Damage) rh++; });
        Gm(watched).networkView.On<int, string, string>(Calls.ReduceHealthAI, (d, _, _) => { if (d == Damage) rhai++; });

        var fx = shooter switch
        {
            Shooter.Ann => HumanGun(Character(on, "ANN")),
            Shooter.Bob => HumanGun(Character(on, "BOB")),
            _ => BotGun(bot0),
        };
        var hit = target switch { Target.Ann => Character(on, "ANN"), Target.Bob => Character(on, "BOB"), _ => bot1 };
        int before = Gm(on).damageDone;
        Report(fx, hit, events: 3);
        rig.H.Step(3);

        Assert.Equal((reduceHealth, reduceHealthAI), (rh, rhai));
        Assert.Equal(damageDone, Gm(on).damageDone - before);
    }

    [Fact]
    public void A_reported_hit_lowers_the_target_on_every_client_and_shows_one_number_per_event()
    {
        using var rig = new PlayerRig(0, "ANN", "BOB");
        var a = rig.Clients[0];
        var bobOnA = Character(a, "BOB");
        Report(HumanGun(Character(a, "ANN")), bobOnA, events: 3);
        Assert.Equal(3, bobOnA.GetAllInChildren<HitMarkerController>().Count());
        Assert.Equal("7", bobOnA.GetInChildren<DigitText>()!.Text);
        rig.H.Step(3);
        Assert.All(rig.Clients, c => Assert.Equal((100 - Damage, "ANN"), (Vitals(c, "BOB").playerHealth, Vitals(c, "BOB").lastHit)));
    }

    [Fact]
    public void A_report_with_more_events_than_the_buffer_grows_it_and_loses_none()
    {
        using var rig = new PlayerRig(0, "ANN", "BOB");
        var a = rig.Clients[0];
        var ann = Character(a, "ANN");
        ann.Get<WeaponController>()!.SelectWeapon("Pistol");
        rig.H.Step(1);
        var fx = HumanGun(ann);
        // Put BOB's copy in front of ANN's muzzle and fire twelve particles in one step.
        var bob = Character(a, "BOB");
        bob.Get<TransformView>()!.Enabled = false;
        var muzzle = fx.Transform;
        bob.Transform.Position = muzzle.Position + muzzle.Forward * 3f - new Vector3(0, 1f, 0);
        a.Scene.Physics.SyncTransforms();
        fx.PSystem!.Emit(12);
        rig.H.Step(4); // about 1.2 units a step: all twelve arrive in the same one
        Assert.True(fx.BufferSize >= 12);
        Assert.Equal(12, bob.GetAllInChildren<HitMarkerController>().Count());
    }

    [Theory]
    [InlineData(true, 0)]   // the local player's own character: no explosion
    [InlineData(false, 3)]  // scenery: one per impact
    public void Rocket_impacts_explode_except_on_the_local_players_own_character(bool onOwnCharacter, int explosions)
    {
        using var rig = new PlayerRig(0, "ANN");
        var a = rig.Clients[0];
        var rocket = Character(a, "ANN").Transform.Find("Particles")!.Find("RocketLauncher")!.Object.Get<ParticleColliderManager>()!;
        Assert.True(rocket.useExplosion);
        var fx = BotGun(a.Scene.Find("Terrain")!);
        fx.useExplosion = true;
        fx.explosion = CombatEffects.Explosion;
        var target = onOwnCharacter ? Mine(a) : a.Scene.Find("Terrain")!;
        Report(fx, target, 3);
        Assert.Equal(explosions, a.Scene.FindAll<ExplosionManager>().Count());
    }

    [Theory]
    // distance, full damage, radius -> whole damage points
    [InlineData(0f, 40f, 3f, 40)]
    [InlineData(1.5f, 40f, 3f, 20)]
    [InlineData(3f, 40f, 3f, 0)]
    [InlineData(7f, 40f, 3f, 0)]
    [InlineData(0.25f, 10f, 1f, 8)]
    [InlineData(0f, 12.6f, 1f, 12)]
    public void Explosion_damage_is_whole_falls_with_distance_and_stays_within_zero_and_full(float d, float full, float radius, int expected) =>
        Assert.Equal(expected, ExplosionManager.DamageAt(d, full, radius));

    [Fact]
    public void An_explosion_hurts_the_local_character_only()
    {
        using var rig = new PlayerRig(0, "ANN", "BOB");
        var a = rig.Clients[0];
        var ann = Character(a, "ANN");
        var bob = Character(a, "BOB");
        bob.Get<TransformView>()!.Enabled = false;
        bob.Transform.Position = ann.Transform.Position + new Vector3(1f, 0, 0);
        a.Scene.Physics.SyncTransforms();
        var boom = a.Scene.Instantiate(CombatEffects.Explosion, ann.Transform.Position + new Vector3(0.5f, 0, 0), Quaternion.Identity);
        boom.Get<ExplosionManager>()!.owner = "[BOT]3";
        rig.H.Step(3);
        Assert.All(rig.Clients, c => Assert.Equal((100 - ExplosionManager.DamageAt(0.5f, CombatEffects.ExplosionDamage, CombatEffects.ExplosionRadius), "[BOT]3"),
            (Vitals(c, "ANN").playerHealth, Vitals(c, "ANN").lastHit)));
        Assert.All(rig.Clients, c => Assert.Equal(100, Vitals(c, "BOB").playerHealth));
    }
}
