using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Match;

public class WinRuleTests
{
    /// <summary>A started match of the named players: every bot spawned, the first client jumped.</summary>
    internal static (MatchHarness h, List<GameClient> clients) Started(params string[] nicks) => Started(null, nicks);

    /// <summary>
    /// Returns only once the bot count is complete and the first client has jumped, so tests can
    /// remove participants without a late bot changing the number alive. Passing null for the hub
    /// options leaves the choice to the harness.
    /// </summary>
    static (MatchHarness h, List<GameClient> clients) Started(HubOptions? hub, params string[] nicks)
    {
        var h = new MatchHarness(hub);
        var clients = h.JoinTogether(nicks);
        var master = clients.Single(c => Room(c).IsMasterClient);
        var gm = Gm(master);
        // Bots are spawned from the master client's countdowns. Spacing them 0.01 s apart brings
        // them all in almost at once, so the wait below stays within its limit.
        for (int i = 0; i < gm.AICountdowns.Count; i++) gm.AICountdowns[i] = 0.01f * i;
        h.StepUntil(() => Gm(clients[0]).canJump && gm.spawnedAICount == gm.AICount, 20 * 50, "the start and the bots");
        clients[0].Input.Press(Key.Space);
        h.Step(1);
        Assert.True(Gm(clients[0]).isJumped);
        return (h, clients);
    }

    internal static void KillBots(GameClient c, int keep = 0)
    {
        var bots = c.Scene.FindAllWithTag("PlayerAI");
        foreach (var b in bots.Skip(keep)) b.Get<PlayerControllerAI>()!._isAlive = false;
    }

    internal static void MarkDead(GameClient c) => Room(c).Client.SetProperty(PlayerProps.IsDead, true);

    internal static void KillLocal(GameClient c)
    {
        Gm(c).myPlayer!.Get<PlayerController>()!._isAlive = false;
        MarkDead(c);
    }

    [Fact]
    public void Local_player_alive_and_alone_wins()
    {
        var (h, cs) = Started("ANN", "BOB");
        var gm = Gm(cs[0]);
        h.Step(2);
        Assert.False(gm.gameEnded); // bots and BOB still alive
        KillBots(cs[0]);
        MarkDead(cs[1]);
        h.Step(2);
        Assert.True(gm.gameEnded);
        Assert.True(gm.isWinner);
        Assert.Equal(new[] { "ANN" }, gm.EndedWith.Select(p => p!.NickName));
    }

    [Theory]
    [InlineData("storm")]
    [InlineData("hit")]
    [InlineData("water")]
    public void The_winner_is_not_hurt_or_eliminated_after_the_match_has_ended(string cause)
    {
        var (h, cs) = Started("ANN", "BOB");
        var c = cs[0];
        var gm = Gm(c);
        KillBots(c);
        MarkDead(cs[1]);
        h.Step(2);
        Assert.True(gm.isWinner);
        var pc = gm.myPlayer!.Get<PlayerController>()!;
        var zone = c.Scene.Find("DamageZone")!.Get<ZoneManager>()!;
        var blood = c.Scene.FindIncludingInactive("Blood")!.Get<BloodIndicatorController>()!;
        h.Step(100); // the hurt overlay of the match has long faded
        switch (cause)
        {
            case "storm":
                zone.inZone = false;
                // Two ticks of 60 would use up the 100 health, so damage still being applied would
                // show clearly within the five seconds below.
                zone.zoneDamage = 60;
                break;
            case "hit":
                // More than full health, so a single accepted hit would eliminate the player.
                pc.networkView!.RPC(Calls.ReduceHealth, CallTarget.AllBuffered, 150, "BOB");
                break;
            default:
                pc.FallInWater();
                break;
        }
        // The overlay is checked after every frame because a flash could fade again before the end
        // of the wait.
        for (int i = 0; i < 5 / Dt; i++)
        {
            h.Step(1);
            Assert.True(blood.image!.Color.A <= 0, "the hurt overlay flashed over the end of the match");
        }
        Assert.True(pc._isAlive);
        Assert.Equal(100, pc.playerHealth);
        Assert.Equal(0, pc.DeathAnnouncements);
        Assert.False(Room(c).LocalPlayer!.HasProperty(PlayerProps.IsDead));
        Assert.NotNull(c.Scene.Find(GameManager.FigureName));
        Assert.DoesNotContain(c.Scene.FindAll<UIText>(), t => t.Text.Contains(GameManager.DefeatedYou) || t.Text == GameManager.DrownedBanner);
    }

