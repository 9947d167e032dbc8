using System.Globalization;
using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>What a playback found: the same run, where it first differs, or why it could not play.</summary>
public sealed class ReplayOutcome
{
    /// <summary>0 the run was reproduced, 1 it differs, 2 the replay was refused.</summary>
    public int Code { get; init; }
    public string Message { get; init; } = "";
    /// <summary>The recorded run and the played one, one line each (empty when refused before playing).</summary>
    public string Recorded { get; init; } = "";
    public string Played { get; init; } = "";
    public IReadOnlyList<ReplayLanding> Landings { get; init; } = Array.Empty<ReplayLanding>();
    public int Score { get; init; }
    /// <summary>How the second line of the report names the run played again.</summary>
    public string PlayedLabel { get; init; } = "Played:  ";

    public bool Same => Code == 0;

    static string Describe(string songName, int songId, IReadOnlyList<ReplayLanding> landings, int score, bool? finished)
    {
        int perfect = landings.Count(l => l.Result == RoadObj.ERoadResult.ePrefect);
        int good = landings.Count(l => l.Result == RoadObj.ERoadResult.eGood);
        int miss = landings.Count(l => l.Result == RoadObj.ERoadResult.eDie);
        string end = finished switch { true => ", finished", false => ", not finished", _ => "" };
        return FormattableString.Invariant($"song {songId} '{Printable.Line(songName)}', {landings.Count} landings ({perfect} perfect, {good} good, {miss} miss), score {score}{end}");
    }

    static string Landing(ReplayLanding l) =>
        l.Note < 0 ? "nothing" : FormattableString.Invariant($"note {l.Note} {Name(l.Result)} at {l.Offset:0.####} from the centre, clock {l.Time:0.####} s");

    static string Name(RoadObj.ERoadResult r) => r switch
    {
        RoadObj.ERoadResult.ePrefect => "perfect",
        RoadObj.ERoadResult.eGood => "good",
        _ => "miss",
    };

    /// <summary>
    /// How a run played again (back in a level, or re-judged against the chart) stands against its
    /// recording: the same when every landing (note, judgement, offset and clock, to the bit), the
    /// score and the end are; else where it first differs.
    /// </summary>
    public static ReplayOutcome Compare(ReplayFile file, IReadOnlyList<ReplayLanding> landings, int score, bool? playedFinished, string? stopped, string what = "Replay")
    {
        string recorded = Describe(file.SongName, file.SongId, file.Landings, file.Score, file.Finished);
        var want = file.Landings;
        var played = Describe(file.SongName, file.SongId, landings, score, playedFinished);
        int first = -1;
        for (int i = 0; i < Math.Max(want.Count, landings.Count); i++)
        {
            if (i < want.Count && i < landings.Count && SameLanding(want[i], landings[i])) continue;
            first = i;
            break;
        }
        string message;
        int code;
        if (first < 0 && score == file.Score && (playedFinished ?? false) == file.Finished && stopped == null)
        {
            code = 0;
            message = FormattableString.Invariant($"{what} reproduced the run: every landing, judgement and the score are the same ({file.Frames.Count} frames).");
        }
        else
        {
            code = 1;
            var nothing = new ReplayLanding(-1, RoadObj.ERoadResult.eDie, 0, 0);
            message = first >= 0
                ? FormattableString.Invariant($"{what} differs from the recording at landing {first + 1}: recorded {Landing(first < want.Count ? want[first] : nothing)}; played {Landing(first < landings.Count ? landings[first] : nothing)}.")
                : score == file.Score && (playedFinished ?? false) != file.Finished
                    ? $"{what} differs from the recording: the run {Reached(file.Finished)} the end as recorded, and {Reached(playedFinished ?? false)} it played."
                    : FormattableString.Invariant($"{what} differs from the recording: score {file.Score} recorded, {score} played.");
            if (stopped != null) message = stopped + " " + message;
        }
        return new ReplayOutcome { Code = code, Message = message, Recorded = recorded, Played = played, Landings = landings.ToArray(), Score = score, PlayedLabel = what == "Replay" ? "Played:  " : "Re-judged:" };
    }

    static string Reached(bool finished) => finished ? "reached" : "did not reach";

    static bool SameLanding(ReplayLanding a, ReplayLanding b) =>
        a.Note == b.Note && a.Result == b.Result && BitConverter.SingleToInt32Bits(a.Offset) == BitConverter.SingleToInt32Bits(b.Offset) &&
        BitConverter.DoubleToInt64Bits(a.Time) == BitConverter.DoubleToInt64Bits(b.Time);

    /// <summary>The report as --replay prints it.</summary>
    public override string ToString() => Recorded.Length == 0 ? Message : $"Recorded: {Recorded}\n{PlayedLabel} {Played}\n{Message}";
}

