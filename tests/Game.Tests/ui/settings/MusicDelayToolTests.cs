/*
 * Checks the music delay tool at two levels: its static arithmetic with plain numbers, and the
 * open tool in a headless world stepped frame by frame. Open stores a delay, shows the window and
 * hands back the tool, which the tests then drive through its slider, AddDelay, its buttons or by
 * letting time pass. Delays are whole milliseconds in the profile and seconds in the tool, held
 * between −0.4 and +0.6; the slider runs from 0 to 1 over that range. The timing tests count
 * frames, at 60 to the second.
 */
using PulseEngine;

namespace PulseRoad.Tests.ui.settings;

/// <summary>The latency tool's arithmetic, its sweep over the calibration clip, and what opening and closing it do.</summary>
public sealed class MusicDelayToolTests : IDisposable
{
    readonly SettingsFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The delay has to be stored before Show, because the tool takes its starting value from the
    /// profile; one frame then runs before the tool is handed out.
    /// </summary>
    MusicDelayTool Open(int storedMs)
    {
        _ = DataManager.MusicDelayTime;
        DataManager.MusicDelayTime = storedMs;
        UIMusicDelayTime.I().Show();
        f.Frames(1);
        return UIMusicDelayTime.I().tool!;
    }

    static string Text(MusicDelayTool t) => t.delayText!.Text;

