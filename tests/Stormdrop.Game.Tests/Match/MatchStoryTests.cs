using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using static Stormdrop.Game.Tests.Match.MatchHarness;
using static Stormdrop.Game.Tests.Match.WinRuleTests;

namespace Stormdrop.Game.Tests.Match;

/// <summary>What the end of a match tells: the place and the kills, the winner by name and in their items, and whom a player out of the match watches.</summary>
public sealed class MatchStoryTests
{
    static string? Line(SceneObject? root, string name) => root?.Transform.FindDeep(name)?.Object.Get<UIText>()?.Text;

    static string? FigureLine(GameClient c, string name) => Line(c.Scene.Find(GameManager.FigureName), name);

    static int? Shown(SceneObject character, string container) => GameManager.ShownItem(character, container);

    static List<SceneObject> LivingBots(GameClient c) =>
        c.Scene.FindAllWithTag("PlayerAI").Where(b => b.Get<PlayerControllerAI>() is { _isAlive: true }).ToList();

    /// <summary>The local player falls to a living bot, with its last hit recorded as the game records it.</summary>
    static SceneObject FallToBot(GameClient c)
    {
        var killer = LivingBots(c).First();
        Gm(c).myPlayer!.Get<PlayerController>()!.lastHit = killer.Name;
        KillLocal(c);
        Gm(c).StartSequence(Gm(c).KilledByAI(killer.Name));
        return killer;
    }

    // bots killed before the local player falls (of 18), whether BOB is out too, the player's kills -> the line shown
    [Theory]
    [InlineData(0, false, 0, "#20 of 20  \u00b7  0 kills")]
    [InlineData(10, false, 1, "#10 of 20  \u00b7  1 kill")]
    [InlineData(17, false, 2, "#3 of 20  \u00b7  2 kills")]
    [InlineData(17, true, 4, "#2 of 20  \u00b7  4 kills")]
    public void The_elimination_and_results_screens_give_the_place_and_the_kills(int botsKilled, bool bobOut, int kills, string line)
    {
        var (h, cs) = Started("ANN", "BOB");
        var a = cs[0];
        var gm = Gm(a);
        h.Step(2);
        KillBots(a, keep: 18 - botsKilled);
        if (bobOut) MarkDead(cs[1]);
        h.Step(1);
        gm.kills = kills;
        FallToBot(a);
        h.Step(1);
        Assert.Equal(line, FigureLine(a, GameManager.StandingObject));

        // The elimination screen over, the player goes to the score (the last fall but one ends the match itself).
        if (!gm.gameEnded)
        {
            h.StepUntil(() => a.Scene.Find("LeaveGame") != null, (int)(6 / Dt), "the way out");
            gm.LeaveAfterElimination();
        }
        h.StepUntil(() => gm.score!.ActiveSelf, (int)(15 / Dt), "the score");
        Assert.Equal(line, Line(gm.score, GameManager.StandingObject));
    }

    [Fact]
    public void The_winner_is_first_of_twenty_on_the_end_figure_and_the_score()
    {
        var (h, cs) = Started("ANN", "BOB");
        var a = cs[0];
        MarkDead(cs[1]);
        KillBots(a);
        Gm(a).kills = 3;
        h.Step(2);
        Assert.True(Gm(a).isWinner);
        Assert.Equal("#1 of 20  \u00b7  3 kills", FigureLine(a, GameManager.StandingObject));
        // The winner sees their own banner, not their name as someone else's win.
        Assert.Equal("", FigureLine(a, "Banner"));
        h.StepUntil(() => Gm(a).score!.ActiveSelf, (int)(15 / Dt), "the score");
        Assert.Equal("#1 of 20  \u00b7  3 kills", Line(Gm(a).score, GameManager.StandingObject));
    }

    [Theory]
    [InlineData("bot")]
    [InlineData("human")]
    public void Match_over_names_the_winner_and_the_figure_wears_the_winners_items(string who)
    {
        var (h, cs) = Started("ANN", "BOB");
        var (a, b) = (cs[0], cs[1]);
        Room(b).Client.SetProperty(PlayerProps.Body, 5);
        Room(b).Client.SetProperty(PlayerProps.Misc, 9);
        h.Step(2);
        KillLocal(a);
        string winner;
        int body, misc;
        if (who == "bot")
        {
            MarkDead(b);
            KillBots(a, keep: 1);
            var bot = LivingBots(a).Single();
            // Bots draw their own outfits; whatever this client dressed it in, the figure shows.
            (winner, body, misc) = (bot.Name, Shown(bot, "BodyContainer")!.Value, Shown(bot, "MiscContainer")!.Value);
        }
        else
        {
            KillBots(a);
            (winner, body, misc) = ("BOB", 5, 9);
        }
        h.Step(2);
        Assert.True(Gm(a).gameEnded);
        Assert.Equal(winner, Gm(a).WinnerName);
        Assert.Equal(winner + GameManager.WinsText, FigureLine(a, "Banner"));

        // The figure is dressed once the banner has faded.
        h.Step((int)(4.5f / Dt));
        var figure = a.Scene.Find(GameManager.FigureName)!;
        Assert.Equal((body, misc), (Shown(figure, "BodyContainer"), Shown(figure, "MiscContainer")));
    }

