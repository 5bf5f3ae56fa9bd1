using Stormdrop.GameServer.Data;
using Stormdrop.Shared;

namespace Stormdrop.GameServer.Endpoints;

/// <summary>
/// Settles a match that no host recorded from its player's own report. The gain (the reported experience minus the
/// stored one) may not exceed what a match could have produced in the time it was in play (<see cref="MatchScore.MaxGain"/>):
/// the time counts from the life's use, or from the account's last settlement when that came later, since one player
/// plays one match at a time and lives used together would otherwise each be paid for the same minutes. The level and
/// coins must follow from the gain (<see cref="LevelCurve"/>, one coin per 20 points).
/// </summary>
/// <remarks>
/// A server with a ticket key hosts every room of its room servers, and a host's signed record is the only proof of a
/// win: a report here is paid as a non-win, and one that claims a win has the win's points taken off, with a log
/// line. A server without one (the desktop's embedded server, whose rooms are the player's own) pays a win the report
/// claims, once per room name and only for a match that names its room.
/// </remarks>
sealed class UnhostedSettlement(GameServerOptions options, ILogger log)
{
    readonly bool winsFromRecordsOnly = options.TicketKey is not null;

    long NowMs => options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<Answer> SettleAsync(AccountTransaction tx, OpenMatch match, int level, int exp, int coins, string report)
    {
        var a = tx.Account;
        var now = NowMs;
        var playedFrom = Math.Max(match.OpenedMs, await tx.Matches.LastSettlementMsAsync());
        var longest = options.MaxMatchDuration.TotalSeconds;
        var secondsOpen = options.MatchesAtAnySpeed ? longest : Math.Min(Math.Max(0, now - playedFrom) / 1000.0, longest);
        long claimed = (long)exp - a.Exp;
        var bound = MatchScore.MaxGain(secondsOpen, withWin: !winsFromRecordsOnly);
        long paid = claimed;
        var winClaimed = winsFromRecordsOnly && claimed > bound && claimed >= MatchScore.WinPoints && claimed - MatchScore.WinPoints <= bound;
        if (winClaimed)
        {
            paid = claimed - MatchScore.WinPoints;
        }
        else if (claimed < 0 || claimed > bound)
        {
            return Answer.Unprocessable("experience outside what the match could give");
        }

        if (level != LevelCurve.LevelAfterMatch(a.Level, exp) || coins != MatchScore.CoinsFor((int)claimed))
        {
            return Answer.Unprocessable("level or coins do not follow from the experience");
        }

        if (winClaimed && log.IsEnabled(LogLevel.Information))
        {
            log.LogInformation(
                "{Account} reports a win in room \"{Room}\", which had no match host: paid as a non-win, {Paid} of the {Claimed} experience claimed",
                a.Name, match.RoomName, paid, claimed);
        }

        // A gain that a match without a win cannot give is a win.
        var won = !winsFromRecordsOnly && paid > MatchScore.MaxGain(secondsOpen, withWin: false);
        if (won && match.RoomName.Length == 0)
        {
            // A room holds one winner; a match that names none has no room to have won.
            return Answer.Unprocessable("a win needs the room it was won in");
        }

        if (won)
        {
            var window = (long)options.MaxMatchDuration.TotalMilliseconds;
            if (await tx.Matches.RoomAlreadyWonAsync(match.RoomName, match.OpenedMs - window, match.OpenedMs + window))
            {
                return Answer.Unprocessable("the room's win has been reported by another player");
            }
        }

        await tx.Matches.SettleAsync(match.Id, now, won, report);
        var settledExp = (int)Math.Min(int.MaxValue, a.Exp + paid);
        return await MatchPayout.ApplyAsync(tx, LevelCurve.LevelAfterMatch(a.Level, settledExp), settledExp, MatchScore.CoinsFor((int)paid), now);
    }
}
