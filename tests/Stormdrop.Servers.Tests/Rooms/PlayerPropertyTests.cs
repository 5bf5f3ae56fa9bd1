/*
 * Follows player properties from the client that sets them, through the hub, to the other clients.
 * A change shows locally at once and reaches others on the next step. Late joiners receive the
 * current values, not the history. The local set belongs to the client and not to the room, so it
 * survives leaving and is announced again on the next join.
 */
using Stormdrop.Rooms;

namespace Stormdrop.Servers.Tests.Rooms;

public class PlayerPropertyTests
{
    [Fact]
    public void Properties_set_and_removed_reach_the_others_and_a_late_joiner_sees_the_current_ones()
    {
        var rig = new RoomRig();
        var a = rig.Join("A");
        var b = rig.Join("B");
        a.Client.SetProperty("body", 3);
        a.Client.SetProperty("IsDead", true);
        a.Client.SetProperty("misc", 1);
        a.Client.RemoveProperty("misc");
        // Checked before any step: the setter sees its own changes without waiting for the hub.
        // "misc" appears twice, once set and once removed.
        Assert.Equal(new[] { "body", "IsDead", "misc", "misc" }, a.Properties.Select(p => p.Key));
        rig.Step();

        Assert.Equal(new[] { ("body", false), ("IsDead", false), ("misc", false), ("misc", true) },
            b.Properties.Select(p => (p.Key, p.Removed)));
        Assert.All(b.Properties, p => Assert.Equal(1, p.Player.ActorNumber));
        var seen = b.Client.GetPlayer(1)!;
        Assert.Equal(3, seen.Properties["body"]);
        Assert.True(seen.HasProperty("IsDead"));
        Assert.False(seen.HasProperty("misc"));

        var late = rig.Join("C");
        // "misc" is absent altogether, because a newcomer gets the resulting set and no removal
        // notice.
        Assert.Equal(new Dictionary<string, object?> { ["body"] = 3, ["IsDead"] = true }, late.Client.GetPlayer(1)!.Properties);
    }

    [Fact]
    public void The_local_properties_outlive_the_room_and_come_along_into_the_next()
    {
        var rig = new RoomRig();
        var a = rig.Join("A");
        a.Client.SetProperty("body", 4);
        a.Client.SetProperty("IsDead", true);
        a.Client.LeaveRoom();
        // Removed while in no room, so no message can carry the change. The next join has to
        // announce the set as it stands then.
        a.Client.RemoveProperty("IsDead");
        rig.Step();
        var b = rig.Join("B");
        a.Client.JoinRandomRoom();
        rig.Step();

        Assert.Equal(b.Client.RoomName, a.Client.RoomName);
        // A is looked up by its present actor number, since it joins B's room second and cannot
        // count on its earlier number.
        Assert.Equal(new Dictionary<string, object?> { ["body"] = 4 }, b.Client.GetPlayer(a.Client.LocalActor)!.Properties);
        Assert.Equal(4, a.Client.LocalPlayer!.Properties["body"]);
    }

    [Fact]
    public void More_properties_than_the_limit_are_dropped_with_a_log_line()
    {
        var rig = new RoomRig(new HubOptions { MaxPropertiesPerPlayer = 2 });
        var a = rig.Join("A");
        var b = rig.Join("B");
        foreach (var key in new[] { "a", "b", "c" }) a.Client.SetProperty(key, 1);
        // "a" and "b" fill the limit of 2 and "c" is refused. Changing "a" afterwards still works,
        // because the limit counts keys and not writes.
        a.Client.SetProperty("a", 2);
        rig.Step();

        Assert.Equal(new Dictionary<string, object?> { ["a"] = 2, ["b"] = 1 }, b.Client.GetPlayer(1)!.Properties);
        Assert.Contains(rig.HubLog, l => l.Contains("limit of 2 properties"));
    }
}