    /// <summary>WCAG contrast ratio of two opaque colours.</summary>
    static float Contrast(Color a, Color b)
    {
        // Undoes the sRGB curve, since luminance is a weighted sum of linear channels. White on
        // black gives 1.05 / 0.05 = 21, the highest ratio; equal colours give 1.
        static float Lin(float c) => c <= 0.03928f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        static float Lum(Color c) => 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
        var (x, y) = (Lum(a), Lum(b));
        return (MathF.Max(x, y) + 0.05f) / (MathF.Min(x, y) + 0.05f);
    }

    [Theory]
    [InlineData(true, "WINNER WINNER!")]
    [InlineData(false, "MATCH OVER")]
    public void The_end_banner_stays_readable_while_its_plate_fades(bool localWins, string banner)
    {
        var (h, cs) = Started("ANN", "BOB");
        var c = cs[0];
        if (!localWins) KillLocal(c);
        MarkDead(cs[1]);
        KillBots(c);
        h.Step(2);
        Assert.True(Gm(c).gameEnded);
        var figure = c.Scene.Find(GameManager.FigureName)!;
        var backdrop = figure.GetInChildren<Camera>()!.Background;
        var label = Assert.Single(figure.GetAllInChildren<UIText>(), t => t.Enabled && t.Text == banner);
        var plate = label.Object.Transform.Parent!.Object.Get<UIImage>()!;
        float worst = float.MaxValue;
        // The 1.5 s wait, the fade at 0.5 alpha per second, and a little of the figure after it.
        for (int frame = 0; frame < (1.5f + 2f + 0.5f) / Dt; frame++)
        {
            var p = plate.Color;
            // What the eye sees behind the letters: the plate's colour mixed over the camera
            // background by its alpha, or the background alone once the plate is disabled.
            var behind = plate.Enabled ? Color.Lerp(backdrop, p.WithAlpha(1), Math.Clamp(p.A, 0, 1)) : backdrop;
            float best = Contrast(label.Color, behind);
            // Letters or outline may carry the legibility, so the better of the two counts in each
            // frame, and the worst frame decides.
            if (label.Object.Get<UIOutline>() is { Enabled: true } border) best = MathF.Max(best, Contrast(border.Color, behind));
            worst = MathF.Min(worst, best);
            h.Step(1);
        }
        Assert.True(plate.Color.A <= 0, "the plate has faded");
        // 4.5 is the WCAG AA minimum for text of normal size.
        Assert.True(worst >= 4.5f, $"the banner's letters and border reach a contrast of only {worst:F2} against what lies behind");
    }

    [Fact]
    public void The_score_after_an_elimination_shows_one_return_control()
    {
        var (h, cs) = Started("ANN", "BOB");
        var c = cs[0];
        var gm = Gm(c);
        KillLocal(c);
        // Started by hand because KillLocal only sets the death marks. Six seconds later its own
        // return control must be showing, or its absence at the end would prove nothing.
        gm.StartSequence(gm.KilledByAI("[BOT]1"));
        h.Step((int)(6 / Dt));
        var leave = c.Scene.FindIncludingInactive("LeaveGame")!;
        Assert.True(leave.ActiveInHierarchy);
        // Then the match ends without the player: the winner's figure, then the score.
        MarkDead(cs[1]);
        // One bot stays alive so that the match ends with a last participant.
        KillBots(c, 1);
        h.StepUntil(() => gm.score!.ActiveSelf, (int)(20 / Dt), "the score");
        Assert.False(leave.ActiveInHierarchy);
        Assert.True(c.Scene.Find("ReturnToLobby")!.ActiveInHierarchy);
    }

