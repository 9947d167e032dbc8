using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Owns the game's audio sources: two music sources (switched after an audio output change),
/// a pool of effect sources and one source for overlapping one-shots.
/// </summary>
public class SoundManager : MonoSingleton<SoundManager>
{
    public AudioSource? mCurrentMusicAudioSource;
    public AudioSource? mMusicAudioSourceA;
    public AudioSource? mMusicAudioSourceB;
    public AudioSource? mShot;
    public List<AudioSource> allSourcesLst = new();
    public float timeCounter;
    public AudioClip? currentClip;
    public string? currentClipName;
    Action<bool>? outputChanged;
    Action<RoadObj, RoadObj.ERoadResult>? landed;

    /// <summary>Landing sounds: a bright chime keeps the combo ringing, a dull thud tells it broke.</summary>
    public const string LandPerfectSound = "landPerfect";
    public const string LandGoodSound = "landGood";

    /// <summary>Name of the last effect that started playing.</summary>
    public string? LastEffect { get; private set; }

    public static float MusicVolume
    {
        get => ProfileRegister.MusicVolume;
        set => ProfileRegister.MusicVolume = value;
    }

    public static float SoundVolume
    {
        get => ProfileRegister.SoundVolume;
        set => ProfileRegister.SoundVolume = value;
    }

    /// <summary>
    /// The sound-effects switch of the settings (stored as "IsSoundOn", on unless switched off): while
    /// off, no effect starts and the ones playing are stopped. The music has its own switch.
    /// </summary>
    public static bool IsSoundOn
    {
        get => World.Current.Prefs.GetInt("IsSoundOn", 1) == 1;
        set => World.Current.Prefs.SetInt("IsSoundOn", value ? 1 : 0);
    }

    /// <summary>Stores the music switch and pauses the music at once when it goes off, resumes it from
    /// the same point (or starts menu music kept back while off) when it comes on.</summary>
    public void SetMusicOn(bool on)
    {
        DataManager.IsMusicOn = on;
        var src = mCurrentMusicAudioSource;
        if (src == null) return;
        if (!on) { src.Pause(); return; }
        if (src.IsPaused) src.UnPause();
        else if (heldBack && src.Clip != null) src.Play();
        heldBack = false;
    }

    /// <summary>Stores the sound switch; switching it off silences the effects still sounding.</summary>
    public void SetSoundOn(bool on)
    {
        IsSoundOn = on;
        if (on) return;
        foreach (var s in allSourcesLst) s.Stop();
        mShot?.Stop();
    }

    // Menu music asked for while the music switch was off: put on its source, started when switched on.
    bool heldBack;

    protected override void Init()
    {
        outputChanged = _ => OnAudioOutputChanged();
        World.Current.Audio.OutputChanged += outputChanged;
        mMusicAudioSourceA = SceneObject.AddComponent<AudioSource>();
        mMusicAudioSourceB = SceneObject.AddComponent<AudioSource>();
        foreach (var s in new[] { mMusicAudioSourceA, mMusicAudioSourceB })
        {
            s.Volume = MusicVolume;
            s.Loop = true;
        }
        mCurrentMusicAudioSource = mMusicAudioSourceA;
        for (int i = 0; i < 2; i++) allSourcesLst.Add(SceneObject.AddComponent<AudioSource>());
        mShot = SceneObject.AddComponent<AudioSource>();
        landed = (_, result) => PlayLanding(result);
        RoadObj.Landed += landed;
    }

    /// <summary>The sound of a landing, as a one-shot so quick landings overlap; a death has its own ("miss").</summary>
    public void PlayLanding(RoadObj.ERoadResult result)
    {
        if (result == RoadObj.ERoadResult.ePrefect) PlayShot(LandPerfectSound, 1);
        else if (result == RoadObj.ERoadResult.eGood) PlayShot(LandGoodSound, 1);
    }

    protected override void OnDestroy()
    {
        if (outputChanged != null && World.Exists) World.Current.Audio.OutputChanged -= outputChanged;
        if (landed != null && World.Exists) RoadObj.Landed -= landed;
        base.OnDestroy();
    }

    protected override void Update()
    {
        var src = mCurrentMusicAudioSource;
        if (src?.Clip != null && src.Clip != currentClip) currentClip = src.Clip;
        if (src == null || src.Clip == null || src.Clip.Length == 0) timeCounter += World.Current.Time.DeltaTime;
        else timeCounter = src.Time;
    }

    public void PlayMusic(string name, bool loop, float startTime, float volume)
    {
        currentClipName = name;
        var clip = ResourcesManager.Instance.GetAudio(name);
        if (clip == null)
        {
            GameDebug.LogError("Load clip error" + name);
            return;
        }
        PlayMusic(clip, loop, startTime, volume);
    }

    public void PlayMusic(AudioClip clip, bool loop, float startTime, float volume)
    {
        var src = mCurrentMusicAudioSource;
        if (src == null) return;
        src.Volume = MusicVolume;
        src.Clip = clip;
        src.Loop = loop;
        // Looping music is the menu's (song previews); with the music switch off it waits for the switch.
        // A run's song (not looping) plays whatever the switch says: the run needs its beat.
        heldBack = loop && !DataManager.IsMusicOn;
        if (heldBack) { src.Stop(); return; }
        src.Play();
    }

