using Stormdrop.Engine;

namespace Stormdrop.Game.World;

/// <summary>A loot spot: it holds the item its loot index chooses, or a dropped weapon.</summary>
public sealed class LootController : Behaviour
{
    public int lootIndex = -1;
    public string weaponName = "";

    public void SetLoot(int index) => lootIndex = index;

    public void SpawnWeapon(string weapon) => weaponName = weapon;
}
