/*
 * Pins down which callbacks a component receives, in what order, and on which frame. Probe
 * components write "id.Callback" lines to one shared journal; a test changes the object tree or
 * steps the world, then compares what Take returns. Since Take also empties the journal, each
 * comparison covers just the calls made since the previous Take. Two small nested components cover
 * adding a component in mid-frame and throwing from Update.
 */
namespace PulseEngine.Tests;

public class LifecycleTests : WorldTest
{
    /// <summary>
    /// Shared by the probes of one test, so the entries show the order of calls between objects as
    /// well as within one.
    /// </summary>
    readonly List<string> journal = new();

    Probe AddProbe(SceneObject o, string id) => (Probe)o.AddComponent(new Probe(journal, id));

    /// <summary>
    /// Returns a copy because the journal itself is cleared; handing out the list would give the
    /// caller an empty one.
    /// </summary>
    List<string> Take()
    {
        var copy = journal.ToList();
        journal.Clear();
        return copy;
    }

    [Fact]
    public void Awake_and_enable_at_add_then_start_before_the_first_update_then_update_and_LateUpdate()
    {
        var o = new SceneObject("a");
        AddProbe(o, "a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Take());

        W.Step();
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, Take());

        W.Step();
        Assert.Equal(new[] { "a.Update", "a.LateUpdate" }, Take());
    }

    [Fact]
    public void LateUpdate_runs_after_every_objects_update()
    {
        AddProbe(new SceneObject("a"), "a");
        AddProbe(new SceneObject("b"), "b");
        var parent = new SceneObject("p");
        AddProbe(new SceneObject("c", parent), "c");
        // The first frame also carries the Start calls. Stepping once and dropping its entries
        // leaves a plain frame to compare.
        W.Step();
        Take();

        W.Step();
        Assert.Equal(new[] { "a.Update", "b.Update", "c.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate" }, Take());
    }

    [Fact]
    public void SetActive_toggles_disable_and_enable_and_start_runs_only_once()
    {
        var o = new SceneObject("a");
        AddProbe(o, "a");
        W.Step();
        Take();

        // OnDisable comes within the SetActive call, before another frame is stepped.
        o.SetActive(false);
        Assert.Equal(new[] { "a.OnDisable" }, Take());
        W.StepFrames(3);
        Assert.Empty(Take());

        o.SetActive(true);
        Assert.Equal(new[] { "a.OnEnable" }, Take());
        W.Step();
        // No second "a.Start" appears: Start belongs to the component's first active frame and is
        // not repeated on enabling.
        Assert.Equal(new[] { "a.Update", "a.LateUpdate" }, Take());
    }

    [Fact]
    public void Redundant_SetActive_calls_nothing()
    {
        var o = new SceneObject("a");
        AddProbe(o, "a");
        // Drops the Awake and OnEnable entries from adding the probe, so an empty journal below
        // means the redundant call did nothing.
        Take();
        o.SetActive(true);
        Assert.Empty(Take());
        o.SetActive(false);
        o.SetActive(false);
        Assert.Equal(new[] { "a.OnDisable" }, Take());
    }

    [Fact]
    public void Component_added_to_inactive_object_sleeps_until_activated()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        // Adding to an inactive object holds back even Awake, which otherwise runs during the add.
        // Activation then delivers Awake and OnEnable at once, and Start waits for the next frame.
        AddProbe(o, "a");
        W.StepFrames(3);
        Assert.Empty(Take());

