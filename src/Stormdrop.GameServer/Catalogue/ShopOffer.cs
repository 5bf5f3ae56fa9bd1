using Stormdrop.Shared;

namespace Stormdrop.GameServer.Catalogue;

/// <summary>
/// An item for sale in one shop slot. Slots 0 and 1 are the weekly offers, 2 and 3 the daily ones.
/// The price stored here is the one charged, whatever a client claims.
/// </summary>
public sealed record ShopOffer(int Slot, ItemType Kind, int ItemId, string Name, int Price, int Tier);
