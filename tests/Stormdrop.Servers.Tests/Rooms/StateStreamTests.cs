/*
 * Checks how the state of observed views travels from the client that controls a view to the other
 * clients in the room. A test attaches an observer to the same view id on each side: the owner's,
 * or the master's for scene views, is asked to write about ten times a second, and the others are
 * handed what arrived. Most tests run a real hub through RoomRig and compare what was written with
 * what was read. The ordering test uses ScriptedHub instead, because it needs messages in an order
 * it chooses itself.
 */
using System.Numerics;
using Stormdrop.Rooms;
using Stormdrop.Rooms.Wire;

namespace Stormdrop.Servers.Tests.Rooms;

public class StateStreamTests
{
    [Fact]
    public void The_owner_writes_ten_times_a_second_and_every_remote_copy_reads_each_state_in_order()
    {
        var rig = new RoomRig();
        var a = rig.Join("A");
        var b = rig.Join("B");
        var c = rig.Join("C");
        var character = a.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        // n counts the writes from 1 and is stored as the X of the position, so each state carries
        // its own number. The first value depends on n too, which ties it to the position it was
        // sent with.
        var writer = new RecordingObserver
        {
            Next = n => new object?[] { n % 2 == 0, "Pistol", false, "Idle", true, new Vector3(n, 0, 0), Quaternion.Identity },
        };
        var readers = new[] { new RecordingObserver(), new RecordingObserver() };
        a.Client.Observe(character.ViewId, writer);
        b.Client.Observe(character.ViewId, readers[0]);
        c.Client.Observe(character.ViewId, readers[1]);
        rig.Step();
        // The baseline is taken after one frame, so a state written right after observing does not
        // count towards the three seconds.
        int before = writer.Written;

        rig.StepSeconds(3);

        // Three seconds at ten a second is 30 writes. One either way allows for where the window
        // falls between two writes.
        Assert.InRange(writer.Written - before, 29, 31);
        Assert.Empty(writer.Read);
        foreach (var reader in readers)
        {
            // The newest state may still be on its way, so a reader may have from two fewer than
            // were written up to all of them.
            Assert.Equal(writer.Written - 1, reader.Read.Count, tolerance: 1);
            var xs = reader.Read.Select(r => ((Vector3)r.Values[5]!).X).ToList();
            Assert.Equal(xs.OrderBy(x => x), xs);
            // Sorted order alone would allow gaps. Comparing with 1, 2, 3 and so on also fails on
            // a lost or repeated state.
            Assert.Equal(Enumerable.Range(1, xs.Count).Select(i => (float)i), xs);
            Assert.All(reader.Read, r => Assert.Equal(1, r.Info.SenderActor));
            Assert.All(reader.Read, r => Assert.Equal(new object?[] { (int)((Vector3)r.Values[5]!).X % 2 == 0, "Pistol", false, "Idle", true }, r.Values[..5]));
        }
    }

    [Fact]
    public void Scene_views_are_written_by_the_master_and_pass_with_the_master_role()
    {
        // No client instantiates this view: observing its id is enough, and the master writes it
        // just as it writes the scene object.
        const int gameManager = 5;
        var rig = new RoomRig();
        var peers = new[] { rig.Join("A"), rig.Join("B"), rig.Join("C") };
        var bot = peers[0].Client.InstantiateSceneObject("PlayerAI", Vector3.Zero, Quaternion.Identity)!;
        var observers = peers.Select(p =>
        {
            // Both observers write their own peer's nick, so a reader can tell from the value
            // which client produced the state.
            var views = new[] { new RecordingObserver { Next = _ => new object?[] { p.Nick } }, new RecordingObserver { Next = _ => new object?[] { p.Nick } } };
            p.Client.Observe(bot.ViewId, views[0]);
            p.Client.Observe(gameManager, views[1]);
            return views;
        }).ToList();
        rig.StepSeconds(1);

        Assert.All(observers[0], o => Assert.Empty(o.Read));
        Assert.All(observers.Skip(1).SelectMany(o => o), o => Assert.All(o.Read, r => Assert.Equal("A", r.Values[0])));
        Assert.All(observers.Skip(1).SelectMany(o => o), o => Assert.Equal(0, o.Written));

        peers[0].Client.LeaveRoom();
        rig.Step();
        // States read from A are thrown away, so the checks below see only what came after the
        // handover. Written needs no reset for B, since it was just shown to be 0.
        foreach (var o in observers.SelectMany(o => o)) o.Read.Clear();
        rig.StepSeconds(1);

        Assert.All(observers[1], o => Assert.Empty(o.Read));
        Assert.All(observers[1], o => Assert.InRange(o.Written, 9, 11));
        Assert.All(observers[2], o => Assert.InRange(o.Read.Count, 9, 11));
        // The value and the sender are checked together: B wrote the state, and the hub delivered
        // it as coming from actor 2.
        Assert.All(observers[2], o => Assert.All(o.Read, r => Assert.Equal(("B", 2), ((string)r.Values[0]!, r.Info.SenderActor))));
    }

