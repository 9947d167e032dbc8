using System.Numerics;
using PulseEngine;

namespace PulseRoad.Tests.level;

/// <summary>The pointer in one frame: where it is (design pixels) and whether it is held.</summary>
internal readonly record struct PointerFrame(Vector2 Position, bool Held);

/// <summary>One judged landing as the run booked it: the note, the judgement, where the ball stood
/// from the tile's centre, the game clock, and the run's score and combo after it.</summary>
internal readonly record struct Landing(int Index, RoadObj.ERoadResult Result, float Offset, double GameTime, int Score, int Combo);

/// <summary>
/// Replays a run from a script of pointer positions, one per frame, fed through the headless
/// backend's input script, and records every judged landing with the score and combo the run
/// booked for it. Use it to test judgement, scoring and anything that listens to a run:
/// <code>
/// using var level = new LevelFixture(LevelFixture.Chart(...)).Build();
/// var replay = new Replay(level) { Script = Replay.Steer(level.Notes, aims) };  // or any PointerFrame[]
/// replay.Run();                        // starts the run, plays the script until the run ends or the ball dies
/// Assert.Equal(..., replay.Landings.Select(l => l.Result));
/// </code>
/// A revive's countdown ends by itself after three seconds of frames, so first-run deaths replay too.
/// Script entry 0 is the first frame of play (the first frame whose game clock moves); after the
/// script the pointer stays where it was, released. <see cref="Steer"/> writes a script a person
/// could play: the pointer is pressed once and moves smoothly, early in each jump, to put the ball
/// a chosen distance from each tile's centre, in whole pixels.
/// </summary>
internal sealed class Replay
{
    readonly LevelFixture level;
    readonly List<Landing> landings = new();
    long firstPlayFrame = -1;
    int pendingFrom;

    public Replay(LevelFixture level)
    {
        this.level = level;
        RoadObj.Landed += OnLanded;
        level.Backend.InputScript = Feed;
    }

    /// <summary>The pointer, frame by frame from the first frame of play.</summary>
    public IReadOnlyList<PointerFrame> Script { get; set; } = Array.Empty<PointerFrame>();

    /// <summary>Every judged landing so far, in order.</summary>
    public IReadOnlyList<Landing> Landings => landings;

    /// <summary>Where the pointer is pressed first (the middle of the screen).</summary>
    public static readonly Vector2 PressPoint = new(270, 600);

    void Feed(long frame, HeadlessBackend hb)
    {
        if (firstPlayFrame < 0) return;
        long i = frame + 1 - firstPlayFrame;
        if (i < 0) return;
        if (i < Script.Count)
        {
            hb.PointerTo(Script[(int)i].Position);
            hb.PointerHold(Script[(int)i].Held);
        }
        else hb.PointerHold(false);
    }

    void OnLanded(RoadObj tile, RoadObj.ERoadResult result)
    {
        var ball = PlayerMananger.Instance.player;
        float offset = (ball?.Transform.Position.X ?? float.NaN) - tile.Transform.Position.X;
        landings.Add(new Landing(tile.nodeData?.Index ?? -1, result, offset, RoadMananger.Instance.Clock.Time, 0, 0));
    }

    /// <summary>Frames a countdown the run opens (after a revive) lasts before it runs its end; 3 s.</summary>
    public int CountDownFrames { get; set; } = 180;

    int countDownLeft = -1;

    /// <summary>
    /// Runs one frame; landings of the frame get the score and combo the run booked for them. A
    /// countdown the run opened on the fixture's screens ends after <see cref="CountDownFrames"/>.
    /// </summary>
    public void Step()
    {
        if (level.Screens.PendingCountDown is { } over)
        {
            if (countDownLeft < 0) countDownLeft = CountDownFrames;
            if (countDownLeft-- == 0)
            {
                level.Screens.PendingCountDown = null;
                countDownLeft = -1;
                over();
            }
        }
        level.World.Step();
        var gm = GameManager.Instance;
        for (int i = pendingFrom; i < landings.Count; i++) landings[i] = landings[i] with { Score = gm.Score, Combo = gm.ComBoNum };
        pendingFrom = landings.Count;
    }

    /// <summary>
    /// Starts the run and plays until it ends, the ball dies outside the first run (the revive offer
    /// is then pending), or <paramref name="maxFrames"/> have passed; returns the state it stopped in.
    /// </summary>
    public EGameState Run(int maxFrames = 3600)
    {
        level.Start();
        firstPlayFrame = level.World.Time.FrameCount + 1;
        for (int n = 0; n < maxFrames; n++)
        {
            var s = GameManager.Instance.mEGameState;
            if (s is EGameState.eGameOver or EGameState.eGameDie) break;
            Step();
        }
        return GameManager.Instance.mEGameState;
    }

    /// <summary>
    /// A script that puts the ball <paramref name="aims"/>[k] units from the centre of chart note k + 1's
    /// tile when it lands there. The pointer is held from the first frame; for each jump it moves
    /// in the first 60% of the flight, eased in and out, and rests for the rest, and it stays down
    /// for <paramref name="tailSeconds"/> after the last note.
    /// </summary>
    public static PointerFrame[] Steer(IReadOnlyList<MusicNoteData> notes, IReadOnlyList<float> aims, float tailSeconds = 2f)
    {
        if (aims.Count > notes.Count - 1) throw new ArgumentException("More aims than chart notes.", nameof(aims));
        float pixelsPerUnit = 540f / DataManager.DragMoveSpeed;
        var keys = new List<(double Time, float X)> { (0, 0) };
        for (int k = 0; k < aims.Count; k++)
        {
            var note = notes[k + 1];
            keys.Add((note.StartTime, note.TilePosition(0, 15).X + aims[k]));
        }
        double end = keys[^1].Time + tailSeconds;
        int frames = (int)Math.Ceiling(end / HeadlessBackend.Step);
        var script = new PointerFrame[frames];
        int seg = 1;
        for (int j = 0; j < frames; j++)
        {
            // Frame j of play ends with the game clock at (j + 1) steps.
            double t = (j + 1) * (double)HeadlessBackend.Step;
            while (seg < keys.Count - 1 && t > keys[seg].Time) seg++;
            float x;
            if (t >= keys[^1].Time) x = keys[^1].X;
            else
            {
                var (t0, x0) = keys[seg - 1];
                var (t1, x1) = keys[seg];
                double u = Math.Clamp((t - t0) / (0.6 * (t1 - t0)), 0, 1);
                float eased = (float)(u * u * (3 - 2 * u));
                x = x0 + (x1 - x0) * eased;
            }
            float px = MathF.Round(PressPoint.X + x * pixelsPerUnit);
            script[j] = new PointerFrame(new Vector2(px, PressPoint.Y), true);
        }
        return script;
    }
}
