/*
 * Plays constant-level clips and measures the loudest sample the mixer produces, so each test
 * hears the result of a switch instead of trusting a flag. The constructor turns sample rendering
 * on and points the recording at one growing list, and Loudest looks just at the part added while
 * it steps frames. Music sits at 0.25 and effects at 0.5, so the peak tells which of them is
 * sounding.
 */
using PulseEngine;

namespace PulseRoad.Tests.ui.settings;

/// <summary>The music and sound switches, heard through the mixer: what they let through is what gets mixed.</summary>
public sealed class SoundSwitchTests : IDisposable
{
    readonly SettingsFixture f = new();
    readonly List<float> heard = new();
    const string Preview = "preview";

    public SoundSwitchTests()
    {
        f.World.Audio.Mixer.RenderSamples = true;
        f.World.Audio.Mixer.Recording = heard;
        // A second of a steady tone as the preview, and a long effect.
        ResourcesManager.Instance.MusicDic[Preview] = Constant(AudioClip.SampleRate * 4, 0.25f);
        // Both clips last four seconds, far longer than the few frames a test steps, so silence
        // comes from a switch and not from a clip running out.
        ResourcesManager.Instance.SoundDic["beep"] = Constant(AudioClip.SampleRate * 4, 0.5f);
    }

    public void Dispose() => f.Dispose();

    static AudioClip Constant(int frames, float v)
    {
        // Two floats a frame, one for each channel.
        var s = new float[frames * 2];
        Array.Fill(s, v);
        return new AudioClip("c" + v, s);
    }

    /// <summary>The loudest sample mixed over the next <paramref name="frames"/> frames.</summary>
    float Loudest(int frames)
    {
        // The start is noted before stepping, so earlier, louder samples cannot leak into this
        // peak. With nothing recorded the result is 0.
        int from = heard.Count;
        f.Frames(frames);
        float max = 0;
        for (int i = from; i < heard.Count; i++) max = Math.Max(max, Math.Abs(heard[i]));
        return max;
    }

    SoundManager Sound => SoundManager.Instance;

    [Fact]
    public void Switching_music_off_pauses_the_preview_at_once_and_on_resumes_it_from_the_same_point()
    {
        Sound.PlayMusic(Preview, true, 0, 1);
        Assert.True(Loudest(10) > 0.2f);
        var src = Sound.mCurrentMusicAudioSource!;

        Sound.SetMusicOn(false);
        float at = src.Time;
        Assert.Equal(0f, Loudest(30));
        Assert.Equal(at, src.Time);
        Assert.False(DataManager.IsMusicOn);

        Sound.SetMusicOn(true);
        Assert.True(Loudest(2) > 0.2f);
        // Two frames were stepped and three are allowed. A restart from the beginning would fall
        // below the lower bound, since ten frames had played before the pause.
        Assert.InRange(src.Time, at, at + 3f / 60f);
    }

    public static TheoryData<bool, bool, bool> MusicCases => new()
    {
        // music switch, looping (a preview) or not (a run's song), heard
        { true, true, true },
        { false, true, false },
        { true, false, true },
        { false, false, true },
    };

    [Theory]
    [MemberData(nameof(MusicCases))]
    public void The_music_switch_keeps_back_menu_music_but_never_a_run_s_song(bool switchOn, bool loop, bool heardNow)
    {
        // The flag is set before PlayMusic, which has to consult it when the music starts.
        DataManager.IsMusicOn = switchOn;
        Sound.PlayMusic(Preview, loop, 0, 1);
        Assert.Equal(heardNow, Loudest(5) > 0.2f);
        // Menu music kept back starts when the switch comes on.
        Sound.SetMusicOn(true);
        Assert.True(Loudest(5) > 0.2f);
    }

    public static TheoryData<string> EffectKinds => new() { "sound", "shot" };

    void Effect(string kind)
    {
        if (kind == "sound") Sound.PlaySound("beep", 1);
        else Sound.PlayShot("beep", 1);
    }

    [Theory]
    [MemberData(nameof(EffectKinds))]
    public void With_the_sound_switch_off_no_effect_is_mixed(string kind)
    {
        Sound.SetSoundOn(false);
        // An unchanged voice count shows that the effect was never started, which is stricter than
        // hearing silence.
        int voices = f.World.Audio.Mixer.ActiveVoices;
        Effect(kind);
        Assert.Equal(voices, f.World.Audio.Mixer.ActiveVoices);
        Assert.Equal(0f, Loudest(10));
        Sound.SetSoundOn(true);
        Effect(kind);
        Assert.True(Loudest(5) > 0.4f);
    }

    [Theory]
    [MemberData(nameof(EffectKinds))]
    public void Switching_sound_off_silences_effects_already_sounding_but_not_the_music(string kind)
    {
        Sound.PlayMusic(Preview, true, 0, 1);
        Effect(kind);
        // Music and effect add up to 0.25 + 0.5 = 0.75, so a peak above 0.7 proves that both are
        // sounding.
        Assert.True(Loudest(5) > 0.7f);
        UISetting.I().Show();
        f.Frames(2);
        f.Click(SettingsFixture.Node(UISetting.I(), UISetting.SoundRow));
        Assert.False(SoundManager.IsSoundOn);
        // Only the music's 0.25 is left, although the effect's clip has seconds to run.
        Assert.Equal(0.25f, Loudest(10), 3);
    }
}
