using System.Diagnostics;
using Stormdrop.Engine;
using Stormdrop.Game.Match;
using Stormdrop.Game.Runners;

namespace Stormdrop.Desktop;

/// <summary>
/// Prints the <c>match-summary</c> line of a window run, as a headless run does: once when a match ends for
/// this client, and at exit for a match that was left unfinished. Every match of a session has its own line:
/// a match is told apart by its match controller, since the client keeps one scene across its loads.
/// </summary>
sealed class MatchSummaryPrinter(GameClient client, Action<string>? print = null)
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly Action<string> _print = print ?? Console.WriteLine;
    GameManager? _printedFor;
    long _frames;

    public void AfterFrame(long frames)
    {
        _frames = frames;
        if (MatchReport.Match(client) is not { gameEnded: true } match || ReferenceEquals(match, _printedFor)) return;
        Print(match);
    }

    public void AtExit()
    {
        if (MatchReport.Match(client) is { } match && !ReferenceEquals(match, _printedFor)) Print(match);
    }

    void Print(GameManager match)
    {
        _printedFor = match;
        _print(MatchReport.Summary(client, _frames, _clock.Elapsed.TotalSeconds));
    }
}
