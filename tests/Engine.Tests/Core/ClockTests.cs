namespace PulseEngine.Tests;

public class ClockTests : WorldTest
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Headless_steps_are_fixed_and_scaled_time_follows_the_scale(float scale)
    {
        W.Time.TimeScale = scale;
        W.StepFrames(60);
        Assert.Equal(60, W.Time.FrameCount);
        Assert.Equal(HeadlessBackend.Step, W.Time.UnscaledDeltaTime);
        Assert.Equal(HeadlessBackend.Step * scale, W.Time.DeltaTime);
        Assert.Equal(1.0, W.Time.UnscaledTime, 5);
        // Sixty steps make one unscaled second, so scale 0.5 gives 0.5 here and scale 0 leaves
        // scaled time standing while frames still count.
        Assert.Equal(scale, W.Time.Time, 5);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_next_frame()
    {
        int ranOn = -1;
        var t = new Thread(() => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Joining first guarantees the post has happened, so the -1 below proves the work was
        // queued and not run by the posting thread.
        t.Join();
        Assert.Equal(-1, ranOn);
        W.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void A_real_time_frame_drawn_for_a_later_present_is_ahead_of_now_until_then()
    {
        var clock = new FrameClock { RealTime = true };
        long second = WallClock.Frequency;
        // Drawn for a present ten seconds away: "now" is ten seconds before the frame's clocks.
        clock.Advance(1f / 60, WallClock.Ticks + 10 * second);
        Assert.InRange(clock.SinceShown, -10.0, -9.0);
        Assert.InRange(clock.SinceFrameStart, 0.0, 1.0);
        // Without a planned present the frame stands for its start.
        clock.Advance(1f / 60);
        Assert.InRange(clock.SinceShown, 0.0, 1.0);
        // Headless frames are virtual: no wall time passes within them.
        var headless = new FrameClock();
        headless.Advance(1f / 60, WallClock.Ticks - 10 * second);
        Assert.Equal(0, headless.SinceShown);
    }
}
