using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Content;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.Runners;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Player;

/// <summary>Every gun of the loot table, at three distances, on level ground and with the target 2 m above or below.</summary>
public static class ShotTable
{
    public static readonly string[] Guns = LootTable.Weights.Select(w => w.name).Where(n => Weapons.ByName(n) != null).ToArray();

    public static IEnumerable<object[]> Rows()
    {
        foreach (var gun in Guns)
            foreach (float distance in new[] { 3f, 6f, 12f })
                foreach (float rise in new[] { 0f, 2f, -2f })
                    yield return new object[] { gun, distance, rise };
    }

    /// <summary>Frames in 3 seconds of fire.</summary>
    public const int ThreeSeconds = (int)(3f / ShotArena.Dt);
}

/// <summary>The local player, aiming with the aim screen point and the fire control as the window does, hurts a standing bot.</summary>
public class PlayerShotsLandTests
{
    [Theory]
    [MemberData(nameof(ShotTable.Rows), MemberType = typeof(ShotTable))]
    public void The_player_aiming_at_a_standing_bot_hurts_it_within_three_seconds(string gun, float distance, float rise)
    {
        using var arena = new ShotArena(distance, rise, playerGun: gun, botGun: Weapons.Knife, botShoots: false);
        int frames = arena.FireAtBot(ShotTable.ThreeSeconds);
        Assert.True(frames > 0, $"{gun} at {distance} m, bot {rise:+0;-0;0} m: no hit in 3 s");
        Assert.Equal("ME", arena.BotVitals.lastHit);
        Assert.True(Gm(arena.Client).damageDone > 0, "the hit counts as the player's damage");
    }
}

/// <summary>The same in the desktop scheme: the mouse turns the camera onto the bot, the left button fires at the crosshair.</summary>
public class DesktopShotsLandTests
{
    [Theory]
    [MemberData(nameof(ShotTable.Rows), MemberType = typeof(ShotTable))]
    public void The_player_looking_at_a_standing_bot_and_firing_at_the_crosshair_hurts_it_within_three_seconds(string gun, float distance, float rise)
    {
        using var arena = new ShotArena(distance, rise, playerGun: gun, botGun: Weapons.Knife, botShoots: false, desktop: true);
        int frames = arena.LookAndFireAtBot(ShotTable.ThreeSeconds);
        Assert.True(frames > 0, $"{gun} at {distance} m, bot {rise:+0;-0;0} m: no hit in 3 s");
        Assert.Equal("ME", arena.BotVitals.lastHit);
    }
}

/// <summary>A bot that has the player in range hurts the standing player, whatever the slope between them.</summary>
public class BotShotsLandTests
{
    [Theory]
    [MemberData(nameof(ShotTable.Rows), MemberType = typeof(ShotTable))]
    public void A_bot_shooting_at_the_standing_player_hurts_it_within_three_seconds_of_opening_fire(string gun, float distance, float rise)
    {
        using var arena = new ShotArena(distance, rise, playerGun: Weapons.Knife, botGun: gun, botShoots: true);
        var vitals = arena.MyVitals;
        int before = vitals.playerHealth + vitals.playerShield;
        int? openedFire = null;
        for (int f = 0; f < 5 * 50 && (openedFire is not { } at || f - at <= ShotTable.ThreeSeconds); f++)
        {
            arena.Rig.H.Step(1);
            if (openedFire == null && arena.BotMind.ac!.isShooting) openedFire = f;
            if (vitals.playerHealth + vitals.playerShield < before) break;
        }
        Assert.True(openedFire != null, $"{gun} at {distance} m: the bot never opened fire");
        Assert.True(vitals.playerHealth + vitals.playerShield < before, $"{gun} at {distance} m, bot {rise:+0;-0;0} m: no hit in 3 s");
        Assert.StartsWith("[BOT]", vitals.lastHit);
    }
}

