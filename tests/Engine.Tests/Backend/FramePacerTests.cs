namespace PulseEngine.Tests.Backend;

public class FramePacerTests
{
    // A clock of 6,000 ticks a second: at 60 frames a second a period is 100 ticks.
    const long Frequency = 6000;

    [Theory]
    // ticks at which frames begin (each right after the last present) → the presents planned for them
    // Presents on time, the frames' starts jittering: one period apart, from the first frame's start.
    [InlineData(new long[] { 1000, 1003, 1101, 1212, 1299 }, new long[] { 1000, 1100, 1200, 1300, 1400 })]
    // Frames beginning late, but less than a period after the last present was due, keep to the rate.
    [InlineData(new long[] { 1000, 1004, 1190, 1290, 1305 }, new long[] { 1000, 1100, 1200, 1300, 1400 })]
    // A frame beginning more than a period after the last present was due: a stall, planned from then on.
    [InlineData(new long[] { 1000, 1002, 1250, 1260, 1370 }, new long[] { 1000, 1100, 1250, 1350, 1450 })]
    // Exactly one period late still keeps to the rate.
    [InlineData(new long[] { 1000, 1100, 1200 }, new long[] { 1000, 1100, 1200 })]
    public void Presents_are_planned_one_period_apart_while_frames_keep_to_the_rate(long[] starts, long[] expected)
    {
        var pacer = new FramePacer(60, Frequency);
        Assert.Equal(expected, starts.Select(pacer.Plan).ToArray());
    }

    [Fact]
    public void Steps_between_planned_presents_are_exact_periods_when_single_frames_run_late()
    {
        var pacer = new FramePacer(60, Frequency);
        var rng = new Random(3);
        long last = pacer.Plan(5000), shown = 5000;
        for (int i = 0; i < 200; i++)
        {
            // A frame begins a little after the last present; every other one takes up to 1.85
            // periods (its present comes late), the others are quick and catch up.
            long start = shown + rng.Next(0, 6);
            long planned = pacer.Plan(start);
            Assert.Equal(100, planned - last);
            long work = i % 2 == 0 ? rng.Next(0, 186) : rng.Next(0, 11);
            shown = Math.Max(planned, start + work);
            last = planned;
        }
    }

    [Fact]
    public void Without_pacing_or_after_a_rate_change_the_present_is_the_frame_start()
    {
        var off = new FramePacer(0, Frequency);
        Assert.Equal(1000, off.Plan(1000));
        Assert.Equal(1013, off.Plan(1013));

        var pacer = new FramePacer(60, Frequency);
        pacer.Plan(1000);
        pacer.Plan(1100);
        // A new rate starts the deadlines again: the next frame is planned from its own start.
        pacer.TargetFps = 30;
        Assert.Equal(1150, pacer.Plan(1150));
        Assert.Equal(1350, pacer.Plan(1160));
    }

    [Fact]
    public void The_wait_ends_at_the_planned_present_and_reads_events_meanwhile()
    {
        // Ten a second: a tenth of a second between presents leaves the wait room to read events on a busy machine.
        var pacer = new FramePacer(10);
        long period = WallClock.Frequency / 10;
        long start = WallClock.Ticks;
        Assert.Equal(start, pacer.Plan(start));
        // The first present is due at once; the next one a period after it.
        pacer.Wait();
        long planned = pacer.Plan(WallClock.Ticks);
        Assert.Equal(start + period, planned);
        int polls = 0;
        pacer.Wait(() => polls++);
        // Within half a millisecond of the plan (the wait sleeps in whole milliseconds and does not spin).
        Assert.True(WallClock.Ticks >= planned - WallClock.Frequency / 2000, "the wait ended more than half a millisecond before the planned present");
        Assert.True(polls > 0, "no events were read while waiting");
    }
}
