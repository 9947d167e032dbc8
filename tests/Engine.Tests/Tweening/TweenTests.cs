/*
 * Tests tweens from the easing curves up to delays, loops, killing, completion callbacks and time
 * scaling. Tweens are started through transform helpers or through Tweens.To, which takes a
 * getter, a setter, an end value and a duration, and they advance as frames are stepped. A step is
 * a sixtieth of a second, so 30 frames are half a second, and the frame counts mostly run a little
 * past the end to absorb rounding. Kill and KillTarget-style calls are checked both for where
 * values stop and for whether callbacks run.
 */
using System.Numerics;

namespace PulseEngine.Tests;

public class TweenTests : WorldTest
{
    /// <summary>
    /// Takes the values from the enum itself, so an ease added later is tested without editing this
    /// class.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease e)
    {
        // The last argument is decimal places, not a tolerance, so the ends may be off by tiny
        // rounding in curves built on powers or sines.
        Assert.Equal(0f, Tween.EaseValue(e, 0f), 4);
        Assert.Equal(1f, Tween.EaseValue(e, 1f), 4);
        // Outside 0..1 the curve is clamped.
        Assert.Equal(0f, Tween.EaseValue(e, -0.5f), 4);
        Assert.Equal(1f, Tween.EaseValue(e, 1.5f), 4);
    }

    /// <summary>
    /// Halfway values follow from the curve formulas: InQuad gives 0.5 × 0.5 = 0.25, OutQuad
    /// mirrors it as 1 − 0.25 = 0.75, and the cubic pair gives 0.125 and 0.875. Symmetric curves
    /// pass through 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    public void Ease_midpoints(Ease e, float mid) => Assert.Equal(mid, Tween.EaseValue(e, 0.5f), 4);

    [Fact]
    public void Tween_reaches_its_target_after_its_duration()
    {
        var tr = new SceneObject("o").Transform;
        tr.TweenMove(new Vector3(6, 0, 0), 1f).SetEase(Ease.Linear);
        W.StepFrames(30);
        Assert.Equal(3f, tr.Position.X, 1);
        // Makes 62 frames for a one-second tween; the two spare frames cover rounding in the
        // summed time.
        W.StepFrames(32);
        Assert.Equal(new Vector3(6, 0, 0), tr.Position);
        // A finished tween is removed from the running set, not merely stopped.
        Assert.Equal(0, W.Tweens.Count);
    }

