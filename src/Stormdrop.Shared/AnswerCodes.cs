namespace Stormdrop.Shared;

/// <summary>
/// The answer texts of the game server that the client compares against, exactly as sent: the codes of the sign-in,
/// sign-up and reset forms, and the reasons of a refusal.
/// </summary>
public static class AnswerCodes
{
    public const string Accepted = "0";
    public const string WrongCredentials = "1";
    public const string MalformedCredentials = "2";
    public const string NameTaken = "1";
    public const string InvalidSignUp = "2";
    /// <summary>
    /// The sign-up code for an e-mail address that has an account. This server never sends it: the answer must not
    /// tell whose address it is, so the account is made without the address.
    /// </summary>
    public const string EmailTaken = "3";
    public const string NoSuchAccount = "1";
    public const string NotEnoughCoins = "not enough coins";
    public const string NoOpenMatch = "no open match";

    /// <summary>The answer of a hosted room's report whose record has not come yet.</summary>
    public const string WaitingForRecord = "waiting for the match record";

    // Reasons of a refusal (HTTP 409).
    public const string LivesFull = "lives full";
    public const string NoMoreLivesToday = "no more lives today";
    public const string ShareRewardPaidToday = "share reward already granted today";
}
