/*
 * Tests two shortcuts of the scene graph against plain recomputation: the kept active-in-hierarchy
 * state with the start-up of waiting components, and the component searches over a subtree. Each
 * test class has an Expected method that derives the right answer from basic properties, and
 * seeded random trees are compared with it. The start-up and callback tests instead share a
 * journal, a list of strings that the components write to, and assert on its entries and their
 * order. World time moves only when a test calls Step or StepFrames, so a component's Start cannot
 * show up before that.
 */
namespace PulseEngine.Tests;

/// <summary>
/// Objects keep their active-in-hierarchy state between changes, and the world skips looking for
/// components to start while nothing changed: both must follow every kind of change at once.
/// </summary>
public class ActiveStateTests : WorldTest
{
    // Worked out from scratch each time: what the kept state must equal.
    static bool Expected(SceneObject o) =>
        o.ActiveSelf && !o.IsDestroyed && !o.IsPrototype && (o.Parent == null || Expected(o.Parent));

    /// <summary>
    /// After each random change every object made so far is compared with Expected. Reading them
    /// all also fills their kept state, so the next change meets values it has to clear. The fixed
    /// seed makes a failing step repeatable.
    /// </summary>
    [Fact]
    public void Active_state_follows_a_long_random_run_of_activations_parent_changes_clones_and_destroys()
    {
        var rng = new Random(12345);
        // The inner constructor call runs first, so the template is root, then mid, then inner.
        // The path "mid/inner" below relies on that.
        W.Templates.Register("T/Box", root => new SceneObject("inner", new SceneObject("mid", root)));
        var all = new List<SceneObject>();
        for (int i = 0; i < 6; i++) all.Add(new SceneObject("r" + i));
        // A parent is picked among the objects that already exist, so the starting tree cannot
        // contain a loop.
        for (int i = 0; i < 14; i++) all.Add(new SceneObject("c" + i, all[rng.Next(all.Count)]));

        for (int step = 0; step < 3000; step++)
        {
            // Changes are made to live objects only, while destroyed ones stay in the full list
            // and must go on reading as inactive.
            var live = all.Where(o => !o.IsDestroyed).ToList();
            var o = live[rng.Next(live.Count)];
            // Read first: a kept state that a change forgets to clear shows up below.
            _ = o.ActiveInHierarchy;
            switch (rng.Next(7))
            {
                case 0: case 1: o.SetActive(!o.ActiveSelf); break;
                case 2:
                    var to = live[rng.Next(live.Count)];
                    bool loops = false;
                    // Walks up from the new parent. Meeting o on the way, or at the start when
                    // both are the same object, means the move would make o its own ancestor, so
                    // it is skipped.
                    for (var p = to; p != null; p = p.Parent) if (p == o) loops = true;
                    if (!loops) o.SetParent(rng.Next(4) == 0 ? null : to, rng.Next(2) == 0);
                    break;
                case 3:
                    if (live.Count > 12) SceneObject.Destroy(o);
                    break;
                case 4:
                    var copy = SceneObject.Instantiate(o, rng.Next(2) == 0 ? null : live[rng.Next(live.Count)]);
                    // The whole copied subtree joins the list, so the copies are checked and
                    // changed in later steps too.
                    all.AddRange(copy.SelfAndDescendants());
                    break;
                case 5:
                    if (W.Templates.Spawn("T/Box", rng.Next(2) == 0 ? null : o) is { } spawned) all.AddRange(spawned.SelfAndDescendants());
                    break;
                case 6: W.Step(); break;
            }
            foreach (var x in all)
                Assert.True(Expected(x) == x.ActiveInHierarchy, $"step {step}: '{x.Name}' active {x.ActiveInHierarchy}, expected {Expected(x)}");
        }
        // The template's prototype itself is never active, its copies are.
        var proto = W.Templates.Load("T/Box")!;
        Assert.False(proto.Find("mid/inner")!.ActiveInHierarchy);
    }

    /// <summary>
    /// Each text is a key for both switches in the test: the first sets up a component that cannot
    /// start, the second removes the obstacle. A new way needs a case in both.
    /// </summary>
    public static TheoryData<string> WaysToBecomeReady => new()
    {
        "object activated", "parent activated", "component enabled", "moved under an active parent", "copied from a template",
    };

