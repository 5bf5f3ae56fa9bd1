/*
 * Checks the rules the hub enforces about who may do what: master-only calls, owner-only calls,
 * room flags and nicknames that must be unique in a room. The call names are options handed to the
 * hub, so it needs no knowledge of the game. Each test lets a player without the right try first,
 * then shows that the others saw nothing and that the rightful player still succeeds.
 */
using System.Numerics;
using Stormdrop.Rooms;

namespace Stormdrop.Servers.Tests.Rooms;

/// <summary>What the hub lets only the master client, or only a view's owner, do; the game names the calls.</summary>
public class RoomAuthorityTests
{
    const int GameManager = 1;

    static RoomRig Rig() => new(new HubOptions
    {
        MasterOnlyCalls = new HashSet<string> { "LoadLevel", "SetZonePosition" },
        OwnerOnlyCalls = new HashSet<string> { "Die" },
    });

    [Fact]
    public void A_master_only_call_from_another_player_reaches_nobody_and_is_not_kept_for_later_joiners()
    {
        var rig = Rig();
        var master = rig.Join("A");
        var other = rig.Join("B");
        // Buffered on purpose: a refused call must be missing from the replay as well as from live
        // traffic.
        other.Client.SendCall(GameManager, "SetZonePosition", CallTarget.AllBuffered, 1f, 2f);
        other.Client.SendCall(GameManager, "LoadLevel", CallTarget.All, "SampleScene");
        master.Client.SendCall(GameManager, "SetZonePosition", CallTarget.AllBuffered, 3f, 4f);
        rig.Step();

        var late = rig.Join("C");
        Assert.Equal(new object?[] { 3f, 4f }, master.Calls.Single().Args);
        // B has run its refused calls locally, since a sender runs its own calls at once.
        // Filtering on actor 1 leaves what came through the hub.
        Assert.Equal(new object?[] { 3f, 4f }, other.Calls.Single(c => c.SenderActor == 1).Args);
        Assert.Equal(new object?[] { 3f, 4f }, late.Calls.Single().Args);
        Assert.Contains(rig.HubLog, l => l.Contains("refused \"SetZonePosition\"") && l.Contains("only the master client"));
    }

    [Fact]
    public void A_new_master_may_make_the_master_only_calls_at_once()
    {
        var rig = Rig();
        var a = rig.Join("A");
        var b = rig.Join("B");
        var c = rig.Join("C");
        // A is the master as first in the room. With A gone the role passes to B, and no further
        // exchange is needed before B uses it.
        a.Client.Disconnect();
        rig.Step();

        b.Client.SendCall(GameManager, "LoadLevel", CallTarget.All, "SampleScene");
        rig.Step();
        Assert.Equal("LoadLevel", c.Calls.Single().Name);
    }

    [Fact]
    public void Room_flags_come_only_from_the_master()
    {
        var rig = Rig();
        var master = rig.Join("A");
        var other = rig.Join("B");
        other.Client.SetRoomFlags(open: false, visible: false);
        rig.Step();

        Assert.True(master.Client.RoomOpen);
        // The name is compared with itself, so this really checks that there is one room, with two
        // players and both flags still true.
        Assert.Equal(new[] { (rig.Server.Hub.DescribeRooms()[0].Name, 2, true, true) }, rig.Server.Hub.DescribeRooms());
        // A random join still lands in the room, which shows in practice that it stayed open and
        // visible.
        Assert.Equal(master.Client.RoomName, rig.Join("C").Client.RoomName);
        Assert.Contains(rig.HubLog, l => l.Contains("refused room flags"));
    }

    [Theory]
    [InlineData("Die on the character of another")]
    [InlineData("IsDead of its own")]
    public void Only_a_characters_owner_announces_its_death(string attempt)
    {
        var rig = Rig();
        var victim = rig.Join("A");
        var attacker = rig.Join("B");
        var watcher = rig.Join("C");
        var character = victim.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        // The hub must know the character and its owner before the attacker's call arrives.
        rig.Step();

        if (attempt.StartsWith("Die")) attacker.Client.SendCall(character.ViewId, "Die", CallTarget.AllBuffered, "B");
        // There is no operation for another player's properties: what the attacker sets marks the attacker alone.
        else attacker.Client.SetProperty("IsDead", true);
        rig.Step();

        Assert.DoesNotContain(watcher.Calls, c => c.Name == "Die");
        Assert.False(watcher.Client.GetPlayer(victim.Client.LocalActor)!.HasProperty("IsDead"));
        victim.Client.SendCall(character.ViewId, "Die", CallTarget.AllBuffered, "B");
        rig.Step();
        // Single also proves that the attacker's earlier attempt was not delivered late: one "Die"
        // arrives, and it comes from the victim.
        Assert.Equal(victim.Client.LocalActor, watcher.Calls.Single(c => c.Name == "Die").SenderActor);
    }

    [Fact]
    public void A_nick_taken_in_a_room_keeps_a_random_join_out_of_it_and_join_or_create_opens_another()
    {
        var rig = Rig();
        var first = rig.Join("ANNA");
        // Differs from "ANNA" only in case, which counts as the same nick.
        var twin = rig.Add("anna");
        twin.Client.JoinRandomRoom();
        rig.Step();
        Assert.Equal(new[] { "connected", "join failed: NickTaken" }, twin.Events);
        Assert.Contains(rig.HubLog, l => l.Contains("holds a player named \"anna\""));

        var bob = rig.Add("BOB");
        bob.Client.CreateRoom(name: "second");
        rig.Step();
        twin.Client.JoinRandomRoom();
        rig.Step();
        // The random join passes over the first room because of the nick and takes the one where
        // only BOB plays.
        Assert.Equal("second", twin.Client.RoomName);

        var third = rig.Add("Anna");
        // Both rooms now hold an Anna, so no existing room can take this player and a new one has
        // to be opened.
        third.Client.JoinRandomOrCreateRoom();
        rig.Step();
        Assert.True(third.Client.InRoom);
        Assert.DoesNotContain(third.Client.RoomName, new[] { first.Client.RoomName, "second" });
        Assert.Equal(new[] { 1, 1, 1 }, new[] { first, twin, third }.Select(p => p.Client.Players.Count(x => x.NickName.Equals("anna", StringComparison.OrdinalIgnoreCase))));
    }
}
