using Stormdrop.Engine;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using static Stormdrop.Game.Tests.Match.MatchHarness;
using static Stormdrop.Game.Tests.Player.PlayerRig;

namespace Stormdrop.Game.Tests.Player;

public class VitalsTests
{
    [Theory]
    // shield, health, damages in one frame -> shield, health, bar fill, deaths announced
    [InlineData(30, 100, new[] { 50 }, 0, 80, 0.8f, 0)]
    [InlineData(50, 100, new[] { 50 }, 0, 100, 1f, 0)]
    [InlineData(0, 5, new[] { 30 }, 0, -25, 0f, 1)]
    [InlineData(0, 10, new[] { 25, 25 }, 0, -40, 0f, 1)]
    [InlineData(60, 100, new[] { 20 }, 40, 100, 1f, 0)]
    public void Damage_takes_the_shield_first_and_a_fall_to_zero_is_announced_once(int shield, int health, int[] damages, int shieldAfter, int healthAfter, float bar, int deaths)
    {
        using var rig = new PlayerRig(0, "ANN");
        var c = rig.Clients[0];
        var pc = Mine(c).Get<PlayerController>()!;
        pc.playerShield = shield;
        pc.playerHealth = health;
        foreach (int d in damages) pc.networkView!.RPC(Calls.ReduceHealth, Rooms.CallTarget.AllBuffered, d, "BOB");
        rig.H.Step(3);
        Assert.Equal((shieldAfter, healthAfter, "BOB"), (pc.playerShield, pc.playerHealth, pc.lastHit));
        Assert.Equal(bar, c.Scene.FindIncludingInactive("healthBarInside")!.Get<UIImage>()!.FillAmount, 3);
        Assert.Equal(deaths, pc.DeathAnnouncements);
        Assert.Equal(deaths == 1, Room(c).LocalPlayer!.HasProperty(PlayerProps.IsDead));
        Assert.Equal(deaths == 0, pc._isAlive);
    }

    [Fact]
    public void A_storm_death_without_a_hit_announces_an_empty_attacker()
    {
        using var rig = new PlayerRig(0, "ANN");
        var c = rig.Clients[0];
        var gm = Gm(c);
        var pc = Mine(c).Get<PlayerController>()!;
        var zone = c.Scene.Find("DamageZone")!.Get<ZoneManager>()!;
        zone.inZone = false;
        zone.zoneDamage = 60;
        rig.H.Step(110);
        Assert.False(pc._isAlive);
        Assert.Equal(1, pc.DeathAnnouncements);
        Assert.Contains(gm.killInfo, k => k.ToString().Contains(" killed ANN"));
    }

    [Fact]
    public void Storm_damage_skips_the_shield_and_its_timer_runs_inside_the_zone()
    {
        using var rig = new PlayerRig(0, "ANN");
        var c = rig.Clients[0];
        var pc = Mine(c).Get<PlayerController>()!;
        var zone = c.Scene.Find("DamageZone")!.Get<ZoneManager>()!;
        zone.zoneDamage = 6;
        zone.inZone = true;
        pc.IncreaseShield(50);
        rig.H.Step(100); // two seconds inside: the timer has long run out
        Assert.Equal((50, 100), (pc.playerShield, pc.playerHealth));
        zone.inZone = false;
        rig.H.Step(1);
        Assert.Equal((50, 94), (pc.playerShield, pc.playerHealth));
        rig.H.Step(45);
        Assert.Equal(94, pc.playerHealth);
        rig.H.Step(10);
        Assert.Equal(88, pc.playerHealth);
    }

    [Theory]
    // level, shield, action (cell or an item level) -> shield, level, bar colour (r, g, b, a)
    [InlineData(0, 0, "cell", 0, 0, 0f, 0f, 0f, 0f)]
    [InlineData(50, 40, "cell", 50, 50, 0f, 0f, 1f, 1f)]
    [InlineData(100, 50, "cell", 75, 100, 1f, 0.9215686f, 0.0156863f, 1f)]
    [InlineData(100, 10, "25", 25, 25, 0.5f, 0.5f, 0.5f, 1f)]
    [InlineData(25, 0, "75", 75, 75, 1f, 0f, 1f, 1f)]
    public void Shield_cells_stop_at_the_level_and_a_weaker_shield_item_lowers_it(int level, int shield, string action, int shieldAfter, int levelAfter, float r, float g, float b, float a)
    {
        using var rig = new PlayerRig(0, "ANN");
        var c = rig.Clients[0];
        var pc = Mine(c).Get<PlayerController>()!;
        pc.maxPlayerShield = level;
        pc.playerShield = shield;
        var view = pc.networkView!;
        if (action == "cell") view.RPC(Calls.ShieldCell, Rooms.CallTarget.AllBuffered);
        else view.RPC(Calls.IncreaseShield, Rooms.CallTarget.AllBuffered, int.Parse(action));
        rig.H.Step(1);
        Assert.Equal((shieldAfter, levelAfter), (pc.playerShield, pc.maxPlayerShield));
        Assert.Equal(new Color(r, g, b, a), c.Scene.Find("shieldBarInside")!.Get<UIImage>()!.Color);
    }

    [Fact]
    public void Remote_copies_keep_their_health_in_the_local_storm_and_learn_of_the_death_from_die()
    {
        using var rig = new PlayerRig(0, "ANN", "BOB");
        var (a, b) = (rig.Clients[0], rig.Clients[1]);
        var zoneA = a.Scene.Find("DamageZone")!.Get<ZoneManager>()!;
        zoneA.inZone = false;
        zoneA.zoneDamage = 10;
        rig.H.Step(60);
        Assert.Equal(100, Vitals(a, "BOB").playerHealth);
        Assert.True(Vitals(a, "ANN").playerHealth < 100);

        // BOB dies in his own storm; ANN's copy of him only hears "Die".
        var zoneB = b.Scene.Find("DamageZone")!.Get<ZoneManager>()!;
        zoneB.inZone = false;
        zoneB.zoneDamage = 200;
        rig.H.Step(60);
        Assert.False(Vitals(b, "BOB")._isAlive);
        Assert.False(Vitals(a, "BOB")._isAlive);
        Assert.Equal(100, Vitals(a, "BOB").playerHealth);
        Assert.DoesNotContain(Character(a, "BOB").Transform.Children, t => t.Object.Name is "Particles" or "Indicator");
    }

    [Fact]
    public void The_killer_counts_the_kill_once_and_the_victim_drops_its_gun()
    {
        using var rig = new PlayerRig(0, "ANN", "BOB");
        var (a, b) = (rig.Clients[0], rig.Clients[1]);
        var bobOnB = Vitals(b, "BOB");
        bobOnB.wc!.SelectWeapon("ShotgunA");
        rig.H.Step(1);
        // Five of the largest hits a weapon makes: the room hub bounds each one.
        for (int i = 0; i < 5; i++) Character(a, "BOB").Get<NetworkView>()!.RPC(Calls.ReduceHealth, Rooms.CallTarget.AllBuffered, 30, "ANN");
        rig.H.Step(5);
        Assert.Equal(1, Gm(a).kills);
        Assert.Equal(0, Gm(b).kills);
        Assert.Equal(1, bobOnB.DeathAnnouncements);
        Assert.All(rig.Clients, c => Assert.Contains(c.Scene.Find("ItemPickUps")!.Transform.Children,
            t => t.Object.Get<Stormdrop.Game.World.LootController>()!.currentWeapon == "ShotgunA"));
    }
}
