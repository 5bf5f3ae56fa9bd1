namespace Stormdrop.GameServer.Endpoints;

/// <summary>A plain-text answer with its HTTP status, and the session token for the header when one was issued.</summary>
readonly record struct Answer(int Status, string Text, string? SessionToken = null, TimeSpan? RetryAfter = null)
{
    /// <summary>Too many requests: the client may try again after the wait.</summary>
    public static Answer TooMany(TimeSpan retryAfter) =>
        new(StatusCodes.Status429TooManyRequests, "too many requests", RetryAfter: retryAfter);

    public static Answer Ok(string text) => new(StatusCodes.Status200OK, text);

    /// <summary>Malformed or out-of-range input.</summary>
    public static Answer Invalid(string text = "invalid request") => new(StatusCodes.Status400BadRequest, text);

    /// <summary>Well-formed, but the account's state does not allow it.</summary>
    public static Answer Refused(string text) => new(StatusCodes.Status409Conflict, text);

    /// <summary>Well-formed, but more than the server knows to have happened (a report beyond its match, for example).</summary>
    public static Answer Unprocessable(string text) => new(StatusCodes.Status422UnprocessableEntity, text);

    /// <summary>The server does not grant this at all in its current settings.</summary>
    public static Answer Forbidden(string text) => new(StatusCodes.Status403Forbidden, text);

    public static Answer Unauthorized { get; } = new(StatusCodes.Status401Unauthorized, "unauthorized");
}
