using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Match;
using Stormdrop.Game.World;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Match;

/// <summary>The drop helicopter's flight from the shared time, its route over the island, and the flight border.</summary>
public class HelicopterTests
{
    static HelicopterController Heli(GameClient c) => c.Scene.Find("Helicopter")!.Get<HelicopterController>()!;

    [Theory]
    // every start location the master client can draw (the last one never is)
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Through_the_whole_spawn_window_the_helicopter_flies_over_land(int index)
    {
        var start = MatchScene.StartLocations[index];
        var forward = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(start.rotation));
        // Bots come from the moment the jump is allowed (0.5 s before the countdown's end) for 40 s.
        double first = new GameManager().countDown - 0.5;
        for (double t = first; t <= first + GameManager.BotSpawnWindow; t += 0.25)
        {
            var at = start.position + forward * MatchScene.HelicopterSpeed * (float)t;
            Assert.True(Island.Height(at.X, at.Z) > 1f, $"land under the helicopter at {t:F2} s ({at.X:F0}, {at.Z:F0})");
        }
    }

    [Fact]
    public void Two_clients_show_the_helicopter_at_the_same_place_on_its_straight_line_from_the_start()
    {
        using var h = new MatchHarness();
        var clients = h.JoinTogether("ANN", "BOB");
        h.Step(5);
        var gm = Gm(clients[0]);
        Assert.True(gm.startTime > 0);
        var start = Heli(clients[0]).startPosition;
        Assert.Contains(MatchScene.StartLocations, s => s.position == start);

        h.Step(10 * 50);
        var a = Heli(clients[0]).Transform.Position;
        var b = Heli(clients[1]).Transform.Position;
        Assert.True(Vector3.Distance(a, b) < 0.01f, $"{a} and {b}");
        float elapsed = (float)Room(clients[0]).Time - (float)gm.startTime;
        var expected = start + Heli(clients[0]).Transform.Forward * MatchScene.HelicopterSpeed * elapsed;
        // The smoothing trails the computed point by about its speed times the smoothing time.
        Assert.True(Vector3.Distance(expected, a) < MatchScene.HelicopterSpeed * 0.5f, $"{a} trails {expected}");
    }

    [Fact]
    public void A_helicopter_leaving_the_border_makes_a_player_who_has_not_jumped_jump()
    {
        using var h = new MatchHarness();
        var a = h.JoinTogether("ANN")[0];
        var gm = Gm(a);
        h.StepUntil(() => gm.canJump, 20 * 50, "the countdown to end");
        h.Step(1);
        Assert.False(gm.isJumped);

        // Beyond the border on the flight's line: the next flight step carries it out of the volume.
        var heli = Heli(a);
        heli.startPosition += heli.Transform.Forward * 2 * (MatchHazards.BorderHalfSize + 50f);
        h.Step(60);

        Assert.True(gm.outOfBorder);
        Assert.True(gm.isJumped, "the player was made to jump");
        Assert.NotNull(gm.myPlayer);
        Assert.IsType<BorderController>(a.Scene.Find("Border")!.Get<BorderController>());
    }
}
