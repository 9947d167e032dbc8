using System.Collections;
using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>A coin on the road: 10 coins for the run when the ball touches it.</summary>
public class CoinTigger : ITrigger
{
    public override void Hit()
    {
        if (!SceneObject.ActiveSelf) return;
        SceneObject.SetActive(false);
        GameManager.Instance.AddCoin(10);
        SoundManager.Instance.PlayShot(Const.coin, 1);
        if (GameScene.Instance?.GetTemplate("CoinEff") is { } eff)
        {
            var o = World.Current.Pools.Spawn(eff);
            o.Transform.Position = Transform.Position;
            o.SetActive(true);
            Tweens.Delay(1.5f, () => { if (!o.IsDestroyed && o.ActiveSelf) World.Current.Pools.Recycle(o); }, o);
        }
    }
}

/// <summary>The end of the level, on the end road: the run is over, finished.</summary>
public class TriggerGameOverBox : ITrigger
{
    public override void Hit()
    {
        if (GameManager.Instance.Run.IsPlaying) GameManager.Instance.GameOver(true);
    }
}

/// <summary>
/// Looping scenery: when the ball reaches this trigger, its segment jumps two segments ahead, so
/// two segments leapfrog for ever.
/// </summary>
public class LoopSceneObj : ITrigger
{
    public Vector3 MoveDir = new(0, 0, 1);
    public SceneObject? CurrentObjParent;
    public SceneObject? TargetParent;
    public float MoveDis;
    public TriggerVolume? box;

    public override void Init()
    {
        CurrentObjParent = SceneObject.Parent;
        TargetParent ??= CurrentObjParent?.Parent;
        box ??= GetComponent<TriggerVolume>();
        if (TargetParent != null && TargetParent.Children.Count > 1)
            MoveDis = TargetParent.Children[1].Transform.LocalPosition.Z - TargetParent.Children[0].Transform.LocalPosition.Z;
    }

    public override void Hit()
    {
        if (CurrentObjParent == null) return;
        if (box != null) box.Enabled = false;
        CurrentObjParent.Transform.Position += MoveDir * 2 * MoveDis;
        StartRoutine(ColliderBack());
    }

    /// <summary>Moves the segment on as often as a ball that came from the start to <paramref name="ballZ"/> would have (a practice start).</summary>
    public void CatchUp(float ballZ)
    {
        if (CurrentObjParent == null || MoveDis <= 0) return;
        for (int i = 0; i < 100000 && Transform.Position.Z <= ballZ; i++)
            CurrentObjParent.Transform.Position += MoveDir * 2 * MoveDis;
    }

    IEnumerator ColliderBack()
    {
        yield return new WaitSeconds(0.2f);
        if (box != null) box.Enabled = true;
    }
}
