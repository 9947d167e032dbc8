/*
 * Checks the placement, rotation and hierarchy of scene objects. The first class works through
 * small trees with hand-computed results: parent chains, reparenting, Euler angles, lookup by path
 * and sibling order. Its helpers Near and SameRotation compare with a tolerance, since values pass
 * through float rotations and back. The second class runs thousands of random changes and, after
 * each, compares every live object's matrix and position with values recomputed from local data up
 * the parent chain.
 */
using System.Numerics;

namespace PulseEngine.Tests;

public class TransformTests : WorldTest
{
    const float Eps = 1e-4f;

    /// <summary>
    /// Compares by distance, so the tolerance covers the three axes together; the message carries
    /// both vectors for a failed check.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q are the same rotation).</summary>
    static void SameRotation(Quaternion a, Quaternion b) =>
        Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 1 - 1e-5f, $"rotations differ: {a} vs {b}");

    [Fact]
    public void Child_world_position_follows_parent_placement()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2);
        var child = new SceneObject("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90° turns +z toward +x; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        SameRotation(Transform.FromEuler(new Vector3(0, 90, 0)), child.Transform.Rotation);
        Near(new Vector3(2), child.Transform.LossyScale);

        // Setting the world position must solve for the local one. The offset from the parent is
        // (0, 4, 0); yaw leaves y alone and scale 2 halves it to (0, 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Grandchild_position_composes_the_whole_chain()
    {
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(1, 2, 3);
        var b = new SceneObject("b", a);
        b.Transform.LocalPosition = new Vector3(0, 1, 0);
        b.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var c = new SceneObject("c", b);
        // b sits at (1, 2, 3) + (0, 1, 0) = (1, 3, 3), and c's offset of one unit is then turned
        // by b.
        c.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Roll 90° about z turns +x into +y.
        Near(new Vector3(1, 4, 3), c.Transform.Position);
        Near(c.Transform.Position, b.Transform.TransformPoint(new Vector3(1, 0, 0)));
        Near(new Vector3(1, 0, 0), b.Transform.InverseTransformPoint(c.Transform.Position));
    }

    [Fact]
    public void Reparent_keeping_world_placement()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2);
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 2, 3);
        var rot = Transform.FromEuler(new Vector3(10, 20, 30));
        o.Transform.Rotation = rot;

        // The parent is moved, turned and scaled, so position, rotation and scale must all be
        // converted to keep the world placement. World scale 1 under a parent of scale 2 needs
        // local scale 0.5.
        o.SetParent(parent, worldPositionStays: true);
        Assert.Same(parent, o.Parent);
        Near(new Vector3(1, 2, 3), o.Transform.Position);
        SameRotation(rot, o.Transform.Rotation);
        Near(Vector3.One, o.Transform.LossyScale);
        Near(new Vector3(0.5f), o.Transform.LocalScale);

        o.SetParent(null, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), o.Transform.Position);
        // With no parent, local and world values are the same, and the object goes back among the
        // scene's roots.
        Near(new Vector3(1, 2, 3), o.Transform.LocalPosition);
        Assert.Contains(o, W.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void Reparent_keeping_local_placement()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(5, 0, 0);
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 2, 3);

        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), o.Transform.LocalPosition);
        // The local values are kept and read against the new parent, so the object moves in the
        // world: (5, 0, 0) + (1, 2, 3) = (6, 2, 3).
        Near(new Vector3(6, 2, 3), o.Transform.Position);
        Assert.DoesNotContain(o, W.Scenes.ActiveScene.Roots);
        Assert.Equal(new[] { o }, parent.Children);
    }

    [Fact]
    public void Parenting_under_own_descendant_is_refused()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a);
        var c = new SceneObject("c", b);
        // This would make a its own ancestor, and walks up the parents would never end. The checks
        // below show the tree is left as it was.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Null(a.Parent);
        Assert.Same(b, c.Parent);
    }

    /// <summary>
    /// The x angles all lie within 90 degrees of zero, with 350 and 275 counting as -10 and -85. In
    /// that range a rotation has one set of angles, so the very same numbers can be expected back.
    /// </summary>
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 }, { 30, 45, 60 }, { 10, 200, 300 }, { 80, 0, 10 }, { 350, 10, 20 },
        { 0, 90, 0 }, { 0, 0, 180 }, { 45, 0, 0 }, { 275, 135, 5 }, { 1, 359, 1 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_round_trip_recovers_the_angles(float x, float y, float z)
    {
        var e = new Vector3(x, y, z);
        var back = Transform.ToEuler(Transform.FromEuler(e));
        for (int i = 0; i < 3; i++)
        {
            // Measures the gap around the circle: 0 coming back as 359.995 gives d = 359.995, and
            // 360 - d = 0.005 passes.
            float d = MathF.Abs(e[i] - back[i]) % 360f;
            Assert.True(MathF.Min(d, 360 - d) < 1e-2f, $"angle {i}: {e} came back as {back}");
        }
    }

    /// <summary>
    /// Pitches at or beyond 90 degrees, negative angles and more than a full turn. Different
    /// triples can describe the same rotation here, so these cases are compared as rotations and
    /// not number by number.
    /// </summary>
    public static TheoryData<float, float, float> AnyAngles => new()
    {
        { 120, 30, 40 }, { 90, 30, 0 }, { 270, 10, 0 }, { -90, 45, 45 }, { 180, 180, 180 }, { -45, -45, -45 }, { 720, 30, -400 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    [MemberData(nameof(AnyAngles))]
    public void Euler_round_trip_gives_the_same_rotation_in_range(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        var e = Transform.ToEuler(q);
        SameRotation(q, Transform.FromEuler(e));
        // The upper bound sits just under 360, so a full turn has to come back as 0 and not as
        // 360.
        for (int i = 0; i < 3; i++) Assert.InRange(e[i], 0f, 360f - 1e-4f);
    }

    [Theory]
    [InlineData(90, 0, 0, 0, -1, 0, 0, 0, 1)]   // pitch 90: forward points down
    [InlineData(0, 90, 0, 1, 0, 0, 0, 1, 0)]    // yaw 90: forward points right
    [InlineData(0, 0, 90, 0, 0, 1, -1, 0, 0)]   // roll 90: up points left
    public void Euler_axes_follow_the_conventions(float x, float y, float z, float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var o = new SceneObject("o");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), o.Transform.Forward);
        Near(new Vector3(ux, uy, uz), o.Transform.Up);
    }

    [Fact]
    public void Find_walks_paths_of_names()
    {
        var root = new SceneObject("Level");
        var road = new SceneObject("EndRoad", root);
        var model = new SceneObject("model", road);
        new SceneObject("model", root); // same name elsewhere must not match the path

        Assert.Same(model, root.Find("EndRoad/model"));
        Assert.Same(model.Transform, root.Transform.Find("EndRoad/model"));
        Assert.Same(road, root.Find("EndRoad"));
        Assert.Null(root.Find("EndRoad/missing"));
        // The order of names matters: "model" does exist under the root, but it has no EndRoad
        // child.
        Assert.Null(root.Find("model/EndRoad"));
        Assert.Same(model, root.FindDeep("EndRoad") is { } r ? r.Find("model") : null);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var p = new SceneObject("p");
        var a = new SceneObject("a", p);
        var b = new SceneObject("b", p);
        var c = new SceneObject("c", p);
        c.SetAsFirstSibling();
        Assert.Equal(new[] { c, a, b }, p.Children);
        c.SetAsLastSibling();
        Assert.Equal(new[] { a, b, c }, p.Children);
        // Moving c to the front had pushed b to index 2; moving it to the end brings b back to 1,
        // so indices follow the current order.
        Assert.Equal(1, b.SiblingIndex);
        Assert.Same(c.Transform, p.Transform.GetChild(2));
    }
}

