using System.Numerics;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;
using Stormdrop.Shared;

namespace Stormdrop.Servers.Tests.Rooms;

/// <summary>The hub bounds the damage a player reports by the authored weapons, with the game's own rules.</summary>
public class DamageCheckTests
{
    const int GameManager = NetworkResources.GameManagerView;

    [Theory]
    // sender, call, damage, on -> relayed
    [InlineData("B", "ReduceHealth", 12, "A's character", true)]
    [InlineData("B", "ReduceHealth", 30, "A's character", true)]            // the rocket's hit, the largest
    [InlineData("B", "ReduceHealth", 31, "A's character", false)]
    [InlineData("B", "ReduceHealth", 100_000, "A's character", false)]
    [InlineData("B", "ReduceHealth", -50, "A's character", false)]          // a heal dressed as a hit
    [InlineData("B", "ReduceHealth", 12, "a character not in play", false)] // kept, it would land as soon as A jumps
    [InlineData("A", "ReduceHealth", 100_000, "A's character", true)]       // what A suffered itself is A's affair
    [InlineData("B", "ReduceHealthAI", 31, "the match", false)]             // a player's hit on a bot
    [InlineData("B", "ReduceHealthAI", 9, "the match", true)]
    [InlineData("A", "ReduceHealthAI", 500, "the match", true)]             // the master's bots among themselves
    public void A_hit_passes_only_within_the_weapons_bounds_and_on_a_character_in_play(string sender, string call, int damage, string on, bool relayed)
    {
        var rig = new RoomRig(new HubOptions().WithMatchRules());
        var a = rig.Join("A");
        var b = rig.Join("B");
        var watcher = rig.Join("C");
        int character = a.Client.Instantiate(NetworkResources.Player, Vector3.Zero, Quaternion.Identity)!.ViewId;
        rig.Step();
        int view = on switch
        {
            "A's character" => character,
            "a character not in play" => character + 1,
            _ => GameManager,
        };

        var from = sender == "A" ? a : b;
        if (call == Calls.ReduceHealth) from.Client.SendCall(view, call, CallTarget.AllBuffered, damage, from.Nick);
        else from.Client.SendCall(view, call, CallTarget.AllBuffered, damage, from.Nick, "[BOT]1");
        rig.Step();
        if (on == "a character not in play") a.Client.Instantiate(NetworkResources.Player, Vector3.Zero, Quaternion.Identity);
        rig.Step();
        var late = rig.Join("D");

        Assert.Equal(relayed ? 1 : 0, watcher.Calls.Count(c => c.Name == call));
        Assert.Equal(relayed ? 1 : 0, late.Calls.Count(c => c.Name == call));
        Assert.True(b.Client.InRoom);
    }

    [Fact]
    public void Hits_faster_than_any_weapon_fires_are_refused_and_a_shooter_that_keeps_on_is_dropped()
    {
        var rig = new RoomRig(new HubOptions().WithMatchRules());
        var a = rig.Join("A");
        var b = rig.Join("B");
        int character = a.Client.Instantiate(NetworkResources.Player, Vector3.Zero, Quaternion.Identity)!.ViewId;
        rig.Step();

        // Ten seconds of the fastest weapon, at the rate it fires: every hit passes.
        double perHit = WeaponFacts.LightMachineGun.Damage / WeaponFacts.MaxDamagePerSecond;
        int honest = 0;
        for (double t = 0; t < 10; t += perHit)
        {
            b.Client.SendCall(character, Calls.ReduceHealth, CallTarget.All, WeaponFacts.LightMachineGun.Damage, "B");
            rig.Clock.Advance(perHit);
            rig.Step();
            honest++;
        }
        Assert.Equal(honest, a.Calls.Count(c => c.Name == Calls.ReduceHealth));

        // Rockets' worth of damage as fast as a client can send them.
        for (int i = 0; i < 100 && b.Client.IsConnected; i++)
        {
            b.Client.SendCall(character, Calls.ReduceHealth, CallTarget.All, WeaponFacts.MaxHitDamage, "B");
            if (i % 10 == 9) rig.Step();
        }
        rig.Step();

        int passed = a.Calls.Count(c => c.Name == Calls.ReduceHealth) - honest;
        Assert.InRange(passed * WeaponFacts.MaxHitDamage, 0, 300 + WeaponFacts.MaxHitDamage);
        Assert.False(b.Client.IsConnected);
        Assert.Contains(b.Events, e => e.StartsWith("disconnected") && e.Contains("damage per second"));
        Assert.True(a.Client.InRoom);
    }

    [Fact]
    public void Only_the_master_client_drops_weapons()
    {
        var rig = new RoomRig(new HubOptions().WithMatchRules());
        var master = rig.Join("A");
        var other = rig.Join("B");
        other.Client.SendCall(GameManager, Calls.SpawnWeapon, CallTarget.AllBuffered, "Lasergun", Vector3.Zero);
        master.Client.SendCall(GameManager, Calls.SpawnWeapon, CallTarget.AllBuffered, "Pistol", Vector3.One);
        rig.Step();

        Assert.Equal("Pistol", other.Calls.Single(c => c.Name == Calls.SpawnWeapon && c.SenderActor == 1).Args[0]);
        Assert.Equal("Pistol", master.Calls.Single(c => c.Name == Calls.SpawnWeapon).Args[0]);
        Assert.Equal("Pistol", rig.Join("C").Calls.Single(c => c.Name == Calls.SpawnWeapon).Args[0]);
        Assert.Contains(rig.HubLog, l => l.Contains("refused \"SpawnWeapon\"") && l.Contains("only the master client"));
    }
}
