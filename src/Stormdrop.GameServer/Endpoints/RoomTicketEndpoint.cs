using Stormdrop.GameServer.Data;
using Stormdrop.Shared;

namespace Stormdrop.GameServer.Endpoints;

/// <summary>
/// "roomticket", an endpoint of ours beside the protocol's: a signed-in client asks for the ticket the room server
/// admits it with. The answer is the ticket text; 404 when this server has no ticket key (the room server then runs
/// open and the client connects without one).
/// </summary>
sealed class RoomTicketEndpoint(GameServerOptions options)
{
    public const string File = "roomticket";

    readonly byte[]? key = options.TicketKey is { } setting ? RoomTicket.KeyFrom(setting) : null;

    public Task<Answer> IssueAsync(FormFields form, AccountRow account)
    {
        if (key is null)
        {
            return Task.FromResult(new Answer(StatusCodes.Status404NotFound, "room tickets are off on this server"));
        }

        // The match field stays empty: the lobby connects to the room server before it uses a life, so no match is open
        // yet when the ticket is issued; the room server does not read the field.
        var expires = options.Time.GetUtcNow() + RoomTicket.Lifetime;
        // The equipped items travel in the ticket: in a room a player's outfit is the one it owns and wears.
        var outfit = new Dictionary<string, int>
        {
            ["body"] = account.CurrentBody,
            ["misc"] = account.CurrentMisc,
            ["parachute"] = account.CurrentParachute,
            ["emote"] = account.CurrentEmote,
        };
        return Task.FromResult(Answer.Ok(RoomTicket.Issue(key, account.Name, expires, properties: outfit)));
    }
}
