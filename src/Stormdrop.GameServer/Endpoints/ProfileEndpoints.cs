using System.Globalization;
using System.Text;
using Stormdrop.GameServer.Accounts;
using Stormdrop.GameServer.Catalogue;
using Stormdrop.GameServer.Data;
using Stormdrop.Shared;
using static Stormdrop.GameServer.Endpoints.Amounts;
using static Stormdrop.Shared.AnswerCodes;

namespace Stormdrop.GameServer.Endpoints;

/// <summary>The profile endpoints: what an account owns, wears and has left (the player info, lives, equipping).</summary>
sealed class ProfileEndpoints(AccountStore accounts, GameServerOptions options)
{
    long NowMs => options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The profile of an account read together with its session (see <see cref="SessionStore.FindProfileAsync"/>).</summary>
    public Task<Answer> GetPlayerInfoAsync(FormFields form, AccountProfile read)
    {
        var (account, owned) = read;
        var profile = new StringBuilder(128)
            .Append(account.Name).Append('+')
            .Append(Int(account.Coins)).Append('+')
            .Append(ItemList(owned, ItemType.Body)).Append('+')
            .Append(ItemList(owned, ItemType.Misc)).Append('+')
            .Append(Int(account.CurrentBody)).Append('+')
            .Append(Int(account.CurrentMisc)).Append('+')
            .Append(Int(account.Level)).Append('+')
            .Append(Int(account.Exp)).Append('+')
            .Append(ItemList(owned, ItemType.Parachute)).Append('+')
            .Append(ItemList(owned, ItemType.Emote)).Append('+')
            .Append(Int(account.CurrentParachute)).Append('+')
            .Append(Int(account.CurrentEmote)).Append('+')
            .Append(Int(account.KestraBoxes));
        return Task.FromResult(Answer.Ok(profile.ToString()));
    }

    /// <summary>"lives+x", x being the part of the running refill interval that has passed, with a "." decimal point.</summary>
    public Task<Answer> GetLivesAsync(FormFields form, AccountRow account)
    {
        var now = NowMs;
        LivesRefill.Apply(account, now, options);
        var fraction = LivesRefill.Fraction(account, now, options);
        return Task.FromResult(Answer.Ok(Int(account.Lives) + "+" + fraction.ToString("0.######", CultureInfo.InvariantCulture)));
    }

    /// <summary>Equips an owned item of the kind; the identifier may be padded ("007").</summary>
    public Task<Answer> EquipAsync(FormFields form, AccountRow account, ItemType kind)
    {
        if (!form.TryIdentifier("id", out var id))
        {
            return Task.FromResult(Answer.Invalid());
        }

        return accounts.UpdateAsync(account.Id, async tx =>
        {
            if (!await tx.OwnsAsync(kind, id))
            {
                return Answer.Refused("not owned");
            }

            switch (kind)
            {
                case ItemType.Body: tx.Account.CurrentBody = id; break;
                case ItemType.Misc: tx.Account.CurrentMisc = id; break;
                case ItemType.Parachute: tx.Account.CurrentParachute = id; break;
                default: tx.Account.CurrentEmote = id; break;
            }

            await tx.SaveAsync();
            return Answer.Ok(Accepted);
        });
    }

    static string ItemList(List<OwnedItem> owned, ItemType kind) =>
        string.Join(",", owned.Where(i => i.Kind == kind).Select(i => Int(i.Id)));
}
