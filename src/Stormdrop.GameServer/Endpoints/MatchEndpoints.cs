using System.Globalization;
using Stormdrop.GameServer.Accounts;
using Stormdrop.GameServer.Data;
using Stormdrop.Shared;
using static Stormdrop.GameServer.Endpoints.Amounts;
using static Stormdrop.Shared.AnswerCodes;

namespace Stormdrop.GameServer.Endpoints;

/// <summary>
/// The match endpoints: a life used opens a match, the after-game report settles it (from the host's signed record in
/// a hosted room), and the kestra box a settled level-up earned.
/// </summary>
sealed class MatchEndpoints(AccountStore accounts, GameServerOptions options, ILogger log)
{
    readonly UnhostedSettlement unhosted = new(options, log);
    // Match records are signed with the room ticket key; without one the server cannot check any and settles hosted
    // rooms' reports as it settles the others.
    readonly byte[]? recordKey = options.TicketKey is { } ticketKey ? RoomTicket.KeyFrom(ticketKey) : null;

    /// <summary>Request header of <c>setlives.php</c> naming the room of the match.</summary>
    public const string RoomHeader = RequestHeaders.RoomName;
    const int MaxRoomNameLength = 128;

    long NowMs => options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Uses one life for a match start and opens the match that the after-game report will settle; refused at zero
    /// so the match does not load. The optional header <see cref="RoomHeader"/> names the room, so that one room
    /// has one winner.
    /// </summary>
    public Task<Answer> UseLifeAsync(FormFields form, AccountRow account)
    {
        var room = (form.Header(RoomHeader) ?? "").Trim();
        if (room.Length > MaxRoomNameLength || room.Any(char.IsControl))
        {
            return Task.FromResult(Answer.Invalid("invalid room name"));
        }

        return accounts.UpdateAsync(account.Id, async tx =>
        {
            var now = NowMs;
            LivesRefill.Apply(tx.Account, now, options);
            if (tx.Account.Lives <= 0)
            {
                return Answer.Refused("no lives left");
            }

            tx.Account.Lives--;
            await tx.Matches.OpenAsync(now, room);
            await tx.SaveAsync();
            return Answer.Ok(Accepted);
        });
    }

    /// <summary>
    /// Settles the account's oldest open match (one that <c>setlives.php</c> opened) with the reported totals,
    /// exactly once; the same report sent again (its answer lost on the way) gets the first answer again.
    /// A match of a hosted room is settled from its host's record (<see cref="SettleFromRecordAsync"/>), any other from
    /// the report within what the match could have produced (<see cref="UnhostedSettlement"/>). A refusal of an unhosted report
    /// changes nothing.
    /// </summary>
    public Task<Answer> UpdateAfterGameAsync(FormFields form, AccountRow account)
    {
        if (!form.TryIntInRange("currentLevel", 1, LevelCurve.MaxLevel, out var level)
            || !form.TryIntInRange("currentExp", 0, int.MaxValue, out var exp)
            || !form.TryIntInRange("coins", 0, int.MaxValue, out var coins))
        {
            return Task.FromResult(Answer.Invalid());
        }

        var report = string.Join(' ', Int(level), Int(exp), Int(coins));
        return accounts.UpdateAsync(account.Id, async tx =>
        {
            var a = tx.Account;
            // The report that settled the last match, sent again because its answer was lost: the same answer, and
            // nothing is paid twice (the client then asks for the box that settlement made due, as the first time).
            if (await tx.Matches.LastSettledAsync() is { AnswerStatus: > 0 } last && last.Report == report)
            {
                return new Answer(last.AnswerStatus, last.AnswerText);
            }

            var match = await tx.Matches.OldestOpenAsync();
            if (match is null)
            {
                return Answer.Refused(NoOpenMatch);
            }

            if (recordKey is not null && match.RoomName.StartsWith(MatchRecord.HostedRoomPrefix, StringComparison.Ordinal))
            {
                return await SettleFromRecordAsync(tx, match, level, exp, coins, report);
            }

            return await unhosted.SettleAsync(tx, match, level, exp, coins, report);
        });
    }

