/*
 * Covers how calls and instantiations travel through a room: run at once at the sender, relayed
 * live to the others, and replayed from the room's buffer to late joiners. Most tests send
 * traffic, step the rig so that the hub and the clients process it, then join a newcomer whose
 * recorded traffic shows what the buffer holds and in which order. Others check what keeps items
 * out of the buffer or off the wire: destroyed views, departed owners, size limits, arguments that
 * cannot be encoded and the call rate.
 */
using System.Numerics;
using Stormdrop.Rooms;

namespace Stormdrop.Servers.Tests.Rooms;

public class RemoteCallTests
{
    /// <summary>
    /// The id of a view that belongs to the scene and to no player, so calls to it outlast the
    /// player who sent them.
    /// </summary>
    const int GameManager = 1;

    [Fact]
    public void The_sender_runs_its_call_at_once_and_the_others_on_their_next_poll_in_send_order()
    {
        var rig = new RoomRig();
        var a = rig.Join("A");
        var b = rig.Join("B");
        var c = rig.Join("C");

        for (int i = 0; i < 50; i++)
        {
            a.Client.SendCall(GameManager, $"A{i}", CallTarget.All, i);
            if (i % 3 == 0) b.Client.SendCall(GameManager, $"B{i}", CallTarget.AllBuffered, i);
        }
        // Checked before the step: A has run its own 50 calls already, and C has seen none.
        Assert.Equal(50, a.Calls.Count);
        Assert.All(a.Calls, call => Assert.Equal(1, call.SenderActor));
        Assert.Empty(c.Calls);

        rig.Step();
        var expectedA = Enumerable.Range(0, 50).Select(i => $"A{i}").ToList();
        var expectedB = Enumerable.Range(0, 50).Where(i => i % 3 == 0).Select(i => $"B{i}").ToList();
        foreach (var p in new[] { a, b, c })
        {
            // Order is compared for each sender separately. The mix between senders differs by
            // client, as A and B run their own calls before the other's arrive.
            Assert.Equal(expectedA, p.Calls.Where(x => x.SenderActor == 1).Select(x => x.Name));
            Assert.Equal(expectedB, p.Calls.Where(x => x.SenderActor == 2).Select(x => x.Name));
        }
    }

    [Fact]
    public void A_late_joiner_replays_buffered_calls_and_instantiations_in_order_before_later_traffic()
    {
        var rig = new RoomRig();
        var master = rig.Join("M");
        master.Client.SendCall(GameManager, "SetStartAfterTime", CallTarget.AllBuffered, 12.5, 2.5, 3);
        master.Client.SendCall(GameManager, "SetItemPickUps", CallTarget.AllBuffered, Enumerable.Range(0, 64).ToArray());
        // Sent to All and not buffered, so it must be missing from the replay below.
        master.Client.SendCall(GameManager, "LoadLevel", CallTarget.All);
        var player = master.Client.Instantiate("Player", new Vector3(1, 2, 3), Quaternion.Identity, 0, new object?[] { "M" })!;
        master.Client.SendCall(player.ViewId, "ReduceHealth", CallTarget.AllBuffered, 10, "X");
        master.Client.SendCall(GameManager, "SetZonePosition", CallTarget.AllBuffered, 5f, -7f);
        rig.Step();

        // The peer is added and the join requested by hand, without a step in between. That puts
        // "AfterJoin" behind the join request in the same step, which is the moment when live
        // traffic could slip in front of the replay.
        var late = rig.Add("L");
        late.Client.JoinRandomRoom();
        master.Client.SendCall(GameManager, "AfterJoin", CallTarget.All);
        rig.Step();

        Assert.Equal(new[]
        {
            "call SetStartAfterTime", "call SetItemPickUps", $"new Player {player.ViewId}", "call ReduceHealth", "call SetZonePosition",
            "call AfterJoin",
        }, late.Traffic);
        var start = late.Calls[0];
        // A replayed call keeps the actor number of its first sender.
        Assert.Equal((1, GameManager), (start.SenderActor, start.ViewId));
        Assert.Equal(new object?[] { 12.5, 2.5, 3 }, start.Args);
        var copy = late.Client.GetObject(player.ViewId)!;
        Assert.Equal((1, "Player", new Vector3(1, 2, 3)), (copy.Owner, copy.Resource, copy.Position));
        Assert.Equal(new object?[] { "M" }, copy.Data);
    }

    [Fact]
    public void Destroying_a_view_drops_its_instantiation_and_buffered_calls_from_the_room()
    {
        var rig = new RoomRig();
        var a = rig.Join("A");
        var b = rig.Join("B");
        var doomed = a.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        var kept = a.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        b.Client.SendCall(doomed.ViewId, "ReduceHealth", CallTarget.AllBuffered, 5, "B");
        b.Client.SendCall(kept.ViewId, "ReduceHealth", CallTarget.AllBuffered, 6, "B");
        rig.Step();
        Assert.True(a.Client.Destroy(doomed.ViewId));
        // B has not yet heard of the destruction and still calls the view. The hub must refuse
        // this call, or it would be replayed to newcomers for a view they never get.
        b.Client.SendCall(doomed.ViewId, "ReduceHealth", CallTarget.AllBuffered, 7, "B");
        rig.Step();

        Assert.Null(b.Client.GetObject(doomed.ViewId));
        Assert.Contains($"destroyed {doomed.ViewId}", b.Traffic);
        Assert.Contains(rig.HubLog, l => l.Contains($"view {doomed.ViewId} does not exist"));
        var late = rig.Join("C");
        Assert.Equal(new[] { $"new Player {kept.ViewId}", "call ReduceHealth" }, late.Traffic);
        Assert.Equal(6, late.Calls.Single().Args[0]);
    }

