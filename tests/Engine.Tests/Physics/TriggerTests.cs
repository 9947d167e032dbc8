/*
 * Steps a small world and checks when overlapping trigger volumes report a contact. Tests build
 * objects mostly through Volume, which pairs a volume with a Counter, then move, scale or switch
 * them and read the recorded names. Contacts show up only after the inherited world W has stepped,
 * so changes go before a step and asserts after it. Thrower and Mover stand in where a handler
 * must fail or alter another volume during the check.
 */
using System.Numerics;

namespace PulseEngine.Tests;

public class TriggerTests : WorldTest
{
    sealed class Counter : Component, ITriggerHandler
    {
        /// <summary>
        /// Names are kept in arrival order with repeats, so a second contact with "b" shows as a
        /// second entry.
        /// </summary>
        public readonly List<string> Hits = new();
        public void OnTriggerEnter(TriggerVolume other) => Hits.Add(other.Name);
    }

    (SceneObject Obj, Counter Hits) Volume(string name, bool sphere, Vector3 at, float size = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        // Size is the full width for both shapes: size 1 gives a sphere of radius 0.5 or a box
        // reaching 0.5 each way, so two of them touch at distance 1 along an axis.
        if (sphere) o.AddComponent<SphereVolume>().Radius = size / 2;
        else o.AddComponent<BoxVolume>().Size = new Vector3(size);
        return (o, o.AddComponent<Counter>());
    }

