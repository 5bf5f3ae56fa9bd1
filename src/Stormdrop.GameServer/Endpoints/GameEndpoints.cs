using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Stormdrop.GameServer.Accounts;
using Stormdrop.GameServer.Catalogue;
using Stormdrop.GameServer.Data;
using Stormdrop.GameServer.Push;
using Stormdrop.GameServer.Security;
using Stormdrop.Shared;

namespace Stormdrop.GameServer.Endpoints;

/// <summary>
/// The game server's operations, one method per endpoint file. Methods taking an <see cref="AccountRow"/> run
/// only after the request's bearer token has been matched to the account its "username" names.
/// </summary>
sealed class GameEndpoints(GameStore store, GameServerOptions options, PasswordWork passwords, PushHub push, ILogger log)
{
    readonly UnhostedSettlement unhosted = new(options, store.Dialect, log);
    readonly RateLimiter limits = new(options.Time);
    readonly SignInGuard guard = new(options, store);
    readonly ShopSchedule shop = new(options.Offers, options.Catalogue);

    // Match records are signed with the room ticket key; without one the server cannot check any and settles hosted
    // rooms' reports as it settles the others.
    readonly byte[]? recordKey = options.TicketKey is { } ticketKey ? RoomTicket.KeyFrom(ticketKey) : null;

    // The texts the client compares against.
    public const string Accepted = "0";
    public const string WrongCredentials = "1";
    public const string MalformedCredentials = "2";
    public const string NameTaken = "1";
    public const string InvalidSignUp = "2";
    public const string NoSuchAccount = "1";
    public const string NotEnoughCoins = "not enough coins";

    public const string NoOpenMatch = "no open match";

    /// <summary>Request header of <c>setlives.php</c> naming the room of the match.</summary>
    public const string RoomHeader = "X-Room-Name";
    const int MaxRoomNameLength = 128;

    // Kinds of the daily grant counters.
    const string LifeGrant = "life";
    const string ShareGrant = "share";

    long NowMs => options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    long RefillMs => (long)options.LifeRefillInterval.TotalMilliseconds;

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
        if (!limits.TryTake("sign-in|addr|" + address, options.SignInPerAddress, out var wait))
        {
            return Answer.TooMany(wait);
        }

        if (await guard.WaitAsync(key, address) is { } backOff)
        {
            return Answer.TooMany(backOff);
        }

        var credentials = await store.FindCredentialsAsync(key);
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
            await store.UpgradePasswordHashAsync(credentials.AccountId, credentials.PasswordHash, upgraded);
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
            await store.EndSessionAsync(account.Id, SessionTokens.HashOf(token));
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
        if (!limits.TryTake("sign-in|addr|" + address, options.SignInPerAddress, out var wait))
        {
            return Answer.TooMany(wait);
        }

        if (await guard.WaitAsync(key, address) is { } backOff)
        {
            return Answer.TooMany(backOff);
        }

        var credentials = await store.FindCredentialsAsync(key);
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

        await store.ChangePasswordAsync(account.Id, await passwords.HashAsync(newPassword!));
        await push.EndAsync(account.Id, null);
        await guard.SucceededAsync(key, address);
        return Answer.Ok(Accepted) with { SessionToken = await IssueSessionAsync(account.Id) };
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
        var result = await store.CreateAccountAsync(name, NameRules.Skeleton(name), email!, hash, options.StartingCoins, options.MaxLives, NowMs);
        if (result.Refusal == SignUpRefusal.EmailTaken)
        {
            // The answer must not tell that the address belongs to an account: the account is made as asked, without
            // the address, which stays its owner's (mail to the owner would be the mail service's job).
            result = await store.CreateAccountAsync(name, NameRules.Skeleton(name), "", hash, options.StartingCoins, options.MaxLives, NowMs);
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

        await store.RecordPasswordResetAsync(key, AccountNames.EmailKeyOf(text), NowMs, options.MaxResetsPerAccount);
        return Answer.Ok(Accepted);
    }

    public Task<Answer> GetShopOffersAsync(FormFields form) => Task.FromResult(ShopOffers(form));

