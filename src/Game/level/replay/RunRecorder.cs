using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Records every run the player plays (not autoplay's) from its start to its end, pauses and revives
/// included: per frame the frame's step, the level clock's step and the steering input; the calls
/// from outside with their frame and place in it; the seed, song, chart fingerprint, game version and
/// the settings that change how a run plays; and every landing and the score. A finished run is kept
/// as <see cref="LastRun"/> (the result screen's "watch replay") and saved to the store, if any.
/// </summary>
public sealed class RunRecorder : IRunTap
{
    readonly ReplayStore? store;
    ReplayFile? run;
    long startFrame;
    /// <summary>The frame the run ended in: the landing that ended it is told after the end, so the recording closes at the next frame.</summary>
    long endFrame = -1;
    bool endFinished;

    RunRecorder(ReplayStore? store) => this.store = store;

    sealed class Slot
    {
        public RunRecorder? Recorder;
    }

    /// <summary>The world's recorder; null when runs are not recorded (a playback's session, tests).</summary>
    public static RunRecorder? Current => World.Exists ? World.Current.Get<Slot>().Recorder : null;

    /// <summary>Starts recording the world's runs, saving each to <paramref name="store"/> when one is given.</summary>
    public static RunRecorder Install(ReplayStore? store)
    {
        var r = new RunRecorder(store);
        World.Current.Get<Slot>().Recorder = r;
        RunTap.Current = r;
        RoadObj.Landed += r.OnLanded;
        GameManager.RunEnded += r.OnRunEnded;
        return r;
    }

    /// <summary>The last run recorded to its end in this world.</summary>
    public ReplayFile? LastRun { get; private set; }


    public bool IsRecording => run != null;

    /// <summary>The game is closing: a run that has ended is saved now; one still going is not a run that ended, and is dropped.</summary>
    public void Shutdown()
    {
        if (run != null && endFrame >= 0) Close();
        run = null;
        if (store != null && !store.WaitForSaves(TimeSpan.FromSeconds(5))) Log.Warning("A replay was still being saved as the game closed.");
    }

    void CloseIfEnded()
    {
        if (run != null && endFrame >= 0 && World.Current.Time.FrameCount > endFrame) Close();
    }

    /// <summary>The result screen opened: the run, if one is being recorded, is over.</summary>
    public static void RunLeft(bool finished) => Current?.End(finished);

    public float? ClockStep() => null;
    public SteerInput? Steering() => null;
    public void RoutinesBegin() => CloseIfEnded();

    public void HeadDone(float step, SteerInput input)
    {
        CloseIfEnded();
        // The frame the run ended in is kept: what ended it (the end road, a death) happens in it.
        if (run == null) return;
        var world = World.Current;
        long sinceStart = world.Time.FrameCount - startFrame;
        if (run.Frames.Count != sinceStart)
        {
            Log.Warning($"The run's recording lost a frame ({run.Frames.Count} kept, {sinceStart} frames since the start); it is not kept.");
            run = null;
            return;
        }
        if (run.Frames.Count >= ReplayFile.MaxFrames)
        {
            Log.Warning("The run has lasted over an hour; its recording is not kept.");
            run = null;
            return;
        }
        // The frame's game time as the frame ran it (an advertisement on screen stops it).
        run.Frames.Add(new ReplayFrame(world.Time.DeltaTime, step, input));
    }

    public bool OutsideCall(RunCall call)
    {
        var world = World.Current;
        if (call == RunCall.Start)
        {
            if (run != null) { End(false); Close(); }
            // Autoplay's runs and practice runs are not the player's runs: they are not kept.
            if (!AutoPlay.IsAutoRun && !PracticeStart.IsPracticing) Begin(world);
            return true;
        }
        if (endFrame < 0) run?.Calls.Add(new ReplayCall((int)(world.Time.FrameCount - startFrame), RunTap.Phase, call));
        return true;
    }

    void Begin(World world)
    {
        var song = DataManager.mCurrentSong;
        if (song == null || !RoadMananger.HasInstance) return;
        startFrame = world.Time.FrameCount;
        run = new ReplayFile
        {
            GameVersion = Device.AppVersion,
            Seed = world.Seed,
            SongId = song.SongId,
            SongName = song.Name ?? "",
            Chart = ReplayFile.Fingerprint(RoadMananger.Instance.mMusicNoteDatas),
            PlayedAt = Device.Now.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture),
            Settings = new ReplaySettings
            {
                MusicDelayMs = DataManager.MusicDelayTime,
                DragSpeed = DataManager.DragMoveSpeed,
                ResultsSeen = DataManager.OpenSettlementCount,
                Actor = DataManager.SelectActor,
                Road = DataManager.SelectRoad,
                Scenery = song.Scene - 100,
                Theme = ColorMananger.HasInstance ? ColorMananger.Instance.ColorIndex : 0,
            },
        };
        // A start after this frame's head (a key, the loading bar's end) plays from this frame's head.
        if (RunTap.HeadRanThisFrame)
            run.Frames.Add(new ReplayFrame(world.Time.DeltaTime, RoadMananger.Instance.Clock.Step,
                InputManager.HasInstance ? InputManager.Instance.LastInput : default));
        run.Calls.Add(new ReplayCall(0, RunTap.Phase, RunCall.Start));
    }

    void OnLanded(RoadObj tile, RoadObj.ERoadResult result)
    {
        if (run == null) return;
        run.Landings.Add(ReplayPlayer.LandingOf(tile, result));
    }

    void OnRunEnded(bool finished) => End(finished);

    void End(bool finished)
    {
        if (run == null || endFrame >= 0) return;
        endFrame = World.Current.Time.FrameCount;
        endFinished = finished;
    }

    void Close()
    {
        var done = run;
        if (done == null) return;
        run = null;
        endFrame = -1;
        done.Score = GameManager.HasInstance ? GameManager.Instance.Score : 0;
        done.Finished = endFinished;
        if (done.Frames.Count == 0) return;
        LastRun = done;
        store?.SaveInBackground(done);
    }
}
