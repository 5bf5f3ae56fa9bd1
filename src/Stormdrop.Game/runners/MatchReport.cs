using System.Globalization;
using Stormdrop.Engine;
using Stormdrop.Game.Match;

namespace Stormdrop.Game.Runners;

/// <summary>The one-line summary a headless match prints when it ends.</summary>
public static class MatchReport
{
    /// <summary>The match has ended for this client: the winner is decided.</summary>
    public static bool Ended(GameClient game) => Controller(game) is { gameEnded: true };

    /// <summary>The match controller of the match the client is in; null outside a match.</summary>
    public static GameManager? Match(GameClient game) => Controller(game);

    static GameManager? Controller(GameClient game) =>
        game.Scene.Name == MatchScene.Name ? game.Scene.FindIncludingInactive(ObjectNames.GameManager)?.Get<GameManager>() : null;

    /// <param name="simSeconds">Simulated seconds of the match; the client's whole game time when null (a match it started in).</param>
    public static string Summary(GameClient game, long frames, double wallSeconds, double? simSeconds = null)
    {
        var gm = Controller(game);
        string winner = "none";
        if (gm is { gameEnded: true } && gm.EndedWith.Count > 0)
        {
            // A bot that outlives everyone has no room player; name it by its character instead.
            winner = gm.EndedWith[0]?.NickName
                     ?? Bots.LivingBots.First(game.Scene)?.Name
                     ?? "none";
        }
        int alive = gm?.PeopleAliveCount() ?? 0;
        int kills = gm?.kills ?? 0;
        int damage = gm?.damageDone ?? 0;
        var inv = CultureInfo.InvariantCulture;
        return string.Create(inv,
            $"match-summary winner={winner} alive={alive} kills={kills} sim_s={simSeconds ?? game.Time.Time:F1} frames={frames} damage={damage} wall_s={wallSeconds:F2}");
    }
}
