/*
 * Covers registering template builders, loading the prototype they build, and copying that
 * prototype into live objects. A builder runs on the first Load or Spawn of its path, and later
 * calls work from the same prototype. Most copy tests call RegisterStar first, whose tree holds
 * inner references, outer references, a list and an array, so that both remapping and independence
 * can be checked. Probe journals show when lifecycle callbacks start, and the captured log shows
 * how a missing path or a failing builder is reported.
 */
using System.Numerics;

namespace PulseEngine.Tests;

public class TemplateTests : WorldTest
{
    /// <summary>A component holding references into its own tree, lists of them and outside objects.</summary>
    public sealed class Links : Component
    {
        public SceneObject? Model;
        public Transform? Tip;
        public Links? Partner;
        public SceneObject? Outside;
        /// <summary>
        /// A list and an array are both here because copying must give the clone its own container
        /// as well as remapped elements.
        /// </summary>
        public List<SceneObject> Parts = new();
        public Transform[] Ends = Array.Empty<Transform>();
        public int Number;
    }

    /// <summary>
    /// Set by RegisterStar and read by the builder when it runs, so a test must call RegisterStar
    /// before it compares against this object.
    /// </summary>
    SceneObject? outside;

    /// <summary>
    /// Registers the tree root, model, tip without building it; the builder runs at the first Load
    /// or Spawn. The values set here, such as scale 2, red, two parts and Number 7, are what the
    /// tests later expect to find unchanged in the prototype.
    /// </summary>
    void RegisterStar()
    {
        outside = new SceneObject("camera");
        W.Templates.Register("Game/Road/Star", root =>
        {
            root.Transform.LocalScale = new Vector3(2);
            var model = new SceneObject("model", root);
            var r = model.AddComponent<MeshRenderer>();
            r.Material.Color = Color.Red;
            var tip = new SceneObject("tip", model);
            var links = root.AddComponent<Links>();
            links.Model = model;
            links.Tip = tip.Transform;
            // A component that refers to itself checks that remapping covers components and copes
            // with a cycle.
            links.Partner = links;
            links.Outside = outside;
            links.Parts.Add(model);
            links.Parts.Add(tip);
            links.Ends = new[] { root.Transform, tip.Transform };
            links.Number = 7;
        });
    }

    [Fact]
    public void Missing_path_gives_null_and_a_log()
    {
        Assert.Null(W.Templates.Load("Game/Nope"));
        // Spawn on an unknown path gives null as Load does, so callers need a null check rather
        // than a catch.
        Assert.Null(W.Templates.Spawn("Game/Nope"));
        Assert.True(Logs.Contains("Game/Nope"));
    }

    [Fact]
    public void Template_is_built_once_and_is_never_live()
    {
        int builds = 0;
        var journal = new List<string>();
        W.Templates.Register("UI/Panel", root => { builds++; root.AddComponent(new Probe(journal, "proto")); new SceneObject("inner", root); });
        var a = W.Templates.Load("UI/Panel")!;
        var b = W.Templates.Load("UI/Panel")!;
        Assert.Same(a, b);
        Assert.Equal(1, builds);
        // The prototype is named after the last segment of its path, so "UI/Panel" gives "Panel".
        Assert.Equal("Panel", a.Name);
        Assert.True(a.IsPrototype);
        Assert.True(a.Find("inner")!.IsPrototype);
        Assert.False(a.ActiveInHierarchy);
        W.StepFrames(3);
        // The builder added a Probe, yet three frames bring no callback, not even Awake, because
        // prototypes stay outside the running world.
        Assert.Empty(journal);
        Assert.Null(W.Scenes.FindRoot("Panel"));
    }

    [Fact]
    public void Instantiate_makes_a_live_independent_copy()
    {
        var journal = new List<string>();
        W.Templates.Register("UI/Panel", root => root.AddComponent(new Probe(journal, "p")));
        var copy = W.Templates.Spawn("UI/Panel")!;
        Assert.False(copy.IsPrototype);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Contains(copy, W.Scenes.ActiveScene.Roots);
        W.Step();
        // One step is enough for the full first-frame sequence, and the prototype that holds the
        // same Probe adds no lines of its own to the shared journal.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, journal);
    }