    /// <summary>
    /// 0.29 and 0.57 have no exact float, so a cut that let a product just short of 29 fall to 28
    /// would fail here. 0.126 drops to 0.12 instead of rounding up to 0.13, and 0.75 and −1 stop at
    /// the ends of the range.
    /// </summary>
    public static TheoryData<float, string, int> Values => new()
    {
        // a delay asked for, how the tool writes it (hundredths, within −0.4 … +0.6), what saving it stores
        { -0.01f, "-0.01s", -10 },
        { 0.12f, "+0.12s", 120 },
        { 0.1f, "+0.10s", 100 },
        { 0f, "+0.00s", 0 },
        { 0.29f, "+0.29s", 290 },
        { 0.57f, "+0.57s", 570 },
        { -0.07f, "-0.07s", -70 },
        { 0.126f, "+0.12s", 120 },
        { -0.4f, "-0.40s", -400 },
        { 0.6f, "+0.60s", 600 },
        { 0.75f, "+0.60s", 600 },
        { -1f, "-0.40s", -400 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_delay_is_cut_to_hundredths_written_with_its_sign_and_stored_in_whole_milliseconds(float v, string text, int stored)
    {
        float b = MusicDelayTool.CutToHundredths(v);
        Assert.Equal(text, MusicDelayTool.FormatDelay(b));
        Assert.Equal(stored, MusicDelayTool.StoredMs(b));
    }

    /// <summary>
    /// The slider is the delay in seconds plus 0.4: −10 ms is −0.01 s and stands at 0.39, and 600
    /// ms reaches the end at 1.
    /// </summary>
    public static TheoryData<int, string, float> Openings => new()
    {
        // stored delay, text shown, slider
        { -10, "-0.01s", 0.39f },
        { 0, "+0.00s", 0.4f },
        { 120, "+0.12s", 0.52f },
        { 600, "+0.60s", 1f },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void Opening_shows_the_stored_delay_with_the_slider_0_4_above_it_and_the_mark_placed_for_it(int ms, string text, float slider)
    {
        var t = Open(ms);
        Assert.Equal(text, Text(t));
        Assert.Equal(slider, t.delaySlider!.Value, 4);
        float d = ms / 1000f;
        Assert.Equal(MusicDelayTool.ContentY(t.defaultTime - d, UIMusicDelayTime.TrackHeight, t.clipLen), t.content!.AnchoredPosition.Y, 3);
        // The two-second clip, less what the encoder's last frame leaves out.
        Assert.InRange(t.clipLen, 1.95f, 2.01f);
    }

    public static TheoryData<float, string> SliderValues => new()
    {
        { 0f, "-0.40s" },
        { 1f, "+0.60s" },
        { 0.52f, "+0.12s" },
        { 0.4f, "+0.00s" },
    };

    [Theory]
    [MemberData(nameof(SliderValues))]
    public void The_slider_sets_the_delay_to_its_value_less_0_4(float slider, string text)
    {
        var t = Open(0);
        t.delaySlider!.Value = slider;
        Assert.Equal(text, Text(t));
        float d = MusicDelayTool.CutToHundredths(slider - 0.4f);
        Assert.Equal(d, t.Delay, 4);
        Assert.Equal(MusicDelayTool.ContentY(t.defaultTime - d, UIMusicDelayTime.TrackHeight, t.clipLen), t.content!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_step_past_0_6_leaves_the_delay_at_0_6()
    {
        // From 590 ms the first step reaches 600 and the second is held there; the step back gives
        // 590, so the surplus is not remembered.
        var t = Open(590);
        t.AddDelay(0.01f);
        Assert.Equal("+0.60s", Text(t));
        t.AddDelay(0.01f);
        Assert.Equal("+0.60s", Text(t));
        Assert.Equal(1f, t.delaySlider!.Value, 4);
        t.AddDelay(-0.01f);
        Assert.Equal("+0.59s", Text(t));
    }

    public static TheoryData<string, int, bool> Closings => new()
    {
        // button, stored delay after it, whether the profile was written
        { "保存按钮", 120, true },
        { "默认按钮", 0, true },
        { "取消按钮", -10, false },
    };

    [Theory]
    [MemberData(nameof(Closings))]
    public void Save_stores_the_delay_reset_stores_0_cancel_stores_nothing_and_each_closes_at_once(string button, int stored, bool written)
    {
        var t = Open(-10);
        t.delaySlider!.Value = 0.52f;
        // Open has written the stored delay, so saving here clears the dirty flag, and a flag set
        // afterwards comes from the button.
        f.World.Prefs.Save();
        Assert.False(f.World.Prefs.IsDirty);
        var btn = UIMusicDelayTime.I().formTranform!.FindDeep(button)!.GetComponent<UIButton>()!;
        // Invoked directly, with no frame in between, so the window has to be closed by the time
        // the handler returns.
        btn.OnClick.Invoke();
        Assert.False(UIMusicDelayTime.I().isShow);
        Assert.False(t.SceneObject.ActiveSelf);
        Assert.Equal(stored, DataManager.MusicDelayTime);
        Assert.Equal(written, f.World.Prefs.IsDirty);
    }

    public static TheoryData<float, float> Sweep => new()
    {
        // time into a pass, line's place as a share of the track (downwards)
        { 0f, 0f },
        { 0.5f, 0.25f },
        { 1f, 0.5f },
        { 1.5f, 0.75f },
    };

    /// <summary>
    /// Down is negative Y: 0.5 s into a 2 s clip is a quarter of the track, so the line stands at
    /// −0.25 × TrackHeight.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sweep))]
    public void The_line_sweeps_down_the_track_in_one_clip_length(float t, float share) =>
        Assert.Equal(-share * UIMusicDelayTime.TrackHeight, MusicDelayTool.LineY(t, UIMusicDelayTime.TrackHeight, 2f), 3);

    public static TheoryData<int> HitDelays => new() { -400, -80, 0, 120, 600 };

    [Theory]
    [MemberData(nameof(HitDelays))]
    public void The_mark_bursts_when_the_clip_reaches_1_333_plus_T0_minus_the_delay(int ms)
    {
        var t = Open(ms);
        var mark = t.m_MusicAdjustmentBlock!;
        // The first pass: after the opening second and a second of silence.
        Assert.True(f.World.StepUntil(() => t.InPass, 300));
        Assert.False(mark.m_hited);
        Assert.True(mark.m_img!.SceneObject.ActiveSelf);
        Assert.True(f.World.StepUntil(() => mark.m_hited, 200));
        float expected = t.HitTime(ms / 1000f);
        Assert.Equal(expected, 1.25f - ms / 1000f, 3);
        // The burst is noticed on the first frame at or after the hit time, so up to a frame late;
        // the extra half frame is slack for rounding.
        Assert.InRange(t.SweepTime, expected, expected + 1.5f / 60f);
        Assert.False(mark.m_img!.SceneObject.ActiveSelf);
        // The next pass shows the mark again.
        Assert.True(f.World.StepUntil(() => !t.InPass, 200));
        Assert.True(f.World.StepUntil(() => t.InPass, 200));
        Assert.False(mark.m_hited);
    }

    [Fact]
    public void Every_pass_follows_a_second_of_silence()
    {
        var t = Open(0);
        var passes = new List<int>();
        bool was = false;
        for (int frame = 0; frame < 60 * 10; frame++)
        {
            f.World.Step();
            // Records the frame where InPass turns true. With two seconds before the first pass,
            // starts fall near frames 120, 300 and 480, so ten seconds hold three.
            if (t.InPass && !was) passes.Add(frame);
            was = t.InPass;
        }
        Assert.True(passes.Count >= 3);
        // A second of silence and a clip of about two seconds make some 180 frames from start to
        // start.
        for (int i = 1; i < passes.Count; i++) Assert.InRange(passes[i] - passes[i - 1], 179, 182);
    }

    public static TheoryData<bool> MusicSwitch => new() { true, false };

    [Theory]
    [MemberData(nameof(MusicSwitch))]
    public void The_song_list_music_pauses_while_the_tool_is_open_and_resumes_after_only_with_the_switch_on(bool on)
    {
        ResourcesManager.Instance.MusicDic["preview"] = new AudioClip("preview", new float[AudioClip.SampleRate * 20]);
        SoundManager.Instance.PlayMusic("preview", true, 0, 1);
        DataManager.IsMusicOn = on;
        var music = SoundManager.Instance.mCurrentMusicAudioSource!;
        var t = Open(0);
        // With the switch on, opening pauses the music and cancelling resumes it; with it off the
        // source is left unpaused, and it still counts as playing at the end.
        Assert.Equal(on, music.IsPaused);
        Assert.True(t.audioSource!.IsPlaying);
        t.OnCancel();
        Assert.True(music.IsPlaying);
        Assert.False(t.audioSource.IsPlaying);
    }
}
