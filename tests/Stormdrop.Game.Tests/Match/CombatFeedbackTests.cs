using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Content;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.World;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Match;

/// <summary>Shot markers on the minimap, the weapon in hand, the pick-up notice and the readable match screen.</summary>
public class CombatFeedbackTests
{
    /// <summary>ANN alone in a match, landed on open ground out of the storm's way.</summary>
    internal static (MatchHarness h, GameClient a) Landed()
    {
        var h = new MatchHarness();
        var a = h.JoinTogether("ANN")[0];
        h.StepUntil(() => Gm(a).canJump, 20 * 50, "the countdown to end");
        a.Input.Press(Key.Space);
        h.Step(2);
        // Stand the character on open ground, out of the storm's way.
        Gm(a).myPlayer!.Transform.Position = new Vector3(20, Island.Height(20, 0) + 0.2f, 0);
        h.Step(10);
        return (h, a);
    }

    /// <summary>A shooter of a name at a place; its trigger is set by the test.</summary>
    static AttackControllerAI Shooter(GameClient c, string name, Vector3 at)
    {
        // The object carries only the attack controller, with no character around it. The marker
        // has to get its owner from the object's name and its place from the object's position.
        var o = c.Scene.Create(name, at);
        return o.Add<AttackControllerAI>();
    }

    /// <summary>
    /// The list is a snapshot, so it has to be fetched again after stepping to see markers that
    /// came or went.
    /// </summary>
    static List<ShootIndicatorController> Markers(GameClient c) => c.Scene.FindAll<ShootIndicatorController>().ToList();

    static MinimapController Minimap(GameClient c) => c.Scene.FindFirst<MinimapController>()!;

    [Fact]
    public void Every_burst_makes_a_marker_where_the_burst_began_which_fades_once_the_shooter_stops()
    {
        var (h, a) = Landed();
        var shooter = Shooter(a, "[BOT]77", new Vector3(45, 5, -30));
        shooter.isShooting = true;
        h.Step(3);
        var marker = Assert.Single(Markers(a));
        Assert.Equal("[BOT]77", marker.owner);

        // It stays where the burst began, fully visible, while the shooter keeps firing and walks on.
        shooter.Transform.Position = new Vector3(60, 5, -10);
        h.Step(20);
        var mmc = Minimap(a);
        Assert.Equal(1f, marker.image!.Color.A, 3);
        // The expected place is worked out from where the burst began, (45, 5, -30), not from (60,
        // 5, -10) where the shooter stands now, so a marker that followed its shooter would fail.
        // In this corner view the map is centred on targetPosition.
        var expected = mmc.MapPosition(new Vector3(45, 5, -30), mmc.targetPosition);
        // Precision 0 compares the values rounded to whole units.
        Assert.Equal(expected.X, marker.Transform.LocalPosition.X, 0);
        Assert.Equal(expected.Y, marker.Transform.LocalPosition.Y, 0);

        // In the full map it is measured from the map's middle instead.
        mmc.ToggleMap();
        h.Step(3);
        expected = mmc.MapPosition(new Vector3(45, 5, -30), mmc.arrowMiddlePoint);
        Assert.Equal(expected.X, marker.Transform.LocalPosition.X, 0);
        mmc.ToggleMap();

        // A second burst makes a second marker; each fades on its own once the shooter stops.
        shooter.isShooting = false;
        // The pause must be long enough to end the first burst and start its fade, yet short
        // enough to leave its alpha above 0.5 for the check below.
        h.Step(10);
        shooter.isShooting = true;
        h.Step(3);
        Assert.Equal(2, Markers(a).Count);
        // This is the alpha of the marker that is not the first one, so it belongs to the second
        // burst, whose shooter is still firing; it must be full while the first one fades.
        float older = Markers(a).Single(m => m != marker).image!.Color.A;
        Assert.True(marker.image.Color.A < 1f && marker.image.Color.A > 0.5f, "the first marker is fading");
        Assert.Equal(1f, older, 3);
        shooter.isShooting = false;
        // 1.2 seconds, turned into steps. The markers must be gone from the scene by then, not
        // just transparent, since the check counts objects.
        h.Step((int)(1.2f / Dt));
        Assert.Empty(Markers(a));
    }

