using System.Globalization;
using Stormdrop.Shared;

namespace Stormdrop.GameServer.Catalogue;

/// <summary>
/// What the shop sells at a moment. With fixed offers (an operator's list, or a test's) those are always on sale.
/// Otherwise the two weekly offers (slots 0 and 1: an outfit and a parachute) change with each ISO week and the two
/// daily offers (slots 2 and 3: a head item and an emote) with each UTC day. The pick is a pure function of the week
/// or day, so every account, and every server with the same catalogue, sees the same offers.
/// </summary>
public sealed class ShopSchedule
{
    static readonly ItemType[] SlotKinds = [ItemType.Body, ItemType.Parachute, ItemType.Misc, ItemType.Emote];
    readonly IReadOnlyList<ShopOffer>? fixedOffers;
    readonly IReadOnlyList<CatalogueItem>[] forSale;

    public ShopSchedule(IReadOnlyList<ShopOffer>? fixedOffers, IReadOnlyList<CatalogueItem> catalogue)
    {
        this.fixedOffers = fixedOffers;
        // Starter items are owned by everyone and never sold.
        forSale = SlotKinds.Select(kind => (IReadOnlyList<CatalogueItem>)catalogue
            .Where(i => i.Kind == kind && i.Id != 0).OrderBy(i => i.Id).ToList()).ToArray();
    }

    /// <summary>Every offer on sale at <paramref name="now"/>, in slot order.</summary>
    public IReadOnlyList<ShopOffer> OffersAt(DateTimeOffset now)
    {
        if (fixedOffers is not null)
        {
            return fixedOffers;
        }

        var utc = now.UtcDateTime;
        long week = ISOWeek.GetYear(utc) * 100L + ISOWeek.GetWeekOfYear(utc);
        long day = (long)Math.Floor((utc - DateTime.UnixEpoch).TotalDays);
        var offers = new List<ShopOffer>(SlotKinds.Length);
        for (var slot = 0; slot < SlotKinds.Length; slot++)
        {
            var items = forSale[slot];
            if (items.Count == 0)
            {
                continue;
            }

            var item = items[(int)(Mix((slot < 2 ? week : day) * 8 + slot) % (ulong)items.Count)];
            offers.Add(new ShopOffer(slot, item.Kind, item.Id, item.Name, GameCatalogue.PriceOfTier(item.Tier), item.Tier));
        }

        return offers;
    }

    public ShopOffer? InSlot(int slot, DateTimeOffset now) => OffersAt(now).FirstOrDefault(o => o.Slot == slot);

    /// <summary>The offer that sells this item now, if any slot does.</summary>
    public ShopOffer? Selling(ItemType kind, int id, DateTimeOffset now) =>
        OffersAt(now).Where(o => o.Kind == kind && o.ItemId == id).OrderBy(o => o.Slot).FirstOrDefault();

    /// <summary>SplitMix64's finaliser: a fixed, well-spread hash of the period and slot.</summary>
    static ulong Mix(long value)
    {
        var z = (ulong)value + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
