namespace PulseEngine.Tests.Backend;

public class FrameStepperTests
{
    [Theory]
    // frame times measured → steps handed out
    [InlineData(new[] { 0.016, 0.017, 0.016 }, new[] { 0.016, 0.017, 0.016 })]
    [InlineData(new[] { 0.35, 0.016, 0.016, 0.016 }, new[] { 0.1, 0.1, 0.1, 0.098 })]      // a stall is paid back over the next frames
    [InlineData(new[] { 3.0, 0.0, 0.0, 0.0 }, new[] { 0.1, 0.1, 0.1, 0.1 })]                // beyond the carry limit the rest is lost
    [InlineData(new[] { -0.5, 0.016 }, new[] { 0.0, 0.016 })]                                // a clock going back gives no step
    public void Steps_follow_the_wall_clock_within_limits(double[] measured, double[] expected)
    {
        var s = new FrameStepper();
        var steps = measured.Select(m => (double)s.Next(m)).ToArray();
        Assert.Equal(expected.Length, steps.Length);
        for (int i = 0; i < steps.Length; i++) Assert.Equal(expected[i], steps[i], 4);
    }

    [Fact]
    public void A_long_stall_keeps_total_time_up_to_the_carry_limit()
    {
        var s = new FrameStepper();
        double total = s.Next(0.9);
        for (int i = 0; i < 20; i++) total += s.Next(0.0);
        Assert.Equal(0.9, total, 4);
        Assert.Equal(0, s.Carried, 6);
    }

    [Fact]
    public void Time_owed_from_before_the_music_was_placed_is_forgotten()
    {
        var s = new FrameStepper();
        Assert.Equal(0.1, s.Next(0.5), 4);        // a stall while the level was built
        s.Forget();                               // the music is placed on the clock now
        Assert.Equal(0, s.Carried, 6);
        Assert.Equal(0.016, s.Next(0.016), 4);    // the next step is the frame's own time only
    }
}
