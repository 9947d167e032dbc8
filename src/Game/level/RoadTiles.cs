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

    public override void Init() => move ??= GetComponent<LeftRightMove>() ?? SceneObject.GetComponentInChildren<LeftRightMove>(true);

    public override void Create()
    {
        int kind = nodeData?.IsHit ?? 0;
        if (kind == 4 && move != null) move.IsPlay = true;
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
        base.Recycle();
    }
}

/// <summary>The wide colour-change tile: moves the colour theme on when hit.</summary>
public class RoadChangeColor : RoadObj
{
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

/// <summary>Swings its object between −2.3 and 2.3 along x at <see cref="speed"/> units per second.</summary>
public class LeftRightMove : Component
{
    public bool IsPlay = true;
    public int Dir = -1;
    public int speed = 2;
    Vector3 home;
    bool homeKnown;

    protected override void Awake()
    {
        home = Transform.LocalPosition;
        homeKnown = true;
    }

    public void Stop()
    {
        IsPlay = false;
        if (homeKnown && Transform.Parent != null) Transform.LocalPosition = home;
    }

    protected override void Update()
    {
        if (!IsPlay || !GameManager.IsPlaying) return;
        float x = Transform.LocalPosition.X;
        if (x >= 2.3f) Dir = 1;
        else if (x <= -2.3f) Dir = -1;
        // It keeps time with the song: a slowed practice run swings it slower too.
        float songStep = World.Current.Time.DeltaTime * (float)(RoadMananger.HasInstance ? RoadMananger.Instance.Clock.Speed : 1);
        Transform.Position += new Vector3(-Dir * speed * songStep, 0, 0);
    }
}
