/*
 * Checks routines: enumerators that a component starts and the world resumes frame by frame. A
 * routine runs at once to its first wait, and what it yields decides when it goes on: null, a wait
 * object, another routine or a nested enumerator. Tests start bodies on a bare Host component,
 * step the world, and look at counters, order lists and the handle's IsDone. The later tests cover
 * what ends a routine early: its host being deactivated, removed or destroyed, a stop by handle,
 * or an exception.
 */
using System.Collections;

namespace PulseEngine.Tests;

public class RoutineTests : WorldTest
{
    /// <summary>
    /// Empty on purpose: routines need a component to own them, and this one adds no behaviour of
    /// its own.
    /// </summary>
    sealed class Host : Component { }

    Host NewHost(string name = "host") => new SceneObject(name).AddComponent<Host>();

    /// <summary>Runs frames and returns the frame (counted from 1) on which the flag was first seen set.</summary>
    int FramesUntil(Func<bool> done, int max = 1000)
    {
        // The condition is tested after each step and not before the first, so a flag that is
        // already set still returns 1. If it never holds within max frames the result is -1, which
        // no expected count can equal.
        for (int i = 1; i <= max; i++)
        {
            W.Step();
            if (done()) return i;
        }
        return -1;
    }

    [Fact]
    public void Yield_null_waits_one_frame()
    {
        var steps = new List<long>();
        IEnumerator Body()
        {
            steps.Add(W.Time.FrameCount);
            yield return null;
            steps.Add(W.Time.FrameCount);
            yield return null;
            steps.Add(W.Time.FrameCount);
        }
        var r = NewHost().StartRoutine(Body());
        Assert.Equal(new long[] { 0 }, steps); // runs to its first wait at once
        W.StepFrames(3);
        // Two yields make three entries: one at frame 0 from StartRoutine, then frames 1 and 2.
        // The third step adds nothing, because the body ended on frame 2.
        Assert.Equal(new long[] { 0, 1, 2 }, steps);
        Assert.True(r.IsDone);
    }

    [Theory]
    [InlineData(0.5f, 1f, 30)]
    [InlineData(1f, 1f, 60)]
    [InlineData(1f, 0.5f, 120)]
    [InlineData(0.25f, 2f, 8)]
    public void WaitSeconds_follows_scaled_time(float seconds, float scale, int frames)
    {
        // A frame adds scale/60 scaled seconds. Waiting 0.25 at scale 2 needs 7.5 frames, so it
        // resumes on the 8th; waiting 1 at scale 0.5 needs 120.
        W.Time.TimeScale = scale;
        bool done = false;
        IEnumerator Body() { yield return new WaitSeconds(seconds); done = true; }
        NewHost().StartRoutine(Body());
        Assert.Equal(frames, FramesUntil(() => done));
    }

    [Fact]
    public void WaitSeconds_is_frozen_at_TimeScale_zero_but_WaitRealtime_is_not()
    {
        bool scaled = false, real = false;
        IEnumerator Scaled() { yield return new WaitSeconds(0.5f); scaled = true; }
        IEnumerator Real() { yield return new WaitRealtime(0.5f); real = true; }
        var h = NewHost();
        W.Time.TimeScale = 0;
        h.StartRoutine(Scaled());
        h.StartRoutine(Real());

        Assert.Equal(30, FramesUntil(() => real));
        W.StepFrames(200);
        Assert.False(scaled);

        W.Time.TimeScale = 1;
        // None of the frames at scale 0 counted towards the wait, so the full 0.5 seconds, or 30
        // frames, is still to come.
        Assert.Equal(30, FramesUntil(() => scaled));
    }

    [Fact]
    public void WaitUntil_resumes_on_the_frame_the_condition_holds()
    {
        bool open = false, done = false;
        IEnumerator Body() { yield return new WaitUntil(() => open); done = true; }
        NewHost().StartRoutine(Body());
        W.StepFrames(5);
        // Five frames with the condition false show that the routine stays parked; the single step
        // after opening is enough to finish it.
        Assert.False(done);
        open = true;
        W.Step();
        Assert.True(done);
    }

    [Fact]
    public void WaitUntil_already_true_does_not_wait()
    {
        bool done = false;
        IEnumerator Body() { yield return new WaitUntil(() => true); done = true; }
        NewHost().StartRoutine(Body());
        // No frame has been stepped: a condition that already holds lets the body run on inside
        // StartRoutine.
        Assert.True(done);
    }

    [Fact]
    public void Waiting_for_another_routine_resumes_when_it_ends()
    {
        var order = new List<string>();
        IEnumerator Inner() { yield return new WaitFrames(3); order.Add("inner"); }
        IEnumerator Outer(Host h) { var r = h.StartRoutine(Inner()); yield return r; order.Add("outer"); }
        var host = NewHost();
        var outer = host.StartRoutine(Outer(host));
        // Inner ends on frame 3 and Outer finishes on that same frame, so waiting on a routine
        // adds no frame of delay.
        Assert.Equal(3, FramesUntil(() => outer.IsDone));
        Assert.Equal(new[] { "inner", "outer" }, order);
    }

