namespace Stormdrop.Game.Server;

/// <summary>
/// One shop offer. The values stay texts as the server sent them, so that a purchase sends "item_type",
/// "id" and "price" back unchanged; the parser has already checked that the last four are integers.
/// </summary>
public sealed record ItemShopItem(string name, string type, string id, string price, string tier);
