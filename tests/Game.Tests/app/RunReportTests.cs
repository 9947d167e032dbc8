using PulseRoad.Tests.level;

namespace PulseRoad.Tests.app;

public sealed class RunReportTests
{
    /// <summary>
    /// The audio output going away mid-run (its server killed) leaves the music's position standing
    /// while the game clock runs on: the offset between them is then no measure of anything, and the
    /// report says it is unknown, and why, instead of a figure of many seconds.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_music_offset_is_unknown_once_the_audio_output_has_stopped(bool outputStops)
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(20)).Build(autoplay: true);
        var report = new RunReport();
        report.Attach();
        f.Start();
        Assert.True(f.World.StepUntil(() => report.MusicOffsetsMs.Count >= 5, 600));
        if (outputStops) f.World.Audio.Mixer.ReportStopped("Connection terminated");
        Assert.True(f.World.StepUntil(() => report.Ended, 60 * 30));
        report.Detach();

        var offset = (Dictionary<string, object>)report.Figures(f.World)["music_offset_ms"];
        var heard = (Dictionary<string, object>)report.Figures(f.World)["music_heard_offset_ms"];
        if (!outputStops)
        {
            Assert.InRange((double)offset["median"], -1, 1);
            Assert.Null(offset["unknown_because"]);
            Assert.Equal(20, (int)offset["samples"]);
            return;
        }
        Assert.Null(offset["median"]);
        Assert.Null(offset["max"]);
        Assert.Null(heard["median"]);
        Assert.Equal("the audio output stopped during the run: Connection terminated", offset["unknown_because"]);
        // Landings after the output stopped are not measured.
        Assert.InRange((int)offset["samples"], 5, 19);
    }
    /// <summary>
    /// The report's median and percentile: the nearest-rank percentile (the smallest value with at
    /// least that share of the values at or below it), the median of an even count the mean of the
    /// middle two, 0 for no values; the caller's list keeps its order.
    /// </summary>
    [Theory]
    [InlineData(new double[0], 0.99, 0, 0)]
    [InlineData(new[] { 7.5 }, 0.99, 7.5, 7.5)]
    [InlineData(new[] { 3.0, 1.0, 2.0 }, 0.5, 2.0, 2.0)]
    [InlineData(new[] { 4.0, 1.0, 3.0, 2.0 }, 0.5, 2.5, 2.0)]
    [InlineData(new[] { 4.0, 1.0, 3.0, 2.0 }, 0.75, 2.5, 3.0)]
    [InlineData(new[] { 4.0, 1.0, 3.0, 2.0 }, 1.0, 2.5, 4.0)]
    [InlineData(new[] { 4.0, 1.0, 3.0, 2.0 }, 0.0, 2.5, 1.0)]
    [InlineData(new[] { -2.0, 5.0, -2.0, 5.0, 0.0 }, 0.99, 0.0, 5.0)]
    [InlineData(new[] { 16.7, 16.6, 33.4, 16.7, 16.7, 16.6 }, 0.5, 16.7, 16.7)]
    public void Median_and_percentile_take_the_sorted_values_without_reordering_the_list(double[] values, double p, double median, double percentile)
    {
        var list = values.ToList();
        Assert.Equal(median, RunReport.Median(list), 9);
        Assert.Equal(percentile, RunReport.Percentile(list, p), 9);
        Assert.Equal(values, list);
    }

    [Fact]
    public void The_99th_percentile_of_a_hundred_frames_is_the_99th_smallest()
    {
        var frames = Enumerable.Range(1, 100).Select(i => (double)((i * 37) % 100 + 1)).ToList();
        Assert.Equal(99.0, RunReport.Percentile(frames, 0.99));
        Assert.Equal(50.5, RunReport.Median(frames), 9);
    }
}
