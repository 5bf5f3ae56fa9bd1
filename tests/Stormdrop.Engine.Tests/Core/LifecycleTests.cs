/*
 * Pins down when the engine calls a behaviour's hooks and when destroys, activation changes and
 * scene loads take effect. Most tests attach Recorders, clear the journal after setup and compare
 * the exact list of calls that follows. Adding to an active object wakes the component at once,
 * Start waits for the first frame, and a plain Destroy or a load requested inside a hook waits for
 * the end of the frame. The small nested behaviours provoke cases a Recorder can't, such as a hook
 * that throws.
 */
using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.Core;

public class LifecycleTests
{
    static GameClient NewClient() => new(new ClientOptions { Seed = 1 });

    [Fact]
    public void First_frame_runs_awake_enable_start_then_physics_update_late_in_that_order()
    {
        var client = NewClient();
        var journal = new List<string>();
        var obj = client.Scene.Create("thing");
        var r = obj.Add<Recorder>();
        r.Journal = journal; r.Label = "r";
        // Awake and OnEnable ran on Add with the default journal; restart the record from here.
        journal.Clear();

        // One frame of 0.02 s holds exactly one physics step, and Start comes before it.
        client.Step(0.02f);
        Assert.Equal(new[] { "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, journal);

        journal.Clear();
        client.Step(0.05f); // two whole physics steps (0.04) and 0.01 carried over
        // Update and LateUpdate run once per frame however many physics steps it holds, and Start
        // does not come again.
        Assert.Equal(new[] { "r.FixedUpdate", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, journal);
        journal.Clear();
        client.Step(0.01f); // the carried 0.01 completes a step
        Assert.Equal(new[] { "r.FixedUpdate", "r.Update", "r.LateUpdate" }, journal);
    }

    [Fact]
    public void Template_wakes_whole_tree_after_it_is_built_so_awake_sees_children()
    {
        var client = NewClient();
        string? seen = null;
        var template = new Template("Player", root =>
        {
            // The probe is added before the parachute exists. If Awake ran on adding, the lookup
            // would find nothing and seen would stay null, so waking has to wait until the whole
            // build delegate has returned.
            root.AddComponent(new ProbeChild(b => seen = b.Transform.Find("parachute")?.Object.Name));
            client.Scene.Create("parachute", root.Transform);
        });
        var obj = client.Scene.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal("parachute", seen);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
    }

    /// <summary>
    /// The callback comes through the constructor, so the test hands a finished instance to
    /// AddComponent instead of using Add with a type.
    /// </summary>
    sealed class ProbeChild(Action<ProbeChild> onAwake) : Behaviour
    {
        protected override void Awake() => onAwake(this);
    }

    [Fact]
    public void Destroy_happens_at_end_of_frame_with_disable_then_destroy()
    {
        var client = NewClient();
        var journal = new List<string>();
        var parent = client.Scene.Create("parent");
        var child = client.Scene.Create("child", parent.Transform);
        // Both Recorders write to one journal, which makes the order between parent and child
        // visible as well as the order of hooks.
        var rp = parent.Add<Recorder>(); rp.Journal = journal; rp.Label = "p";
        var rc = child.Add<Recorder>(); rc.Journal = journal; rc.Label = "c";
        // This frame uses up Start, so the journal checked below holds only repeating hooks and
        // the teardown.
        client.Step(0.02f);
        journal.Clear();

        client.Scene.Destroy(parent);
        // Still there until the frame ends, but a lookup by name no longer hands it out.
        Assert.False(child.IsDestroyed);
        Assert.Null(client.Scene.Find("child"));
        Assert.Null(client.Scene.FindIncludingInactive("parent"));
        client.Step(0.02f);
        // A destroyed object still gets its full last frame. Each phase finishes for parent and
        // child before the next begins, so both are disabled before either hears OnDestroy.
        Assert.Equal(new[] { "p.FixedUpdate", "c.FixedUpdate", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate",
            "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy" }, journal);
        Assert.Null(client.Scene.Find("child"));
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void Delayed_destroy_waits_its_game_time()
    {
        var client = NewClient();
        var obj = client.Scene.Create("shell");
        client.Scene.Destroy(obj, 0.1f);
        // Four frames make 0.08 s, still short of 0.1 s. The fifth lands on the limit, where float
        // rounding may go either way, so the destroy is checked only after a sixth.
        for (int i = 0; i < 4; i++) client.Step(0.02f);
        Assert.False(obj.IsDestroyed);
        client.Step(0.02f);
        client.Step(0.02f);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Deactivating_parent_disables_children_and_find_skips_inactive()
    {
        var client = NewClient();
        var journal = new List<string>();
        var parent = client.Scene.Create("parent");
        var child = client.Scene.Create("child", parent.Transform);
        var rc = child.Add<Recorder>(); rc.Journal = journal; rc.Label = "c";
        client.Step(0.02f);
        journal.Clear();

        parent.SetActive(false);
        // OnDisable reaches the child inside SetActive itself, with no frame in between.
        Assert.Equal(new[] { "c.OnDisable" }, journal);
        Assert.Null(client.Scene.Find("child"));
        Assert.NotNull(client.Scene.FindIncludingInactive("child"));
        client.Step(0.02f);
        Assert.Equal(new[] { "c.OnDisable" }, journal);

        parent.SetActive(true);
        client.Step(0.02f);
        // Reactivating brings OnEnable again but not Start, which the child already had in its
        // first frame.
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.FixedUpdate", "c.Update", "c.LateUpdate" }, journal);
    }

    [Fact]
    public void Components_added_to_an_inactive_object_wake_when_it_activates()
    {
        var client = NewClient();
        var obj = client.Scene.Create("sleeper");
        obj.SetActive(false);
        // Nothing has woken yet, so the label is in place before the first hook and the Recorder's
        // own journal can be used.
        var r = obj.Add<Recorder>(); r.Label = "r";
        Assert.Empty(r.Journal);
        obj.SetActive(true);
        // Start is missing because no frame has run since activation.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, r.Journal);
    }

    [Fact]
    public void Find_by_tag_returns_active_objects_in_creation_order()
    {
        var client = NewClient();
        var a = client.Scene.Create("a"); a.Tag = "WayPoint";
        var b = client.Scene.Create("b"); b.Tag = "Other";
        var c = client.Scene.Create("c"); c.Tag = "WayPoint";
        // d has the right tag but is inactive, so the search leaves it out.
        var d = client.Scene.Create("d"); d.Tag = "WayPoint"; d.SetActive(false);
        Assert.Equal(new[] { a, c }, client.Scene.FindAllWithTag("WayPoint"));
    }

    [Fact]
    public void Scene_load_keeps_marked_objects_and_replaces_the_rest()
    {
        var client = NewClient();
        client.Scenes.Register("One", s => s.Create("from-one"));
        client.Scenes.Register("Two", s => s.Create("from-two"));
        client.LoadScene("One");
        var kept = client.Scene.Create("kept");
        client.Scene.KeepAcrossLoads(kept);
        // Only the parent is marked; the child survives the load because it sits under it.
        var child = client.Scene.Create("kept-child", kept.Transform);

        client.LoadScene("Two");
        Assert.Equal("Two", client.Scene.Name);
        Assert.Null(client.Scene.Find("from-one"));
        Assert.NotNull(client.Scene.Find("from-two"));
        // The kept object must be the same instance, not a new one with the same name.
        Assert.Same(kept, client.Scene.Find("kept"));
        Assert.Same(child, client.Scene.Find("kept-child"));
    }

    [Fact]
    public void Scene_load_asked_for_during_a_frame_happens_after_the_frame()
    {
        var client = NewClient();
        client.Scenes.Register("One", s => s.Create("from-one").Add<LoadsTwo>());
        client.Scenes.Register("Two", s => s.Create("from-two"));
        client.LoadScene("One");
        client.Step(0.02f);
        Assert.Equal("Two", client.Scene.Name);
        // Only from-two is left, so from-one went with its scene.
        Assert.Single(client.Scene.Objects);
    }

    sealed class LoadsTwo : Behaviour
    {
        protected override void Update()
        {
            Client.LoadScene("Two");
            // The call returns with the old scene still current, since the load waits until the
            // frame is over.
            Assert.Equal("One", Scene.Name);
        }
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        var client = NewClient();
        // The failing object is created first, so the good one's Update shows that the exception
        // did not cut the frame short.
        client.Scene.Create("bad").Add<Throws>();
        var r = client.Scene.Create("good").Add<Recorder>();
        r.Label = "g";
        client.Step(0.02f);
        Assert.Contains("g.Update", r.Journal);
        Assert.Contains(client.Log.Errors, e => e.Contains("boom"));
    }

    sealed class Throws : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
