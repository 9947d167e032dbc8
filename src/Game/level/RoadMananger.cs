using System.Collections;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Keeps the short window of live tiles around the ball: creates the initial six, one more at each
/// landing (four notes ahead of the one the ball flies to) and recycles the one two behind.
/// Also holds the level's game clock.
/// </summary>
public class RoadMananger : MonoSingleton<RoadMananger>, IManager
{
    public int mRoadIndex;
    public int RoadCount;
    public float RoadY;
    public float LastNodeTime;
    public List<MusicNoteData> mMusicNoteDatas = new();
    public List<SceneObject> roads = new();
    public Action<float>? processAction;
    public int mCurrentRoadIndex;
    LevelClock? clock;
    World? clockWorld;

    /// <summary>The level's game clock; it moves on once per frame, before the per-frame work, while the run plays.</summary>
    public LevelClock Clock => clock ??= new LevelClock(World.Current.Time, () => GameManager.IsPlaying);

    /// <summary>The level's game clock in seconds, as of the moment this frame stands for (see <see cref="Clock"/>).</summary>
    public float GameTime
    {
        get => Clock.GameTime;
        set => Clock.Reset(value);
    }

    /// <summary>The game clock in double precision.</summary>
    public double PreciseGameTime => Clock.Time;

    protected override void Init()
    {
        clockWorld = World.Current;
        clockWorld.BeforeUpdate += AdvanceClock;
    }

    protected override void OnDestroy()
    {
        if (clockWorld != null) clockWorld.BeforeUpdate -= AdvanceClock;
        clockWorld = null;
        base.OnDestroy();
    }

    /// <summary>The level's frame head: the clock moves on, then the steering reads the frame's input (so the ball's move sees it, whatever order the components update in).</summary>
    void AdvanceClock()
    {
        RunTap.FrameHead(Clock);
        SwingTiles(Clock.Step);
    }

    /// <summary>The live moving tiles swing by the clock's step (not at all while the run stands).</summary>
    void SwingTiles(float step)
    {
        if (step <= 0) return;
        int from = Math.Max(0, mCurrentRoadIndex - 2), to = Math.Min(mRoadIndex, mMusicNoteDatas.Count - 1);
        for (int i = from; i <= to; i++)
            if (mMusicNoteDatas[i].Road is RoadNormal { move: { IsPlay: true } move } && move.IsAlive) move.Swing(step);
    }

    public IEnumerator StartLoad()
    {
        GameDebug.Log(SceneObject.Name + " Init Start");
        var param = GameScene.Instance?.mParam;
        if (param != null) param.MoveSpeed = 15;
        // A practice run starts its clock where its start tile stands in the song.
        var practice = PracticeStart.Current;
        Clock.Reset(practice?.StartTime ?? 0);
        Clock.Speed = practice?.Start.Speed ?? 1;
        mCurrentRoadIndex = 1;
        ChangeModel(-1);
        var player = PlayerMananger.Instance;
        if (player.player != null) RoadY = player.player.Transform.Position.Y;
        if (player.parent != null && mMusicNoteDatas.Count > 0 && mMusicNoteDatas[0].Road is { } first)
            player.parent.Transform.Position = first.Transform.Position;
        if (practice != null && player.parent != null) PlaceSceneryAt(player.parent.Transform.Position.Z);
        RoadCount = mMusicNoteDatas.Count;
        LastNodeTime = RoadCount > 0 ? mMusicNoteDatas[RoadCount - 1].StartTime : 0;
        GameDebug.Log(SceneObject.Name + " Init End");
        yield break;
    }

    /// <summary>
    /// The ball starts further down the road (a practice run): the looping scenery, the ground and
    /// the camera are put where they would stand had the ball come there from the start.
    /// </summary>
    static void PlaceSceneryAt(float ballZ)
    {
        foreach (var loop in World.Current.Scenes.FindObjectsOfType<LoopSceneObj>(true)) loop.CatchUp(ballZ);
        GameSceneManager.Instance?.SnapToBall();
    }

    /// <summary>Rebuilds the initial tiles (list entries 0 to 5).</summary>
    public void ChangeModel(int blockid)
    {
        mRoadIndex = 5;
        mMusicNoteDatas = GameScene.Instance?.mParam?.musicNoteDatas ?? new List<MusicNoteData>();
        int last = Math.Min(mRoadIndex, mMusicNoteDatas.Count - 1);
        for (int i = 0; i <= last; i++) mMusicNoteDatas[i].CreatRoad(true, blockid);
    }

    /// <summary>
    /// The ball has landed: the run judges the tile it flew to (<see cref="LevelRun.Land"/>) and the
    /// window moves on. The landing, or none when there was no tile to land on.
    /// </summary>
    public Landing? NextRoad()
    {
        int c = mCurrentRoadIndex;
        if (c >= RoadCount) return null;
        Landing? landing = null;
        if (mMusicNoteDatas[c].Road != null)
        {
            var ball = PlayerMananger.Instance.player;
            landing = GameManager.Instance.Run.Land(mMusicNoteDatas[c], ball?.Transform.Position.X ?? float.NaN);
        }
        if (c > 1 && mMusicNoteDatas[c - 2].Road is { } behind)
        {
            behind.Recycle();
            mMusicNoteDatas[c - 2].roadObj = null;
        }
        mCurrentRoadIndex = c + 1;
        if (mRoadIndex + 1 < RoadCount)
        {
            mRoadIndex++;
            mMusicNoteDatas[mRoadIndex].CreatRoad(false, -1);
        }
        return landing;
    }

    /// <summary>The tile the ball stands on (the one before the tile it flies to).</summary>
    public RoadObj? GetCurrentRoad()
    {
        int i = mCurrentRoadIndex - 1;
        return i >= 0 && i < mMusicNoteDatas.Count ? mMusicNoteDatas[i].Road : null;
    }

    public RoadObj? GetNextRoad()
    {
        int i = mCurrentRoadIndex;
        return i >= 0 && i < mMusicNoteDatas.Count ? mMusicNoteDatas[i].Road : null;
    }

    public float GetProgress() => LastNodeTime > 0 ? GameTime / LastNodeTime : 0;

    /// <summary>Lines the tile the ball died on and the ones after it up on the centre line.</summary>
    public void Revive()
    {
        int u = mRoadIndex < RoadCount ? mRoadIndex : RoadCount - 1;
        for (int i = Math.Max(0, mCurrentRoadIndex - 1); i < u; i++)
        {
            if (mMusicNoteDatas[i].Road is not { } tile) continue;
            var p = tile.Transform.Position;
            tile.Transform.Position = p with { X = 0 };
        }
    }
}
