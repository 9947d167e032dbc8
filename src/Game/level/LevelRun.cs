namespace PulseRoad;

/// <summary>
/// One judged landing: the note landed on, its judgement, the ball's x minus the tile's x, and the
/// combo as it stood before this landing (the tile's effect depends on it).
/// </summary>
public readonly record struct Landing(MusicNoteData Note, RoadObj.ERoadResult Result, float Offset, int ComboBefore)
{
    public bool IsDeath => Result == RoadObj.ERoadResult.eDie;
}

/// <summary>
/// The rules of one run, with no component and no engine: a landing is judged
/// (<see cref="Judgement.Judge"/>), booked (100 for a perfect and one more in the combo, 50 for a
/// good and the combo broken), a miss is reported as a death, and every landing is told to
/// <see cref="Landed"/>, whose listeners show it (the tile, the screens) or keep it (the replay
/// recorder). The ball asks it for its next target. A level's run reads the tiles where they stand
/// (a moving tile moves); without tiles (checking a run against the chart alone) a note's tile
/// stands on its lane.
/// </summary>
public sealed class LevelRun
{
    /// <summary>Kind of the wide colour-change tile.</summary>
    public const int ColourChangeKind = 3;

    public LevelRun(IReadOnlyList<MusicNoteData> notes) { Notes = notes; }

    /// <summary>The run's notes, in order (the level's note list).</summary>
    public IReadOnlyList<MusicNoteData> Notes { get; }

    /// <summary>The run's state: where it stands between its start and its end.</summary>
    public EGameState State { get; set; } = EGameState.eGameStart;

    /// <summary>Whether the ball is in play (not before the start, paused, fallen, reviving or ended).</summary>
    public bool IsPlaying => State == EGameState.eGamePlaying;

    /// <summary>
    /// Whether a call from outside the run's own play may change it: the level lets the replay
    /// recorder hear it and a playback refuse the calls it does not make. Everything passes without one.
    /// </summary>
    public Func<RunCall, bool> Allows { get; set; } = _ => true;

    public int Score { get; set; }
    public int ComBoNum { get; set; }
    public int Perfect { get; private set; }
    public int Good { get; private set; }
    public int Deaths { get; private set; }

    /// <summary>Where a note's tile stands across the road: its tile when it has one, else its lane.</summary>
    public Func<MusicNoteData, float> TileX { get; set; } = DefaultTileX;

    /// <summary>Runs at a death, before the landing is told (the level pauses or ends the run there).</summary>
    public Action<Landing>? Died { get; set; }

    /// <summary>Raised after every landing has been judged and booked.</summary>
    public event Action<Landing>? Landed;

    /// <summary>A tile's x from its lane: 0.0186 units a lane step, 256 the centre.</summary>
    public static float LaneX(MusicNoteData note) => (note.Line - 256) * 0.0186f;

    static float DefaultTileX(MusicNoteData note) => note.Road is { } tile && tile.IsAlive ? tile.Transform.Position.X : LaneX(note);

    /// <summary>A tile's width: 6 for the colour-change tile, else 3 (a live tile says its own).</summary>
    public static float WidthOf(MusicNoteData note) =>
        note.Road is { } tile && tile.IsAlive ? tile.Width : note.IsHit == ColourChangeKind ? 6 : 3;

    /// <summary>The ball landed at <paramref name="ballX"/> on <paramref name="note"/>'s tile: judge it, book it, report a death, tell the listeners.</summary>
    public Landing Land(MusicNoteData note, float ballX)
    {
        float offset = ballX - TileX(note);
        var result = Judgement.Judge(offset, WidthOf(note), note.IsHit);
        var landing = new Landing(note, result, offset, ComBoNum);
        Book(result);
        if (landing.IsDeath)
        {
            GameDebug.LogWarning("ERoadResult.eDie");
            Died?.Invoke(landing);
        }
        Landed?.Invoke(landing);
        return landing;
    }

    /// <summary>Books a judgement: a perfect scores 100 and adds one to the combo, a good scores 50 and breaks it, a death books nothing but its count.</summary>
    public void Book(RoadObj.ERoadResult result)
    {
        switch (result)
        {
            case RoadObj.ERoadResult.ePrefect:
                Perfect++;
                Score += GameManager.PerfectScore;
                ComBoNum++;
                break;
            case RoadObj.ERoadResult.eGood:
                Good++;
                Score += GameManager.GoodScore;
                ComBoNum = 0;
                break;
            default:
                Deaths++;
                break;
        }
    }

    /// <summary>Whether the run may start (it stands at its start and the call is allowed); the start itself plays later (<see cref="Play"/>).</summary>
    public bool Start()
    {
        if (State != EGameState.eGameStart)
        {
            GameDebug.LogWarning("GameStart ignored in state " + State);
            return false;
        }
        return Allows(RunCall.Start);
    }

    /// <summary>The ball is in play: the first jump left, or a pause or revive ended.</summary>
    public void Play() => State = EGameState.eGamePlaying;

    /// <summary>The player (or the app going away) pauses the run; false when the call is refused.</summary>
    public bool Pause()
    {
        if (!Allows(RunCall.Pause)) return false;
        State = EGameState.eGamePaused;
        return true;
    }

    /// <summary>
    /// The audio output changed under a run in play: it pauses as "paused for the output"
    /// (<see cref="EGameState.eGamePausedB"/>: its music restarts from its place on resume). Not a
    /// call the replay keeps: it comes from the device, and the resume after it is kept. False when not in play.
    /// </summary>
    public bool PauseForOutputChange()
    {
        if (!IsPlaying) return false;
        State = EGameState.eGamePausedB;
        return true;
    }

    /// <summary>The run goes on after a pause or a revive's countdown; <paramref name="was"/> is the state it left. False when refused.</summary>
    public bool Resume(out EGameState was)
    {
        was = State;
        if (!Allows(RunCall.Resume)) return false;
        State = EGameState.eGamePlaying;
        return true;
    }

    /// <summary>The ball fell and waits for the revive offer.</summary>
    public void Fall() => State = EGameState.eGameDie;

    /// <summary>The run is revived (the road re-centred, a countdown before it goes on); false when refused.</summary>
    public bool Revive()
    {
        if (!Allows(RunCall.Revive)) return false;
        State = EGameState.eGameRevive;
        return true;
    }

    /// <summary>Whether the revived run may land again on its current tile (the countdown ended).</summary>
    public bool ReviveStart() => Allows(RunCall.ReviveStart);

    /// <summary>
    /// Whether the run may end: not twice, and giving up (<paramref name="isEnd"/> false: the
    /// revive offer refused or run out, the pause screen's back) is a call from outside; reaching
    /// the end is the run's own. The end itself is <see cref="Over"/>, once the screens are open.
    /// </summary>
    public bool MayEnd(bool isEnd)
    {
        if (State == EGameState.eGameOver) return false;
        return isEnd || Allows(RunCall.Quit);
    }

    /// <summary>The run is over.</summary>
    public void Over() => State = EGameState.eGameOver;

    /// <summary>Whether <paramref name="note"/> is the run's last.</summary>
    public bool IsLast(MusicNoteData note) => Notes.Count > 0 && note.Index == Notes.Count - 1;

    /// <summary>
    /// The ball's next target after a landing that was not a death: the next note, or none after
    /// the last one (the ball then rises off the road) or after a death (no jump follows).
    /// </summary>
    public MusicNoteData? NextTarget(Landing landing)
    {
        if (landing.IsDeath) return null;
        int i = landing.Note.Index + 1;
        return i > 0 && i < Notes.Count ? Notes[i] : null;
    }
}
