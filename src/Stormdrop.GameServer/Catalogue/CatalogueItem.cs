using Stormdrop.Shared;

namespace Stormdrop.GameServer.Catalogue;

/// <summary>One cosmetic item the server knows; identifiers are numbered per kind from 0.</summary>
public sealed record CatalogueItem(ItemType Kind, int Id, string Name, int Tier);