    /// <summary>
    /// Settles a hosted room's match from its host's signed record: what is paid is the score the record gives this
    /// player, always. A claim further than <see cref="MatchScore.ClaimTolerance"/> from it (or whose level and coins
    /// do not follow from its experience) is logged, and the answer says what was paid instead of "0"; a player the
    /// record does not name has the match closed without pay. The win flag is set for the record's winner only. Until the record comes the report waits; after the grace it is settled as a report
    /// that no host recorded (<see cref="UnhostedSettlement"/>).
    /// </summary>
    async Task<Answer> SettleFromRecordAsync(AccountTransaction tx, OpenMatch match, int level, int exp, int coins, string report)
    {
        var a = tx.Account;
        var now = NowMs;
        var record = await tx.Matches.RecordAsync(match.RoomName) is { } text ? MatchRecord.Verify(recordKey!, text, out _) : null;
        if (record is null)
        {
            var due = match.OpenedMs + (long)(options.MaxMatchDuration + options.MatchRecordGrace).TotalMilliseconds;
            if (now < due)
            {
                return new Answer(StatusCodes.Status202Accepted, WaitingForRecord, RetryAfter: TimeSpan.FromSeconds(10));
            }

            // The room lost its host before the end (or never got one): its players are paid as in a room without
            // one, within what the match could give and without a win, rather than not at all.
            if (log.IsEnabled(LogLevel.Warning))
            {
                log.LogWarning("No match record came for room \"{Room}\": {Account}'s report is settled as one no host recorded", match.RoomName, a.Name);
            }

            return await unhosted.SettleAsync(tx, match, level, exp, coins, report);
        }

        if (record.Find(a.Name) is not { } me)
        {
            // Refusing would leave the match open, and every later report of the account would be held against this
            // record: the match is closed without pay instead, and a box asked for early waits no longer.
            if (log.IsEnabled(LogLevel.Warning))
            {
                log.LogWarning("The match record of room \"{Room}\" does not name {Account}: the match is closed without pay", match.RoomName, a.Name);
            }

            await tx.Matches.SettleAsync(match.Id, now, false, report, StatusCodes.Status422UnprocessableEntity, NotInRecord);
            a.BoxClaims = 0;
            await tx.SaveAsync();
            return Answer.Unprocessable(NotInRecord);
        }

        // The record's figures are what is paid, whatever the report claims: the two sides measure survival on their
        // own clocks, and a refusal would leave the match open for every later report to be held against.
        var parts = record.ScoreOf(me);
        long claimed = (long)exp - a.Exp;
        var answer = AnswerCodes.Accepted;
        if (Math.Abs(claimed - parts.Total) > MatchScore.ClaimTolerance)
        {
            if (log.IsEnabled(LogLevel.Warning))
            {
                log.LogWarning("{Account}'s report claims {Claimed} experience for room \"{Room}\"; the match record gives {Recorded}, which is paid",
                    a.Name, claimed, match.RoomName, parts.Total);
            }

            answer = string.Create(CultureInfo.InvariantCulture,
                $"the report claims {claimed} experience; the match record gives {parts.Total}, which is paid with {parts.Coins} coins");
        }
        else if (level != LevelCurve.LevelAfterMatch(a.Level, exp) || coins != MatchScore.CoinsFor((int)Math.Max(0, claimed)))
        {
            if (log.IsEnabled(LogLevel.Warning))
            {
                log.LogWarning("{Account}'s report for room \"{Room}\" (level {Level}, {Coins} coins) does not follow from its experience; the match record is paid",
                    a.Name, match.RoomName, level, coins);
            }

            answer = string.Create(CultureInfo.InvariantCulture,
                $"level or coins do not follow from the experience; the match record gives {parts.Total} experience, which is paid with {parts.Coins} coins");
        }

        var settledExp = (int)Math.Min(int.MaxValue, (long)a.Exp + parts.Total);
        await tx.Matches.SettleAsync(match.Id, now, record.Won(a.Name), report, StatusCodes.Status200OK, answer);
        await MatchPayout.ApplyAsync(tx, LevelCurve.LevelAfterMatch(a.Level, settledExp), settledExp, parts.Coins, now);
        return Answer.Ok(answer);
    }

    const string NotInRecord = "the match record does not name this player";

    /// <summary>
    /// Adds the kestra box that a settled level-up to an even level earned. The client sends this request together
    /// with the match report, so it may arrive first: while a match is open it is remembered ("202") and the
    /// settlement adds the box if it earns one. Otherwise, with no box due, it is refused.
    /// </summary>
    public Task<Answer> AddKestraBoxAsync(FormFields form, AccountRow account) =>
        accounts.UpdateAsync(account.Id, async tx =>
        {
            var a = tx.Account;
            if (a.BoxesDue > 0)
            {
                a.BoxesDue--;
                a.KestraBoxes++;
                await tx.SaveAsync();
                return Answer.Ok(Accepted);
            }

            if (a.BoxClaims == 0 && await tx.Matches.HasOpenAsync())
            {
                a.BoxClaims = 1;
                await tx.SaveAsync();
                return new Answer(StatusCodes.Status202Accepted, "box waits for the match report");
            }

            return Answer.Refused("no kestra box due");
        });
}