    Answer ShopOffers(FormFields form)
    {
        if (!form.TryInt("shop_type_one", out var first) || !form.TryInt("shop_type_two", out var second))
        {
            return Answer.Invalid();
        }

        var now = options.Time.GetUtcNow();
        var one = shop.InSlot(first, now);
        var two = shop.InSlot(second, now);
        if (one is null || two is null)
        {
            return Answer.Invalid("no such offer");
        }

        return Answer.Ok(FormatOffer(one) + "/" + FormatOffer(two));
    }

    /// <summary>The profile of an account read together with its session (see <see cref="GameStore.FindProfileBySessionAsync"/>).</summary>
    public Task<Answer> GetPlayerInfoAsync(FormFields form, AccountProfile read)
    {
        var (account, owned) = read;
        var profile = new StringBuilder(128)
            .Append(account.Name).Append('+')
            .Append(Int(account.Coins)).Append('+')
            .Append(ItemList(owned, ItemKind.Body)).Append('+')
            .Append(ItemList(owned, ItemKind.Misc)).Append('+')
            .Append(Int(account.CurrentBody)).Append('+')
            .Append(Int(account.CurrentMisc)).Append('+')
            .Append(Int(account.Level)).Append('+')
            .Append(Int(account.Exp)).Append('+')
            .Append(ItemList(owned, ItemKind.Parachute)).Append('+')
            .Append(ItemList(owned, ItemKind.Emote)).Append('+')
            .Append(Int(account.CurrentParachute)).Append('+')
            .Append(Int(account.CurrentEmote)).Append('+')
            .Append(Int(account.KestraBoxes));
        return Task.FromResult(Answer.Ok(profile.ToString()));
    }

