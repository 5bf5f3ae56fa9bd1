using Stormdrop.GameServer.Accounts;
using Stormdrop.GameServer.Data;
using Stormdrop.GameServer.Push;
using Stormdrop.GameServer.Security;
using static Stormdrop.Shared.AnswerCodes;

namespace Stormdrop.GameServer.Endpoints;

/// <summary>
/// The account endpoints: sign-in, sign-up, sign-out, password change and reset requests, with their rate limits and
/// the sign-in guard. Methods taking an <see cref="AccountRow"/> run only after the request's bearer token has been
/// matched to the account its "username" names.
/// </summary>
sealed class AccountEndpoints(
    AccountStore accounts, SessionStore sessions, SignInPairStore signInPairs, GameServerOptions options, PasswordWork passwords, PushHub push)
{
    readonly RateLimiter limits = new(options.Time);
    readonly SignInGuard guard = new(options, signInPairs);

    long NowMs => options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Sign-in, limited per address (429 with Retry-After) and guarded against guessing by <see cref="SignInGuard"/>,
    /// whose answers are the same for names that exist and names that do not. The hash is checked off the request
    /// threads (<see cref="PasswordWork"/>); a hash of fewer rounds than today's is replaced by today's.
    /// </summary>
    public async Task<Answer> SignInAsync(FormFields form)
    {
        var name = form.Text("username");
        var password = form.Text("password");
        if (string.IsNullOrEmpty(name) || !AccountNames.IsValidPassword(password))
        {
            return Answer.Ok(MalformedCredentials);
        }

        var key = AccountNames.KeyOf(name);
        var address = form.RemoteAddress;
        if (await PasswordAttemptLimitedAsync(key, address) is { } limited)
        {
            return limited;
        }

        var credentials = await accounts.FindCredentialsAsync(key);
        if (credentials is null)
        {
            await passwords.SpendVerifyTimeAsync(password!);
            await guard.FailedAsync(key, address);
            return Answer.Ok(WrongCredentials);
        }

        var (matches, upgraded) = await passwords.VerifyAndUpgradeAsync(password!, credentials.PasswordHash);
        if (!matches)
        {
            await guard.FailedAsync(key, address);
            return Answer.Ok(WrongCredentials);
        }

        await guard.SucceededAsync(key, address);
        if (upgraded is not null)
        {
            await accounts.UpgradePasswordHashAsync(credentials.AccountId, credentials.PasswordHash, upgraded);
        }

        return Answer.Ok(Accepted) with { SessionToken = await IssueSessionAsync(credentials.AccountId) };
    }

    /// <summary>
    /// Our own endpoint beside the protocol's: ends the session whose token the request carries. Answers "0".
    /// </summary>
    public async Task<Answer> SignOutAsync(FormFields form, AccountRow account)
    {
        var token = form.BearerToken;
        if (token is not null)
        {
            await sessions.EndAsync(account.Id, SessionTokens.HashOf(token));
            await push.EndAsync(account.Id, SessionTokens.HashOf(token));
        }

        return Answer.Ok(Accepted);
    }

    /// <summary>
    /// Our own endpoint: "password" (the current one) and "newpassword". Every session of the account ends, this
    /// one included; the answer "0" carries a fresh token for the device that changed it. A wrong current password
    /// answers "1" and counts towards the lockout like a wrong sign-in.
    /// </summary>
    public async Task<Answer> ChangePasswordAsync(FormFields form, AccountRow account)
    {
        var password = form.Text("password");
        var newPassword = form.Text("newpassword");
        if (!AccountNames.IsValidPassword(password) || !AccountNames.IsValidPassword(newPassword))
        {
            return Answer.Ok(MalformedCredentials);
        }

        var key = AccountNames.KeyOf(account.Name);
        var address = form.RemoteAddress;
        if (await PasswordAttemptLimitedAsync(key, address) is { } limited)
        {
            return limited;
        }

        var credentials = await accounts.FindCredentialsAsync(key);
        if (credentials is null || credentials.AccountId != account.Id)
        {
            return Answer.Unauthorized;
        }

        if (!await passwords.VerifyAsync(password!, credentials.PasswordHash))
        {
            await guard.FailedAsync(key, address);
            return Answer.Ok(WrongCredentials);
        }

        if (!PasswordPolicy.IsAcceptable(newPassword, account.Name))
        {
            return Answer.Ok(MalformedCredentials);
        }

        await accounts.ChangePasswordAsync(account.Id, await passwords.HashAsync(newPassword!));
        await push.EndAsync(account.Id, null);
        await guard.SucceededAsync(key, address);
        return Answer.Ok(Accepted) with { SessionToken = await IssueSessionAsync(account.Id) };
    }

    /// <summary>
    /// A 429 answer when the address has used up its password attempts or the guard holds the name and address back,
    /// else null: sign-in and password change draw on the same budgets.
    /// </summary>
    async Task<Answer?> PasswordAttemptLimitedAsync(string key, string address)
    {
        if (!limits.TryTake("sign-in|addr|" + address, options.SignInPerAddress, out var wait))
        {
            return Answer.TooMany(wait);
        }

        return await guard.WaitAsync(key, address) is { } backOff ? Answer.TooMany(backOff) : null;
    }

    /// <summary>A 429 answer when the name's or the address's bucket is empty, else null.</summary>
    Answer? Limited(FormFields form, string operation, string accountKey, RateLimit perAccount, RateLimit? perAddress)
    {
        if (!limits.TryTake(operation + "|name|" + accountKey, perAccount, out var wait))
        {
            return Answer.TooMany(wait);
        }

        if (perAddress is not null && !limits.TryTake(operation + "|addr|" + form.RemoteAddress, perAddress, out wait))
        {
            return Answer.TooMany(wait);
        }

        return null;
    }

    /// <summary>
    /// The starter items are the server's to give: "body_items" and "misc_items" are accepted for the
    /// form's sake but grant nothing, or a client could sign up owning the whole catalogue.
    /// </summary>
    public async Task<Answer> SignUpAsync(FormFields form)
    {
        if (!limits.TryTake("sign-up|addr|" + form.RemoteAddress, options.SignUpPerAddress, out var wait))
        {
            return Answer.TooMany(wait);
        }

        var name = AccountNames.AccountNameOf(form.Text("username"));
        var password = form.Text("password");
        var email = form.Text("email");
        if (name is null || !PasswordPolicy.IsAcceptable(password, name) || !AccountNames.IsValidEmail(email))
        {
            return Answer.Ok(InvalidSignUp);
        }

        var hash = await passwords.HashAsync(password!);
        var result = await accounts.CreateAsync(name, NameRules.Skeleton(name), email!, hash, options.StartingCoins, options.MaxLives, NowMs);
        if (result.Refusal == SignUpRefusal.EmailTaken)
        {
            // The answer must not tell that the address belongs to an account: the account is made as asked, without
            // the address, which stays its owner's (mail to the owner would be the mail service's job).
            result = await accounts.CreateAsync(name, NameRules.Skeleton(name), "", hash, options.StartingCoins, options.MaxLives, NowMs);
        }

        return result.AccountId is { } id
            ? Answer.Ok(Accepted) with { SessionToken = await IssueSessionAsync(id) }
            : Answer.Ok(NameTaken);
    }

    /// <summary>
    /// Records the reset request; delivering the mail is another service's job. The answer is "0" whether or not
    /// the name or address belongs to an account, so the endpoint cannot be used to find out which names exist.
    /// </summary>
    public async Task<Answer> RequestPasswordResetAsync(FormFields form)
    {
        var text = form.Text("usernameoremail")?.Trim();
        if (string.IsNullOrEmpty(text) || text.Length > AccountNames.MaxEmailLength)
        {
            return Answer.Ok(NoSuchAccount);
        }

        var key = AccountNames.KeyOf(text);
        if (Limited(form, "reset", key, options.ResetPerAccount, options.ResetPerAddress) is { } limited)
        {
            return limited;
        }

        await accounts.RecordPasswordResetAsync(key, AccountNames.EmailKeyOf(text), NowMs, options.MaxResetsPerAccount);
        return Answer.Ok(Accepted);
    }

    async Task<string> IssueSessionAsync(long accountId)
    {
        var token = SessionTokens.NewToken();
        var now = options.Time.GetUtcNow();
        await sessions.AddAsync(accountId, SessionTokens.HashOf(token), (now + options.TokenLifetime).ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds());
        return token;
    }
}