    [Fact]
    public void Changing_the_copy_leaves_the_template_alone()
    {
        RegisterStar();
        var proto = W.Templates.Load("Game/Road/Star")!;
        var copy = SceneObject.Instantiate(proto);

        // Each edit below touches a different kind of state: transform values, a child's rotation,
        // a material, the tree's shape, a list, an array element and a plain number. A shallow
        // copy of any of them would show up in the checks on the prototype.
        copy.Transform.LocalPosition = new Vector3(1, 2, 3);
        copy.Transform.LocalScale = Vector3.One;
        copy.Find("model")!.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        copy.Find("model")!.GetComponent<MeshRenderer>()!.Material.Color = Color.Blue;
        SceneObject.Destroy(copy.Find("model/tip"));
        new SceneObject("extra", copy);
        var links = copy.GetComponent<Links>()!;
        links.Parts.Clear();
        // Writes into the array rather than replacing it, so a shared array would change the
        // prototype's first element too.
        links.Ends[0] = copy.Transform;
        links.Number = 9;

        var pl = proto.GetComponent<Links>()!;
        Assert.Equal(Vector3.Zero, proto.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), proto.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, proto.Find("model")!.Transform.LocalRotation);
        Assert.Equal(Color.Red, proto.Find("model")!.GetComponent<MeshRenderer>()!.SharedMaterial.Color);
        Assert.NotNull(proto.Find("model/tip"));
        Assert.Null(proto.Find("extra"));
        Assert.Equal(2, pl.Parts.Count);
        Assert.Same(proto.Find("model/tip")!.Transform, pl.Ends[1]);
        // Prototype references must still lead to prototype objects, which shows that remapping
        // for the copy did not write back into the source.
        Assert.Same(proto.Transform, pl.Ends[0]);
        Assert.Equal(7, pl.Number);
    }

    [Fact]
    public void References_inside_the_tree_point_at_the_copy()
    {
        RegisterStar();
        var proto = W.Templates.Load("Game/Road/Star")!;
        var copy = SceneObject.Instantiate(proto);
        var l = copy.GetComponent<Links>()!;

        Assert.Same(copy.Find("model"), l.Model);
        Assert.Same(copy.Find("model/tip")!.Transform, l.Tip);
        // The self-reference must lead to the copied component; left unmapped, it would point into
        // the prototype.
        Assert.Same(l, l.Partner);
        Assert.Same(outside, l.Outside); // outside the tree: shared
        Assert.Equal(new[] { copy.Find("model"), copy.Find("model/tip") }, l.Parts);
        Assert.Equal(new[] { copy.Transform, copy.Find("model/tip")!.Transform }, l.Ends);
        // Equal contents could still come from one list edited in place, so the list objects
        // themselves must differ too.
        Assert.NotSame(proto.GetComponent<Links>()!.Parts, l.Parts);
        Assert.Same(copy, l.SceneObject);
        Assert.Same(copy.Find("model"), copy.Find("model")!.GetComponent<MeshRenderer>()!.SceneObject);
    }

    [Fact]
    public void Two_copies_do_not_share_state()
    {
        RegisterStar();
        var a = W.Templates.Spawn("Game/Road/Star")!;
        var b = W.Templates.Spawn("Game/Road/Star")!;
        a.Find("model")!.GetComponent<MeshRenderer>()!.Material.Color = Color.Green;
        // Adds a third part to the first copy; the second must still hold its own two.
        a.GetComponent<Links>()!.Parts.Add(a);
        Assert.Equal(Color.Red, b.Find("model")!.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(2, b.GetComponent<Links>()!.Parts.Count);
    }

    [Fact]
    public void Instantiate_under_a_parent_and_at_a_placement()
    {
        RegisterStar();
        var proto = W.Templates.Load("Game/Road/Star")!;
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        var child = SceneObject.Instantiate(proto, holder);
        Assert.Same(holder, child.Parent);
        // The template root has a zero local position, so under a holder at x = 10 its world
        // position equals the holder's.
        Assert.Equal(new Vector3(10, 0, 0), child.Transform.Position);
        Assert.True(child.ActiveInHierarchy);

        var placed = SceneObject.Instantiate(proto, new Vector3(0, 5, 0), Quaternion.Identity);
        // The overload with a position takes no parent, and the given position replaces the one
        // stored in the template.
        Assert.Equal(new Vector3(0, 5, 0), placed.Transform.Position);
    }

    [Fact]
    public void Copy_of_an_inactive_template_stays_inactive_and_asleep()
    {
        var journal = new List<string>();
        W.Templates.Register("Fx/Hidden", root => { root.AddComponent(new Probe(journal, "h")); root.SetActive(false); });
        var copy = W.Templates.Spawn("Fx/Hidden")!;
        Assert.False(copy.ActiveSelf);
        // Awake waits for the first activation, so an inactive copy has run no component code yet.
        // Code that spawns one cannot count on anything that Awake sets up.
        Assert.Empty(journal);
        copy.SetActive(true);
        // Activation runs Awake and OnEnable inside SetActive itself, without a step; Start is
        // absent because no frame has passed.
        Assert.Equal(new[] { "h.Awake", "h.OnEnable" }, journal);
    }

    [Fact]
    public void LoadAsync_completes_on_a_later_frame()
    {
        RegisterStar();
        var req = W.Templates.LoadAsync("Game/Road/Star");
        // The request must stay unfinished until a frame has run, even though the builder could
        // run at once, so callers cannot come to rely on an immediate result.
        Assert.False(req.IsDone);
        Assert.Null(req.Asset);
        W.Step();
        Assert.True(req.IsDone);
        // The async path gives the same cached prototype as Load, not a second build.
        Assert.Same(W.Templates.Load("Game/Road/Star"), req.Asset);

        var missing = W.Templates.LoadAsync("Game/Nope");
        W.Step();
        // A missing path still completes, with a null asset, so code that waits on IsDone does not
        // hang.
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void Builder_that_throws_gives_null_and_a_log()
    {
        W.Templates.Register("Bad", _ => throw new InvalidOperationException("builder broke"));
        // The exception stays inside Load, which returns null and puts the exception's message in
        // the log.
        Assert.Null(W.Templates.Load("Bad"));
        Assert.True(Logs.Contains("builder broke"));
    }
}
