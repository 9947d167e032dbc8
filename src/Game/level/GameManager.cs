using System.Collections;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The state of a run, its counters and its transitions (start, pause, death, revive, end).
/// Also starts the run's music so that music and game clock stand apart by the music delay.
/// </summary>
public class GameManager : MonoSingleton<GameManager>, IManager
{
    /// <summary>The run's state (<see cref="LevelRun.State"/>): the run decides it, this reads it.</summary>
    public EGameState mEGameState { get => Run.State; set => Run.State = value; }
    public float GameTime;
    public int CoinCount;
    public int DeadCount;

    /// <summary>The rules of the run being played: judgement, score and combo, the next target (a new one at every level build).</summary>
    public LevelRun Run { get; private set; }

    public GameManager() { Run = NewRun(Array.Empty<MusicNoteData>()); }

    /// <summary>The run's combo (see <see cref="Run"/>).</summary>
    public int ComBoNum { get => Run.ComBoNum; set => Run.ComBoNum = value; }

    /// <summary>The run's score (see <see cref="Run"/>).</summary>
    public int Score { get => Run.Score; set => Run.Score = value; }
    /// <summary>Counts the levels built in this world, so a run's result is booked once.</summary>
    public int RunSerial;

    /// <summary>Raised when a run ends, with whether the ball reached the end road.</summary>
    public static event Action<bool>? RunEnded
    {
        add => World.Current.Get<Listeners>().RunEnded += value;
        remove => World.Current.Get<Listeners>().RunEnded -= value;
    }

    /// <summary>The world's listeners of <see cref="RunEnded"/>.</summary>
    sealed class Listeners
    {
        public Action<bool>? RunEnded;
    }

    World? appWorld;

    /// <summary>
    /// Above 0 while the run's own play changes its state (a death pausing or ending it, the first
    /// run's revive): those calls are not from outside, so the run's tap neither hears nor refuses them.
    /// </summary>
    int own;

    /// <summary>Whether a call from outside the run's own play may happen (the run's tap hears it, and a playback refuses those it does not make).</summary>
    bool Outside(RunCall call) => own > 0 || RunTap.Allows(call);

    protected override void Init()
    {
        appWorld = World.Current;
        appWorld.ApplicationPause += OnApplicationPause;
    }

    protected override void OnDestroy()
    {
        if (appWorld != null) appWorld.ApplicationPause -= OnApplicationPause;
        appWorld = null;
        base.OnDestroy();
    }

    /// <summary>The app went to the background (window unfocused, minimised or closing) or came back.</summary>
    void OnApplicationPause(bool paused)
    {
        if (paused) OnAppPause();
    }

    public static bool IsPlaying => HasInstance && Instance.Run.IsPlaying;

    public IEnumerator StartLoad()
    {
        GameDebug.Log(SceneObject.Name + " Init Start");
        RunSerial++;
        GameTime = 0;
        CoinCount = 0;
        // A new run stands at its start.
        Run = NewRun(RoadMananger.Instance.mMusicNoteDatas);
        // The deaths of this run: the guided first play ends at its third, not at the third of the world.
        DeadCount = 0;
        GameDebug.Log(SceneObject.Name + " Init End");
        yield break;
    }

    public void GameStart()
    {
        if (!Run.Start()) return;
        StartRoutine(StartRun());
    }

    IEnumerator StartRun()
    {
        int d = DataManager.MusicDelayTime;
        if (d > 0)
        {
            Run.Play();
            FirstJump();
            World.Current.Messages.Send("InputIsEnable", true);
            yield return new WaitSeconds(d / 1000f);
            PlayRunMusic();
            AlignMusicToClock();
            yield break;
        }
        yield return null;
        PlayRunMusic();
        if (d < 0) yield return new WaitSeconds(-d / 1000f);
        Go();
        AlignMusicToClock();
    }

    /// <summary>Seconds past the last note's time after which a run still playing is ended: its road cannot go on.</summary>
    public const double EndGraceSeconds = 8;

    /// <summary>
    /// A run whose road cannot continue (a chart of one note, a note time that is not a number, a
    /// tile that never came) would play for ever; it ends, as finished, once the clock is well past
    /// the last note.
    /// </summary>
    void EndRunThatCannotContinue()
    {
        if (!Run.IsPlaying || !RoadMananger.HasInstance) return;
        var road = RoadMananger.Instance;
        // The level's notes keep their times in seconds.
        double last = 0;
        foreach (var n in road.mMusicNoteDatas)
            if (float.IsFinite(n.StartTime) && n.StartTime > last) last = n.StartTime;
        if (road.Clock.Time < last + EndGraceSeconds) return;
        GameDebug.LogWarning("The road cannot continue past " + last.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " s: the run ends here.");
        GameOver(true);
    }