/// <summary>A bot's hit on a player of another client is found by the victim's client, from its own copy of the bot.</summary>
public class RemoteBotShotsLandTests
{
    [Theory]
    [InlineData(6f, 0f)]
    [InlineData(6f, 2f)]
    [InlineData(6f, -2f)]
    [InlineData(12f, 2f)]
    public void A_bot_hurts_a_player_who_is_not_the_master_client_on_a_slope(float distance, float rise)
    {
        using var rig = new PlayerRig(1, "ANN", "BOB");
        var master = rig.Master;
        var bob = rig.Clients.Single(c => c != master);
        rig.H.StepUntil(() => PlayerRig.BotsOn(bob).Count == 1, 200, "the bot on both clients");
        var bot = PlayerRig.BotsOn(master)[0];
        var mind = bot.Get<MovementControllerAI>()!;
        mind.walkSpeed = 0f;
        Assert.True(bot.Get<WeaponController>()!.SelectWeapon("AssaultRifleA"));

        var feetBob = new Vector3(0, 240, 0);
        var feetBot = feetBob + new Vector3(0, rise, distance);
        foreach (var c in rig.Clients)
        {
            var ground = c.Scene.Create("ArenaGround", feetBob - Vector3.UnitY * 0.5f);
            ground.Add<BoxCollider>().Size = new Vector3(40, 1, 80);
            var step = c.Scene.Create("ArenaStep", feetBot - Vector3.UnitY * 0.5f);
            step.Add<BoxCollider>().Size = new Vector3(3, 1, 3);
            Gm(c).isLanded = true;
        }
        // ANN waits far out of the bot's sight; BOB stands in front of it.
        PlayerRig.Mine(master).Transform.Position = new Vector3(200, 240, 200);
        PlayerRig.Mine(bob).Transform.Position = feetBob;
        bot.Transform.Position = feetBot;
        mind.isLanded = true;

        var vitals = PlayerRig.Mine(bob).Get<PlayerController>()!;
        int before = vitals.playerHealth;
        rig.H.StepUntil(() => vitals.playerHealth < before, 5 * 50, "the bot's hit on BOB");
        Assert.Equal(bot.Name, vitals.lastHit);
        rig.H.StepUntil(() => PlayerRig.Vitals(master, "BOB").playerHealth < before, 10, "the hit on BOB's copy on the master client");
    }
}

/// <summary>What the player sees of a hit: the reticle on the bot, the hit cross, the floating number; and its share of the results.</summary>
public class HitMarksTests
{
    [Fact]
    public void A_hit_shows_its_marks_and_counts_in_the_results_damage()
    {
        using var arena = new ShotArena(6f, 2f, playerGun: "AssaultRifleA", botGun: Weapons.Knife, botShoots: false);
        var gm = Gm(arena.Client);
        var crosshair = arena.Client.Scene.Find(CrosshairUi.Name)!.Get<Stormdrop.Game.Match.CrosshairController>()!;
        int damage = Weapons.ByName("AssaultRifleA")!.Effects[0].Damage;

        // Step: the aim point on the bot; the reticle is there and red before a shot leaves.
        var input = arena.Client.Input;
        input.AimScreenPoint = ShotAim.WorldToScreen(arena.Client.Scene, arena.Client.Screen, ShotAim.ChestOf(arena.Bot));
        arena.Rig.H.Step(1);
        Assert.True(crosshair.Shown, "the reticle shows");
        Assert.True(crosshair.OnTarget, "the reticle turns red on the bot");
        Assert.False(crosshair.HitShown);
        var placed = crosshair.Object.Get<UIRect>()!.ScreenRect.Center;
        Assert.InRange(Vector2.Distance(placed, input.AimScreenPoint!.Value), 0f, 1f);

        // Step: fire until the first hit lands.
        Assert.True(arena.FireAtBot(ShotTable.ThreeSeconds) > 0, "a hit within 3 s");
        Assert.True(crosshair.HitShown, "the hit cross shows");
        var markers = arena.Bot.GetAllInChildren<DigitText>().ToList();
        Assert.NotEmpty(markers);
        Assert.All(markers, m => Assert.Equal(damage.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Text));
        Assert.Equal(damage * markers.Count, gm.damageDone);
        Assert.Equal(100 - gm.damageDone, arena.BotVitals.playerHealth);
        Assert.NotEmpty(arena.Client.Scene.Find("ShootIndicators")!.Transform.Children);

        // Step: the cross goes after a moment once the firing stops.
        arena.ReleaseFire();
        arena.Rig.H.Step((int)(crosshair.hitShowSeconds / ShotArena.Dt) + 2);
        Assert.False(crosshair.HitShown);

        // Step: the last bot down, the match ends and the results show the damage the player did.
        gm.AICount = gm.spawnedAICount;
        for (int i = 0; i < 30 && arena.BotVitals._isAlive; i++) arena.FireAtBot(ShotTable.ThreeSeconds);
        arena.ReleaseFire();
        Assert.False(arena.BotVitals._isAlive);
        string Shown() => gm.score?.Transform.FindDeep("Damage Done Value")?.Object.Get<UIText>()?.Text ?? "";
        string expected = "+" + Shared.MatchScore.Score(false, 0, 0, gm.damageDone).Damage.ToString(System.Globalization.CultureInfo.InvariantCulture);
        arena.Rig.H.StepUntil(() => Shown() == expected, 20 * 50, "the results' damage");
        Assert.True(gm.damageDone >= 100, "every hit up to the kill counts");
    }
}