/// <summary>Transforms keep their local-to-world matrix between changes: it must follow every change at once.</summary>
public class TransformCacheTests : WorldTest
{
    // Worked out from the local values each time, as the matrix is defined.
    static System.Numerics.Matrix4x4 Expected(Transform t)
    {
        // System.Numerics multiplies row vectors from the left, so the leftmost matrix acts first:
        // scale, then rotation, then translation.
        var m = System.Numerics.Matrix4x4.CreateScale(t.LocalScale) * System.Numerics.Matrix4x4.CreateFromQuaternion(t.LocalRotation)
            * System.Numerics.Matrix4x4.CreateTranslation(t.LocalPosition);
        // The parent's matrix goes on the right for the same reason, and the recursion ends at a
        // root.
        return t.Parent == null ? m : m * Expected(t.Parent);
    }

    [Fact]
    public void World_placement_follows_a_long_random_run_of_moves_turns_scales_parent_changes_and_copies()
    {
        // The fixed seed repeats the same run of changes, so a failure can be reproduced.
        var rng = new Random(99);
        // Gives values from -2 up to, but not including, 2.
        float R() => (float)(rng.NextDouble() * 4 - 2);
        var all = new List<SceneObject>();
        for (int i = 0; i < 4; i++) all.Add(new SceneObject("r" + i));
        // The parent is picked from objects that already exist, so chains of varying depth form
        // and no loop can.
        for (int i = 0; i < 16; i++) all.Add(new SceneObject("c" + i, all[rng.Next(all.Count)]));

        for (int step = 0; step < 4000; step++)
        {
            // Rebuilt on every step, because copying adds objects and destroying one takes its
            // descendants with it.
            var live = all.Where(o => !o.IsDestroyed).ToList();
            var o = live[rng.Next(live.Count)];
            var t = o.Transform;
            // Read first, so a kept matrix that a change forgets to drop shows up below.
            _ = live[rng.Next(live.Count)].Transform.LocalToWorld;
            switch (rng.Next(11))
            {
                case 0: t.LocalPosition = new System.Numerics.Vector3(R(), R(), R()); break;
                case 1: t.LocalEulerAngles = new System.Numerics.Vector3(R() * 90, R() * 90, R() * 90); break;
                // Each factor lies between 0.5 and 1.5. Staying clear of zero keeps the parent
                // matrices invertible, which setting a world position depends on.
                case 2: t.LocalScale = new System.Numerics.Vector3(1 + R() / 4, 1 + R() / 4, 1 + R() / 4); break;
                case 3: t.Position = new System.Numerics.Vector3(R(), R(), R()); break;
                case 4: t.Rotation = Transform.FromEuler(new System.Numerics.Vector3(R() * 90, 0, R() * 90)); break;
                case 5: t.LocalRotation = Transform.FromEuler(new System.Numerics.Vector3(0, R() * 90, 0)); break;
                case 6: case 7:
                    var to = live[rng.Next(live.Count)];
                    bool loops = false;
                    // Walks from the new parent up to its root. Meeting o, or starting at it,
                    // means the move would close a loop, which SetParent refuses with an
                    // exception.
                    for (var p = to; p != null; p = p.Parent) if (p == o) loops = true;
                    // About a quarter of the moves go to the root, and half keep the world
                    // placement, so both ways of reparenting are mixed in.
                    if (!loops) o.SetParent(rng.Next(4) == 0 ? null : to, rng.Next(2) == 0);
                    break;
                case 8:
                    // The copy's whole subtree joins the list, so copies are checked and changed
                    // like the rest and cannot share a stale matrix unnoticed.
                    all.AddRange(SceneObject.Instantiate(o, rng.Next(2) == 0 ? null : live[rng.Next(live.Count)]).SelfAndDescendants());
                    break;
                case 9: t.Translate(new System.Numerics.Vector3(R(), 0, R())); break;
                // Destroying is skipped while 12 or fewer objects are live, which keeps a
                // population for the other changes to work on.
                case 10: if (live.Count > 12) SceneObject.Destroy(o); break;
            }
            foreach (var x in all.Where(x => !x.IsDestroyed))
            {
                // Equality is exact, with no tolerance, so the engine must multiply in the same
                // order as Expected. Checking every live object, not just the changed one, catches
                // descendants left with an old matrix.
                Assert.Equal(Expected(x.Transform), x.Transform.LocalToWorld);
                var p = x.Transform.Parent;
                // Position is checked apart from the matrix: a root's is its local position, and a
                // child's is its local position taken through the parent's matrix.
                Assert.Equal(p == null ? x.Transform.LocalPosition : System.Numerics.Vector3.Transform(x.Transform.LocalPosition, Expected(p)), x.Transform.Position);
            }
        }
    }
}
