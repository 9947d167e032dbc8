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
