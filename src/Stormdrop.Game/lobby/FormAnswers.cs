using Stormdrop.Game.Server;
using Stormdrop.Shared;

namespace Stormdrop.Game.Lobby;

/// <summary>The short reasons the sign-in and sign-up forms show when the server refuses them or cannot be reached.</summary>
public static class FormAnswers
{
    public const string WrongCredentials = "Wrong name or password.";
    public const string MissingCredentials = "Enter your name and password.";
    public const string NameTaken = "That name is taken.";
    public const string EmailTaken = "That e-mail belongs to another account.";
    public const string BadSignUp = "Use 3 to 16 letters or digits for the name, 8 or more characters for the password, and a valid e-mail.";
    /// <summary>
    /// The shop's failure popup shows this text and Unreachable too, so their wording must also
    /// suit purchases.
    /// </summary>
    public const string TooManyTries = "Too many tries: wait a moment and try again.";
    public const string Unreachable = "The game server cannot be reached.";

    public static string SignInReason(ServerCall call) => call switch
    {
        { Succeeded: true, Body: AnswerCodes.MalformedCredentials } => MissingCredentials,
        { Succeeded: true } => WrongCredentials,
        _ => Failure(call),
    };

    public static string SignUpReason(ServerCall call) => call switch
    {
        { Succeeded: true, Body: AnswerCodes.NameTaken } => NameTaken,
        { Succeeded: true, Body: AnswerCodes.EmailTaken } => EmailTaken,
        { Succeeded: true } => BadSignUp,
        _ => Failure(call),
    };

    /// <summary>
    /// A null status means no answer came; 500 gives "The game server answered 500."
    /// </summary>
    static string Failure(ServerCall call) => call.Status switch
    {
        429 => TooManyTries,
        null => Unreachable,
        int status => $"The game server answered {status}.",
    };
}
