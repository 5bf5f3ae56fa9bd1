using System.Globalization;
using System.Text;
using Stormdrop.GameServer.Accounts;
using Stormdrop.GameServer.Catalogue;
using Stormdrop.GameServer.Data;
using Stormdrop.GameServer.Security;

namespace Stormdrop.GameServer.Endpoints;

/// <summary>
/// The game server's operations, one method per endpoint file. Methods taking an <see cref="AccountRow"/> run
/// only after the request's bearer token has been matched to the account its "username" names.
/// </summary>
internal sealed class GameEndpoints(GameStore store, GameServerOptions options)
{
    // The texts the client compares against.
    public const string Accepted = "0";
    public const string WrongCredentials = "1";
    public const string MalformedCredentials = "2";
    public const string NameTaken = "1";
    public const string InvalidSignUp = "2";
    public const string NoSuchAccount = "1";
    public const string NotEnoughCoins = "not enough coins";

    // A match cannot be worth more than this; anything above is a forged report.
    private const int MaxExpPerMatch = 1_000_000;
    private const int CoinsPerExp = 20;
    private const int RewardsPerBox = 3;
    private const int MaxLevel = 10_000;

    private long NowMs => options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    private long RefillMs => (long)options.LifeRefillInterval.TotalMilliseconds;

    public async Task<Answer> SignInAsync(FormFields form)
    {
        var name = form.Text("username");
        var password = form.Text("password");
        if (string.IsNullOrEmpty(name) || !AccountNames.IsValidPassword(password))
        {
            return Answer.Ok(MalformedCredentials);
        }

        var credentials = await store.FindCredentialsAsync(AccountNames.KeyOf(name));
        if (credentials is null)
        {
            PasswordHasher.SpendVerifyTime(password!);
            return Answer.Ok(WrongCredentials);
        }

        if (!PasswordHasher.Verify(password!, credentials.PasswordHash))
        {
            return Answer.Ok(WrongCredentials);
        }

        return Answer.Ok(Accepted) with { SessionToken = await IssueSessionAsync(credentials.AccountId) };
    }

    /// <summary>
    /// The starter items are the server's to give: "body_items" and "misc_items" are accepted for the
    /// form's sake but grant nothing, or a client could sign up owning the whole catalogue.
    /// </summary>
    public async Task<Answer> SignUpAsync(FormFields form)
    {
        var name = form.Text("username");
        var password = form.Text("password");
        var email = form.Text("email");
        if (!AccountNames.IsValidName(name) || !AccountNames.IsValidPassword(password) || !AccountNames.IsValidEmail(email))
        {
            return Answer.Ok(InvalidSignUp);
        }

        var id = await store.CreateAccountAsync(
            name!, AccountNames.KeyOf(name!), email!, PasswordHasher.Hash(password!), options.StartingCoins, options.MaxLives, NowMs);
        if (id is null)
        {
            return Answer.Ok(NameTaken);
        }

        return Answer.Ok(Accepted) with { SessionToken = await IssueSessionAsync(id.Value) };
    }

    /// <summary>Records the reset request; delivering the mail is another service's job.</summary>
    public async Task<Answer> RequestPasswordResetAsync(FormFields form)
    {
        var text = form.Text("usernameoremail")?.Trim();
        if (string.IsNullOrEmpty(text) || text.Length > AccountNames.MaxEmailLength)
        {
            return Answer.Ok(NoSuchAccount);
        }

        var found = await store.RecordPasswordResetAsync(AccountNames.KeyOf(text), AccountNames.EmailKeyOf(text), NowMs);
        return Answer.Ok(found ? Accepted : NoSuchAccount);
    }

    public async Task<Answer> GetShopOffersAsync(FormFields form)
    {
        if (!form.TryInt("shop_type_one", out var first) || !form.TryInt("shop_type_two", out var second))
        {
            return Answer.Invalid();
        }

        var one = await store.FindOfferAsync(first);
        var two = await store.FindOfferAsync(second);
        if (one is null || two is null)
        {
            return Answer.Invalid("no such offer");
        }

        return Answer.Ok(FormatOffer(one) + "/" + FormatOffer(two));
    }

    public async Task<Answer> GetPlayerInfoAsync(FormFields form, AccountRow account)
    {
        var owned = await store.OwnedItemsAsync(account.Id);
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
        return Answer.Ok(profile.ToString());
    }

    /// <summary>"lives+x", x being the part of the running refill interval that has passed, with a "." decimal point.</summary>
    public Task<Answer> GetLivesAsync(FormFields form, AccountRow account)
    {
        var now = NowMs;
        LivesRefill.Apply(account, now, options.MaxLives, RefillMs);
        var fraction = LivesRefill.Fraction(account, now, options.MaxLives, RefillMs);
        return Task.FromResult(Answer.Ok(Int(account.Lives) + "+" + fraction.ToString("0.######", CultureInfo.InvariantCulture)));
    }

    /// <summary>Uses one life for a match start; refused at zero so the match does not load.</summary>
    public Task<Answer> UseLifeAsync(FormFields form, AccountRow account) =>
        store.UpdateAccountAsync(account.Id, async tx =>
        {
            var now = NowMs;
            LivesRefill.Apply(tx.Account, now, options.MaxLives, RefillMs);
            if (tx.Account.Lives <= 0)
            {
                return Answer.Refused("no lives left");
            }

            tx.Account.Lives--;
            await tx.SaveAsync();
            return Answer.Ok(Accepted);
        });

