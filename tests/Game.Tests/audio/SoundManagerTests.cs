/*
 * Drives the sound manager on a level fixture: music start, effect sources, output changes and the
 * vibration switch. Music is brought in first by Loaded, which waits until the load calls back;
 * PlayMusic is then called and the result read from the current source and the tracked position.
 * xUnit makes a new instance per test, so each has its own fixture.
 */
using PulseEngine;
using PulseRoad.Tests.level;

namespace PulseRoad.Tests.audio;

public sealed class SoundManagerTests : IDisposable
{
    readonly LevelFixture f = new(LevelFixture.EvenChart(6));
    SoundManager Sound => SoundManager.Instance;

    public void Dispose() => f.Dispose();

    AudioClip Loaded()
    {
        AudioClip? clip = null;
        ResourcesManager.Instance.LoadAudio(LevelFixture.MusicName, null, (c, _) => clip = c, false);
        Assert.True(f.Wait(() => clip != null));
        return clip!;
    }

    [Fact]
    public void Music_plays_from_the_start_at_the_stored_volume_whatever_the_arguments()
    {
        Loaded();
        f.World.Prefs.SetFloat("MusicVolume", 0.8f);
        // The start of 12.5 and the volume of 0.3 differ from the expected 0 and 0.8, so use of
        // either argument would show.
        Sound.PlayMusic(LevelFixture.MusicName, true, 12.5f, 0.3f);
        var src = Sound.mCurrentMusicAudioSource!;
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        Assert.Equal(0.8f, src.Volume);
        Assert.True(src.Loop);
        f.World.StepFrames(30);
        Assert.Equal(src.Time, Sound.timeCounter, 3);
    }

    [Fact]
    public void Unknown_music_is_logged_and_the_playing_music_goes_on()
    {
        Loaded();
        Sound.PlayMusic(LevelFixture.MusicName, false, 0, 1);
        using var log = Log.Capture();
        Sound.PlayMusic("missing", false, 0, 1);
        Assert.True(log.Contains("Load clip errormissing"));
        Assert.True(Sound.mCurrentMusicAudioSource!.IsPlaying);
        Assert.Equal("missing", Sound.currentClipName);
    }

    [Fact]
    public void Effect_pool_grows_when_every_source_is_busy_and_never_shrinks()
    {
        Sound.SoundDic_Set("beep", new AudioClip("beep", new float[AudioClip.SampleRate * 2]));
        Assert.Equal(2, Sound.allSourcesLst.Count);
        // No frame runs between the four calls, so no clip can end and each needs its own source:
        // 2 become 4.
        for (int i = 0; i < 4; i++) Sound.PlaySound("beep", 1);
        Assert.Equal(4, Sound.allSourcesLst.Count);
        f.World.StepFrames(90);
        // A fifth busy source would have made 5, so a count of 4 shows that one was reused and
        // none dropped.
        Sound.PlaySound("beep", 1);
        Assert.Equal(4, Sound.allSourcesLst.Count);
    }

    [Fact]
    public void Output_change_while_previewing_resumes_on_the_other_source_where_it_was()
    {
        Loaded();
        LevelScreens.Current = new RecordingScreens { GameMainShown = false };
        Sound.PlayMusic(LevelFixture.MusicName, true, 0, 1);
        f.World.StepFrames(120);
        var first = Sound.mCurrentMusicAudioSource!;
        float at = Sound.timeCounter;
        // Taken before the change, because the reload takes frames during which the position moves
        // on. With a position of 2.0 and 0.5 seconds elapsed, the second source must be between
        // 2.45 and 2.55.
        double changedAt = f.World.Time.Time;
        f.World.Audio.RaiseOutputChanged();
        var second = Sound.mCurrentMusicAudioSource!;
        Assert.NotSame(first, second);
        Assert.False(first.IsPlaying);
        Assert.True(f.Wait(() => second.IsPlaying));
        // The tracked position kept running while the music was reloaded.
        float elapsed = (float)(f.World.Time.Time - changedAt);
        Assert.InRange(second.Time, at + elapsed - 0.05f, at + elapsed + 0.05f);
        Assert.True(second.Loop);
    }

    [Fact]
    public void Vibration_follows_the_switch()
    {
        DataManager.IsVibrate = false;
        Vibration.Vibrate(35);
        Assert.Equal(0, Vibration.PulseCount);
        DataManager.IsVibrate = true;
        Vibration.Vibrate(35);
        Assert.Equal(1, Vibration.PulseCount);
        Assert.True(Vibration.inited);
    }
}

static class SoundTestExtensions
{
    /// <summary>
    /// The receiver is ignored: the clip goes into the resource manager's dictionary, replacing one
    /// of the same name.
    /// </summary>
    public static void SoundDic_Set(this SoundManager _, string name, AudioClip clip) => ResourcesManager.Instance.SoundDic[name] = clip;
}