    [Fact]
    public void Nested_enumerators_run_to_their_end_before_the_caller_resumes()
    {
        var order = new List<string>();
        IEnumerator Leaf(string n) { order.Add(n + "1"); yield return null; order.Add(n + "2"); }
        IEnumerator Middle() { yield return Leaf("a"); yield return Leaf("b"); order.Add("m"); }
        IEnumerator Top() { yield return Middle(); order.Add("top"); }
        var r = NewHost().StartRoutine(Top());
        // Starting Top goes down through Middle into the first Leaf at once, and stops at the
        // first yield of null.
        Assert.Equal(new[] { "a1" }, order);
        W.StepFrames(3);
        Assert.Equal(new[] { "a1", "a2", "b1", "b2", "m", "top" }, order);
        Assert.True(r.IsDone);
    }

    /// <summary>
    /// Never ends by itself. It ticks once inside StartRoutine and once on each later frame, so n
    /// frames give n + 1 ticks.
    /// </summary>
    static IEnumerator Forever(Action tick)
    {
        while (true) { tick(); yield return null; }
    }

    [Fact]
    public void Deactivating_host_object_stops_its_routines()
    {
        int ticks = 0;
        var h = NewHost();
        var r = h.StartRoutine(Forever(() => ticks++));
        W.StepFrames(2);
        h.SceneObject.SetActive(false);
        // Taken after the deactivation, so any later tick would show up as a difference.
        int at = ticks;
        W.StepFrames(3);
        Assert.Equal(at, ticks);
        Assert.True(r.IsDone);

        // It does not come back with the object.
        h.SceneObject.SetActive(true);
        W.StepFrames(2);
        Assert.Equal(at, ticks);
    }

    [Fact]
    public void Deactivating_a_parent_stops_routines_of_children()
    {
        int ticks = 0;
        var parent = new SceneObject("p");
        var h = new SceneObject("c", parent).AddComponent<Host>();
        var r = h.StartRoutine(Forever(() => ticks++));
        // The host's own switch is untouched; being inactive through its parent is enough to end
        // the routine.
        parent.SetActive(false);
        W.StepFrames(2);
        Assert.True(r.IsDone);
        // The one tick comes from StartRoutine itself, before the parent was deactivated.
        Assert.Equal(1, ticks);
    }

    [Fact]
    public void Removing_host_component_or_destroying_object_stops_routines()
    {
        int a = 0, b = 0;
        var h1 = NewHost("one");
        var h2 = NewHost("two");
        var r1 = h1.StartRoutine(Forever(() => a++));
        var r2 = h2.StartRoutine(Forever(() => b++));
        h1.SceneObject.RemoveComponent(h1);
        SceneObject.Destroy(h2.SceneObject);
        W.StepFrames(3);
        // Each counter holds just its starting tick, so neither routine was resumed after its host
        // went away.
        Assert.Equal((1, 1), (a, b));
        Assert.True(r1.IsDone && r2.IsDone);
        // The world's own list must be empty as well, or ended routines would pile up there.
        Assert.Equal(0, W.Routines.Count);
    }

    [Fact]
    public void Stop_by_handle_stops_only_that_routine()
    {
        int a = 0, b = 0;
        var h = NewHost();
        var ra = h.StartRoutine(Forever(() => a++));
        h.StartRoutine(Forever(() => b++));
        W.Step();
        h.StopRoutine(ra);
        W.StepFrames(3);
        // The stopped routine ticked at its start and on one frame, giving 2. The other shares the
        // host and goes on for three more frames: 1 + 1 + 3 = 5.
        Assert.Equal(2, a);
        Assert.Equal(5, b);
    }

    [Fact]
    public void Starting_on_inactive_host_does_not_run()
    {
        var h = NewHost();
        h.SceneObject.SetActive(false);
        bool ran = false;
        IEnumerator Body() { ran = true; yield break; }
        var r = h.StartRoutine(Body());
        Assert.False(ran);
        // The caller still gets a handle, already marked done, though the body never ran a single
        // statement.
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Exception_in_routine_is_logged_and_the_loop_goes_on()
    {
        int other = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine broke"); }
        var h = NewHost();
        var bad = h.StartRoutine(Bad());
        h.StartRoutine(Forever(() => other++));
        W.StepFrames(4);
        Assert.True(bad.IsDone);
        // One tick at the start and four frames make 5, so the failing routine did not cost its
        // neighbour a frame.
        Assert.Equal(5, other);
        Assert.Equal(1, Logs.Count("routine broke"));
    }

    [Fact]
    public void WaitFrames_waits_that_many_frames()
    {
        bool done = false;
        IEnumerator Body() { yield return new WaitFrames(4); done = true; }
        NewHost().StartRoutine(Body());
        Assert.Equal(4, FramesUntil(() => done));
    }
}
