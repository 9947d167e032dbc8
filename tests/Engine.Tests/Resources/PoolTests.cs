/*
 * Exercises pooling of template instances: spawning, recycling, reuse, and what happens to pooled
 * objects across scene loads and destruction. Tests build a template through the shared helper,
 * then go either through the pool of that template or through W.Pools, which finds the right pool
 * from the instance. Created and IdleCount tell reuse apart from new copies, and a Probe journal
 * shows which lifecycle callbacks ran.
 */
namespace PulseEngine.Tests;

public class PoolTests : WorldTest
{
    SceneObject Template(List<string>? journal = null)
    {
        // Without a journal the Probe writes to a list that no test reads, so tests about counts
        // can ignore lifecycle events.
        W.Templates.Register("Fx/Spark", root => root.AddComponent(new Probe(journal ?? new List<string>(), "s")));
        return W.Templates.Load("Fx/Spark")!;
    }

    [Fact]
    public void Spawn_reuses_recycled_instances()
    {
        var t = Template();
        var pool = W.Pools.GetPool(t);
        var a = pool.Spawn();
        var b = pool.Spawn();
        Assert.NotSame(a, b);
        Assert.Equal(2, pool.Created);

        W.Pools.Recycle(a);
        Assert.Equal(1, pool.IdleCount);
        var c = pool.Spawn();
        Assert.Same(a, c);
        Assert.Equal(2, pool.Created);
        Assert.Equal(0, pool.IdleCount);
    }

    [Fact]
    public void Recycled_instances_are_inactive_and_out_of_the_scene()
    {
        var journal = new List<string>();
        var t = Template(journal);
        var a = W.Pools.Spawn(t);
        W.Step();
        // Drops the callbacks of the first activation, so the exact comparisons below see nothing
        // but recycling and respawning.
        journal.Clear();

        W.Pools.Recycle(a);
        Assert.False(a.ActiveSelf);
        Assert.DoesNotContain(a, W.Scenes.ActiveScene.Roots);
        Assert.Equal(new[] { "s.OnDisable" }, journal);
        // An idle instance must get no updates, so two more frames leave the journal as it was.
        W.StepFrames(2);
        Assert.Equal(new[] { "s.OnDisable" }, journal);

        var again = W.Pools.Spawn(t);
        Assert.True(again.ActiveInHierarchy);
        Assert.Contains(again, W.Scenes.ActiveScene.Roots);
        // Reuse adds OnEnable but no second Awake, so per-spawn state in a component has to be
        // reset in OnEnable.
        Assert.Equal(new[] { "s.OnDisable", "s.OnEnable" }, journal);
    }

    [Fact]
    public void Spawn_under_a_parent()
    {
        var t = Template();
        var parent = new SceneObject("road");
        var a = W.Pools.Spawn(t, parent);
        Assert.Same(parent, a.Parent);
        W.Pools.Recycle(a);
        Assert.Empty(parent.Children);
        Assert.Same(a, W.Pools.Spawn(t, parent));
        Assert.Equal(new[] { a }, parent.Children);
    }

    [Fact]
    public void Idle_instances_survive_a_scene_load()
    {
        W.Scenes.Register("Next", _ => { });
        var t = Template();
        var pool = W.Pools.GetPool(t);
        var live = pool.Spawn();
        var idle = pool.Spawn();
        // One instance is idle and one still in the scene when the load comes, because the two
        // must meet different fates.
        pool.Recycle(idle);

        W.Scenes.LoadScene("Next");
        Assert.True(live.IsDestroyed);
        Assert.False(idle.IsDestroyed);
        Assert.Same(idle, pool.Spawn());
        Assert.Same(W.Scenes.ActiveScene, idle.Scene);
        // A destroyed instance that is recycled is not reused.
        pool.Recycle(live);
        Assert.NotSame(live, pool.Spawn());
        // The three are live, idle and the copy made just now: idle is already handed out and live
        // is destroyed, so the pool had to build another.
        Assert.Equal(3, pool.Created);
    }

    [Fact]
    public void Recycling_an_object_from_no_pool_destroys_it()
    {
        var o = new SceneObject("plain");
        W.Pools.Recycle(o);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Recycling_kills_tweens_of_the_instance()
    {
        var t = Template();
        var a = W.Pools.Spawn(t);
        a.Transform.TweenMoveX(10, 1f);
        W.Pools.Recycle(a);
        Assert.False(W.Tweens.IsTweening(a.Transform));
    }

    [Fact]
    public void Recycling_twice_keeps_one_idle_entry()
    {
        var t = Template();
        var pool = W.Pools.GetPool(t);
        var a = pool.Spawn();
        pool.Recycle(a);
        pool.Recycle(a);
        Assert.Equal(1, pool.IdleCount);
        Assert.Same(a, pool.Spawn());
        // A second idle entry would hand the same object to two callers, so this spawn must give a
        // different one.
        Assert.NotSame(a, pool.Spawn());
    }
}