    /// <summary>A life granted for a rewarded video never lifts the count above the cap.</summary>
    public Task<Answer> AddLifeAsync(FormFields form, AccountRow account) =>
        store.UpdateAccountAsync(account.Id, async tx =>
        {
            var now = NowMs;
            LivesRefill.Apply(tx.Account, now, options.MaxLives, RefillMs);
            if (tx.Account.Lives >= options.MaxLives)
            {
                return Answer.Ok("lives full");
            }

            tx.Account.Lives++;
            LivesRefill.Apply(tx.Account, now, options.MaxLives, RefillMs);
            await tx.SaveAsync();
            return Answer.Ok(Accepted);
        });

    public Task<Answer> AddCoinsAsync(FormFields form, AccountRow account)
    {
        if (!form.TryIntInRange("value", 1, options.MaxCoinGrant, out var value))
        {
            return Task.FromResult(Answer.Invalid("invalid value"));
        }

        return store.UpdateAccountAsync(account.Id, async tx =>
        {
            var now = NowMs;
            tx.Account.Coins = AddClamped(tx.Account.Coins, value);
            await tx.RecordCoinsAsync(value, "grant", now);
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
            var offer = await tx.FindOfferAsync(kind, id);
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
    /// One of the three rewards of an opened box. The first reward of an opening takes a box from the count and
    /// leaves two more due, whatever order the three posts arrive in; with no box and no reward due it is refused.
    /// A reward that is already owned pays its "value" in coins instead.
    /// </summary>
    public Task<Answer> AddKestraRewardAsync(FormFields form, AccountRow account)
    {
        if (!form.TryIntInRange("type", 0, 3, out var type)
            || !form.TryIntInRange("id", 0, int.MaxValue, out var id)
            || !form.TryIntInRange("value", 0, options.MaxRewardValue, out var value)
            || !form.TryIntInRange("index", 0, 1, out _))
        {
            return Task.FromResult(Answer.Invalid());
        }

        var kind = (ItemKind)type;
        return store.UpdateAccountAsync(account.Id, async tx =>
        {
            if (!await tx.ItemExistsAsync(kind, id))
            {
                return Answer.Invalid("no such item");
            }

            var a = tx.Account;
            if (a.BoxRewardsLeft == 0)
            {
                if (a.KestraBoxes <= 0)
                {
                    return Answer.Refused("no kestra box");
                }

                a.KestraBoxes--;
                a.BoxRewardsLeft = RewardsPerBox;
            }

            a.BoxRewardsLeft--;
            var now = NowMs;
            if (!await tx.GrantItemAsync(kind, id, now) && value > 0)
            {
                a.Coins = AddClamped(a.Coins, value);
                await tx.RecordCoinsAsync(value, "kestra duplicate", now);
            }

            await tx.SaveAsync();
            return Answer.Ok(Accepted);
        });
    }

    /// <summary>
    /// Stores the level and lifetime experience after a match and adds its coins. A match gains at most one
    /// level, never loses experience, and pays one coin per 20 experience it earned, so a report outside
    /// those bounds is refused whole.
    /// </summary>
    public Task<Answer> UpdateAfterGameAsync(FormFields form, AccountRow account)
    {
        if (!form.TryIntInRange("currentLevel", 1, MaxLevel, out var level)
            || !form.TryIntInRange("currentExp", 0, int.MaxValue, out var exp)
            || !form.TryIntInRange("coins", 0, MaxExpPerMatch / CoinsPerExp, out var coins))
        {
            return Task.FromResult(Answer.Invalid());
        }

        return store.UpdateAccountAsync(account.Id, async tx =>
        {
            var a = tx.Account;
            long gained = (long)exp - a.Exp;
            if (level < a.Level || level > a.Level + 1 || gained < 0 || gained > MaxExpPerMatch || (long)coins * CoinsPerExp > gained)
            {
                return Answer.Invalid("invalid value");
            }

            a.Level = level;
            a.Exp = exp;
            a.Coins = AddClamped(a.Coins, coins);
            if (coins > 0)
            {
                await tx.RecordCoinsAsync(coins, "match", NowMs);
            }

            await tx.SaveAsync();
            return Answer.Ok(Accepted);
        });
    }

    /// <summary>
    /// Adds the kestra box earned by reaching an even level, at most one per even level. The request may come
    /// just before the match's level-up is stored, so the box of the next even level counts as due as well.
    /// </summary>
    public Task<Answer> AddKestraBoxAsync(FormFields form, AccountRow account) =>
        store.UpdateAccountAsync(account.Id, async tx =>
        {
            var a = tx.Account;
            var evenLevel = a.Level % 2 == 0 ? a.Level : a.Level + 1;
            if (evenLevel <= a.BoxLevelAwarded)
            {
                return Answer.Refused("no kestra box due");
            }

            a.KestraBoxes++;
            a.BoxLevelAwarded = evenLevel;
            await tx.SaveAsync();
            return Answer.Ok(Accepted);
        });

    private async Task<string> IssueSessionAsync(long accountId)
    {
        var token = SessionTokens.NewToken();
        var now = options.Time.GetUtcNow();
        await store.AddSessionAsync(accountId, SessionTokens.HashOf(token), (now + options.TokenLifetime).ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds());
        return token;
    }

    private static string FormatOffer(ShopOffer offer) =>
        $"{offer.Name}+{Int((int)offer.Kind)}+{Int(offer.ItemId)}+{Int(offer.Price)}+{Int(offer.Tier)}";

    private static string ItemList(List<OwnedItem> owned, ItemKind kind) =>
        string.Join(",", owned.Where(i => i.Kind == kind).Select(i => Int(i.Id)));

    private static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static int AddClamped(int balance, int amount) => (int)Math.Min(int.MaxValue, (long)balance + amount);
}
