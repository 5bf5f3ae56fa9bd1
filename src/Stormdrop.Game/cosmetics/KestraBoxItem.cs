using Stormdrop.Shared;

namespace Stormdrop.Game.Cosmetics;

/// <summary>One possible reward of a kestra-box card, as the crate holds it: the item, the amount sent with it, its tier and how the card shows it.</summary>
public sealed record KestraBoxItem(string description, int type, int id, int value, int tier, float width, float height, ItemImage? sprite)
{
    /// <summary>The crate's form of a shared reward, drawn at the card's picture size.</summary>
    public static KestraBoxItem From(KestraReward r, float size = 150f) =>
        new(r.Description, r.Type, r.Id, r.Value, r.Tier, size, size, null);
}