/// <summary>The scripted player aims as a person with a mouse does, and gives the gun up to a person who takes it.</summary>
public class PilotShotsTests
{
    [Fact]
    public void The_scripted_player_hurts_a_bot_up_a_slope_and_leaves_aim_and_fire_to_a_person_who_holds_the_button()
    {
        using var arena = new ShotArena(8f, 2f, playerGun: "AssaultRifleA", botGun: Weapons.Knife, botShoots: false);
        _ = new AutoPilot(arena.Client);
        var input = arena.Client.Input;
        var bot = arena.BotVitals;
        arena.Rig.H.StepUntil(() => bot.playerHealth < 100, 5 * 50, "the scripted player's hit");
        Assert.Equal("ME", bot.lastHit);
        Assert.True(input.FireHeld);

        // A person presses and releases the button over the view: from then on the pilot fires no more.
        input.PointerDown(new Vector2(640, 360));
        input.FireHeld = true;
        arena.Rig.H.Step(1);
        input.PointerUp(new Vector2(640, 360));
        input.FireHeld = false;
        int health = bot.playerHealth;
        for (int f = 0; f < 2 * 50; f++)
        {
            arena.Rig.H.Step(1);
            Assert.False(input.FireHeld, "the pilot holds the fire control again");
        }
        // Shots still in flight at the release may land; none leave after it.
        Assert.InRange(health - bot.playerHealth, 0, 2 * Weapons.ByName("AssaultRifleA")!.Effects[0].Damage);
    }
}

/// <summary>The touch scheme's aim stick: the stick turns the character, and its shots go at the bot it faces, up or down a slope.</summary>
public class StickShotsLandTests
{
    [Theory]
    [InlineData(6f, 2f)]
    [InlineData(6f, -2f)]
    [InlineData(12f, 2f)]
    public void Shots_fired_with_the_aim_stick_hurt_the_bot_the_character_faces(float distance, float rise)
    {
        using var arena = new ShotArena(distance, rise, playerGun: "AssaultRifleA", botGun: Weapons.Knife, botShoots: false);
        var input = arena.Client.Input;
        var camera = arena.Client.Scene.Find("Main Camera")!.Transform;
        int before = arena.BotVitals.playerHealth;
        for (int f = 0; f < ShotTable.ThreeSeconds && arena.BotVitals.playerHealth == before; f++)
        {
            // The finger on the stick is the pointer, far from the bot on the screen: it is no aim point.
            input.AimScreenPoint = new Vector2(1100, 120);
            var to = arena.Bot.Transform.Position - arena.Me.Transform.Position;
            var right = Vector3.Normalize(new Vector3(camera.Right.X, 0, camera.Right.Z));
            var forward = Vector3.Normalize(new Vector3(camera.Forward.X, 0, camera.Forward.Z));
            input.OverrideStick(MovementController.AimStick, Vector2.Normalize(new Vector2(Vector3.Dot(to, right), Vector3.Dot(to, forward))));
            arena.Rig.H.Step(1);
        }
        Assert.True(arena.BotVitals.playerHealth < before, $"no hit at {distance} m, bot {rise:+0;-0;0} m");
    }
}
