using Stormdrop.GameServer.Data;
using Stormdrop.Shared;

namespace Stormdrop.GameServer.Endpoints;

/// <summary>
/// "roomserver", an endpoint of ours beside the protocol's: a room server registers in the room directory and renews
/// its entry every few seconds with its load (form field "registration", signed with the room ticket key), or says
/// goodbye. It needs no session, only a signature this server can check; a registration that is forged, stale, or
/// not newer than the one held (a copy sent again) is refused.
/// </summary>
sealed class RoomServerEndpoint(RoomDirectory directory, GameServerOptions options)
{
    public const string File = EndpointNames.RoomServer;

    readonly byte[]? key = options.TicketKey is { } setting ? RoomTicket.KeyFrom(setting) : null;

    public async Task<Answer> RenewAsync(FormFields form)
    {
        if (key is null)
        {
            return new Answer(StatusCodes.Status404NotFound, "the room directory is off on this server: it has no ticket key");
        }

        var now = options.Time.GetUtcNow();
        var text = form.Text("registration");
        var registration = RoomServerRegistration.Verify(key, text, now, out var reason);
        if (registration is null)
        {
            return string.IsNullOrEmpty(text) || reason.Contains("signature", StringComparison.Ordinal) ? Answer.Forbidden(reason)
                : reason.StartsWith("stale", StringComparison.Ordinal) ? Answer.Refused(reason)
                : Answer.Invalid(reason);
        }

        return await directory.RenewAsync(registration, now.ToUnixTimeMilliseconds())
            ? Answer.Ok(AnswerCodes.Accepted)
            : Answer.Refused("registration already seen");
    }
}
