using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The ball: rides on the carrier, which moves forward at the level's speed, and bounces one
/// parabola per note so that it comes down when the carrier reaches the next tile.
/// </summary>
public class Player : Component
{
    public SceneObject? mParent;
    public float mGravity = 45;
    public float mTempGravity;
    public float mJumpSpeed;
    public bool mIsJump;
    public float mPassedTime;
    public float mJumpTime;
    public Action? mJumpEndAction;
    public Action? EndRoadAction;
    public float InitY;
    public float speedRate = 1;
    public Vector3 targetPos;
    public float deltaTime;
    public Vector3 localPos;
    public float playerY;
    public Action? DieFunc, ReviveFunc, JumpFunc, WinFunc;
    public Transform? cameraAnchor;
    public object? body;

    protected override void Awake() => InitY = Transform.LocalPosition.Y;

    public void Jump(float jumpTime, Vector3 target, Action? action)
    {
        targetPos = target;
        mJumpTime = jumpTime;
        mJumpEndAction = action;
        mPassedTime = 0;
        mIsJump = true;
        mTempGravity = -mGravity / (jumpTime * jumpTime + 0.1f);
        mJumpSpeed = -0.5f * mTempGravity * jumpTime;
        playerY = 0;
        JumpFunc?.Invoke();
    }

    protected override void Update()
    {
        // The ball moves exactly as far as the game clock did this frame: not at all unless the run
        // was playing as the frame began, and in step with the clock when a pause comes mid-frame.
        if (!RoadMananger.HasInstance) return;
        var road = RoadMananger.Instance;
        deltaTime = road.Clock.Step;
        if (deltaTime <= 0) return;
        int speed = GameScene.MoveSpeedOrDefault;
        float forward = deltaTime * speed * speedRate;
        bool died = false;
        if (mIsJump)
        {
            mPassedTime += deltaTime;
            playerY += mJumpSpeed * deltaTime + 0.5f * mTempGravity * deltaTime * deltaTime;
            mJumpSpeed += mTempGravity * deltaTime;
            localPos = Transform.LocalPosition;
            localPos.Y = playerY;
            Transform.LocalPosition = localPos;
            // The distance test looks at where the carrier stands after this frame's move, so the
            // landing falls on the first frame whose game clock has reached the note.
            float landZ = mParent != null ? (float)(CarrierZ() + forward) : targetPos.Z;
            if (mPassedTime >= mJumpTime || landZ >= targetPos.Z - 1e-4f)
            {
                mIsJump = false;
                Transform.LocalPosition = new Vector3(0, InitY, 0);
                // The landing starts the next jump, which brings its own callback: keep this one's.
                var end = mJumpEndAction;
                mJumpEndAction = null;
                died = road.NextRoad() is { IsDeath: true };
                end?.Invoke();
            }
        }
        // A death leaves the carrier where the ball missed (it falls from there).
        if (mParent != null && !died)
        {
            carrierZ = CarrierZ() + forward;
            var p = mParent.Transform.Position;
            mParent.Transform.Position = p with { Z = (float)carrierZ };
            carrierZWritten = (float)carrierZ;
        }
    }

    // The carrier's distance is summed in double precision so it keeps pace with the game clock
    // over a long song; a position set from outside (start, revive) is taken over.
    double carrierZ;
    float carrierZWritten = float.NaN;

    double CarrierZ()
    {
        float z = mParent!.Transform.Position.Z;
        if (z != carrierZWritten) carrierZ = z;
        return carrierZ;
    }

    /// <summary>
    /// After a judged landing: fly on to the run's next target, or, after the last note, rise off
    /// the road at twice the speed and run <see cref="EndRoadAction"/> once. A death starts nothing.
    /// </summary>
    public void FlyOn(Landing landing, LevelRun run)
    {
        if (landing.IsDeath) return;
        if (run.IsLast(landing.Note))
        {
            speedRate = 2;
            EndJump(null);
            var end = EndRoadAction;
            EndRoadAction = null;
            end?.Invoke();
            return;
        }
        if (run.NextTarget(landing) is not { } next) return;
        var target = next.Road?.Transform.Position ?? next.TilePosition(RoadMananger.Instance.RoadY, GameScene.MoveSpeedOrDefault);
        Jump(next.StartTime - landing.Note.StartTime, target, null);
    }

    public void Die()
    {
        mIsJump = false;
        DieFunc?.Invoke();
        Transform.TweenMoveY(-30f, 1f).SetEase(Ease.InQuad);
    }

    public void Revive()
    {
        Tweens.Kill(Transform);
        Transform.LocalPosition = new Vector3(0, InitY, 0);
        if (mParent != null && RoadMananger.Instance.GetCurrentRoad() is { } tile)
            mParent.Transform.Position = tile.Transform.Position;
        ReviveFunc?.Invoke();
    }

    /// <summary>The final rise after the last tile.</summary>
    public void EndJump(Action? action)
    {
        mJumpEndAction = action;
        JumpFunc?.Invoke();
        Transform.TweenMoveY(3f, 0.5f).SetEase(Ease.Linear).OnComplete(() => mJumpEndAction?.Invoke());
    }

    public static void SetLayer(Transform transform, int layer)
    {
        foreach (var o in transform.SceneObject.SelfAndDescendants()) o.Layer = layer;
    }
}