    readonly MusicClockFollower follower = new();

    /// <summary>
    /// While playing with a sound device, the game clock keeps on the music as heard: a device's
    /// clock may run a little off the system's, and the music is not to be bent for it.
    /// </summary>
    protected override void LateUpdate()
    {
        EndRunThatCannotContinue();
        if (!World.Current.Audio.Mixer.FollowsDevice || !RoadMananger.HasInstance) return;
        var clock = RoadMananger.Instance.Clock;
        var src = SoundManager.HasInstance ? SoundManager.Instance.mCurrentMusicAudioSource : null;
        if (!Run.IsPlaying || src == null || !src.IsPlaying)
        {
            clock.Rate = 1;
            return;
        }
        // In song seconds; the follower works in real seconds (a slowed run's song moves slower).
        double error = src.TimePrecise + MusicDelaySongSeconds(clock) - clock.Now;
        clock.Rate = follower.Update(error / clock.Speed, World.Current.Time.UnscaledDeltaTime);
    }

    /// <summary>
    /// Places the music exactly the music delay behind the game clock. The start routine's waits
    /// end on frame boundaries, which alone would leave up to a frame of error (and a different one
    /// every run); resuming from a pause leaves the part of a frame that passed before it.
    /// </summary>
    void AlignMusicToClock()
    {
        // What the device still holds is heard before the music's new place: leave the clock alone till then.
        follower.ResetError(World.Current.Audio.Mixer.FramesQueued / (double)AudioClip.SampleRate + 0.02);
        // A stall before this (the level being built, a pause) must not be paid back into the clock now.
        World.Current.Backend.ForgetOwedTime();
        var src = SoundManager.HasInstance ? SoundManager.Instance.mCurrentMusicAudioSource : null;
        if (src == null || !src.IsPlaying || !RoadMananger.HasInstance) return;
        // The game clock stands at the moment this frame is shown; "now" differs from it a little in a window.
        var clock = RoadMananger.Instance.Clock;
        double music = clock.Now - MusicDelaySongSeconds(clock);
        if (music < 0 || (src.Clip != null && music > src.Clip.Length)) return;
        src.Time = (float)music;
    }

    /// <summary>
    /// The music delay (real milliseconds between the music and the game clock) as song seconds at
    /// the clock's speed: a slowed run covers less of the song in the same wait.
    /// </summary>
    public static double MusicDelaySongSeconds(LevelClock clock) => DataManager.MusicDelayTime / 1000.0 * clock.Speed;

    void Go()
    {
        Run.Play();
        World.Current.Messages.Send("InputIsEnable", true);
        FirstJump();
    }

    static void PlayRunMusic()
    {
        var song = DataManager.mCurrentSong;
        if (song == null) { GameDebug.LogError("No current song: the run plays without music"); return; }
        // A practice run's music starts where its clock starts, at its speed.
        var practice = PracticeStart.Current;
        if (practice == null) SoundManager.Instance.PlayMusic(song.MP3, false, 0, 1);
        else SoundManager.Instance.PlayMusicFrom(song.MP3, practice.StartTime, practice.Start.Speed);
    }

    static void FirstJump()
    {
        var notes = RoadMananger.Instance.mMusicNoteDatas;
        var player = PlayerMananger.Instance.player;
        if (player == null || notes.Count < 2 || notes[1].Road is not { } tile)
        {
            GameDebug.LogError("The run cannot start: no ball or no first tile");
            return;
        }
        player.Jump(notes[1].StartTime - notes[0].StartTime, tile.Transform.Position, null);
    }

    /// <summary>
    /// The level's run over its note list: a miss is the run's death; every landing is shown on
    /// its tile, the ball flies on to the next target and the screens show a landing that was not a death.
    /// </summary>
    LevelRun NewRun(IReadOnlyList<MusicNoteData> notes)
    {
        var run = new LevelRun(notes) { Died = _ => GameDie(), Allows = Outside };
        run.Landed += landing =>
        {
            landing.Note.Road?.OnLanded(landing);
            PlayerMananger.Instance.player?.FlyOn(landing, run);
            if (!landing.IsDeath) LevelScreens.Current.PlayHitEff(landing.Result);
        };
        return run;
    }