    [Fact]
    public void A_bots_elimination_figure_wears_the_outfit_this_client_shows_on_that_bot()
    {
        var (h, cs) = Started("ANN", "BOB");
        var a = cs[0];
        h.Step(2);
        // A bot out of item 0, so that a figure left in the default clothes would show the difference.
        var bot = LivingBots(a).First(b => Shown(b, "BodyContainer") != 0);
        var gm = Gm(a);
        gm.StartSequence(gm.KilledByAI(bot.Name));
        h.Step(1);
        var figure = a.Scene.Find(GameManager.FigureName)!;
        Assert.Equal(Shown(bot, "BodyContainer"), Shown(figure, "BodyContainer"));
        Assert.Equal(Shown(bot, "MiscContainer"), Shown(figure, "MiscContainer"));
    }

    [Fact]
    public void The_return_control_is_gone_while_the_winner_figure_shows_and_cannot_open_the_score_under_it()
    {
        var (h, cs) = Started("ANN", "BOB");
        var a = cs[0];
        var gm = Gm(a);
        h.Step(2);
        FallToBot(a);
        h.StepUntil(() => a.Scene.Find("LeaveGame") != null, (int)(6 / Dt), "the way out");
        MarkDead(cs[1]);
        KillBots(a, keep: 1);
        h.Step(2);
        Assert.True(gm.EndFigureShowing);
        Assert.Null(a.Scene.Find("LeaveGame"));
        // A return asked for meanwhile (a click that was on its way) does not put the score under the figure.
        gm.LeaveAfterElimination();
        h.Step(1);
        Assert.False(gm.score!.ActiveSelf);
        h.StepUntil(() => gm.score.ActiveSelf, (int)(15 / Dt), "the score");
        Assert.Null(a.Scene.Find(GameManager.FigureName));
    }

    [Fact]
    public void Out_of_the_match_the_label_names_the_killer_first_and_Tab_or_a_click_moves_on_to_the_next_living_player()
    {
        var (h, cs) = Started("ANN", "BOB");
        var a = cs[0];
        h.Step(2);
        FallToBot(a);
        var spectator = a.Scene.FindFirst<Spectator>()!;
        // No label over the elimination screen.
        h.Step(5);
        Assert.False(spectator.IsWatching);
        h.StepUntil(() => a.Scene.Find(GameManager.FigureName) == null, (int)(6 / Dt), "the end of the elimination screen");
        h.Step(2);

        // The document's view: the camera follows the last one who hit the player (the bots go on firing at the spot).
        string lastHit = Gm(a).myPlayer!.Get<PlayerController>()!.lastHit;
        Assert.True(spectator.IsWatching);
        Assert.Equal(lastHit, spectator.Watched);
        Assert.Equal(Spectator.WatchingText + lastHit, a.Scene.Find("WatchingLabel")!.Get<UIText>()!.Text);

        var seen = new List<string> { spectator.Watched };
        a.Input.Tap(Key.Tab);
        h.Step(2);
        seen.Add(spectator.Watched);
        // A click on the view, away from every control.
        a.Input.PointerDown(new Vector2(640, 500));
        h.Step(1);
        a.Input.PointerUp(new Vector2(640, 500));
        h.Step(2);
        seen.Add(spectator.Watched);
        Assert.Equal(3, seen.Distinct().Count());
        var camera = a.Scene.FindFirst<CameraController>()!;
        Assert.Equal(seen[^1], camera.target!.Name);
        Assert.True(CharacterVitals.IsAlive(camera.target));

        // A click on the return control is the control's, not a switch.
        var leave = a.Scene.Find("LeaveGame")!.Get<UIRect>()!.ScreenRect.Center;
        a.Input.PointerDown(leave);
        h.Step(1);
        Assert.Equal(seen[^1], spectator.Watched);

        // The watched one falls to another bot: the view goes on to the one who felled it, and stays there.
        var fallen = a.Scene.Find(seen[^1])!.Get<PlayerControllerAI>()!;
        var next = LivingBots(a).First(b => b.Name != seen[^1]);
        fallen.lastHit = next.Name;
        fallen._isAlive = false;
        h.Step(2);
        Assert.Equal(next.Name, spectator.Watched);
    }

    [Fact]
    public void After_a_death_with_no_killer_to_follow_the_view_keeps_one_living_participant()
    {
        var (h, cs) = Started("ANN", "BOB");
        var a = cs[0];
        h.Step(2);
        // A storm death: nobody to follow.
        Gm(a).myPlayer!.Get<PlayerController>()!.lastHit = "";
        KillLocal(a);
        Gm(a).StartSequence(Gm(a).KilledByAI(""));
        h.StepUntil(() => a.Scene.Find(GameManager.FigureName) == null, (int)(6 / Dt), "the end of the elimination screen");
        h.Step(2);
        var spectator = a.Scene.FindFirst<Spectator>()!;
        Assert.True(spectator.IsWatching);
        string first = spectator.Watched;
        for (int i = 0; i < 30; i++)
        {
            h.Step(1);
            // Only a fall moves the view on by itself.
            if (CharacterVitals.IsAlive(a.Scene.Find(first)!)) Assert.Equal(first, spectator.Watched);
        }
    }
}
