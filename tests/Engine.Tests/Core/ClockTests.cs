/*
 * Checks the frame clock and the hand-over of work to the main thread.
 */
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
}