    [Fact]
    public void The_local_players_own_burst_is_marked_at_the_local_player()
    {
        var (h, a) = Landed();
        // Pushing the aim stick fully to one side makes the local player fire, and the override
        // holds until it is cleared below.
        a.Input.OverrideStick(MovementController.AimStick, new Vector2(1, 0));
        h.Step(3);
        var marker = Assert.Single(Markers(a));
        Assert.Equal(Gm(a).myPlayer!.Name, marker.owner);
        Assert.True(marker.Transform.LocalPosition.Length() < 3f, "at the middle of the corner view, where the player is");
        a.Input.ClearStickOverride(MovementController.AimStick);
        h.Step((int)(1.2f / Dt));
        Assert.Empty(Markers(a));
    }

    [Fact]
    public void The_weapon_panel_shows_the_icon_and_name_of_the_weapon_in_hand_and_keeps_the_icon_for_a_weapon_without_one()
    {
        var (h, a) = Landed();
        var ui = a.Scene.FindFirst<WeaponUIController>()!;
        var wc = Gm(a).myPlayer!.Get<WeaponController>()!;
        // Takes the last entry of that name, so a later duplicate in the list would win over an
        // earlier one.
        Picture IconOf(string name) => ui.AllWeaponUI.Last(e => e.name == name).sprite;

        Assert.Same(IconOf(Weapons.Knife), ui.weaponUI!.Picture);
        Assert.Equal("KNIFE", ui.weaponName!.Text);
        wc.SelectWeapon("Pistol");
        h.Step(1);
        Assert.Same(IconOf("Pistol"), ui.weaponUI.Picture);
        Assert.Equal("PISTOL", ui.weaponName.Text);

        // With its entry removed the Lasergun has no icon, so selecting it has to leave the
        // Pistol's picture in place.
        ui.AllWeaponUI.RemoveAll(e => e.name == "Lasergun");
        wc.SelectWeapon("Lasergun");
        h.Step(1);
        Assert.Same(IconOf("Pistol"), ui.weaponUI.Picture);

        // Every weapon of the catalogue has an icon of its own.
        Assert.Equal(Weapons.All.Length, MatchUiIcons(a).Distinct().Count());
    }

    /// <summary>
    /// Loads a match scene in a client of its own and returns the pictures of its weapon list. The
    /// caller compares the distinct ones with the size of the catalogue, so two weapons sharing a
    /// picture would make the count fall short.
    /// </summary>
    static IEnumerable<Picture> MatchUiIcons(GameClient c)
    {
        // A fresh panel, since the test above removed an entry from this one.
        var fresh = new GameClient(new ClientOptions { Seed = 3 });
        MatchScene.Register(fresh);
        fresh.LoadScene(MatchScene.Name);
        fresh.Step(0.02f);
        return fresh.Scene.FindFirst<WeaponUIController>()!.AllWeaponUI.Select(e => e.sprite);
    }