    /// <summary>"lives+x", x being the part of the running refill interval that has passed, with a "." decimal point.</summary>
    public Task<Answer> GetLivesAsync(FormFields form, AccountRow account)
    {
        var now = NowMs;
        LivesRefill.Apply(account, now, options.MaxLives, RefillMs);
        var fraction = LivesRefill.Fraction(account, now, options.MaxLives, RefillMs);
        return Task.FromResult(Answer.Ok(Int(account.Lives) + "+" + fraction.ToString("0.######", CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Uses one life for a match start and opens the match that the after-game report will settle; refused at zero
    /// so the match does not load. The optional header <see cref="RoomHeader"/> names the room, so that one room
    /// has one winner.
    /// </summary>
    public Task<Answer> UseLifeAsync(FormFields form, AccountRow account)
    {
        var room = (form.Header(RoomHeader) ?? "").Trim();
        if (room.Length > MaxRoomNameLength || room.Any(char.IsControl))
        {
            return Task.FromResult(Answer.Invalid("invalid room name"));
        }

        return store.UpdateAccountAsync(account.Id, async tx =>
        {
            var now = NowMs;
            LivesRefill.Apply(tx.Account, now, options.MaxLives, RefillMs);
            if (tx.Account.Lives <= 0)
            {
                return Answer.Refused("no lives left");
            }

            tx.Account.Lives--;
            await tx.OpenMatchAsync(now, room);
            await tx.SaveAsync();
            return Answer.Ok(Accepted);
        });
    }

    /// <summary>A life for a rewarded video: only below <see cref="GameServerOptions.LifeGrantsBelow"/> lives, and a few a day.</summary>
    public Task<Answer> AddLifeAsync(FormFields form, AccountRow account) =>
        store.UpdateAccountAsync(account.Id, async tx =>
        {
            var now = NowMs;
            LivesRefill.Apply(tx.Account, now, options.MaxLives, RefillMs);
            if (tx.Account.Lives >= Math.Min(options.LifeGrantsBelow, options.MaxLives))
            {
                return Answer.Refused("lives full");
            }

            var day = UtcDay(now);
            if (await tx.DailyCountAsync(LifeGrant, day) >= options.LifeGrantsPerDay)
            {
                return Answer.Refused("no more lives today");
            }

            tx.Account.Lives++;
            LivesRefill.Apply(tx.Account, now, options.MaxLives, RefillMs);
            await tx.CountDailyAsync(LifeGrant, day);
            await tx.SaveAsync();
            return Answer.Ok(Accepted);
        });

    /// <summary>
    /// Coins need a reason the server can check. The share reward (exactly <see cref="GameServerOptions.ShareReward"/>)
    /// is granted once per UTC day; any other amount is a purchase grant, refused unless the operator turned
    /// <see cref="GameServerOptions.PurchaseGrants"/> on.
    /// </summary>
    public Task<Answer> AddCoinsAsync(FormFields form, AccountRow account)
    {
        if (!form.TryIntInRange("value", 1, int.MaxValue, out var value))
        {
            return Task.FromResult(Answer.Invalid("invalid value"));
        }

        var share = value == options.ShareReward;
        if (!share && !options.PurchaseGrants)
        {
            return Task.FromResult(Answer.Forbidden("coin grants need a verified purchase"));
        }

        if (!share && value > options.MaxCoinGrant)
        {
            return Task.FromResult(Answer.Invalid("invalid value"));
        }

        return store.UpdateAccountAsync(account.Id, async tx =>
        {
            var now = NowMs;
            var day = UtcDay(now);
            if (share && await tx.DailyCountAsync(ShareGrant, day) >= options.SharesPerDay)
            {
                return Answer.Refused("share reward already granted today");
            }

            if (share)
            {
                await tx.CountDailyAsync(ShareGrant, day);
            }

            tx.Account.Coins = AddClamped(tx.Account.Coins, value);
            await tx.RecordCoinsAsync(value, share ? "share" : "purchase", now);
            await tx.SaveAsync();
            return Answer.Ok(Accepted);
        });
    }

    /// <summary>
    /// The item must be on offer, at the price offered, not yet owned, and affordable; the balance is
    /// read and charged inside the one locked transaction. The client's "price" is only compared, never charged.
    /// </summary>
    public Task<Answer> PurchaseAsync(FormFields form, AccountRow account)
    {
        if (!form.TryIntInRange("item_type", 0, 3, out var type)
            || !form.TryIdentifier("id", out var id)
            || !form.TryIntInRange("price", 0, int.MaxValue, out var price))
        {
            return Task.FromResult(Answer.Invalid());
        }

        var kind = (ItemKind)type;
        return store.UpdateAccountAsync(account.Id, async tx =>
        {
            var offer = shop.Selling(kind, id, options.Time.GetUtcNow());
            if (offer is null)
            {
                return Answer.Refused("not on offer");
            }

            if (offer.Price != price)
            {
                return Answer.Refused("offer changed");
            }

            if (await tx.OwnsAsync(kind, id))
            {
                return Answer.Refused("already owned");
            }

            if (tx.Account.Coins < offer.Price)
            {
                return Answer.Ok(NotEnoughCoins);
            }

            tx.Account.Coins -= offer.Price;
            await tx.GrantItemAsync(kind, id, NowMs);
            await tx.SaveAsync();
            return Answer.Ok(Accepted);
        });
    }

    /// <summary>Equips an owned item of the kind; the identifier may be padded ("007").</summary>
    public Task<Answer> EquipAsync(FormFields form, AccountRow account, ItemKind kind)
    {
        if (!form.TryIdentifier("id", out var id))
        {
            return Task.FromResult(Answer.Invalid());
        }

        return store.UpdateAccountAsync(account.Id, async tx =>
        {
            if (!await tx.OwnsAsync(kind, id))
            {
                return Answer.Refused("not owned");
            }

            switch (kind)
            {
                case ItemKind.Body: tx.Account.CurrentBody = id; break;
                case ItemKind.Misc: tx.Account.CurrentMisc = id; break;
                case ItemKind.Parachute: tx.Account.CurrentParachute = id; break;
                default: tx.Account.CurrentEmote = id; break;
            }

            await tx.SaveAsync();
            return Answer.Ok(Accepted);
        });
    }

    /// <summary>
    /// One of the three rewards of an opened box. The server draws all three cards (<see cref="KestraRewards"/>)
    /// when the first post of a box arrives, taking the box from the count; each post then pays out the next card
    /// still due and answers it as "type+id+value+card+coins" (see the server's README). "index" 1 takes the third
    /// card, "index" 0 the first or second in the order the posts arrive. The posted item is only checked against
    /// the lists those cards draw from, since the server's draw replaces it; "value" is never paid as sent.
    /// </summary>
    public Task<Answer> AddKestraRewardAsync(FormFields form, AccountRow account)
    {
        if (!form.TryIntInRange("type", 0, 3, out var type)
            || !form.TryIntInRange("id", 0, int.MaxValue, out var id)
            || !form.TryIntInRange("value", 0, options.MaxRewardValue, out _)
            || !form.TryIntInRange("index", 0, 1, out var index))
        {
            return Task.FromResult(Answer.Invalid());
        }

        int[] candidates = index == 1 ? [2] : [0, 1];
        if (!candidates.Any(card => KestraRewards.InList(card, type, id)))
        {
            return Task.FromResult(Answer.Unprocessable("not a reward of this card"));
        }

        return store.UpdateAccountAsync(account.Id, async tx =>
        {
            var a = tx.Account;
            var now = NowMs;
            var cards = await tx.BoxCardsAsync();
            if (a.BoxRewardsLeft == 0 || cards.Count != KestraRewards.CardCount)
            {
                if (a.KestraBoxes <= 0)
                {
                    return Answer.Refused("no kestra box");
                }

                a.KestraBoxes--;
                a.BoxRewardsLeft = KestraRewards.CardCount;
                cards = Enumerable.Range(0, KestraRewards.CardCount).Select(card =>
                {
                    var r = KestraRewards.Draw(card, RandomNumberGenerator.GetInt32);
                    return new BoxCard(card, r.Type, r.Id, r.Value, r.Tier, Granted: false);
                }).ToList();
                await tx.ReplaceBoxCardsAsync(cards);
            }

            var due = cards.FirstOrDefault(c => !c.Granted && candidates.Contains(c.Card));
            if (due is null)
            {
                return Answer.Refused("no reward of this card due");
            }

            var paid = 0;
            if (!await tx.GrantItemAsync((ItemKind)due.Kind, due.Id, now))
            {
                paid = Math.Clamp(KestraRewards.DuplicateValue(due.Tier), 0, options.MaxRewardValue);
                if (paid > 0)
                {
                    a.Coins = AddClamped(a.Coins, paid);
                    await tx.RecordCoinsAsync(paid, "kestra duplicate", now);
                }
            }

            await tx.MarkCardGrantedAsync(due.Card, now);
            a.BoxRewardsLeft--;
            await tx.SaveAsync();
            return Answer.Ok(string.Join('+', Int(due.Kind), Int(due.Id), Int(due.Value), Int(due.Card), Int(paid)));
        });
    }

    /// <summary>
    /// Settles the account's oldest open match (one that <c>setlives.php</c> opened) with the reported totals,
    /// exactly once; the same report sent again (its answer lost on the way) gets the first answer again.
    /// A match of a hosted room is settled from its host's record (<see cref="SettleFromRecordAsync"/>), any other from
    /// the report within what the match could have produced (<see cref="UnhostedSettlement"/>). Any refusal changes nothing.
    /// </summary>
    public Task<Answer> UpdateAfterGameAsync(FormFields form, AccountRow account)
    {
        if (!form.TryIntInRange("currentLevel", 1, LevelCurve.MaxLevel, out var level)
            || !form.TryIntInRange("currentExp", 0, int.MaxValue, out var exp)
            || !form.TryIntInRange("coins", 0, int.MaxValue, out var coins))
        {
            return Task.FromResult(Answer.Invalid());
        }

        var report = string.Join(' ', Int(level), Int(exp), Int(coins));
        return store.UpdateAccountAsync(account.Id, async tx =>
        {
            var a = tx.Account;
            // The report that settled the last match, sent again because its answer was lost: the same answer, and
            // nothing is paid twice (the client then asks for the box that settlement made due, as the first time).
            if (await tx.LastSettledMatchAsync() is { AnswerStatus: > 0 } last && last.Report == report)
            {
                return new Answer(last.AnswerStatus, last.AnswerText);
            }

            var match = await tx.OldestOpenMatchAsync();
            if (match is null)
            {
                return Answer.Refused(NoOpenMatch);
            }

            if (recordKey is not null && match.RoomName.StartsWith(MatchRecord.HostedRoomPrefix, StringComparison.Ordinal))
            {
                return await SettleFromRecordAsync(tx, match, level, exp, coins, report);
            }

            return await unhosted.SettleAsync(tx, match, level, exp, coins, report);
        });
    }

    /// <summary>
    /// Settles a hosted room's match from its host's signed record: the score is the one the record gives this player,
    /// and the report's claim must agree with it within <see cref="MatchScore.ClaimTolerance"/> (the two sides measure
    /// survival on their own clocks), its level and coins following from its experience as usual. The win flag is set
    /// for the record's winner only. Until the record comes the report waits; after the grace it is settled as a report
    /// that no host recorded (<see cref="UnhostedSettlement"/>).
    /// </summary>
    async Task<Answer> SettleFromRecordAsync(AccountTransaction tx, OpenMatch match, int level, int exp, int coins, string report)
    {
        var a = tx.Account;
        var now = NowMs;
        var record = await tx.MatchRecordAsync(match.RoomName) is { } text ? MatchRecord.Verify(recordKey!, text, out _) : null;
        if (record is null)
        {
            var due = match.OpenedMs + (long)(options.MaxMatchDuration + options.MatchRecordGrace).TotalMilliseconds;
            if (now < due)
            {
                return new Answer(StatusCodes.Status202Accepted, WaitingForRecord, RetryAfter: TimeSpan.FromSeconds(10));
            }

            // The room lost its host before the end (or never got one): its players are paid as in a room without
            // one, within what the match could give and without a win, rather than not at all.
            log.LogWarning("No match record came for room \"{Room}\": {Account}'s report is settled as one no host recorded", match.RoomName, a.Name);
            return await unhosted.SettleAsync(tx, match, level, exp, coins, report);
        }

        if (record.Find(a.Name) is not { } me)
        {
            return Answer.Unprocessable("the match record does not name this player");
        }

        var parts = record.ScoreOf(me);
        long claimed = (long)exp - a.Exp;
        if (Math.Abs(claimed - parts.Total) > MatchScore.ClaimTolerance)
        {
            return Answer.Unprocessable(string.Create(CultureInfo.InvariantCulture,
                $"the report claims {claimed} experience; the match record gives {parts.Total}"));
        }

        if (level != LevelCurve.LevelAfterMatch(a.Level, exp) || coins != MatchScore.CoinsFor((int)Math.Max(0, claimed)))
        {
            return Answer.Unprocessable("level or coins do not follow from the experience");
        }

        // The record's figures are what is paid, not the claim's.
        var settledExp = (int)Math.Min(int.MaxValue, (long)a.Exp + parts.Total);
        await tx.SettleMatchAsync(match.Id, now, record.Won(a.Name), report);
        return await MatchPayout.ApplyAsync(tx, LevelCurve.LevelAfterMatch(a.Level, settledExp), settledExp, parts.Coins, now);
    }

    /// <summary>The answer of a hosted room's report whose record has not come yet.</summary>
    public const string WaitingForRecord = "waiting for the match record";

    /// <summary>
    /// Adds the kestra box that a settled level-up to an even level earned. The client sends this request together
    /// with the match report, so it may arrive first: while a match is open it is remembered ("202") and the
    /// settlement adds the box if it earns one. Otherwise, with no box due, it is refused.
    /// </summary>
    public Task<Answer> AddKestraBoxAsync(FormFields form, AccountRow account) =>
        store.UpdateAccountAsync(account.Id, async tx =>
        {
            var a = tx.Account;
            if (a.BoxesDue > 0)
            {
                a.BoxesDue--;
                a.KestraBoxes++;
                await tx.SaveAsync();
                return Answer.Ok(Accepted);
            }

            if (a.BoxClaims == 0 && await tx.HasOpenMatchAsync())
            {
                a.BoxClaims = 1;
                await tx.SaveAsync();
                return new Answer(StatusCodes.Status202Accepted, "box waits for the match report");
            }

            return Answer.Refused("no kestra box due");
        });

    async Task<string> IssueSessionAsync(long accountId)
    {
        var token = SessionTokens.NewToken();
        var now = options.Time.GetUtcNow();
        await store.AddSessionAsync(accountId, SessionTokens.HashOf(token), (now + options.TokenLifetime).ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds());
        return token;
    }

    static string FormatOffer(ShopOffer offer) =>
        $"{offer.Name}+{Int((int)offer.Kind)}+{Int(offer.ItemId)}+{Int(offer.Price)}+{Int(offer.Tier)}";

    static string ItemList(List<OwnedItem> owned, ItemKind kind) =>
        string.Join(",", owned.Where(i => i.Kind == kind).Select(i => Int(i.Id)));

    static long UtcDay(long unixMs) => Math.DivRem(unixMs, 86_400_000L, out var rest) - (rest < 0 ? 1 : 0);

    static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    static int AddClamped(int balance, int amount) => (int)Math.Min(int.MaxValue, (long)balance + amount);
}
