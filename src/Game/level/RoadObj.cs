using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>Base of every tile and trigger component; <see cref="Init"/> runs when it is created.</summary>
public class IObj : Component
{
    protected override void Awake() => Init();
    public virtual void Init() { }
}

/// <summary>A component that reacts when the ball's model touches its trigger volume.</summary>
public class ITrigger : IObj, ITriggerHandler
{
    public virtual void Hit() { }

    public void OnTriggerEnter(TriggerVolume other)
    {
        // Without a player manager or a ball the touch is ignored. The match is by tag, so an
        // object sharing the ball's tag counts as the ball.
        var ball = PlayerMananger.HasInstance ? PlayerMananger.Instance.player : null;
        if (ball == null || other.SceneObject.Tag != ball.SceneObject.Tag) return;
        Hit();
    }
}

/// <summary>The model part of a tile: its renderers (faded after the hit) and its centre marker.</summary>
public class ItemRoadModel : Component
{
    public MeshRenderer[] renders = Array.Empty<MeshRenderer>();
    public SceneObject? center;
}

/// <summary>One live tile: set-up, fly-in, the judgement of a landing and what follows it.</summary>
public class RoadObj : IObj
{
    public enum ERoadResult { ePrefect = 0, eGood = 1, eDie = 2 }

    public MusicNoteData? nodeData;
    public SceneObject? center;
    public MeshRenderer[] Roadrender = Array.Empty<MeshRenderer>();
    public SceneObject? Star;
    public ItemRoadModel? itemRoadModel;
    public TriggerAnimator? animator;
    /// <summary>
    /// Starting alpha of each entry of Roadrender, by the same index; NaN marks a material without
    /// _Alpha. It survives Recycle, so a reused tile still knows its unfaded values.
    /// </summary>
    public float[]? initAlphas;
    public SceneObject? Effect;
    public ERoadResult roadResult;

    /// <summary>Raised after every judged landing on a tile, once the run has booked it (the run report, the replay recorder and the landing sounds listen).</summary>
    public static event Action<RoadObj, ERoadResult>? Landed
    {
        // Handlers belong to the world current at the time of the call, so unsubscribe while that
        // same world is current.
        add => World.Current.Get<Listeners>().Landed += value;
        remove => World.Current.Get<Listeners>().Landed -= value;
    }

    /// <summary>The world's listeners of <see cref="Landed"/>.</summary>
    sealed class Listeners
    {
        public Action<RoadObj, ERoadResult>? Landed;
    }

    /// <summary>Tells the listeners of <see cref="Landed"/>.</summary>
    protected static void RaiseLanded(RoadObj road, ERoadResult result) => World.Current.Get<Listeners>().Landed?.Invoke(road, result);

    public virtual float Width => 3;

    protected static SceneParam? Param => GameScene.Instance?.mParam;
    protected static int MoveSpeed => GameScene.MoveSpeedOrDefault;
    /// <summary>
    /// Relies on Index being the note's position in mMusicNoteDatas.
    /// </summary>
    protected bool IsLastNote => nodeData != null && nodeData.Index == RoadMananger.Instance.mMusicNoteDatas.Count - 1;
    protected MusicNoteData? NextNote
    {
        get
        {
            var list = RoadMananger.Instance.mMusicNoteDatas;
            // Without a note this gives -1, which fails the range check and returns null; the last
            // note gives Count and also returns null.
            int i = (nodeData?.Index ?? -2) + 1;
            return i > 0 && i < list.Count ? list[i] : null;
        }
    }

    /// <summary>Input for the jump that follows: off while the ball is steered onto a tilted tile.</summary>
    protected void SetNextInput()
    {
        var messages = World.Current.Messages;
        if (IsLastNote) { messages.Send("InputIsEnable", true); return; }
        var next = NextNote;
        var carrier = PlayerMananger.Instance.parent;
        if (next != null && next.IsHit == 5 && nodeData != null && carrier != null)
        {
            float tx = next.Road?.Transform.Position.X ?? (next.Line - 256) * 0.0186f;
            // Song seconds to real ones: a slowed practice run takes longer over the same notes.
            float seconds = (float)((next.StartTime - nodeData.StartTime) / RoadMananger.Instance.Clock.Speed);
            // Moves the ball's parent so that it reaches the tile's x as its note falls due: a gap
            // of 0.6 song seconds at Speed 0.5 takes 1.2 real seconds.
            carrier.Transform.TweenMoveX(tx, seconds).SetEase(Ease.Linear);
            messages.Send("InputIsEnable", false);
        }
        else messages.Send("InputIsEnable", true);
    }

    public virtual void Create()
    {
        if (nodeData?.Item == "S")
        {
            var star = GameScene.Instance?.GetTemplate("Star");
            if (star != null)
            {
                Star = World.Current.Pools.Spawn(star, SceneObject);
                Star.Transform.LocalPosition = Vector3.Zero;
            }
        }
        // The model is expected as the first child of the first child; without it the tile has no
        // renderers, and the missing centre is logged.
        var model = SceneObject.Children.Count > 0 && SceneObject.Children[0].Children.Count > 0
            ? SceneObject.Children[0].Children[0] : null;
        itemRoadModel = model?.GetComponent<ItemRoadModel>();
        center = itemRoadModel?.center;
        Roadrender = itemRoadModel?.renders ?? Array.Empty<MeshRenderer>();
        animator = model?.GetComponent<TriggerAnimator>();
        if (center == null) GameDebug.LogError("center error");
        else center.SetActive(true);
        // Must follow the Roadrender assignment. A pooled tile may come back faded by its last
        // hit, and this makes it visible again.
        SetAlpha(false);
    }

