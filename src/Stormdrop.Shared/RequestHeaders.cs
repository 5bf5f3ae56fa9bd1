namespace Stormdrop.Shared;

/// <summary>Request headers of ours that the client sends and the game server reads, beside the protocol's form fields.</summary>
public static class RequestHeaders
{
    /// <summary>The session token of a signed-in account (also accepted as a bearer authorisation).</summary>
    public const string SessionToken = "X-Session-Token";
    /// <summary>The room of the match that <c>setlives.php</c> opens.</summary>
    public const string RoomName = "X-Room-Name";
}
