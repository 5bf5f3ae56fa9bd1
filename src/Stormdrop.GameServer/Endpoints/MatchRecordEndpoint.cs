using Stormdrop.GameServer.Data;
using Stormdrop.Shared;

namespace Stormdrop.GameServer.Endpoints;

/// <summary>
/// "matchrecord", an endpoint of ours beside the protocol's: a room server's match host sends the record of a finished
/// match, signed with the room ticket key (form field "record"). It needs no session, only a signature this server can
/// check. A room keeps its first record; the same record sent again is answered "0" as the first time.
/// </summary>
sealed class MatchRecordEndpoint(MatchRecordStore records, GameServerOptions options)
{
    public const string File = EndpointNames.MatchRecord;

    readonly byte[]? key = options.TicketKey is { } setting ? RoomTicket.KeyFrom(setting) : null;

    public async Task<Answer> ReceiveAsync(FormFields form)
    {
        if (key is null)
        {
            return new Answer(StatusCodes.Status404NotFound, "match records are off on this server: it has no ticket key");
        }

        var text = form.Text("record");
        var record = MatchRecord.Verify(key, text, out var reason);
        if (record is null)
        {
            return reason.Contains("signature", StringComparison.Ordinal) || string.IsNullOrEmpty(text)
                ? Answer.Forbidden(reason)
                : Answer.Invalid(reason);
        }

        return await records.SaveAsync(record.Room, text!, options.Time.GetUtcNow().ToUnixTimeMilliseconds())
            ? Answer.Ok(AnswerCodes.Accepted)
            : Answer.Refused("the room has another match record");
    }
}