/// <summary>
/// Plays a recorded run back: the level of its song is built with its settings, scenery and theme;
/// from the start, every frame gets the recorded frame step, the level clock the recorded step and
/// the steering the recorded input, and the calls from outside (start, pause, resume, revive, give
/// up) are made at the frame and place they were made. Nothing else may change the run meanwhile:
/// the viewer's input, the window's focus and the advertisements are kept from it, and the calls the
/// playback does not make itself are refused. The profile is a copy in memory, so nothing is booked;
/// the result screen is not shown. At the end it says whether every landing and the score came out
/// the same, and puts back what it changed.
/// </summary>
public sealed class ReplayPlayer : IRunTap
{
    readonly World world;
    readonly ReplayFile file;
    readonly SongData song;
    readonly Action<ReplayOutcome>? onDone;
    readonly List<ReplayLanding> landings = new();
    readonly Action<RoadObj, RoadObj.ERoadResult> landed;
    readonly Action<bool> ended;

    IRunTap? previousTap;
    ILevelScreens? previousScreens;
    PreferenceStore? previousPrefs;
    int? previousScenery, previousTheme;
    bool previousAutoRun, previousAutoStart;

    bool armed, started, making, runOver, stopAsked;
    bool? playedFinished;
    long frameZero;
    int nextCall;

    sealed class Slot
    {
        public ReplayPlayer? Playing;
    }

    /// <summary>The world's playback in progress, if any.</summary>
    public static ReplayPlayer? Current => World.Exists ? World.Current.Get<Slot>().Playing : null;

    /// <summary>True while a replay plays back (the guided first play and the screens leave the run alone).</summary>
    public static bool IsPlaying => Current != null;

    public ReplayFile File => file;
    public ReplayOutcome? Outcome { get; private set; }
    public bool Done => Outcome != null;
    /// <summary>The viewer left with Escape (rather than the playback reaching its end or being stopped from outside).</summary>
    public bool ViewerLeft { get; private set; }
    /// <summary>The playback's run had begun (its level was built and started).</summary>
    public bool Started => started;

    ReplayPlayer(World world, ReplayFile file, SongData song, Action<ReplayOutcome>? onDone)
    {
        this.world = world;
        this.file = file;
        this.song = song;
        this.onDone = onDone;
        landed = (tile, result) => landings.Add(LandingOf(tile, result));
        ended = finished => { runOver = true; playedFinished = finished; };
    }

    /// <summary>A landing as a run keeps it: the note, the judgement, the ball's distance from the tile's centre, the level clock.</summary>
    public static ReplayLanding LandingOf(RoadObj tile, RoadObj.ERoadResult result)
    {
        var ball = PlayerMananger.HasInstance ? PlayerMananger.Instance.player : null;
        float offset = (ball?.Transform.Position.X ?? float.NaN) - tile.Transform.Position.X;
        double time = RoadMananger.HasInstance ? RoadMananger.Instance.Clock.Time : 0;
        return new ReplayLanding(tile.nodeData?.Index ?? -1, result, offset, time);
    }

    /// <summary>The song a replay is of, from the song table; null, with the reason, when the table has no such song.</summary>
    public static SongData? SongOf(ReplayFile file, out string? error)
    {
        error = null;
        if (SongDataManager.Instance.SondIdDic.TryGetValue(file.SongId, out var song)) return song;
        error = $"The replay is of song {file.SongId.ToString(CultureInfo.InvariantCulture)} ('{Printable.Line(file.SongName)}'), which is not in the song table; it cannot be played.";
        return null;
    }

    /// <summary>
    /// Starts playing <paramref name="file"/> back in the current world: it loads the level of
    /// <paramref name="song"/>. Null, with the reason, when the song is another or a playback already runs.
    /// <paramref name="onDone"/> runs once at the end, after everything was put back.
    /// </summary>
    public static ReplayPlayer? Begin(ReplayFile file, SongData song, Action<ReplayOutcome>? onDone, out string? error)
    {
        error = null;
        var world = World.Current;
        if (Current != null) { error = "A replay is already playing."; return null; }
        if (song.SongId != file.SongId) { error = $"The replay is of song {file.SongId.ToString(CultureInfo.InvariantCulture)}, not of song {song.SongId.ToString(CultureInfo.InvariantCulture)}."; return null; }
        if (file.GameVersion != Device.AppVersion)
            Log.Warning($"The replay was recorded by version {file.GameVersion} of the game; this is {Device.AppVersion}. It may play differently.");
        var p = new ReplayPlayer(world, file, song, onDone);
        p.Arm();
        return p;
    }