    /// <summary>A component that waited through idle frames starts on the first frame after it can.</summary>
    [Theory]
    [MemberData(nameof(WaysToBecomeReady))]
    public void A_waiting_component_starts_on_the_next_frame_however_it_became_ready(string way)
    {
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        var holder = new SceneObject("holder", parent);
        // Stays null for the template case, where the component that starts belongs to the spawned
        // copy and is seen only through the journal.
        Probe? probe = null;
        SceneObject? asleep = null;
        switch (way)
        {
            case "object activated":
                holder.SetActive(false);
                probe = (Probe)holder.AddComponent(new Probe(journal, "p"));
                break;
            case "parent activated":
                parent.SetActive(false);
                probe = (Probe)holder.AddComponent(new Probe(journal, "p"));
                break;
            case "component enabled":
                // Added to an active object but disabled before any frame runs, so its Start is
                // still outstanding.
                probe = (Probe)holder.AddComponent(new Probe(journal, "p"));
                probe.Enabled = false;
                break;
            case "moved under an active parent":
                asleep = new SceneObject("asleep");
                asleep.SetActive(false);
                var moved = new SceneObject("moved", asleep);
                probe = (Probe)moved.AddComponent(new Probe(journal, "p"));
                break;
            case "copied from a template":
                W.Templates.Register("T/Probe", root => root.AddComponent(new Probe(journal, "p")));
                // Loading builds the prototype before the idle frames, which proves that a
                // prototype's own component does not start.
                W.Templates.Load("T/Probe");
                break;
        }
        // Idle frames: nothing may start, and the world stops looking.
        W.StepFrames(40);
        Assert.DoesNotContain("p.Start", journal);

        switch (way)
        {
            case "object activated": holder.SetActive(true); break;
            case "parent activated": parent.SetActive(true); break;
            case "component enabled": probe!.Enabled = true; break;
            case "moved under an active parent": probe!.SceneObject.SetParent(holder); break;
            case "copied from a template": W.Templates.Spawn("T/Probe"); break;
        }
        // A single frame has to be enough: a world that had stopped looking and missed the change
        // would leave the journal without a Start.
        W.Step();
        Assert.Equal(1, journal.Count(j => j == "p.Start"));
        // The first Update comes straight after Start in that same frame, with no journal entry
        // between them.
        Assert.Equal("p.Update", journal[journal.IndexOf("p.Start") + 1]);
    }

    [Fact]
    public void A_component_added_by_a_start_starts_in_the_same_frame_and_one_added_by_an_update_on_the_next()
    {
        var journal = new List<string>();
        var o = new SceneObject("o");
        o.AddComponent(new Spawner(journal, inStart: true));
        W.Step();
        // Only the Start entries are compared, because the probe also records its other callbacks.
        Assert.Equal(new[] { "spawner.Start", "child.Start" }, journal.Where(j => j.EndsWith(".Start")).ToArray());

        journal.Clear();
        var late = new SceneObject("late");
        late.AddComponent(new Spawner(journal, inStart: false));
        // Lets the new spawner start and then idle, so that the addition from Update comes after a
        // long quiet stretch.
        W.StepFrames(30);
        journal.Clear();
        ((Spawner)late.Components[^1]).SpawnNow = true;
        W.Step();
        // The child was added during this frame's Update, after the frame's starts were done, so
        // it has to wait for the next step.
        Assert.DoesNotContain("child.Start", journal);
        W.Step();
        Assert.Contains("child.Start", journal);
    }

    /// <summary>
    /// Adds one probe to its own object, either from Start or from the Update after SpawnNow is
    /// set. The flag is cleared first, so one request gives one child.
    /// </summary>
    sealed class Spawner : Component
    {
        readonly List<string> journal;
        readonly bool inStart;
        public bool SpawnNow;
        public Spawner(List<string> journal, bool inStart) { this.journal = journal; this.inStart = inStart; }

        protected override void Start()
        {
            journal.Add("spawner.Start");
            if (inStart) SceneObject.AddComponent(new Probe(journal, "child"));
        }

        protected internal override void Update()
        {
            if (!SpawnNow) return;
            SpawnNow = false;
            SceneObject.AddComponent(new Probe(journal, "child"));
        }
    }
}

/// <summary>Component searches over a subtree: which objects they look at and in what order.</summary>
public class ComponentSearchTests : WorldTest
{
    sealed class Mark : Component { public string Id = ""; }

    // Worked out from SelfAndDescendants, the order the searches keep.
    static List<string> Expected(SceneObject root, bool includeInactive) =>
        root.SelfAndDescendants()
            .Where(o => includeInactive || o.ActiveInHierarchy || root.IsPrototype)
            .SelectMany(o => o.Components.Where(c => !c.IsRemoved).OfType<Mark>().Select(m => m.Id))
            .ToList();

