using System.Collections.Immutable;

namespace Stormdrop.Shared;

/// <summary>One possible reward of a kestra-box card: the item (kind code and identifier), the amount sent with it, its tier and the card's text.</summary>
public sealed record KestraReward(int Type, int Id, int Value, int Tier, string Description);

/// <summary>
/// The reward lists of the three cards of a kestra box, and the draw: each card draws one reward of its own list,
/// weighted by tier (40, 30, 20, 10, 5 for tiers 0 to 4). The game server draws with these lists, and so does a
/// client that plays without a server.
/// </summary>
public static class KestraRewards
{
    public const int CardCount = 3;

    /// <summary>Draw weight of each tier, 0 to 4.</summary>
    public static IReadOnlyList<int> TierWeights { get; } = [40, 30, 20, 10, 5];

    /// <summary>Coins paid instead of an item that is already owned: the amount sent with the reward.</summary>
    public static int DuplicateValue(int tier) => 50 * (tier + 1);

    /// <summary>Card 1 dresses the character, card 2 the way down, card 3 the celebration.</summary>
    public static IReadOnlyList<IReadOnlyList<KestraReward>> Lists { get; } =
    [
        Rewards(ItemCatalogue.Body, ItemCatalogue.Misc),
        Rewards(ItemCatalogue.Parachute, ItemCatalogue.Misc),
        Rewards(ItemCatalogue.Emote, ItemCatalogue.Body),
    ];

    /// <summary>Every catalogue item of the two kinds except the starter items, which every account owns.</summary>
    static ImmutableArray<KestraReward> Rewards(int first, int second) =>
        ItemCatalogue.OfKind(first).Concat(ItemCatalogue.OfKind(second))
            .Where(e => e.Id != 0)
            .Select(e => new KestraReward(e.Kind, e.Id, DuplicateValue(e.Tier), e.Tier, Describe(e)))
            .ToImmutableArray();

    static string Describe(CatalogueEntry e) => e.Kind switch
    {
        ItemCatalogue.Body => e.Name + " outfit",
        ItemCatalogue.Misc => e.Name,
        ItemCatalogue.Parachute => e.Name,
        _ => e.Name + " emote",
    };

    /// <summary>The weighted list of a card: each reward as many times as its tier's weight, in list order.</summary>
    public static List<KestraReward> Weighted(IReadOnlyList<KestraReward> list)
    {
        var full = new List<KestraReward>();
        foreach (var reward in list)
            for (int i = 0; i < TierWeights[Math.Clamp(reward.Tier, 0, TierWeights.Count - 1)]; i++)
                full.Add(reward);
        return full;
    }

    /// <summary>
    /// Draws one reward of a card. <paramref name="nextIndex"/> gives a uniform integer in [0, n) for the n it is
    /// passed: the client's random source, or the server's.
    /// </summary>
    public static KestraReward Draw(int card, Func<int, int> nextIndex)
    {
        var full = WeightedLists[card];
        return full[nextIndex(full.Count)];
    }

    /// <summary>The weighted form of each card's list, made once: the lists never change.</summary>
    static readonly IReadOnlyList<KestraReward>[] WeightedLists = Lists.Select(l => (IReadOnlyList<KestraReward>)Weighted(l)).ToArray();

    /// <summary>Whether a reward belongs to a card's list.</summary>
    public static bool InList(int card, int type, int id) =>
        card is >= 0 and < CardCount && Lists[card].Any(r => r.Type == type && r.Id == id);
}