    public virtual void MoveEff()
    {
        var tr = Transform;
        var home = tr.Position;
        int kind = nodeData?.IsHit ?? 0;
        // Middle tiles have no side to come from, and a kind 4 tile may swing along x, so these
        // arrive along z.
        if (home.X == 0 || kind == 3 || kind == 4)
        {
            // The tile jumps away at once and glides back to the position it had on entry, so
            // place it before calling. With MoveSpeed 10 it starts 40 units further along z.
            tr.Position = home with { Z = home.Z + 4 * MoveSpeed };
            tr.TweenMoveZ(home.Z, 0.2f).SetEase(Ease.Linear).SetDelay(0.02f);
        }
        else
        {
            float side = home.X > 0 ? 1 : -1;
            // Starts further out on its own side: x 1.86 with MoveSpeed 10 starts at 4.86, and
            // -1.86 at -4.86.
            tr.Position = home with { X = home.X + side * 0.3f * MoveSpeed };
            tr.TweenMoveX(home.X, 0.2f).SetEase(Ease.Linear).SetDelay(0.02f);
        }
    }

    public virtual void PlayEff(ERoadResult eRoadResult) => PlayEff(eRoadResult, GameManager.Instance.ComBoNum);

    /// <summary>The perfect effect, chosen by the combo as it stood before the landing.</summary>
    protected virtual void PlayEff(ERoadResult eRoadResult, int comboBefore)
    {
        if (eRoadResult != ERoadResult.ePrefect) return;
        string name = nodeData?.IsHit == 6
            ? "Posui"
            : (comboBefore > 5 ? "Lianji" : "Jizhong") + (DataManager.SelectRoad - 1999);
        SpawnEffect(name, true);
    }

    protected void SpawnEffect(string name, bool withRotation)
    {
        var t = GameScene.Instance?.GetTemplate(name);
        if (t == null) return;
        // The field holds a single effect; overwriting it without this would leave the old one out
        // of reach of Recycle.
        if (Effect != null) World.Current.Pools.Recycle(Effect);
        Effect = World.Current.Pools.Spawn(t);
        Effect.Transform.Position = Transform.Position;
        Effect.Transform.Rotation = withRotation ? Transform.Rotation : Quaternion.Identity;
    }

    /// <summary>
    /// The ball landed on this tile (or lands again at the end of a revive): the run judges and
    /// books it (<see cref="LevelRun.Land"/>) and tells its listeners, among them this tile
    /// (<see cref="OnLanded"/>) and the ball, which flies on to the run's next target.
    /// </summary>
    public virtual void Hit()
    {
        if (nodeData == null) return;
        var ball = PlayerMananger.Instance.player;
        GameManager.Instance.Run.Land(nodeData, ball?.Transform.Position.X ?? float.NaN);
    }

    /// <summary>Shows a judged landing on this tile: the effects, the bounce, the fade, the centre marker and the star.</summary>
    public virtual void OnLanded(Landing landing)
    {
        var r = landing.Result;
        roadResult = r;
        PlayEff(r, landing.ComboBefore);
        Vibration.Vibrate(Const.Vibrate_Time_Fierce);
        RaiseLanded(this, r);
        if (r == ERoadResult.eDie) return;
        if (animator != null) animator.SetTrigger("play");
        else
        {
            var p = Transform.LocalPosition;
            Transform.TweenLocalMoveY(p.Y - 1, 0.1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        }
        SetAlpha(true);
        if (r == ERoadResult.ePrefect) center?.SetActive(false);
        GetItem();
    }

    public virtual void GetItem()
    {
        if (Star != null) GameSceneManager.Instance?.PlayStarAni(Star);
    }

    /// <summary>Judges the landing (<see cref="Judgement.Judge"/>); a miss reports the death.</summary>
    public virtual ERoadResult DragResult()
    {
        var ball = PlayerMananger.Instance.player;
        // A missing ball gives NaN rather than 0, which would pass for a real position in the
        // middle of the road.
        float px = ball?.Transform.Position.X ?? float.NaN;
        var r = Judgement.Judge(px - Transform.Position.X, Width, nodeData?.IsHit ?? 0);
        if (r != ERoadResult.eDie) return r;
        GameDebug.LogWarning("ERoadResult.eDie");
        GameManager.Instance.GameDie();
        return r;
    }

    public virtual void Recycle()
    {
        var pools = World.Current.Pools;
        if (Star != null) { pools.Recycle(Star); Star = null; }
        if (Effect != null) { pools.Recycle(Effect); Effect = null; }
        // A fade lasts about 0.3 s after the hit, so it may still be running on the material here.
        foreach (var r in Roadrender) Tweens.Kill(r.Material);
        nodeData = null;
        pools.Recycle(SceneObject);
    }

    public void SetAlpha(bool isPlay)
    {
        // Read only on the first call, which Create makes before a hit can fade anything; a later
        // reading could store a faded value.
        if (initAlphas == null)
        {
            initAlphas = new float[Roadrender.Length];
            for (int i = 0; i < Roadrender.Length; i++)
            {
                var m = Roadrender[i].Material;
                if (m.HasFloat("_Alpha")) initAlphas[i] = m.GetFloat("_Alpha");
                else { initAlphas[i] = float.NaN; GameDebug.LogWarning("not _Alpha" + m.Name); }
            }
        }
        for (int i = 0; i < Roadrender.Length && i < initAlphas.Length; i++)
        {
            if (float.IsNaN(initAlphas[i])) continue;
            var m = Roadrender[i].Material;
            if (isPlay) m.TweenFloat("_Alpha", 0, 0.3f).SetDelay(0.01f).SetEase(Ease.Linear);
            else
            {
                // A running fade would otherwise overwrite the restored value.
                Tweens.Kill(m);
                m.SetFloat("_Alpha", initAlphas[i]);
            }
        }
    }
}
