using Stormdrop.GameServer.Data;
using Stormdrop.Shared;

namespace Stormdrop.GameServer.Endpoints;

/// <summary>
/// "roomticket", an endpoint of ours beside the protocol's: a signed-in client asks for the ticket the room server
/// admits it with. The answer is the ticket text; 404 when this server has no ticket key (the room server then runs
/// open and the client connects without one). When room servers have registered in the room directory, the ticket
/// names the one the player is to join, chosen by load; with none registered it names none and the client joins the
/// room server it is configured with.
/// </summary>
sealed class RoomTicketEndpoint(GameServerOptions options, RoomDirectory directory)
{
    public const string File = EndpointNames.RoomTicket;

    readonly byte[]? key = options.TicketKey is { } setting ? RoomTicket.KeyFrom(setting) : null;

    public async Task<Answer> IssueAsync(FormFields form, AccountRow account)
    {
        if (key is null)
        {
            return new Answer(StatusCodes.Status404NotFound, "room tickets are off on this server");
        }

        // The match field stays empty: the lobby connects to the room server before it uses a life, so no match is open
        // yet when the ticket is issued; the room server does not read the field.
        var now = options.Time.GetUtcNow();
        var expires = now + RoomTicket.Lifetime;
        // The equipped items travel in the ticket: in a room a player's outfit is the one it owns and wears.
        var outfit = new Dictionary<string, int>
        {
            ["body"] = account.CurrentBody,
            ["misc"] = account.CurrentMisc,
            ["parachute"] = account.CurrentParachute,
            ["emote"] = account.CurrentEmote,
        };
        var server = await directory.ChooseAsync(now.ToUnixTimeMilliseconds());
        return Answer.Ok(RoomTicket.Issue(key, account.Name, expires, properties: outfit, server: server));
    }
}
