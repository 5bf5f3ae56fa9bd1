using System.Security.Cryptography;
using Stormdrop.GameServer.Accounts;
using Stormdrop.GameServer.Catalogue;
using Stormdrop.GameServer.Data;
using Stormdrop.Shared;
using static Stormdrop.GameServer.Endpoints.Amounts;
using static Stormdrop.Shared.AnswerCodes;

namespace Stormdrop.GameServer.Endpoints;

/// <summary>
/// The economy endpoints: the shop's offers and purchases, the daily grants of coins and lives, and the rewards of an
/// opened kestra box.
/// </summary>
sealed class EconomyEndpoints(AccountStore accounts, GameServerOptions options)
{
    readonly ShopSchedule shop = new(options.Offers, options.Catalogue);

    // Kinds of the daily grant counters.
    const string LifeGrant = "life";
    const string ShareGrant = "share";

    long NowMs => options.Time.GetUtcNow().ToUnixTimeMilliseconds();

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

    /// <summary>A life for a rewarded video: only below <see cref="GameServerOptions.LifeGrantsBelow"/> lives, and a few a day.</summary>
    public Task<Answer> AddLifeAsync(FormFields form, AccountRow account) =>
        accounts.UpdateAsync(account.Id, async tx =>
        {
            var now = NowMs;
            LivesRefill.Apply(tx.Account, now, options);
            if (tx.Account.Lives >= Math.Min(options.LifeGrantsBelow, options.MaxLives))
            {
                return Answer.Refused(LivesFull);
            }

            var day = UtcDay(now);
            if (await tx.DailyCountAsync(LifeGrant, day) >= options.LifeGrantsPerDay)
            {
                return Answer.Refused(NoMoreLivesToday);
            }

            tx.Account.Lives++;
            LivesRefill.Apply(tx.Account, now, options);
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

        return accounts.UpdateAsync(account.Id, async tx =>
        {
            var now = NowMs;
            var day = UtcDay(now);
            if (share && await tx.DailyCountAsync(ShareGrant, day) >= options.SharesPerDay)
            {
                return Answer.Refused(ShareRewardPaidToday);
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

        var kind = (ItemType)type;
        return accounts.UpdateAsync(account.Id, async tx =>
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

        return accounts.UpdateAsync(account.Id, async tx =>
        {
            var a = tx.Account;
            var now = NowMs;
            var cards = await tx.Box.ReadAsync();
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
                await tx.Box.ReplaceAsync(cards);
            }

            var due = cards.FirstOrDefault(c => !c.Granted && candidates.Contains(c.Card));
            if (due is null)
            {
                return Answer.Refused("no reward of this card due");
            }

            var paid = 0;
            if (!await tx.GrantItemAsync((ItemType)due.Kind, due.Id, now))
            {
                paid = Math.Clamp(KestraRewards.DuplicateValue(due.Tier), 0, options.MaxRewardValue);
                if (paid > 0)
                {
                    a.Coins = AddClamped(a.Coins, paid);
                    await tx.RecordCoinsAsync(paid, "kestra duplicate", now);
                }
            }

            await tx.Box.MarkGrantedAsync(due.Card, now);
            a.BoxRewardsLeft--;
            await tx.SaveAsync();
            return Answer.Ok(string.Join('+', Int(due.Kind), Int(due.Id), Int(due.Value), Int(due.Card), Int(paid)));
        });
    }

    static string FormatOffer(ShopOffer offer) =>
        $"{offer.Name}+{Int((int)offer.Kind)}+{Int(offer.ItemId)}+{Int(offer.Price)}+{Int(offer.Tier)}";

    static long UtcDay(long unixMs) => Math.DivRem(unixMs, 86_400_000L, out var rest) - (rest < 0 ? 1 : 0);
}