    [Fact]
    public void Delay_holds_the_start_value_until_it_passes()
    {
        float v = 0;
        Tweens.To(() => v, x => v = x, 10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        // 29 frames are about 0.483 s, just short of the 0.5 s delay, so the setter must not have
        // changed the value.
        W.StepFrames(29);
        Assert.Equal(0f, v);
        // Now 45 frames or 0.75 s in all: 0.25 s into a 0.5 s tween gives about 5, and the range
        // allows for a frame either way.
        W.StepFrames(16);
        Assert.InRange(v, 4f, 6f);
        W.StepFrames(20);
        Assert.Equal(10f, v);
    }

    [Fact]
    public void Start_value_is_taken_when_the_delay_ends()
    {
        float v = 0;
        Tweens.To(() => v, x => v = x, 10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f);
        W.StepFrames(5);
        v = 8; // moved by someone else before the tween begins
        W.StepFrames(20);
        // After 25 frames the tween is about 0.167 s into its 0.5 s, a third of the way from 8 to
        // 10, or about 8.7. Had the start value 0 been taken at creation, it would be near 3.3 and
        // fail.
        Assert.InRange(v, 8f, 10f);
        W.StepFrames(30);
        Assert.Equal(10f, v);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 10f)]
    [InlineData(LoopType.Restart, 3, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Yoyo, 4, 0f)]
    public void Loops_end_on_the_right_value(LoopType type, int loops, float end)
    {
        float v = 0;
        int completions = 0;
        var t = Tweens.To(() => v, x => v = x, 10f, 0.25f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completions++);
        // Each loop of 0.25 s takes 15 frames, with three to spare. An even number of Yoyo loops
        // ends on a backward pass and so at 0, while an odd number ends at 10.
        W.StepFrames(15 * loops + 3);
        Assert.Equal(end, v);
        Assert.True(t.IsComplete);
        // The callback belongs to the whole tween, not to each loop.
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Yoyo_goes_back_on_the_second_loop_and_restart_jumps_back()
    {
        float yoyo = 0, restart = 0;
        Tweens.To(() => yoyo, x => yoyo = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Tweens.To(() => restart, x => restart = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Restart);
        W.StepFrames(75); // a quarter into the second loop
        // A quarter of the way back from 10 is 7.5, while the restarted tween has gone a quarter
        // of the way up from 0.
        Assert.Equal(7.5f, yoyo, 1);
        Assert.Equal(2.5f, restart, 1);
    }

    [Fact]
    public void Infinite_loops_keep_running()
    {
        float v = 0;
        // A negative loop count means no end; the 600 frames below cover about a hundred loops of
        // 0.1 s.
        var t = Tweens.To(() => v, x => v = x, 1f, 0.1f).SetLoops(-1);
        W.StepFrames(600);
        Assert.True(t.IsActive);
        Assert.False(t.IsComplete);
    }

    [Fact]
    public void Completion_callback_runs_once_even_when_killed_afterwards()
    {
        int n = 0;
        var t = Tweens.Delay(0.1f, () => n++);
        W.StepFrames(20);
        // The delay ended long before this, so completing it again must not run the callback a
        // second time.
        t.Kill(complete: true);
        W.StepFrames(5);
        Assert.Equal(1, n);
    }

    [Fact]
    public void KillTarget_stops_its_tweens_where_they_are()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        a.TweenMoveX(10, 1f).SetEase(Ease.Linear);
        a.TweenScale(3, 1f);
        b.TweenMoveX(10, 1f).SetEase(Ease.Linear);
        W.StepFrames(30);
        // The count covers the move and the scale of the first transform. The second transform has
        // an equal move that must run on to 10.
        Assert.Equal(2, Tweens.Kill(a));
        var stopped = a.Position.X;
        W.StepFrames(40);
        Assert.Equal(stopped, a.Position.X);
        Assert.Equal(10f, b.Position.X);
        Assert.False(W.Tweens.IsTweening(a));
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_calls_back()
    {
        var tr = new SceneObject("a").Transform;
        bool done = false;
        tr.TweenLocalMoveY(4, 1f).OnComplete(() => done = true);
        // Three frames are 0.05 s of a one-second tween, so reaching 4 below can come from nothing
        // but the completing kill.
        W.StepFrames(3);
        Tweens.Kill(tr, complete: true);
        Assert.Equal(4f, tr.LocalPosition.Y);
        Assert.True(done);
    }

    [Fact]
    public void Killed_without_complete_does_not_call_back()
    {
        bool done = false;
        var t = Tweens.Delay(0.2f, () => done = true);
        t.Kill();
        W.StepFrames(30);
        Assert.False(done);
    }

    [Fact]
    public void Destroying_an_object_kills_tweens_of_its_transform()
    {
        var o = new SceneObject("a");
        o.Transform.TweenMoveX(10, 1f);
        // No kill call is made here: the tweens must go with the object, or they would keep
        // writing to a dead transform.
        SceneObject.Destroy(o);
        W.Step();
        Assert.Equal(0, W.Tweens.Count);
    }

    [Fact]
    public void Unscaled_tweens_move_at_TimeScale_zero_and_scaled_ones_do_not()
    {
        float scaled = 0, unscaled = 0;
        W.Time.TimeScale = 0;
        Tweens.To(() => scaled, x => scaled = x, 1f, 0.5f);
        Tweens.To(() => unscaled, x => unscaled = x, 1f, 0.5f).SetUnscaled();
        // 40 frames are about 0.67 s of unscaled time, past the 0.5 s duration, while scaled time
        // has stood still.
        W.StepFrames(40);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void Zero_duration_tween_applies_the_end_at_once()
    {
        float v = 0;
        bool done = false;
        Tweens.To(() => v, x => v = x, 5f, 0f).OnComplete(() => done = true);
        // One step is enough for both the end value and the callback, and a zero duration must not
        // cause a division by zero.
        W.Step();
        Assert.Equal(5f, v);
        Assert.True(done);
    }

    [Fact]
    public void Throwing_completion_callback_is_logged()
    {
        float v = 0;
        Tweens.To(() => v, x => v = x, 1f, 0.05f).OnComplete(() => throw new InvalidOperationException("callback broke"));
        float w = 0;
        // Runs longer than the throwing tween, to show that an exception in one callback does not
        // stop the update of the others.
        Tweens.To(() => w, x => w = x, 1f, 0.2f);
        W.StepFrames(20);
        Assert.True(Logs.Contains("callback broke"));
        Assert.Equal(1f, w);
    }
}