    void Arm()
    {
        world.Get<Slot>().Playing = this;
        // A copy of the profile with the run's settings: whatever the level books goes nowhere.
        previousPrefs = world.Prefs;
        // What the profile holds now is saved before the copy takes its place.
        previousPrefs.Flush(now: true);
        world.UsePreferences(previousPrefs.CopyInMemory());
        var s = file.Settings;
        DataManager.MusicDelayTime = s.MusicDelayMs;
        DataManager.DragMoveSpeed = s.DragSpeed;
        DataManager.OpenSettlementCount = s.ResultsSeen;
        DataManager.SelectActor = s.Actor;
        DataManager.SelectRoad = s.Road;
        previousScenery = GameScene.SceneryOverride;
        previousTheme = ColorMananger.ThemeOverride;
        GameScene.SceneryOverride = s.Scenery;
        ColorMananger.ThemeOverride = s.Theme;
        previousAutoRun = AutoPlay.IsAutoRun;
        previousAutoStart = LevelStart.ByItself;
        previousTap = RunTap.Current;
        RunTap.Current = this;
        previousScreens = LevelScreens.Current;
        LevelScreens.Current = new ReplayScreens(previousScreens, this);
        world.FrameFilter = Filter;
        RoadObj.Landed += landed;
        GameManager.RunEnded += ended;
        Log.Info($"Playing back a run of song {file.SongId} '{Printable.Line(file.SongName)}' ({file.Frames.Count} frames, score {file.Score})");
        LevelLauncher.Start(world, song, autoplay: false);
        AutoPlay.IsAutoRun = false;
        LevelStart.ByItself = false;
        // The launcher leaves the screens as they are; make sure the playback's stay in place.
        if (LevelScreens.Current is not ReplayScreens) LevelScreens.Current = new ReplayScreens(previousScreens, this);
    }

    /// <summary>Asks the playback to stop at the next frame (Escape in the window does too).</summary>
    public void Stop() => stopAsked = true;

    /// <summary>The run frame the world is in (0 the start's), or -1 before the start.</summary>
    int RunFrame => started ? (int)(world.Time.FrameCount - frameZero) : -1;

    FrameInput Filter(FrameInput fi)
    {
        var keys = fi.Input.KeysPressed;
        if ((keys != null && keys.Contains(Key.Escape)) || (fi.Input.KeysHeld?.Contains(Key.Escape) ?? false))
        {
            if (!stopAsked && Outcome == null) ViewerLeft = true;
            stopAsked = true;
        }
        // The viewer watches: the game sees no pointer or key of theirs.
        fi.Input = new InputState { PointerPosition = world.DesignSize / 2, Pad = new GamepadState { Connected = fi.Input.Pad.Connected } };
        fi.Unfocused = false;
        fi.Minimized = false;
        if (Outcome != null) return fi;
        if (stopAsked)
        {
            Finish(Compare("The playback was stopped before the end."));
            return fi;
        }
        if (armed && !started)
        {
            started = true;
            // The frame counter moves on right after this.
            frameZero = world.Time.FrameCount + 1;
        }
        if (!started) return fi;
        int next = (int)(world.Time.FrameCount + 1 - frameZero);
        if (next >= file.Frames.Count || (runOver && next > 0))
        {
            Finish(Compare(null));
            return fi;
        }
        // The frame runs the game time it ran when recorded (nothing may stop or scale it meanwhile).
        fi.DeltaTime = file.Frames[next].Delta;
        world.Time.TimeScale = 1;
        return fi;
    }

    void MakeCalls(RunPhase phase)
    {
        int frame = RunFrame;
        if (frame < 0) return;
        while (nextCall < file.Calls.Count && file.Calls[nextCall].Frame == frame && file.Calls[nextCall].Phase <= phase)
        {
            var call = file.Calls[nextCall++].Call;
            making = true;
            try { Make(call); }
            catch (Exception ex) { Log.Exception(ex); }
            finally { making = false; }
        }
    }

    void Make(RunCall call)
    {
        if (!GameManager.HasInstance) return;
        var gm = GameManager.Instance;
        switch (call)
        {
            case RunCall.Start:
                gm.GameStart();
                previousScreens?.ShowGameMain();
                break;
            case RunCall.Pause: gm.GamePause(); break;
            case RunCall.Resume: gm.GameUnPause(); break;
            case RunCall.Revive: gm.GameRevive(); break;
            case RunCall.ReviveStart: gm.GameStartRevive(); break;
            case RunCall.Quit: gm.GameOver(false); break;
        }
    }

    public float? ClockStep()
    {
        MakeCalls(RunPhase.BeforeHead);
        int f = RunFrame;
        return f >= 0 && f < file.Frames.Count ? file.Frames[f].Step : null;
    }

    public SteerInput? Steering()
    {
        int f = RunFrame;
        if (f >= 0 && f < file.Frames.Count) return file.Frames[f].Input;
        return new SteerInput(world.DesignSize / 2, false, false, 0);
    }

    public void HeadDone(float step, SteerInput input)
    {
        MakeCalls(RunPhase.AfterHead);
        FollowMusic();
    }