    /// <summary>
    /// Compares the searches with a plain walk over a random tree of 31 objects, including the
    /// order of the results.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Searches_go_parents_first_in_order_and_skip_inactive_objects_unless_asked(bool includeInactive)
    {
        var rng = new Random(7);
        var root = new SceneObject("root");
        var all = new List<SceneObject> { root };
        for (int i = 0; i < 30; i++)
        {
            var o = new SceneObject("o" + i, all[rng.Next(all.Count)]);
            all.Add(o);
            // Adds zero to two marks, counting down: an object named o4 with two gets "o4.2"
            // before "o4.1". Sorting by name instead of keeping the order of adding would
            // therefore show.
            for (int k = rng.Next(3); k > 0; k--) o.AddComponent(new Mark { Id = o.Name + "." + k });
            // One object in four is switched off, which hides everything below it as well, even
            // children that are active themselves.
            if (rng.Next(4) == 0) o.SetActive(false);
            // Another component type mixed in, which a search for Mark must pass over.
            if (rng.Next(6) == 0) o.AddComponent<Probe>();
        }
        // A removed component is never found.
        var gone = all[5].AddComponent(new Mark { Id = "gone" });
        all[5].RemoveComponent(gone);

        var expected = Expected(root, includeInactive);
        Assert.Equal(expected, root.GetComponentsInChildren<Mark>(includeInactive).Select(m => m.Id).ToList());
        // The single search must give the first entry of the full list, or null when that list is
        // empty.
        Assert.Equal(expected.FirstOrDefault(), root.GetComponentInChildren<Mark>(includeInactive)?.Id);
        // GetComponents looks at one object only and takes no notice of whether it is active, so
        // inactive objects are compared as well.
        foreach (var o in all)
            Assert.Equal(o.Components.Where(c => !c.IsRemoved).OfType<Mark>().Select(m => m.Id), o.GetComponents<Mark>().Select(m => m.Id));
    }

    /// <summary>
    /// Outside a prototype, the switched-off child would be skipped without includeInactive. The
    /// last check starts at that child, so the exception holds for objects inside the prototype and
    /// not just for its root.
    /// </summary>
    [Fact]
    public void A_template_prototype_is_searched_as_a_whole_though_it_is_never_active()
    {
        W.Templates.Register("T/Marks", root =>
        {
            root.AddComponent(new Mark { Id = "root" });
            var child = new SceneObject("child", root);
            child.AddComponent(new Mark { Id = "child" });
            child.SetActive(false);
        });
        var proto = W.Templates.Load("T/Marks")!;
        Assert.Equal(new[] { "root", "child" }, proto.GetComponentsInChildren<Mark>().Select(m => m.Id));
        Assert.Equal("root", proto.GetComponentInChildren<Mark>()!.Id);
        Assert.Equal(new[] { "child" }, proto.Find("child")!.GetComponentsInChildren<Mark>().Select(m => m.Id));
    }

    /// <summary>While an object switches on, a component's callback adds one component and removes another.</summary>
    [Fact]
    public void Components_added_or_removed_while_an_object_switches_on_are_called_once_or_not_at_all()
    {
        var journal = new List<string>();
        var o = new SceneObject("o");
        // Switched off before anything is added, which holds back every Awake until
        // SetActive(true) below.
        o.SetActive(false);
        var first = (Probe)o.AddComponent(new Probe(journal, "first"));
        var editor = (Editor)o.AddComponent(new Editor(journal));
        var last = (Probe)o.AddComponent(new Probe(journal, "last"));
        // Must be set before the object is switched on, because the editor reads it in its Awake.
        editor.Remove = last;
        o.SetActive(true);
        // The editor's Awake adds a probe, which gets its Awake and OnEnable at once, and removes
        // "last" before its turn comes, so "last" leaves no entry. No frame is stepped, hence no
        // Start.
        Assert.Equal(new[] { "first.Awake", "first.OnEnable", "editor.Awake", "added.Awake", "added.OnEnable" }, journal);
        Assert.True(last.IsRemoved);
    }

    /// <summary>
    /// Changes its object's component list from inside Awake, while the object is still going
    /// through that list. With Remove left null it only adds.
    /// </summary>
    sealed class Editor : Component
    {
        readonly List<string> journal;
        public Component? Remove;
        public Editor(List<string> journal) { this.journal = journal; }
        protected override void Awake()
        {
            journal.Add("editor.Awake");
            SceneObject.AddComponent(new Probe(journal, "added"));
            if (Remove != null) SceneObject.RemoveComponent(Remove);
        }
    }
}