    [Fact]
    public void A_buffered_call_that_overtakes_the_instantiation_of_its_view_is_replayed_after_it()
    {
        var rig = new RoomRig();
        var a = rig.Join("A");
        var b = rig.Join("B");
        // A call addressed to B's next view reaches the hub before B's instantiation of it, as it can with two senders.
        a.Client.SendCall(2 * ViewIds.PerActor + 1, "ReduceHealth", CallTarget.AllBuffered, 1, "A");
        // B never creates this view, so its call stays in the waiting state until B leaves.
        a.Client.SendCall(2 * ViewIds.PerActor + 9, "ReduceHealth", CallTarget.AllBuffered, 2, "A");
        b.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity);
        rig.Step();

        var late = rig.Join("C");
        // The call to the view that has not come yet keeps its place.
        Assert.Equal(new[] { "call ReduceHealth", $"new Player {2 * ViewIds.PerActor + 1}", "call ReduceHealth" }, late.Traffic);
        // Argument 1 was sent first but had to move behind the instantiation of its view. Argument
        // 2 waits for a view that never came and was not moved, so it now leads.
        Assert.Equal(new object?[] { 2, 1 }, late.Calls.Select(c => c.Args[0]));

        // Once B is gone its views never come: calls still waiting for them leave the buffer.
        b.Client.LeaveRoom();
        rig.Step();
        var later = rig.Join("D");
        Assert.Empty(later.Traffic);
    }

    [Fact]
    public void A_leaving_players_objects_vanish_but_its_buffered_calls_to_scene_views_stay()
    {
        var rig = new RoomRig();
        var a = rig.Join("A");
        var b = rig.Join("B");
        var character = b.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        b.Client.SendCall(character.ViewId, "Die", CallTarget.AllBuffered, "");
        b.Client.SendCall(GameManager, "AddKillInfo", CallTarget.AllBuffered, "", " killed ", "B");
        rig.Step();
        b.Client.LeaveRoom();
        rig.Step();

        Assert.Empty(a.Client.Objects);
        var late = rig.Join("C");
        Assert.Equal(new[] { "call AddKillInfo" }, late.Traffic);
        // The call still names actor 2 as its sender although that player has left.
        Assert.Equal(2, late.Calls[0].SenderActor);
    }

    [Fact]
    public void A_room_keeps_at_most_its_limit_of_buffered_items_and_still_relays_the_rest_live()
    {
        var rig = new RoomRig(new HubOptions { MaxBufferedPerRoom = 3 });
        var a = rig.Join("A");
        var b = rig.Join("B");
        for (int i = 0; i < 5; i++) a.Client.SendCall(GameManager, $"C{i}", CallTarget.AllBuffered);
        rig.Step();

        // All five calls reach B live. Only the buffer stops at three, and it keeps the oldest.
        Assert.Equal(new[] { "C0", "C1", "C2", "C3", "C4" }, b.CallNames);
        Assert.Contains(rig.HubLog, l => l.Contains("holds its limit of 3"));
        Assert.Equal(new[] { "C0", "C1", "C2" }, rig.Join("C").CallNames);
    }

    [Theory]
    [InlineData("a long argument")]
    [InlineData("a name over 256 bytes")]
    [InlineData("256 arguments")]
    public void A_call_the_wire_cannot_carry_is_refused_at_the_sender_and_runs_nowhere(string what)
    {
        var rig = new RoomRig();
        var a = rig.Join("A");
        var b = rig.Join("B");
        // The three cases are a type the wire has no tag for, a name of 257 ASCII letters and so
        // 257 bytes, and in the default arm 256 arguments.
        var (name, args) = what switch
        {
            "a long argument" => ("Bad", new object?[] { 1L }),
            "a name over 256 bytes" => (new string('n', 257), Array.Empty<object?>()),
            _ => ("Bad", Enumerable.Repeat<object?>(1, 256).ToArray()),
        };

        Assert.Throws<ArgumentException>(() => a.Client.SendCall(GameManager, name, CallTarget.AllBuffered, args));
        rig.Step();
        // A sender normally runs its own call at once, so the refusal has to come before the local
        // run. Otherwise the sender would act on a call nobody else receives.
        Assert.Empty(a.Calls);
        Assert.Empty(b.Calls);
    }

    [Fact]
    public void Calls_above_the_rate_limit_are_dropped_by_the_hub_with_a_log_line()
    {
        var rig = new RoomRig(new HubOptions { CallsPerSecond = 10, CallBurst = 20 });
        var a = rig.Join("A");
        var b = rig.Join("B");
        for (int i = 0; i < 30; i++) a.Client.SendCall(GameManager, "Shot", CallTarget.All, i);
        rig.Step();

        Assert.Equal(30, a.Calls.Count);
        // All 30 calls arrive within one step, so only the burst of 20 counts: calls 0 to 19 pass
        // and 20 to 29 are dropped. The sender has run all 30 by itself.
        Assert.Equal(Enumerable.Range(0, 20).Cast<object?>(), b.Calls.Select(c => c.Args[0]));
        Assert.Contains(rig.HubLog, l => l.Contains("above 10 calls per second"));
        // One second at 10 calls per second earns allowance again, so the next call passes and the
        // player was not disconnected.
        rig.StepSeconds(1);
        a.Client.SendCall(GameManager, "Shot", CallTarget.All, 99);
        rig.Step();
        Assert.Equal(99, b.Calls.Last().Args[0]);
    }
}