    /// <summary>
    /// The notice uses a readable name in capitals and not the item's id: ShieldB is announced as
    /// SHIELD 50.
    /// </summary>
    [Theory]
    [InlineData("Pistol", "PICKED UP PISTOL")]
    [InlineData("MedKit", "PICKED UP MED KIT")]
    [InlineData("ShieldB", "PICKED UP SHIELD 50")]
    public void Each_pick_up_of_the_local_player_shows_a_short_notice(string item, string notice)
    {
        var (h, a) = Landed();
        var me = Gm(a).myPlayer!;
        // The spot is 30 units away from the player, so the pick-up comes from the direct call to
        // Take below and not from standing on it.
        var spot = a.Scene.Instantiate(MatchTemplates.LootSpot, me.Transform.Position + new Vector3(30, 0, 0), Quaternion.Identity);
        spot.Name = "TestSpot";
        spot.Get<LootController>()!.SpawnWeapon(item);
        h.Step(1);
        Assert.True(spot.Get<LootController>()!.Take(me));
        h.Step(1);
        var shown = a.Scene.FindFirst<PickUpNotice>()!;
        Assert.Equal(notice, shown.Shown);
        Assert.True(shown.text!.Color.A > 0.9f);
        // Three seconds later the text must be fully transparent, while the notice object itself
        // is still there to be read.
        h.Step((int)(3f / Dt));
        Assert.True(shown.text.Color.A <= 0f, "the notice has faded");
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Every_label_of_the_match_screen_is_at_least_ten_pixels_tall(int width, int height)
    {
        var (h, a) = Landed();
        a.Screen.Width = width;
        a.Screen.Height = height;
        // The size was changed after the scene was built, so the layout needs steps to take up the
        // new scale before it is measured.
        h.Step(2);
        var canvas = a.Scene.Find("UI Canvas")!;
        // Height in pixels is the font size times the vertical screen scale: size 20 at scale 0.5
        // is 10 px and passes, size 18 is 9 px and is listed. Inactive labels are included, so
        // panels that are closed at this moment are measured too.
        var small = canvas.GetAllInChildren<UIText>(includeInactive: true)
            .Where(t => t.FontSize * t.Rect.ScreenScale.Y < 10f)
            .Select(t => $"{t.Object.Name} ({t.FontSize * t.Rect.ScreenScale.Y:0.0} px)")
            .ToList();
        Assert.Empty(small);
    }

    [Fact]
    public void The_storm_timer_says_whether_it_counts_down_to_the_storm_or_the_storm_is_closing()
    {
        var (h, a) = Landed();
        var label = a.Scene.Find("RingLabel")!.Get<UIText>()!;
        var zone = a.Scene.Find("DamageZone")!.Get<ZoneManager>()!;
        Assert.Equal(StormTimerLabel.Waiting, label.Text);
        // Cuts the wait short by leaving the timer almost at zero, so the shrink starts within a
        // few steps.
        zone._timer = 0.01f;
        h.StepUntil(() => zone.Shrinking, 20, "the shrink");
        h.Step(1);
        Assert.Equal(StormTimerLabel.Closing, label.Text);
    }
}

/// <summary>The damage numbers and the hurt overlay, step by step.</summary>
public class HitFeedbackTests
{
    [Theory]
    // seconds after the hit; height risen; alpha left
    [InlineData(0.1f, 1f, 0.75f)]
    [InlineData(0.2f, 2f, 0.5f)]
    [InlineData(0.3f, 3f, 0.25f)]
    public void A_damage_number_rises_ten_units_a_second_and_fades_out_in_under_half_a_second(float seconds, float risen, float alpha)
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        var marker = client.Scene.Create("HitMarker", new Vector3(0, 2, 0));
        var digits = marker.Add<DigitText>();
        digits.Text = "12";
        marker.Add<HitMarkerController>();
        client.Step(0.0f);
        for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++) client.Step(0.02f);
        Assert.Equal(2f + risen, marker.Transform.Position.Y, 2);
        Assert.Equal(alpha, digits.Alpha, 2);
    }

    [Fact]
    public void The_hurt_overlay_flashes_to_half_and_a_second_hit_while_it_fades_sets_it_back_to_half_never_higher()
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        var o = client.Scene.Create("Blood");
        o.Add<UIRect>();
        var image = o.Add<UIImage>();
        image.Color = new Color(0.85f, 0, 0, 0);
        var blood = o.Add<BloodIndicatorController>();
        blood.reduceSpeed = 1.2f;
        client.Step(0.02f);
        blood.ActivateBloodIndicator();
        Assert.Equal(0.5f, image.Color.A, 3);
        for (int i = 0; i < 10; i++) client.Step(0.02f);
        Assert.Equal(0.5f - 0.24f, image.Color.A, 3);
        blood.ActivateBloodIndicator();
        blood.ActivateBloodIndicator();
        Assert.Equal(0.5f, image.Color.A, 3);
        Assert.Equal(0.85f, image.Color.R, 3);
    }
}
