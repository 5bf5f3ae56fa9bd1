/*
 * Checks two things a client offers the game: a message queue that can be paused without losing or
 * reordering traffic, and a network time equal to the hub's clock. Both run on the rig's stepped
 * clock.
 */
using Stormdrop.Rooms;

namespace Stormdrop.Servers.Tests.Rooms;

public class MessageQueueTests
{
    [Fact]
    public void While_the_queue_is_paused_traffic_is_held_in_order_and_delivered_after_it_resumes()
    {
        var rig = new RoomRig();
        var master = rig.Join("M");
        var b = rig.Join("B");
        // The way a scene load is done: the handler of "LoadLevel" pauses the queue until the scene exists.
        b.Client.CallReceived += call =>
        {
            if (call.Name == "LoadLevel") b.Client.IsMessageQueueRunning = false;
        };
        // All three calls are sent before B polls, so the handler pauses the queue while the other
        // two are already on their way. They must be held even though the pause begins in the
        // middle of delivery.
        master.Client.SendCall(9, "LoadLevel", CallTarget.All);
        master.Client.SendCall(1, "SetStartAfterTime", CallTarget.AllBuffered, 5.0, 1.0, 2);
        master.Client.SendCall(1, "SetZonePosition", CallTarget.AllBuffered, 1f, 2f);
        // Ten steps instead of one show that held calls do not leak out on later polls.
        rig.Step(10);
        Assert.Equal(new[] { "LoadLevel" }, b.CallNames);

        b.Client.IsMessageQueueRunning = true;
        rig.Step();
        Assert.Equal(new[] { "LoadLevel", "SetStartAfterTime", "SetZonePosition" }, b.CallNames);
    }

    [Fact]
    public void The_network_time_of_every_client_is_the_hubs_clock()
    {
        var rig = new RoomRig();
        var a = rig.Join("A");
        var b = rig.Join("B");
        rig.StepSeconds(2);

        Assert.Equal(rig.Clock.Now, a.Client.NetworkTime);
        Assert.Equal(rig.Clock.Now, b.Client.NetworkTime);
    }
}