    [Fact]
    public void Many_views_in_one_tick_are_split_across_datagrams_and_all_arrive()
    {
        var rig = new RoomRig();
        var a = rig.Join("A");
        var b = rig.Join("B");
        var readers = new List<RecordingObserver>();
        for (int i = 0; i < 40; i++)
        {
            // Forty views with 100 characters each make over 4,000 characters in one tick, far
            // more than a usual network packet of about 1,500 bytes holds. The counter n shows the
            // order within each view.
            var o = a.Client.Instantiate("Crate", Vector3.Zero, Quaternion.Identity)!;
            a.Client.Observe(o.ViewId, new RecordingObserver { Next = n => new object?[] { new string('s', 100), n } });
            var reader = new RecordingObserver();
            b.Client.Observe(o.ViewId, reader);
            readers.Add(reader);
        }
        rig.StepSeconds(1);

        // About ten states in a second for every view means that no view was regularly left out
        // when the tick was divided.
        Assert.All(readers, r => Assert.InRange(r.Read.Count, 9, 11));
        Assert.All(readers, r => Assert.Equal(r.Read.Select(x => x.Values[1]).Order(), r.Read.Select(x => x.Values[1])));
    }

    [Fact]
    public void An_older_state_arriving_after_a_newer_one_is_not_delivered()
    {
        var hub = new ScriptedHub();
        var reader = new RecordingObserver();
        hub.Client.Observe(200_001, reader);
        // With 5 delivered, 3 is older and dropped. 6 is delivered, its repeat and 4 are dropped,
        // and 8 is delivered, which leaves 5, 6, 8. A tick must be greater than the last one
        // delivered, so an equal one is dropped too.
        foreach (uint tick in new uint[] { 5, 3, 6, 6, 4, 8 })
        {
            hub.Deliver(new StateReceivedMessage(2, tick, tick, new[] { new StateEntry(200_001, new object?[] { (int)tick }) }));
        }
        // All six messages are waiting in the queue, and this one call takes them in the order
        // they were put there.
        hub.Client.Service();

        Assert.Equal(new object?[] { 5, 6, 8 }, reader.Read.Select(r => r.Values[0]));
    }

    [Fact]
    public void A_state_its_reader_cannot_read_is_dropped_with_a_log_line()
    {
        var rig = new RoomRig();
        var log = new List<string>();
        var a = rig.Join("A");
        // The peer is built by hand because Add gives its clients a log that discards every line,
        // and this test needs the log. It has to be put into Peers as well, or Step would not
        // service it.
        var b = new Peer(new RoomClient(rig.Server.Connect(), log.Add, rig.Clock), "B");
        rig.Peers.Add(b);
        b.Client.Connect(rig.Version, "B");
        rig.Step();
        b.Client.JoinRandomRoom();
        rig.Step();
        var o = a.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        a.Client.Observe(o.ViewId, new RecordingObserver { Next = _ => new object?[] { "not a bool" } });
        b.Client.Observe(o.ViewId, new StrictReader());
        // Half a second is 30 frames, enough for several states to be written and refused.
        rig.StepSeconds(0.5);

        Assert.Contains(log, l => l.Contains($"dropped the state of view {o.ViewId}") && l.Contains("not Boolean"));
    }

    [Fact]
    public void Every_carried_type_reads_back_with_its_typed_read_and_reading_past_the_end_is_refused()
    {
        var rig = new RoomRig();
        var a = rig.Join("A");
        var b = rig.Join("B");
        var o = a.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        // A turn about all three axes leaves no component at zero, so swapped or lost components
        // would show.
        var rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.25f, -1f);
        a.Client.Observe(o.ViewId, new RecordingObserver
        {
            Next = n => new object?[] { true, -n, 1.5f, 2.25, "Ü-text", new[] { 3, -4 }, new Vector3(n, 2, 3), rotation },
        });
        var typed = new TypedReader();
        b.Client.Observe(o.ViewId, typed);
        rig.StepSeconds(0.5);

