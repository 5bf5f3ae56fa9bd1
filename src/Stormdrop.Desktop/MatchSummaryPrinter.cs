using System.Diagnostics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Platform;

namespace Stormdrop.Desktop;

/// <summary>
/// Prints the <c>match-summary</c> line of a window run, as a headless run does: once when a match ends for
/// this client, and at exit for a match that was left unfinished.
/// </summary>
sealed class MatchSummaryPrinter(GameClient client)
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    Scene? _printedFor;
    long _frames;

    public void AfterFrame(long frames)
    {
        _frames = frames;
        if (client.Scene.Name != MatchScene.Name || _printedFor == client.Scene || !MatchReport.Ended(client)) return;
        Print();
    }

    public void AtExit()
    {
        if (client.Scene.Name == MatchScene.Name && _printedFor != client.Scene) Print();
    }

    void Print()
    {
        _printedFor = client.Scene;
        Console.WriteLine(MatchReport.Summary(client, _frames, _clock.Elapsed.TotalSeconds));
    }
}