    /// <summary>Plays a run's song from <paramref name="seconds"/> at <paramref name="speed"/> (a practice run; the pitch stays).</summary>
    public void PlayMusicFrom(string name, double seconds, double speed)
    {
        currentClipName = name;
        var clip = ResourcesManager.Instance.GetAudio(name);
        var src = mCurrentMusicAudioSource;
        if (clip == null || src == null)
        {
            GameDebug.LogError("Load clip error" + name);
            return;
        }
        heldBack = false;
        src.Volume = MusicVolume;
        src.Clip = clip;
        src.Loop = false;
        src.Speed = speed;
        src.Time = (float)seconds;
        src.PlayFromPosition();
    }

    public void StopMusic() => mCurrentMusicAudioSource?.Stop();
    public void PauseMusic() => mCurrentMusicAudioSource?.Pause();
    public void UnPauseMusic() => mCurrentMusicAudioSource?.UnPause();
    public void SetMusicVolume(float volume) { if (mCurrentMusicAudioSource != null) mCurrentMusicAudioSource.Volume = volume; }

    public AudioSource GetIdleAudioSource()
    {
        foreach (var s in allSourcesLst)
            if (!s.IsPlaying) return s;
        var added = SceneObject.AddComponent<AudioSource>();
        added.Loop = false;
        allSourcesLst.Add(added);
        return added;
    }

    public void PlaySound(string clipname, float volume)
    {
        if (!IsSoundOn) return;
        var src = GetIdleAudioSource();
        var clip = ResourcesManager.Instance.LoadSoundEff(clipname);
        if (clip == null || clip.IsEmpty)
        {
            GameDebug.LogError("Load clip error" + clipname);
            return;
        }
        src.Clip = clip;
        src.Volume = SoundVolume;
        src.Play();
        LastEffect = clipname;
    }

    public void PlayShot(string clipname, float v)
    {
        if (!IsSoundOn) return;
        var clip = ResourcesManager.Instance.LoadSoundEff(clipname);
        if (clip == null || clip.IsEmpty)
        {
            GameDebug.LogError("Load clip error" + clipname);
            return;
        }
        if (mShot == null) return;
        mShot.Volume = SoundVolume;
        mShot.PlayOneShot(clip);
        LastEffect = clipname;
    }

    /// <summary>
    /// The audio output changed: switch music sources and reload the music at the right place. The
    /// new source takes over the way the old one stood: playing on, paused at its point (so the
    /// run's or the settings' resume continues it there), or stopped; a run in play is paused with
    /// the pause screen (after the first run) and restarted by the player's resume.
    /// </summary>
    void OnAudioOutputChanged()
    {
        var old = mCurrentMusicAudioSource;
        var stood = old?.Clip == null ? MusicStood.Stopped : old.IsPlaying ? MusicStood.Playing : old.IsPaused ? MusicStood.Paused : MusicStood.Stopped;
        float at = old?.Time ?? 0;
        old?.Stop();
        mCurrentMusicAudioSource = old == mMusicAudioSourceA ? mMusicAudioSourceB : mMusicAudioSourceA;
        if (mCurrentMusicAudioSource != null) mCurrentMusicAudioSource.Clip = null;
        if (GameScene.Instance != null && GameManager.HasInstance) GameManager.Instance.PauseForOutputChange();
        string? name = currentClipName;
        if (string.IsNullOrEmpty(name)) return;
        var target = mCurrentMusicAudioSource;
        ResourcesManager.Instance.LoadAudio(name, _ => { }, (clip, _) =>
        {
            if (clip == null || target == null || !target.IsAlive) return;
            // Music put on the source while this one loaded (a run's song starting, another preview,
            // a later change) is newer: it stays.
            if (target.Clip != null || target != mCurrentMusicAudioSource) return;
            target.Clip = clip;
            target.Volume = MusicVolume;
            target.Mute = false;
            if (!LevelScreens.Current.IsGameMainShown || !GameManager.HasInstance || !RoadMananger.HasInstance)
            {
                // A playing preview went on in the tracked position while it reloaded; a paused or
                // stopped one stays where it stood.
                target.Loop = true;
                target.Time = stood == MusicStood.Playing ? timeCounter : at;
                TakeOver(target, stood);
                return;
            }
            var state = GameManager.Instance.Run.State;
            var clock = RoadMananger.Instance.Clock;
            target.Speed = clock.Speed;
            target.Loop = false;
            switch (state)
            {
                case EGameState.eGamePlaying:
                    // The first run, which is never paused this way, or a player who resumed before the music was back.
                    target.Time = (float)(clock.Time - GameManager.MusicDelaySongSeconds(clock));
                    target.PlayFromPosition();
                    break;
                case EGameState.eGamePausedB:
                    // Stays stopped there: the run's resume starts it with play.
                    target.Time = (float)(clock.Time - GameManager.MusicDelaySongSeconds(clock));
                    break;
                case EGameState.eGamePaused:
                case EGameState.eGameDie:
                case EGameState.eGameRevive:
                    // The run stands still with its music paused: the resume continues it from this point.
                    target.Time = (float)(clock.Time - GameManager.MusicDelaySongSeconds(clock));
                    target.Cue();
                    break;
                default:
                    // Before the run's start or after its end, the music stands as it stood.
                    target.Time = stood == MusicStood.Playing ? timeCounter : at;
                    TakeOver(target, stood);
                    break;
            }
        }, true);
    }

    enum MusicStood { Stopped, Paused, Playing }

    static void TakeOver(AudioSource target, MusicStood stood)
    {
        if (stood == MusicStood.Playing) target.PlayFromPosition();
        else if (stood == MusicStood.Paused) target.Cue();
    }
}