    public void RoutinesBegin() => MakeCalls(RunPhase.Routines);

    /// <summary>Only the playback's own calls change the run.</summary>
    public bool OutsideCall(RunCall call) => making;

    /// <summary>The level is built and its ready screen would show: the next frame is the run's start.</summary>
    internal void Ready()
    {
        if (armed || Outcome != null || !RoadMananger.HasInstance) return;
        string chart = ReplayFile.Fingerprint(RoadMananger.Instance.mMusicNoteDatas);
        if (chart != file.Chart)
        {
            Finish(new ReplayOutcome
            {
                Code = 2,
                Message = $"The replay was recorded on another version of the chart of '{Printable.Line(file.SongName)}' (chart {Printable.Line(file.Chart)}, now {chart}); it cannot be played back.",
            });
            return;
        }
        armed = true;
    }

    /// <summary>The level could not be built (its music or chart did not load).</summary>
    internal void CannotLoad() => Finish(new ReplayOutcome { Code = 2, Message = $"The level of '{Printable.Line(file.SongName)}' could not be loaded; the replay cannot be played." });

    internal void RunOver(bool finished)
    {
        runOver = true;
        playedFinished = finished;
    }

    /// <summary>In a window the music follows the replay's clock (the device's own clock does not lead it).</summary>
    void FollowMusic()
    {
        if (!world.Audio.Mixer.FollowsDevice || !GameManager.IsPlaying || !RoadMananger.HasInstance || !SoundManager.HasInstance) return;
        var src = SoundManager.Instance.mCurrentMusicAudioSource;
        if (src == null || !src.IsPlaying || src.Clip == null) return;
        double want = RoadMananger.Instance.Clock.Now - DataManager.MusicDelayTime / 1000.0;
        if (want < 0 || want > src.Clip.Length) return;
        if (Math.Abs(src.TimePrecise - want) > 0.05) src.Time = (float)want;
    }

    ReplayOutcome Compare(string? stopped) =>
        ReplayOutcome.Compare(file, landings, GameManager.HasInstance ? GameManager.Instance.Score : 0, playedFinished, stopped);

    void Finish(ReplayOutcome outcome)
    {
        if (Outcome != null) return;
        Outcome = outcome;
        RoadObj.Landed -= landed;
        GameManager.RunEnded -= ended;
        world.FrameFilter = null;
        RunTap.Current = previousTap;
        LevelScreens.Current = previousScreens!;
        if (previousPrefs != null) world.UsePreferences(previousPrefs);
        GameScene.SceneryOverride = previousScenery;
        ColorMananger.ThemeOverride = previousTheme;
        AutoPlay.IsAutoRun = previousAutoRun;
        LevelStart.ByItself = previousAutoStart;
        if (SoundManager.HasInstance) SoundManager.Instance.mCurrentMusicAudioSource?.Stop();
        world.Get<Slot>().Playing = null;
        if (outcome.Same) Log.Info(outcome.Message); else Log.Warning(outcome.Message);
        try { onDone?.Invoke(outcome); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}

/// <summary>
/// The level's screens during a playback: the loading screen and the in-game screen show as usual;
/// the ready screen starts the playback instead; pause, revive, countdown and result open nothing (the
/// recorded calls resume the run, and a playback books no result); no advertisement shows.
/// </summary>
internal sealed class ReplayScreens : ILevelScreens
{
    readonly ILevelScreens inner;
    readonly ReplayPlayer player;

    public ReplayScreens(ILevelScreens inner, ReplayPlayer player)
    {
        this.inner = inner;
        this.player = player;
    }

    public bool IsLoadingShown => inner.IsLoadingShown;
    public void ShowLoading() => inner.ShowLoading();
    public void HideLoading() => inner.HideLoading();
    public void SetLoadingProgress(float fraction, Action? reached) => inner.SetLoadingProgress(fraction, reached);
    public void ShowLoadingBackButton()
    {
        inner.ShowLoadingBackButton();
        player.CannotLoad();
    }
    public bool IsSongListShown => inner.IsSongListShown;
    public void HideSongList() => inner.HideSongList();
    public void ShowBanner() { }
    public void ShowReady() => player.Ready();
    public bool IsGameMainShown => inner.IsGameMainShown;
    public void ShowGameMain() => inner.ShowGameMain();
    public bool IsGuideWaitingForTouch => inner.IsGuideWaitingForTouch;
    public void PlayHitEff(RoadObj.ERoadResult result) => inner.PlayHitEff(result);
    public void PlayStar(SceneObject star) => inner.PlayStar(star);
    public void OpenPause() { }
    public void OpenRevive() { }
    public void OpenCountDown(Action overAction) { }
    public void OpenSettlement(bool isEnter) => player.RunOver(isEnter);
}
