using System.Globalization;
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.World;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Match;

/// <summary>
/// The match's loot messages: the layout of the loot spots, weapons dropped at deaths and taken from the ground, and the
/// shot marks on the minimap.
/// </summary>
public sealed class LootMessages
{
    readonly GameManager _match;

    internal LootMessages(GameManager match) => _match = match;

    /// <summary>The loot layout: each spot under the holder takes the next index.</summary>
    internal void SetItemPickUps(int[] ipu)
    {
        if (_match.itemPickUps == null) return;
        var spots = _match.itemPickUps.Transform.Children.ToArray();
        for (int i = 0; i < spots.Length && i < ipu.Length; i++)
            spots[i].Object.Get<LootController>()?.SetLoot(ipu[i]);
    }

    /// <summary>
    /// Creates a pick-up holding a dropped weapon. Its name is derived from the weapon and the spot, so that
    /// every client gives the same drop the same name and a taken one is removed everywhere.
    /// </summary>
    internal void SpawnWeapon(string weaponName, Vector3 position)
    {
        if (weaponName == Content.Weapons.Knife || _match.itemPickUp == null) return;
        var spot = _match.Instantiate(_match.itemPickUp, position, Quaternion.Identity);
        spot.Get<LootController>()?.SpawnWeapon(weaponName);
        var holder = _match.Scene.Find(ObjectNames.ItemPickUps);
        if (holder != null) spot.Transform.SetParent(holder.Transform);
        spot.Name = DroppedWeaponName(weaponName, position);
    }

    /// <summary>
    /// The master client drops the weapon of another player's character named in a kill announcement, where its copy
    /// fell: weapon drops are the master's alone, so that no player can fill the map with weapons.
    /// </summary>
    internal void DropWeaponOf(string killed)
    {
        if (!_match.Room.IsMasterClient || killed == Replication.Calls.Himself) return;
        _match.Scene.Find(killed)?.Get<Player.PlayerController>()?.DropWeaponAtDeath(_match.networkView);
    }

    /// <summary>"SpawnedWeapon" and a number in [0, 10 000 000) that depends only on the weapon and the spot.</summary>
    public static string DroppedWeaponName(string weaponName, Vector3 position)
    {
        // FNV-1a over the weapon name and the position in millimetres: equal inputs give equal names on every client.
        uint hash = 2166136261;
        void Mix(int v)
        {
            for (int b = 0; b < 4; b++) { hash ^= (byte)(v >> (8 * b)); hash *= 16777619; }
        }
        foreach (char c in weaponName) Mix(c);
        Mix((int)MathF.Round(position.X * 1000f));
        Mix((int)MathF.Round(position.Y * 1000f));
        Mix((int)MathF.Round(position.Z * 1000f));
        return "SpawnedWeapon" + (hash % 10_000_000u).ToString(CultureInfo.InvariantCulture);
    }

    internal void DestroyItemPickUp(string itemName, string weaponName, Vector3 position)
    {
        var taken = _match.Scene.Find(itemName);
        if (taken != null) _match.Destroy(taken);
        if (weaponName.Length > 0 && _match.Room.IsMasterClient)
            _match.networkView.RPC(Replication.Calls.SpawnWeapon, CallTarget.AllBuffered, weaponName, position);
    }

    internal void CreateShootIndicator(string name, Vector3 position)
    {
        if (_match.shootIndicator == null || _match.shootIndicatorParent == null) return;
        var marker = _match.Instantiate(_match.shootIndicator, Vector3.Zero, Quaternion.Identity, _match.shootIndicatorParent);
        if (marker.Get<ShootIndicatorController>() is { } indicator)
        {
            indicator.owner = name;
            indicator.pos = position;
        }
    }
}
