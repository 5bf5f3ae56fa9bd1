using System.Numerics;
using Stormdrop.Game.Match;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Match;

public class StormTests
{
    /// <summary>
    /// Fractions of a second are cut off, not rounded: 59.7 gives 00:59 and not 01:00. Minutes and
    /// seconds are both padded to two digits.
    /// </summary>
    [Theory]
    [InlineData(75.2f, "01:15")]
    [InlineData(59.7f, "00:59")]
    [InlineData(120f, "02:00")]
    [InlineData(0f, "00:00")]
    [InlineData(605f, "10:05")]
    public void Timer_text(float seconds, string expected) => Assert.Equal(expected, ZoneManager.TimeToString(seconds));

    [Fact]
    public void The_minimap_rings_run_from_three_quarters_down_to_nothing_each_starting_where_the_last_ended()
    {
        var phases = ZoneManager.Phases;
        Assert.Equal(0.75f, phases[0].RingFrom);
        Assert.Equal(0.375f, phases[0].RingTo);
        Assert.Equal(0f, phases[^1].RingTo);
        for (int i = 1; i < phases.Length; i++)
        {
            Assert.Equal(phases[i - 1].RingTo, phases[i].RingFrom);
            Assert.True(phases[i].RingTo < phases[i].RingFrom, $"phase {i + 1} shrinks its ring");
        }
    }

    [Fact]
    public void Storm_runs_its_phases_and_ends_each_shrink_exactly_on_target()
    {
        using var h = new MatchHarness();
        var a = h.Join("ANN");
        var zone = a.Scene.Find("DamageZone")!.Get<ZoneManager>()!;
        var ring = a.Scene.Find("RingTimer")!.Get<Stormdrop.Engine.UIText>()!;
        Assert.Equal(1, zone.CurrentPhase);
        Assert.Equal(0.375f, Gm(a).mmc!.nextRingSize);
        Assert.Equal(0.75f, Gm(a).mmc!.ringSize);

        var damages = new List<int>();
        var targets = new List<Vector3>();
        var waits = new List<float>();
        int phase = 1;
        float t = 0, shrinkEnded = -1;
        bool shrinking = false;
        // Large frames make the last frame of each shrink overshoot 30 s.
        for (int f = 0; f < 2400 && zone.CurrentPhase <= 5; f++)
        {
            h.Step(1, 0.3f);
            t += 0.3f;
            if (zone.Shrinking != shrinking)
            {
                shrinking = zone.Shrinking;
                if (!shrinking) shrinkEnded = t;
                else if (shrinkEnded >= 0) waits.Add(t - shrinkEnded);
            }
            if (zone.CurrentPhase != phase)
            {
                damages.Add(zone.zoneDamage);
                targets.Add(zone.Transform.LocalScale);
                phase = zone.CurrentPhase;
            }
        }
        // Recorded as each phase gave way to the next: the damage and the scale its shrink ended on.
        Assert.Equal(new[] { 3, 6, 9, 12, 9 }, damages);
        // After the first shrink the storm rests 90, 60, 45 and 30 s, to within a frame.
        Assert.Equal(4, waits.Count);
        foreach (var (wait, expected) in waits.Zip(new[] { 90f, 60f, 45f, 30f })) Assert.InRange(wait, expected - 0.31f, expected + 0.31f);
        Assert.Equal(ZoneManager.Phases.Select(p => p.TargetScale), targets);
        Assert.Equal(new Vector3(zone.randomX, ZoneManager.CentreHeight, zone.randomZ), zone.Transform.LocalPosition);
        Assert.Equal(0f, Gm(a).mmc!.ringSize);
        Assert.True(zone.meshRenderer!.Enabled);
    }

    [Fact]
    public void First_wait_shows_two_minutes_and_counts_down()
    {
        using var h = new MatchHarness();
        string? atLoad = null;
        var a = h.Join("ANN", beforeJoin: g => g.SceneLoaded += _ => atLoad = g.Scene.Find("RingTimer")!.Get<Stormdrop.Engine.UIText>()!.Text);
        Assert.Equal("02:00", atLoad);
        var zone = a.Scene.Find("DamageZone")!.Get<ZoneManager>()!;
        var ring = a.Scene.Find("RingTimer")!.Get<Stormdrop.Engine.UIText>()!;
        h.Step(50); // one second after the frame that followed the load
        Assert.Equal("01:58", ring.Text);
        Assert.True(zone.inZone);
        Assert.Equal(0, zone.zoneDamage);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.02f, 1f)]
    [InlineData(-0.1f, 0f)]
    public void Smoother_step_is_clamped(float u, float s) => Assert.Equal(s, ZoneManager.SmootherStep(u), 5);

    [Fact]
    public void A_dead_player_outside_the_storm_takes_no_more_storm_damage()
    {
        using var h = new MatchHarness();
        var a = h.Join("ANN");
        var gm = Gm(a);
        h.StepUntil(() => gm.canJump, 20 * 50, "the countdown");
        a.Input.Press(Stormdrop.Engine.Key.Space);
        h.Step(2);
        var pc = gm.myPlayer!.Get<Stormdrop.Game.Player.PlayerController>()!;
        var zone = a.Scene.Find("DamageZone")!.Get<ZoneManager>()!;
        zone.inZone = false;
        zone.zoneDamage = 7;
        h.Step(60);
        int alive = pc.playerHealth;
        Assert.True(alive < 100, "a living player outside the storm loses health");
        pc._isAlive = false;
        h.Step(120);
        Assert.Equal(alive, pc.playerHealth);
    }
}
