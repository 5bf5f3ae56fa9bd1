using Stormdrop.Engine;
using Stormdrop.Game.Match;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Match;

public class KillFeedTests
{
    [Fact]
    public void Four_kills_leave_the_last_three_stacked_from_a_quarter_of_the_screen_height()
    {
        using var h = new MatchHarness();
        var a = h.Join("ANN");
        var b = h.Join("BOB");
        var gm = Gm(a);
        for (int i = 1; i <= 4; i++) gm.networkView.RPC(Calls.AddKillInfo, CallTarget.AllBuffered, "ANN", Calls.KilledWord, "V" + i);
        h.Step(2);
        foreach (var c in new[] { a, b })
        {
            var holder = c.Scene.Find("KillInfoHolder")!;
            var entries = holder.Transform.Children.ToList();
            Assert.Equal(3, entries.Count);
            Assert.Equal(new[] { "ANN killed V2", "ANN killed V3", "ANN killed V4" },
                entries.Select(e => e.GetChild(0).Object.Get<UIText>()!.Text));
            float height = c.Screen.Height;
            Assert.Equal(new[] { 0.25f * height, 0.30f * height, 0.35f * height },
                entries.Select(e => e.LocalPosition.Y), new FloatTolerance(0.01f));
            Assert.All(entries, e => Assert.Equal(0.45f * c.Screen.Width, e.LocalPosition.X, 2));
        }
    }

    /// <summary>
    /// Near-equality has no usable hash, because two floats within the tolerance may hash
    /// differently. The constant 0 keeps the rule that equal values share a hash code.
    /// </summary>
    sealed class FloatTolerance(float tol) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tol;
        public int GetHashCode(float obj) => 0;
    }

    [Theory]
    [InlineData("", " DEFEATED YOU!")]
    [InlineData("[BOT]4", "[BOT]4 DEFEATED YOU!")]
    public void Death_by_bot_or_storm_shows_the_name_as_recorded(string killer, string banner)
    {
        using var h = new MatchHarness();
        var a = h.Join("ANN");
        var gm = Gm(a);
        gm.StartSequence(gm.KilledByAI(killer));
        h.Step(1);
        var figure = a.Scene.Find(GameManager.FigureName)!;
        Assert.Equal(banner, figure.GetInChildren<UIText>()!.Text);
        Assert.Null(a.Scene.Find("MoveJoystick"));
        Assert.Equal("000", figure.GetInChildren<Animator>()!.CurrentState);
        h.Step((int)(5.5f / Dt));
        Assert.Null(a.Scene.Find(GameManager.FigureName));
        Assert.NotNull(a.Scene.Find("LeaveGame"));
    }

    [Fact]
    public void Death_by_a_human_shows_the_killer_in_capitals_dressed_in_their_items()
    {
        using var h = new MatchHarness();
        var a = h.Join("ANN");
        var b = h.Join("bob");
        Room(b).Client.SetProperty(PlayerProps.Body, 3);
        Room(b).Client.SetProperty(PlayerProps.Misc, 7);
        Room(b).Client.SetProperty(PlayerProps.Emote, 2);
        h.Step(2);
        var gm = Gm(a);
        var bob = Room(a).Players.Single(p => p.NickName == "bob");
        gm.StartSequence(gm.KilledBy(bob));
        h.Step(1);
        var figure = a.Scene.Find(GameManager.FigureName)!;
        Assert.Equal("BOB DEFEATED YOU!", figure.GetInChildren<UIText>()!.Text);
        var body = figure.GetAllInChildren<Transform>(false); // only active objects are listed
        Assert.True(figure.Transform.FindDeep("BodyContainer")!.Find("003")!.Object.ActiveSelf);
        Assert.False(figure.Transform.FindDeep("BodyContainer")!.Find("000")!.Object.ActiveSelf);
        Assert.True(figure.Transform.FindDeep("MiscContainer")!.Find("007")!.Object.ActiveSelf);
        Assert.Equal("002", figure.GetInChildren<Animator>()!.CurrentState);
        _ = body;
    }

    [Theory]
    [InlineData(true)]  // eliminated a moment before the match is decided
    [InlineData(false)] // the elimination is announced after the winner's figure is up
    public void An_elimination_beside_the_end_of_the_match_leaves_the_winner_figure_alone_to_its_end(bool eliminatedFirst)
    {
        using var h = new MatchHarness();
        var a = h.Join("ANN");
        h.Join("BOB");
        h.Step(2);
        var gm = Gm(a);
        var bob = Room(a).Players.Single(p => p.NickName == "BOB");
        if (eliminatedFirst)
        {
            gm.StartSequence(gm.KilledBy(bob));
            h.Step((int)(1f / Dt));
        }
        gm.StartSequence(gm.GameEnded(bob));
        h.Step(1);
        if (!eliminatedFirst) gm.StartSequence(gm.KilledByAI("[BOT]4"));

        // The winner's figure lasts its whole time, alone, whichever screen came first.
        for (int frame = 0; frame < (int)(9f / Dt); frame++)
        {
            h.Step(1);
            var figures = a.Scene.FindAll<Animator>().Where(x => x.Object.Transform.Root.Object.Name == GameManager.FigureName).ToList();
            Assert.True(figures.Count == 1, $"{figures.Count} figures at {frame * Dt:0.00} s");
            Assert.DoesNotContain(a.Scene.Find(GameManager.FigureName)!.GetAllInChildren<UIText>(), t => t.Text.EndsWith(GameManager.DefeatedYou));
            Assert.True(a.Scene.Find("Main Camera")!.Get<Camera>()!.Blur);
            Assert.Null(a.Scene.Find("LeaveGame"));
        }
        h.StepUntil(() => gm.MatchEndedShown, (int)(10f / Dt), "the end of the winner's figure");
        Assert.Null(a.Scene.Find("LeaveGame"));
    }

    [Fact]
    public void Bot_messages_for_an_unknown_name_change_nothing()
    {
        using var h = new MatchHarness();
        var a = h.Join("ANN");
        var gm = Gm(a);
        gm.networkView.RPC(Calls.DieAI, CallTarget.AllBuffered, "[BOT]99", "ANN");
        gm.networkView.RPC(Calls.ReduceHealthAI, CallTarget.AllBuffered, 30, "ANN", "[BOT]99");
        h.Step(2);
        Assert.DoesNotContain(a.Log.Errors, e => e.Contains("BOT"));
    }
}