    public static IEnumerable<object[]> LocalDeadCases() => new[]
    {
        // others alive (humans by index, bots kept), expected winner name or null
        new object[] { new[] { 1 }, 0, "BOB" },
        new object[] { Array.Empty<int>(), 1, null! },
        new object[] { Array.Empty<int>(), 0, null! },
    };

    [Theory]
    [MemberData(nameof(LocalDeadCases))]
    public void Local_player_dead_sees_the_last_participant_or_no_winner(int[] aliveHumans, int botsKept, string? winner)
    {
        var (h, cs) = Started("ANN", "BOB", "CAL");
        var gm = Gm(cs[0]);
        KillLocal(cs[0]);
        for (int i = 1; i < cs.Count; i++)
            if (!aliveHumans.Contains(i)) MarkDead(cs[i]);
        KillBots(cs[0], botsKept);
        h.Step(2);
        Assert.True(gm.gameEnded);
        Assert.False(gm.isWinner);
        // Exactly one entry is expected in every case. A surviving bot and an empty field both
        // give a single null, as neither has a room player to name.
        Assert.Equal(new[] { winner }, gm.EndedWith.Select(p => p?.NickName));
    }

    [Fact]
    public void Local_player_dead_with_two_left_waits()
    {
        var (h, cs) = Started("ANN", "BOB", "CAL");
        KillLocal(cs[0]);
        KillBots(cs[0], 1); // BOB, CAL and a bot: three left
        MarkDead(cs[2]);    // BOB and a bot: still two
        h.Step(2);
        Assert.False(Gm(cs[0]).gameEnded);
    }

    [Fact]
    public void Two_players_with_the_winners_nick_name_both_get_the_end_sequence()
    {
        // The hub keeps nick names apart in a room; the client's own rule is checked with that turned off.
        var (h, cs) = Started(new HubOptions { RefuseTakenNickNames = false }, "ANN", "BOB", "BOB");
        KillLocal(cs[0]);
        MarkDead(cs[2]);
        KillBots(cs[0]);
        h.Step(2);
        var gm = Gm(cs[0]);
        // The BOB marked dead is listed too, because the winner is matched by nick name; the
        // distinct count below rules out one player entered twice.
        Assert.Equal(2, gm.EndedWith.Count);
        Assert.All(gm.EndedWith, p => Assert.Equal("BOB", p!.NickName));
        Assert.Equal(2, gm.EndedWith.Distinct().Count());
    }

    [Fact]
    public void Dead_mark_counts_by_presence_even_when_false()
    {
        var (h, cs) = Started("ANN", "BOB");
        var gm = Gm(cs[0]);
        int before = gm.PeopleAliveCount();
        // The value says not dead, yet the count drops by one: the existence of the property is
        // what matters, so it must not be set to false on a living player.
        Room(cs[1]).Client.SetProperty(PlayerProps.IsDead, false);
        h.Step(2);
        Assert.Equal(before - 1, gm.PeopleAliveCount());
    }

    [Fact]
    public void Another_client_does_not_declare_a_winner_while_bots_may_still_come()
    {
        using var h = new MatchHarness();
        var clients = h.JoinTogether("ANN", "BOB");
        var (master, other) = (clients[0], clients[1]);
        var gm = Gm(other);
        // This match gets no bots, but only the master client knows that.
        Gm(master).AICountdowns.Clear();
        Gm(master).AICount = 0;
        h.StepUntil(() => gm.canJump, 20 * 50, "the countdown");
        other.Input.Press(Key.Space);
        h.Step(1);
        MarkDead(master);
        h.Step(10);
        Assert.False(gm.gameEnded);
        h.Step((int)((GameManager.BotSpawnWindow + GameManager.BotSpawnGrace + 1f) / Dt));
        Assert.True(gm.gameEnded);
        Assert.Single(gm.EndedWith);
    }
}
