using System.Numerics;
using Stormdrop.Game.Match;
using Stormdrop.Game.Replication;
using Stormdrop.Game.Tests.Match;
using Stormdrop.Rooms;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.World;

/// <summary>A client that joins late replays the buffered loot calls and ends with the same pick-ups as the others.</summary>
public class LateJoinerLootTests
{
    [Fact]
    public void Two_drops_of_one_name_taken_one_after_the_other_are_both_gone_for_a_late_joiner()
    {
        using var h = new MatchHarness();
        var a = h.Join("ANN");
        var gm = Gm(a);
        // A Pistol taken while holding a Pistol: the drop lands where the taken one lay, under the same name.
        var spot = new Vector3(12, 3, -7);
        string name = GameManager.DroppedWeaponName("Pistol", spot);
        gm.networkView.RPC(Calls.SpawnWeapon, CallTarget.AllBuffered, "Pistol", spot);
        h.Step(1);
        gm.networkView.RPC(Calls.SpawnWeapon, CallTarget.AllBuffered, "Pistol", spot);
        h.Step(1);
        Assert.Equal(2, a.Scene.FindAll<Stormdrop.Game.World.LootController>().Count(l => l.Object.Name == name));
        gm.networkView.RPC(Calls.DestroyItemPickUp, CallTarget.AllBuffered, name, "", spot);
        h.Step(1);
        gm.networkView.RPC(Calls.DestroyItemPickUp, CallTarget.AllBuffered, name, "", spot);
        h.Step(2);
        Assert.Null(a.Scene.FindIncludingInactive(name));

        // The joiner runs all four calls in its first frames: both removals must find a copy each.
        var b = h.Join("BOB");
        h.Step(3);
        Assert.Null(b.Scene.FindIncludingInactive(name));
        Assert.DoesNotContain(b.Scene.FindAll<Stormdrop.Game.World.LootController>(), l => l.Object.Name == name);
    }
}
