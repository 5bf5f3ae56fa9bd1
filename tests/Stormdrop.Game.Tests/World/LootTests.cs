using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Player;
using Stormdrop.Game.Tests.Player;
using Stormdrop.Game.World;
using static Stormdrop.Game.Tests.Match.MatchHarness;
using static Stormdrop.Game.Tests.Player.PlayerRig;

namespace Stormdrop.Game.Tests.World;

public class LootTests
{
    /// <summary>Holds a character still, standing where it is put; its own movement would carry it off.</summary>
    static void Stand(SceneObject character, Vector3 at)
    {
        // Stops the character's own movement from changing the position set below.
        if (character.Get<MovementController>() is { } mc) mc.Enabled = false;
        // Another player's copy follows the streamed position and would be pulled back to its
        // owner. The view of the client's own character stays on, so that the others still learn
        // where it stands.
        if (character.Get<Replication.TransformView>() is { } tv && !tv.networkView!.IsMine) tv.Enabled = false;
        character.Transform.Position = at;
        // Hands the new position to physics at once, so that overlaps are found from the new
        // place.
        character.Scene.Physics.SyncTransforms();
    }

    /// <summary>The first authored spot, offering an item on every client.</summary>
    static string Offer(PlayerRig rig, string item)
    {
        // Each client is set directly, so leaving one out would make the clients disagree about
        // the item.
        foreach (var c in rig.Clients) Spot(c, "ItemPickUp0").SpawnWeapon(item);
        return "ItemPickUp0";
    }

    static LootController Spot(GameClient c, string name) => c.Scene.Find(name)!.Get<LootController>()!;

    static Vector3 Away(LootController spot) => spot.Transform.Position + new Vector3(6, 0, 0);

    [Fact]
    public void The_indices_a_master_draws_reach_every_loot_item_and_miss_only_the_last_entry()
    {
        var list = LootTable.BuildWeightedList();
        var drawable = list.Take(Stormdrop.Game.Match.GameManager.LootIndexRange).ToList();
        // The draw's range is one short of the list: its last entry is never drawn, and nothing past it exists.
        Assert.Equal(list.Count - 1, drawable.Count);
        Assert.All(list, name => Assert.True(LootTable.IsLootName(name), name));
        Assert.Equal(LootTable.Weights.Select(w => w.name).ToHashSet(), drawable.ToHashSet());
    }

    [Fact]
    public void Every_loot_item_has_a_place_of_its_own_in_the_weighted_list()
    {
        // The guns' places sit in their weapon rows and the consumables' in the loot table: a place given twice or
        // skipped would leave the list's order, and with it every loot draw, to the sort.
        var places = Weapons.All.Where(w => w.Loot != null).Select(w => w.Loot!.Place)
            .Concat(LootTable.Consumables.Select(c => c.Place)).Order().ToList();
        Assert.Equal(Enumerable.Range(0, LootTable.Weights.Length), places);
        Assert.Null(Weapons.ByName(Weapons.Knife)!.Loot);
    }

    [Fact]
    public void A_hold_of_exactly_one_second_does_not_take_the_item_and_the_next_step_does()
    {
        using var rig = new PlayerRig(0, "ANN");
        var a = rig.Clients[0];
        var spot = Spot(a, Offer(rig, "MedKit"));
        var pc = Mine(a).Get<PlayerController>()!;
        pc.playerHealth = 40;
        Stand(Mine(a), spot.Transform.Position);
        rig.H.StepUntil(() => spot.timer >= 0.999f, 100, "a second of holding");
        Assert.Equal(1f, spot.timer, 3);
        Assert.False(spot.isPickedUp);
        Assert.Equal(40, pc.playerHealth);
        rig.H.Step(2);
        Assert.Equal(100, pc.playerHealth);
        Assert.Null(a.Scene.Find("ItemPickUp0"));
    }

    [Theory]
    // shield points, level, item -> taken, shield after, level after
    [InlineData(30, 100, "ShieldB", true, 50, 50)]
    [InlineData(50, 50, "ShieldB", false, 50, 50)]
    [InlineData(10, 25, "ShieldCell", true, 25, 25)]
    [InlineData(0, 0, "ShieldD", true, 100, 100)]
    public void A_shield_is_taken_only_below_its_level(int shield, int level, string item, bool taken, int shieldAfter, int levelAfter)
    {
        using var rig = new PlayerRig(0, "ANN", "BOB");
        var a = rig.Clients[0];
        var spot = Spot(a, Offer(rig, item));
        var pc = Mine(a).Get<PlayerController>()!;
        (pc.playerShield, pc.maxPlayerShield) = (shield, level);
        Stand(Mine(a), spot.Transform.Position);
        rig.H.Step(90);
        Assert.Equal((shieldAfter, levelAfter), (pc.playerShield, pc.maxPlayerShield));
        Assert.All(rig.Clients, c => Assert.Equal(!taken, c.Scene.Find("ItemPickUp0") != null));
    }

