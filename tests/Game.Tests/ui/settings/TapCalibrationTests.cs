using System.Globalization;
using PulseEngine;

namespace PulseRoad.Tests.ui.settings;

public sealed class TapCalibrationTests : IDisposable
{
    readonly SettingsFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>Taps on every click of <paramref name="passes"/> passes, each <paramref name="offsetsMs"/>[i % n] after its click.</summary>
    static IEnumerable<double> Taps(int passes, params double[] offsetsMs)
    {
        int i = 0;
        for (int p = 0; p < passes; p++)
            foreach (var b in TapCalibration.Beats)
                yield return b + offsetsMs[i++ % offsetsMs.Length] / 1000.0;
    }

    public static TheoryData<double[], bool, double, int> Measurements => new()
    {
        // tap offsets (ms, repeating), accepted, median lateness, music delay offered
        { new[] { 40.0 }, true, 40, -40 },
        { new[] { -25.0 }, true, -25, 25 },
        { new[] { 0.0 }, true, 0, 0 },
        { new[] { 40.0, 60, 20, 45, 35 }, true, 40, -40 },
        { new[] { -20.0, 100 }, false, 40, -40 },   // a 60 ms spread
        { new[] { 10.0, 70 }, false, 40, -40 },     // a 30 ms spread
        { new[] { 15.0, 65 }, true, 40, -40 },      // a 25 ms spread, just within
        { new[] { 190.0 }, true, 190, -190 },
    };

    [Theory]
    [MemberData(nameof(Measurements))]
    public void The_median_of_the_tap_offsets_gives_the_delay_unless_the_taps_spread_too_wide(double[] offsets, bool accepted, double median, int delay)
    {
        var c = new TapCalibration();
        foreach (var t in Taps(4, offsets)) Assert.True(c.AddTap(t));
        Assert.True(c.IsComplete);
        var r = c.Result();
        Assert.Equal(accepted, r.Accepted);
        Assert.Equal(median, r.MedianMs, 1);
        Assert.Equal(delay, r.DelayMs);
    }

    [Theory]
    [InlineData(0.0)]      // during the silence before the first click
    [InlineData(0.5)]      // half-way between two clicks
    [InlineData(1.98)]
    [InlineData(double.NaN)]
    public void A_press_far_from_every_click_is_not_counted(double clipSeconds)
    {
        var c = new TapCalibration();
        Assert.False(c.AddTap(clipSeconds));
        Assert.Equal(0, c.Count);
    }

    public static TheoryData<int, string> Directions => new()
    {
        { -80, "Music is heard late: the ball waits for it (80 ms)" },
        { 30, "Music is heard early: the music waits for the ball (30 ms)" },
        { 0, "Music and ball start together" },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void The_direction_is_told_in_words(int delayMs, string words) =>
        Assert.Equal(words, TapCalibration.Describe(delayMs));

    [Fact]
    public void The_clicks_are_where_the_calibration_clip_has_them()
    {
        var lines = File.ReadAllLines(Path.Combine(RepoFiles.Root, "assets", "sounds", "calibration.txt"));
        Assert.Equal(lines.Select(l => double.Parse(l, CultureInfo.InvariantCulture)), TapCalibration.Beats);
    }

    // ---- through the tool: taps read by the frames, as a player's are ----

    MusicDelayTool Open()
    {
        _ = DataManager.MusicDelayTime;
        UIMusicDelayTime.I().Show();
        f.Frames(1);
        return UIMusicDelayTime.I().tool!;
    }

    /// <summary>
    /// Presses Space at clip time click + offset for the clicks of the passes until the tool has measured:
    /// the press is read at the first frame whose clip position has reached it.
    /// </summary>
    void TapAlong(MusicDelayTool tool, Func<int, double> offsetMs, bool tellAge = false, int maxFrames = 60 * 30)
    {
        int tap = 0, beatInPass = 0;
        bool wasInPass = false;
        f.Backend.InputScript = (_, hb) =>
        {
            var src = tool.audioSource!;
            bool inPass = tool.InPass;
            if (inPass && !wasInPass) beatInPass = 0;
            wasInPass = inPass;
            if (!inPass || beatInPass >= TapCalibration.Beats.Length) return;
            double pressAt = TapCalibration.Beats[beatInPass] + offsetMs(tap) / 1000.0;
            // This frame's update will see the clip one step further on.
            double frameAt = src.TimePrecise + HeadlessBackend.Step;
            if (frameAt >= pressAt)
            {
                if (tellAge) hb.TapKey(Key.Space, Math.Max(1e-6, frameAt - pressAt));
                else hb.TapKey(Key.Space);
                tap++;
                beatInPass++;
            }
        };
        for (int i = 0; i < maxFrames && tool.LastResult == null; i++) f.World.Step();
        f.Backend.InputScript = null;
    }

    [Theory]
    [InlineData(false, 2.0)]   // presses known only by their frame: half a frame before it
    [InlineData(true, 0.5)]    // the backend tells how long before the frame each press came
    public void Steady_taps_40_ms_after_the_clicks_measure_40_ms_and_offer_a_delay_of_minus_40(bool tellAge, double withinMs)
    {
        var tool = Open();
        TapAlong(tool, _ => 40, tellAge);
        var r = Assert.NotNull(tool.LastResult);
        Assert.True(r.Accepted);
        Assert.InRange(r.MedianMs, 40 - withinMs, 40 + withinMs);
        Assert.InRange(tool.offeredDelayMs!.Value, -40 - withinMs - 0.5, -40 + withinMs + 0.5);
        Assert.True(tool.useTapButton!.ActiveSelf);
        Assert.StartsWith("Measured: Music is heard late: the ball waits for it", tool.tapText!.Text);

        tool.UseTapResult();
        int offered = -(int)Math.Round(r.MedianMs, MidpointRounding.AwayFromZero);
        Assert.Equal(offered / 1000f, tool.Delay, 4);
        tool.OnSave();
        Assert.Equal(offered, DataManager.MusicDelayTime);
    }

    [Fact]
    public void Taps_with_a_60_ms_spread_are_refused_and_nothing_is_offered()
    {
        var tool = Open();
        TapAlong(tool, i => i % 2 == 0 ? -20 : 100);
        var r = Assert.NotNull(tool.LastResult);
        Assert.False(r.Accepted);
        Assert.InRange(r.SpreadMs, 55, 65);
        Assert.Null(tool.offeredDelayMs);
        Assert.False(tool.useTapButton!.ActiveSelf);
        Assert.Equal("Taps too uneven, try again", tool.tapText!.Text);
        tool.OnSave();
        Assert.Equal(-10, DataManager.MusicDelayTime);
    }

    [Fact]
    public void Presses_outside_a_pass_are_not_taps()
    {
        var tool = Open();
        for (int i = 0; i < 50; i++)
        {
            f.Backend.TapKey(Key.Space);
            f.World.Step();
        }
        Assert.False(tool.InPass);
        Assert.Equal(0, tool.taps.Count);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, "Tap along: {0} taps to go", TapCalibration.TapsNeeded), tool.tapText!.Text);
    }
}