    public static TheoryData<bool, bool> Shapes => new() { { false, false }, { false, true }, { true, false }, { true, true } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Contact_begins_once_while_overlapping_and_again_after_separating(bool aSphere, bool bSphere)
    {
        var (a, ha) = Volume("a", aSphere, Vector3.Zero);
        var (b, hb) = Volume("b", bSphere, new Vector3(5, 0, 0));
        W.StepFrames(2);
        Assert.Empty(ha.Hits);

        b.Transform.Position = new Vector3(0.8f, 0, 0);
        // At 0.8 the pair overlaps by 0.2 in all five frames, yet each side may record only one
        // hit.
        W.StepFrames(5);
        Assert.Equal(new[] { "b" }, ha.Hits);
        Assert.Equal(new[] { "a" }, hb.Hits);

        b.Transform.Position = new Vector3(0.5f, 0.1f, 0); // still overlapping
        W.StepFrames(3);
        Assert.Single(ha.Hits);

        b.Transform.Position = new Vector3(3, 0, 0);
        // This step while 3 apart lets the contact end. Without it the world would see only a move
        // from one overlapping position to another.
        W.Step();
        b.Transform.Position = new Vector3(0.2f, 0, 0);
        W.Step();
        Assert.Equal(new[] { "b", "b" }, ha.Hits);
        Assert.Equal(new[] { "a", "a" }, hb.Hits);
    }

    [Theory]
    [InlineData(false, false, 1.1f, false)]
    [InlineData(false, false, 0.9f, true)]
    [InlineData(true, true, 1.01f, false)]
    [InlineData(true, true, 0.99f, true)]
    [InlineData(true, false, 1.01f, false)]
    [InlineData(true, false, 0.99f, true)]
    public void Overlap_on_one_axis(bool aSphere, bool bSphere, float distance, bool overlaps)
    {
        var (_, ha) = Volume("a", aSphere, Vector3.Zero);
        // The reaches add up to 0.5 + 0.5 = 1 for each shape pairing, so the distances sit just
        // either side of 1.
        Volume("b", bSphere, new Vector3(0, 0, distance));
        W.Step();
        Assert.Equal(overlaps, ha.Hits.Count == 1);
    }

    [Fact]
    public void Sphere_misses_the_corner_of_a_box_that_its_bounds_would_touch()
    {
        // The ball spans 0.4 to 1.4 on x and y and the box ends at 0.5, so a test of bounds alone
        // would report a hit.
        var (_, ha) = Volume("box", false, Vector3.Zero);
        // Diagonal from the corner (0.5, 0.5), 0.57 away: bounds overlap, the round shape does not.
        Volume("ball", true, new Vector3(0.9f, 0.9f, 0));
        W.Step();
        Assert.Empty(ha.Hits);
    }

    [Fact]
    public void Scale_and_center_offset_move_the_volume()
    {
        var (a, ha) = Volume("a", false, Vector3.Zero);
        // Only the offset brings the box to b: without it, the box ends at z 0.5 and the ball
        // starts at 1.5.
        a.GetComponent<BoxVolume>()!.Center = new Vector3(0, 0, 2);
        var (b, _) = Volume("b", true, new Vector3(0, 0, 2));
        W.Step();
        Assert.Single(ha.Hits);

        var (c, hc) = Volume("c", false, new Vector3(10, 0, 0));
        var (_, hd) = Volume("d", false, new Vector3(11.8f, 0, 0));
        W.Step();
        Assert.Empty(hc.Hits);
        // Centres are 1.8 apart. Unit boxes reach 0.5 + 0.5 = 1 and miss; at scale 3, c reaches
        // 1.5, and 1.5 + 0.5 = 2 overlaps.
        c.Transform.LocalScale = new Vector3(3);
        W.Step();
        Assert.Single(hd.Hits);
    }

    [Fact]
    public void Inactive_or_disabled_volumes_do_not_fire()
    {
        var (a, ha) = Volume("a", false, Vector3.Zero);
        var (b, hb) = Volume("b", true, new Vector3(20, 0, 0));
        var (c, hc) = Volume("c", true, new Vector3(30, 0, 0));
        // Both are switched off before the first step and only then moved onto a, so no earlier
        // contact can exist.
        b.SetActive(false);
        c.GetComponent<SphereVolume>()!.Enabled = false;
        b.Transform.Position = Vector3.Zero;
        c.Transform.Position = Vector3.Zero;
        W.StepFrames(3);
        Assert.Empty(ha.Hits);
        Assert.Empty(hb.Hits);
        Assert.Empty(hc.Hits);

        // Coming back while overlapping counts as a new contact.
        b.SetActive(true);
        W.Step();
        Assert.Equal(new[] { "b" }, ha.Hits);
        Assert.Equal(new[] { "a" }, hb.Hits);
    }

    [Fact]
    public void Deactivated_volume_contact_begins_again_when_it_returns()
    {
        var (a, ha) = Volume("a", false, Vector3.Zero);
        var (b, _) = Volume("b", false, new Vector3(0.5f, 0, 0));
        W.Step();
        b.SetActive(false);
        // The step with b inactive is what ends the first contact; b itself never moves.
        W.Step();
        b.SetActive(true);
        W.Step();
        Assert.Equal(new[] { "b", "b" }, ha.Hits);
    }

    [Fact]
    public void Volumes_on_the_same_object_ignore_each_other()
    {
        var (a, ha) = Volume("a", false, Vector3.Zero);
        // Volume already added a box, so the object now has two volumes; the Counter would record
        // "a" if they were paired.
        a.AddComponent<SphereVolume>();
        W.Step();
        Assert.Empty(ha.Hits);
    }

    [Fact]
    public void Throwing_handler_is_logged_and_the_other_side_still_hears()
    {
        // Built by hand because Volume would add a Counter; the box keeps its default size.
        var bad = new SceneObject("bad");
        bad.AddComponent<BoxVolume>();
        bad.AddComponent<Thrower>();
        var (_, hb) = Volume("b", false, new Vector3(0.3f, 0, 0));
        W.Step();
        Assert.Equal(new[] { "bad" }, hb.Hits);
        Assert.True(Logs.Contains("handler broke"));
    }

    sealed class Thrower : Component, ITriggerHandler
    {
        public void OnTriggerEnter(TriggerVolume other) => throw new InvalidOperationException("handler broke");
    }

    /// <summary>On first contact with "a", moves, shrinks or switches off "c" (a third volume) at once.</summary>
    sealed class Mover : Component, ITriggerHandler
    {
        public SceneObject? Target;
        public string Action = "";
        public void OnTriggerEnter(TriggerVolume other)
        {
            // b also overlaps c at 0.1 and 0.7, so the name check limits the action to the contact
            // with a.
            if (other.Name != "a" || Target == null) return;
            switch (Action)
            {
                case "move away": Target.Transform.Position = new Vector3(50, 0, 0); break;
                case "move in": Target.Transform.Position = new Vector3(0.7f, 0, 0); break;
                // The box now reaches only 0.005, leaving its near face at about 0.695, beyond a's
                // radius of 0.5.
                case "shrink": Target.Transform.LocalScale = new Vector3(0.01f); break;
                case "switch off": Target.SetActive(false); break;
            }
        }
    }

    /// <summary>
    /// Pairs checked after a handler ran see what it did in the same frame. The volumes are "a", then
    /// "b" (whose handler acts on "c"), then "c"; in one frame b and c reach a, and the pair a–c is
    /// checked after a–b.
    /// </summary>
    [Theory]
    [InlineData("move away", new[] { "b" })]
    [InlineData("move in", new[] { "b", "c" })]
    [InlineData("shrink", new[] { "b" })]
    [InlineData("switch off", new[] { "b" })]
    [InlineData("nothing", new[] { "b", "c" })]
    public void A_handler_that_changes_a_volume_is_seen_by_the_pairs_checked_after_it(string action, string[] aHears)
    {
        var (_, ha) = Volume("a", true, Vector3.Zero);
        var (b, _) = Volume("b", false, new Vector3(30, 0, 0));
        var (c, _) = Volume("c", false, new Vector3(40, 0, 0));
        var mover = b.AddComponent<Mover>();
        mover.Target = c;
        mover.Action = action;
        W.Step();
        Assert.Empty(ha.Hits);

        b.Transform.Position = new Vector3(0.1f, 0, 0);
        // For "move in", c stays at 40, so only b's handler can bring it within a's reach in this
        // step.
        if (action != "move in") c.Transform.Position = new Vector3(0.7f, 0, 0);
        W.Step();
        Assert.Equal(aHears, ha.Hits.ToArray());
    }
}