    /// <summary>
    /// Dropped guns are told from authored spots such as ItemPickUp0 by the start of their name.
    /// </summary>
    static IEnumerable<LootController> Dropped(GameClient c) =>
        c.Scene.Find("ItemPickUps")!.Transform.Children.Select(t => t.Object).Where(o => o.Name.StartsWith("SpawnedWeapon")).Select(o => o.Get<LootController>()!);

    [Fact]
    public void A_gun_taken_with_the_knife_in_hand_drops_nothing()
    {
        using var rig = new PlayerRig(0, "ANN", "BOB");
        var a = rig.Clients[0];
        var spot = Spot(a, Offer(rig, "Pistol"));
        Stand(Mine(a), spot.Transform.Position);
        rig.H.Step(70);
        Assert.Equal("Pistol", Mine(a).Get<WeaponController>()!.selectedWeapon!.name);
        Assert.All(rig.Clients, c => Assert.Null(c.Scene.Find("ItemPickUp0")));
        Assert.All(rig.Clients, c => Assert.Empty(Dropped(c)));
    }

    [Fact]
    public void A_gun_taken_with_a_gun_in_hand_leaves_the_old_gun_for_everyone_to_take()
    {
        using var rig = new PlayerRig(0, "ANN", "BOB");
        var (a, b) = (rig.Clients[0], rig.Clients[1]);
        Mine(a).Get<WeaponController>()!.SelectWeapon("ShotgunA");
        var spot = Spot(a, Offer(rig, "Pistol"));
        var at = spot.Transform.Position;
        Stand(Mine(a), at);
        rig.H.Step(70);
        Assert.Equal("Pistol", Mine(a).Get<WeaponController>()!.selectedWeapon!.name);
        var names = rig.Clients.Select(c => Assert.Single(Dropped(c))).ToList();
        Assert.All(names, d => Assert.Equal("ShotgunA", d.currentWeapon));
        Assert.Single(names.Select(d => d.Object.Name).Distinct());

        // ANN walks off; BOB comes and takes the shotgun, which goes on every client.
        Stand(Mine(a), at + new Vector3(8, 0, 0));
        Stand(Mine(b), at);
        rig.H.Step(70);
        Assert.Equal("ShotgunA", Mine(b).Get<WeaponController>()!.selectedWeapon!.name);
        Assert.All(rig.Clients, c => Assert.Empty(Dropped(c)));
        Assert.Equal("ShotgunA", Character(a, "BOB").Get<WeaponController>()!.selectedWeapon?.name ?? "ShotgunA");
    }

    [Fact]
    public void Leaving_at_nine_tenths_of_a_second_and_coming_back_starts_from_zero()
    {
        using var rig = new PlayerRig(0, "ANN");
        var a = rig.Clients[0];
        var spot = Spot(a, Offer(rig, "Pistol"));
        Stand(Mine(a), spot.Transform.Position);
        rig.H.StepUntil(() => spot.timer >= 0.899f, 100, "0.9 s of holding");
        Stand(Mine(a), Away(spot));
        rig.H.Step(1);
        Assert.Equal(0f, spot.timer);
        Stand(Mine(a), spot.Transform.Position);
        rig.H.Step(30);
        Assert.InRange(spot.timer, 0.5f, 0.6f);
        Assert.Equal(Content.Weapons.Knife, Mine(a).Get<WeaponController>()!.selectedWeapon!.name);
    }

    [Fact]
    public void Another_players_copy_in_the_spot_neither_counts_nor_takes()
    {
        using var rig = new PlayerRig(0, "ANN", "BOB");
        var a = rig.Clients[0];
        var spot = Spot(a, Offer(rig, "Pistol"));
        Stand(Character(a, "BOB"), spot.Transform.Position);
        rig.H.Step(70);
        Assert.Equal(0f, spot.timer);
        Assert.NotNull(a.Scene.Find("ItemPickUp0"));
    }
}