    public bool IsGamePlaying() => Run.IsPlaying;

    public void GamePause()
    {
        if (!Run.Pause()) return;
        SoundManager.Instance.mCurrentMusicAudioSource?.Pause();
    }

    public void GameUnPause()
    {
        if (!Run.Resume(out var was)) return;
        var src = SoundManager.Instance.mCurrentMusicAudioSource;
        if (was == EGameState.eGamePausedB) src?.PlayFromPosition();
        else src?.UnPause();
        AlignMusicToClock();
    }

    /// <summary>
    /// The audio output changed under a run in play: after the first run it pauses with the pause
    /// screen, and the player's resume restarts the music from its place. The first run plays on.
    /// </summary>
    public void PauseForOutputChange()
    {
        if (!Run.IsPlaying || DataManager.OpenSettlementCount == 0) return;
        LevelScreens.Current.OpenPause();
        Run.PauseForOutputChange();
    }

    /// <summary>
    /// The app went to the background: a run in play pauses and shows the pause screen, except in
    /// the first run. Coming back does nothing; the player continues from the pause screen.
    /// </summary>
    public void OnAppPause()
    {
        if (!Run.IsPlaying || DataManager.OpenSettlementCount == 0) return;
        GamePause();
        if (Run.State == EGameState.eGamePaused) LevelScreens.Current.OpenPause();
    }

    public void GameDie()
    {
        own++;
        try { Die(); }
        finally { own--; }
    }

    void Die()
    {
        DeadCount++;
        SoundManager.Instance.PlaySound("miss", 1);
        // Practice has no revive: the run ends where the ball fell, and may be tried again from its point.
        if (PracticeStart.IsPracticing)
        {
            GameOver(false);
            PlayerMananger.Instance.player?.Die();
        }
        else if (DataManager.OpenSettlementCount != 0)
        {
            Run.Fall();
            SoundManager.Instance.mCurrentMusicAudioSource?.Pause();
            PlayerMananger.Instance.player?.Die();
            StartRoutine(OpenReviveLater());
        }
        else if (DeadCount >= 3)
        {
            GameOver(false);
            PlayerMananger.Instance.player?.Die();
        }
        else
        {
            GamePause();
            StartRoutine(ReviveNextFrame());
        }
    }

    IEnumerator OpenReviveLater()
    {
        yield return new WaitSeconds(1f);
        LevelScreens.Current.OpenRevive();
    }

    IEnumerator ReviveNextFrame()
    {
        yield return null;
        own++;
        try { GameRevive(); }
        finally { own--; }
    }

    public void GameRevive()
    {
        if (!Run.Revive()) return;
        RoadMananger.Instance.Revive();
        PlayerMananger.Instance.player?.Revive();
        LevelScreens.Current.OpenCountDown(() =>
        {
            GameUnPause();
            GameStartRevive();
        });
    }

    public void GameStartRevive()
    {
        if (!Run.ReviveStart()) return;
        RoadMananger.Instance.GetCurrentRoad()?.Hit();
    }

    public void GameOver(bool isEnd)
    {
        // Reaching the end is the run's own play; giving up (the revive offer refused or run out) is not.
        if (!Run.MayEnd(isEnd)) return;
        // A practice run is not booked: it ends on its own screen, not on the result.
        if (PracticeStart.IsPracticing) LevelScreens.Current.OpenPracticeEnd(isEnd);
        else LevelScreens.Current.OpenSettlement(isEnd);
        Run.Over();
        SoundManager.Instance.mCurrentMusicAudioSource?.Stop();
        World.Current.Get<Listeners>().RunEnded?.Invoke(isEnd);
    }

    /// <summary>Points for a perfect landing.</summary>
    public const int PerfectScore = 100;

    /// <summary>Points for a good landing.</summary>
    public const int GoodScore = 50;

    /// <summary>
    /// Books a judged landing: a perfect scores 100 and adds one to the combo, a good scores 50 and
    /// breaks the combo; a death books nothing. The screens only show what this keeps.
    /// </summary>
    public void ScoreLanding(RoadObj.ERoadResult result) => Run.Book(result);

    public void AddCoin(int count) => CoinCount += count;
    public void AddCombo() => ComBoNum++;
    public void AddScore(int value) => Score += value;
}
