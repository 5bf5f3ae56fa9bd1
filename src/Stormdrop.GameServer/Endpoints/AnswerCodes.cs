namespace Stormdrop.GameServer.Endpoints;

/// <summary>The answer texts the client compares against.</summary>
static class AnswerCodes
{
    public const string Accepted = "0";
    public const string WrongCredentials = "1";
    public const string MalformedCredentials = "2";
    public const string NameTaken = "1";
    public const string InvalidSignUp = "2";
    public const string NoSuchAccount = "1";
    public const string NotEnoughCoins = "not enough coins";
    public const string NoOpenMatch = "no open match";

    /// <summary>The answer of a hosted room's report whose record has not come yet.</summary>
    public const string WaitingForRecord = "waiting for the match record";
}
