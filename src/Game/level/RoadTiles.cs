using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The usual tile. Also handles the moving (4), tilted (5) and shatter (6) kinds and the last tile.
/// </summary>
public class RoadNormal : RoadObj
{
    public LeftRightMove? move;
    public SceneObject? RoadPosuiCenter;
    public SceneObject? RoadLastEffect;
    public SceneObject? RoadLastArrow;

    /// <summary>
    /// Looks on the tile itself first, then in its children; move stays null if neither has one, so
    /// its users check for that.
    /// </summary>
    public override void Init() => move ??= GetComponent<LeftRightMove>() ?? SceneObject.GetComponentInChildren<LeftRightMove>(true);

    public override void Create()
    {
        int kind = nodeData?.IsHit ?? 0;
        if (kind == 4 && move != null) move.Begin();
        base.Create();
        if (kind == 5)
        {
            float x = Transform.Position.X;
            float roll = x > 0 ? 45 : x < 0 ? -45 : 0;
            Transform.Rotation = Transform.FromEuler(new Vector3(0, 0, roll));
        }
        if (kind == 6 && RoadDataManager.Instance.RoadPosuiCenter is SceneObject posui && center?.Parent != null)
        {
            RoadPosuiCenter = World.Current.Pools.Spawn(posui, center.Parent);
            RoadPosuiCenter.Transform.LocalPosition = Vector3.Zero;
            RoadPosuiCenter.SetActive(true);
        }
        if (IsLastNote && SceneObject.Children.Count > 0)
        {
            var holder = SceneObject.Children[0];
            if (GameScene.Instance?.GetTemplate("LastArrow") is { } arrow)
            {
                RoadLastArrow = World.Current.Pools.Spawn(arrow, holder);
                RoadLastArrow.Transform.LocalPosition = Vector3.Zero;
                RoadLastArrow.SetActive(true);
            }
            if (GameScene.Instance?.GetTemplate("LastEffect") is { } eff)
            {
                RoadLastEffect = World.Current.Pools.Spawn(eff, holder);
                RoadLastEffect.Transform.LocalPosition = Vector3.Zero;
                RoadLastEffect.SetActive(false);
            }
        }
    }

    public override void OnLanded(Landing landing)
    {
        SetNextInput();
        base.OnLanded(landing);
        int kind = nodeData?.IsHit ?? 0;
        if (kind == 6 && roadResult != ERoadResult.eDie)
        {
            center?.SetActive(false);
            RoadPosuiCenter?.SetActive(false);
        }
        if (IsLastNote)
        {
            var gsm = GameSceneManager.Instance;
            if (gsm?.MainCamer != null) gsm.MainCamer.TweenFov(gsm.FOV.X, gsm.FOV.Y);
            RoadLastEffect?.SetActive(true);
        }
    }

    public override void Recycle()
    {
        move?.Stop();
        var pools = World.Current.Pools;
        if (RoadPosuiCenter != null) { pools.Recycle(RoadPosuiCenter); RoadPosuiCenter = null; }
        if (RoadLastEffect != null) { pools.Recycle(RoadLastEffect); RoadLastEffect = null; }
        if (RoadLastArrow != null) { pools.Recycle(RoadLastArrow); RoadLastArrow = null; }
        // Goes last, because it gives the tile's own object back and clears nodeData; the extras
        // hang under that object and must leave first.
        base.Recycle();
    }
}

/// <summary>The wide colour-change tile: moves the colour theme on when hit.</summary>
public class RoadChangeColor : RoadObj
{
    /// <summary>
    /// DragResult passes this to the judgement in place of the usual 3.
    /// </summary>
    public override float Width => 6;

    public override void OnLanded(Landing landing)
    {
        SetNextInput();
        GameDebug.Log("ChangeColor at " + nodeData?.StartTime);
        ColorMananger.Instance.RefreshColorIndex();
        World.Current.Messages.Send("ChangeColor");
        base.OnLanded(landing);
    }

    protected override void PlayEff(ERoadResult eRoadResult, int comboBefore)
    {
        if (eRoadResult != ERoadResult.ePrefect) return;
        SpawnEffect("Changkuai", false);
    }
}

/// <summary>A tile that logs its note's time when hit, then behaves as the base tile.</summary>
public class RoadMove : RoadObj
{
    public override void OnLanded(Landing landing)
    {
        GameDebug.Log("RoadMove hit at " + nodeData?.StartTime);
        base.OnLanded(landing);
    }
}

/// <summary>The same as <see cref="RoadMove"/>.</summary>
public class RoadXie : RoadObj
{
    public override void OnLanded(Landing landing)
    {
        GameDebug.Log("RoadXie hit at " + nodeData?.StartTime);
        base.OnLanded(landing);
    }
}

/// <summary>
/// Swings its object between −2.3 and 2.3 along x at <see cref="speed"/> units per song second. The
/// road swings its live moving tiles once a frame at the level's frame head, by the clock's step
/// (<see cref="RoadMananger"/>), so a landing sees the same swing whatever order the components update
/// in, and a run re-judged against its chart alone can swing them the same way.
/// </summary>
public class LeftRightMove : Component
{
    public bool IsPlay = true;
    /// <summary>
    /// The sign is reversed in Update: -1 moves towards positive x, 1 towards negative x.
    /// </summary>
    public int Dir = -1;
    public int speed = 2;
    Vector3 home;
    bool homeKnown;

    protected override void Awake()
    {
        home = Transform.LocalPosition;
        homeKnown = true;
    }

    /// <summary>Starts swinging, first to the right (a pooled tile does not keep the way its last use was going).</summary>
    public void Begin()
    {
        IsPlay = true;
        Dir = -1;
    }

    public void Stop()
    {
        IsPlay = false;
        // Before Awake home is still zero and must not be applied. An object without a parent
        // stays where it is.
        if (homeKnown && Transform.Parent != null) Transform.LocalPosition = home;
    }

    /// <summary>One frame's swing by <paramref name="songStep"/> song seconds (the level clock's step).</summary>
    public void Swing(float songStep)
    {
        if (!IsPlay) return;
        float x = Transform.LocalPosition.X;
        Dir = NextDir(x, Dir);
        Transform.Position += new Vector3(-Dir * speed * songStep, 0, 0);
    }

    /// <summary>The way a swing goes from <paramref name="x"/>: it turns at either end.</summary>
    public static int NextDir(float x, int dir) => x >= 2.3f ? 1 : x <= -2.3f ? -1 : dir;
}