        Assert.NotEmpty(typed.Read);
        var (values, pastEnd) = typed.Read[^1];
        // The number of the last state is not known in advance, so the expected integer is worked
        // out from the position in the same state: an X of 4 calls for -4.
        Assert.Equal(new object?[] { true, -(int)((Vector3)values[6]!).X, 1.5f, 2.25, "Ü-text", new[] { 3, -4 }, values[6], rotation }, values);
        Assert.True(pastEnd);
    }

    [Fact]
    public void Typed_writes_carry_what_WriteValue_carries_nulls_included()
    {
        var rig = new RoomRig();
        var a = rig.Join("A");
        var b = rig.Join("B");
        var typed = a.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        var untyped = a.Client.Instantiate("Player", Vector3.One, Quaternion.Identity)!;
        // One view is written through the typed overloads and the other through WriteValue, from
        // the same list of values. Both readers must end up with that list.
        a.Client.Observe(typed.ViewId, new TypedWriter());
        a.Client.Observe(untyped.ViewId, new RecordingObserver { Next = _ => TypedWriter.Values });
        var readers = new[] { new RecordingObserver(), new RecordingObserver() };
        b.Client.Observe(typed.ViewId, readers[0]);
        b.Client.Observe(untyped.ViewId, readers[1]);
        rig.StepSeconds(0.5);

        Assert.All(readers, r => Assert.NotEmpty(r.Read));
        Assert.Equal(TypedWriter.Values, readers[0].Read[^1].Values);
        Assert.Equal(TypedWriter.Values, readers[1].Read[^1].Values);
    }

    /// <summary>Writes every carried type through its own overload.</summary>
    sealed class TypedWriter : IStateObserver
    {
        /// <summary>
        /// The order must match the calls in OnWriteState one for one, since the test compares by
        /// position. The two nulls stand for a missing text and a missing array.
        /// </summary>
        public static readonly object?[] Values =
            [true, false, -7, 1.5f, 2.25, "Ü-text", null, new[] { 3, -4 }, null, new Vector3(1, 2, 3), new Quaternion(0, 0.6f, 0.8f, 0)];

        public void OnWriteState(StateWriter w)
        {
            w.Write(true);
            w.Write(false);
            w.Write(-7);
            w.Write(1.5f);
            w.Write(2.25);
            w.Write("Ü-text");
            // The cast chooses the overload: a bare null would fit both the string and the array
            // version and would not compile.
            w.Write((string?)null);
            w.Write(new[] { 3, -4 });
            w.Write((int[]?)null);
            w.Write(new Vector3(1, 2, 3));
            w.Write(new Quaternion(0, 0.6f, 0.8f, 0));
        }

        public void OnReadState(StateReader reader, StateInfo info) { }
    }

    /// <summary>
    /// Reads each value with the method for its type, in the order the test's writer sends them. A
    /// change to one list needs the same change in the other.
    /// </summary>
    sealed class TypedReader : IStateObserver
    {
        public List<(object?[] Values, bool PastEndRefused)> Read { get; } = new();

        public void OnWriteState(StateWriter writer) { }

        public void OnReadState(StateReader r, StateInfo info)
        {
            var values = new object?[] { r.ReadBool(), r.ReadInt(), r.ReadFloat(), r.ReadDouble(), r.ReadText(), r.ReadIntArray(), r.ReadVector3(), r.ReadQuaternion() };
            bool refused = false;
            // The eight reads above have used up the state, so this ninth must throw. Only
            // StateFormatException counts as a refusal, and any other exception would escape from
            // here.
            try
            {
                r.ReadBool();
            }
            catch (StateFormatException)
            {
                refused = true;
            }
            Read.Add((values, refused));
        }
    }

    sealed class StrictReader : IStateObserver
    {
        public void OnWriteState(StateWriter writer) { }

        /// <summary>
        /// The read is not guarded, so its exception leaves the observer and reaches the client,
        /// which drops the state and writes the log line the test looks for.
        /// </summary>
        public void OnReadState(StateReader reader, StateInfo info) => reader.ReadBool();
    }
}