        o.SetActive(true);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Take());
        W.Step();
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, Take());
    }

    [Fact]
    public void Component_under_inactive_parent_wakes_when_parent_activates()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c", parent);
        AddProbe(child, "c");
        W.Step();
        Assert.Empty(Take());
        // ActiveSelf is the object's own switch, while ActiveInHierarchy also needs the parents to
        // be active. The child is therefore true for the first and false for the second.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Take());
    }

    [Fact]
    public void Deactivating_parent_disables_children_and_a_child_inactive_by_itself_stays_silent()
    {
        var parent = new SceneObject("p");
        AddProbe(parent, "p");
        var on = new SceneObject("on", parent);
        AddProbe(on, "on");
        var off = new SceneObject("off", parent);
        AddProbe(off, "off");
        // Gives "off" its own inactive switch before the parent changes, so it must stay silent
        // both when the parent goes down and when it comes back.
        off.SetActive(false);
        W.Step();
        Take();

        parent.SetActive(false);
        Assert.Equal(new[] { "p.OnDisable", "on.OnDisable" }, Take());
        Assert.True(on.ActiveSelf);
        Assert.False(on.ActiveInHierarchy);
        W.Step();
        Assert.Empty(Take());

        parent.SetActive(true);
        Assert.Equal(new[] { "p.OnEnable", "on.OnEnable" }, Take());
        Assert.False(off.ActiveInHierarchy);
    }

    [Fact]
    public void Destroy_calls_disable_then_destroy_once_each_and_children_first()
    {
        var parent = new SceneObject("p");
        AddProbe(parent, "p");
        var child = new SceneObject("c", parent);
        AddProbe(child, "c");
        W.Step();
        Take();

        SceneObject.Destroy(parent);
        var calls = Take();
        // The child is finished completely, with both its calls, before the parent receives its
        // first.
        Assert.Equal(new[] { "c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy" }, calls);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(parent, W.Scenes.ActiveScene.Roots);

        // Further frames show that no late callback follows the destruction.
        W.StepFrames(2);
        Assert.Empty(Take());
    }

    [Fact]
    public void Destroying_inactive_object_calls_only_OnDestroy()
    {
        var o = new SceneObject("a");
        AddProbe(o, "a");
        // OnDisable is delivered here and taken, so destroying the object afterwards must not send
        // it again.
        o.SetActive(false);
        Take();
        SceneObject.Destroy(o);
        Assert.Equal(new[] { "a.OnDestroy" }, Take());
    }

    [Fact]
    public void Component_that_never_woke_gets_no_destroy_callback()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        AddProbe(o, "a");
        SceneObject.Destroy(o);
        // Awake never ran, so OnDestroy is withheld too: the two callbacks are paired.
        Assert.Empty(Take());
    }

    [Fact]
    public void Removing_component_stops_its_callbacks()
    {
        var o = new SceneObject("a");
        var p = AddProbe(o, "a");
        W.Step();
        Take();

        Assert.True(o.RemoveComponent<Probe>());
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, Take());
        Assert.True(p.IsRemoved);
        // Lookup must stop finding the component straight after removal, without waiting for a
        // frame.
        Assert.Null(o.GetComponent<Probe>());
        W.StepFrames(40); // past the sweep of removed components
        Assert.Empty(Take());
    }

    [Fact]
    public void Disabled_component_skips_update_but_object_stays_active()
    {
        var o = new SceneObject("a");
        var p = AddProbe(o, "a");
        W.Step();
        Take();

        p.Enabled = false;
        Assert.Equal(new[] { "a.OnDisable" }, Take());
        W.Step();
        // The object is still active here; the component's own Enabled flag is enough to hold back
        // Update and LateUpdate.
        Assert.Empty(Take());
        p.Enabled = true;
        Assert.Equal(new[] { "a.OnEnable" }, Take());
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame()
    {
        var o = new SceneObject("a");
        var spawner = o.AddComponent<SpawnOnFirstUpdate>();
        spawner.Journal = journal;
        W.Step();
        // Awake and OnEnable run inside AddComponent, even in the middle of an update. The new
        // component gets neither Start nor LateUpdate in that frame; those begin with the next
        // one.
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, Take());
        W.Step();
        Assert.Equal(new[] { "late.Start", "late.Update", "late.LateUpdate" }, Take());
    }

    /// <summary>
    /// Adds one probe during its first Update. The done flag keeps the later frames from adding
    /// more, which would put extra entries in the journal.
    /// </summary>
    sealed class SpawnOnFirstUpdate : Component
    {
        public List<string> Journal = null!;
        bool done;
        protected internal override void Update()
        {
            if (done) return;
            done = true;
            SceneObject.AddComponent(new Probe(Journal, "late"));
        }
    }

    [Fact]
    public void Exception_in_update_is_logged_and_others_still_run()
    {
        // Created before the good object, so its exception is thrown while the other's update may
        // still be due.
        new SceneObject("bad").AddComponent<Throws>();
        AddProbe(new SceneObject("good"), "g");
        W.StepFrames(2);
        Assert.Equal(2, Take().Count(c => c == "g.Update"));
        // Two frames give two log entries, so a component that throws stays in the update loop and
        // is called again on the next frame.
        Assert.Equal(2, Logs.Count("update failed"));
    }

    sealed class Throws : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("update failed");
    }
}
