using Stormdrop.Engine;

namespace Stormdrop.Game.World;

/// <summary>A small inventory of counted items, each up to its maximum quantity.</summary>
public sealed class ItemController : Behaviour
{
    public sealed class Item
    {
        public string name = "";
        public int maxQuantity;
        public int currentQuantity;
    }

    public List<Item> itemsInInventory = new();
    public List<Item> allItems = new();

    /// <summary>Takes an item object into the inventory, destroying it: one more of a known item, or a new entry.</summary>
    public void AddItemToInventory(SceneObject item)
    {
        string name = item.Name;
        bool known = false;
        foreach (var entry in itemsInInventory)
        {
            if (entry.name != name) continue;
            known = true;
            if (entry.currentQuantity >= entry.maxQuantity) continue;
            Destroy(item);
            entry.currentQuantity++;
        }
        if (known) return;
        foreach (var entry in allItems.ToArray())
        {
            if (entry.name != name) continue;
            Destroy(item);
            itemsInInventory.Add(entry);
        }
    }
}
