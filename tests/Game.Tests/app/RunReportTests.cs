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
}
