using Stormdrop.Desktop;
using Stormdrop.Game.Match;
using Stormdrop.Game.Tests.Match;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Desktop;

/// <summary>The window's match-summary line: one per match of a session, however many matches the session plays.</summary>
public sealed class MatchSummaryPrinterTests
{
    [Fact]
    public void Every_match_of_a_session_prints_its_line_once_when_it_ends_or_at_exit()
    {
        using var h = new MatchHarness();
        var a = h.Join("ANN");
        var lines = new List<string>();
        var printer = new MatchSummaryPrinter(a, lines.Add);

        // Three matches in the one scene the client keeps: the first two end, the third is left unfinished.
        for (int match = 1; match <= 3; match++)
        {
            if (match > 1)
            {
                a.LoadScene(MatchScene.Name);
                h.Step(2);
            }
            printer.AfterFrame(a.Time.FrameCount);
            Assert.Equal(match - 1, lines.Count);
            if (match == 3) break;
            Gm(a).gameEnded = true;
            for (int frame = 0; frame < 3; frame++) printer.AfterFrame(a.Time.FrameCount);
            Assert.Equal(match, lines.Count);
        }
        printer.AtExit();
        printer.AtExit();

        Assert.Equal(3, lines.Count);
        Assert.All(lines, l => Assert.StartsWith("match-summary winner=", l));
    }
}
