using System.Collections;
using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The level scene's camera rig: keeps the camera and the ground plane behind the ball after every
/// frame's movement, and shows the end road after the last notes.
/// </summary>
public class GameSceneManager : Component
{
    sealed class Slot
    {
        public GameSceneManager? Instance;
    }

    /// <summary>The world's camera rig.</summary>
    public static GameSceneManager? Instance { get => World.Current.Get<Slot>().Instance; set => World.Current.Get<Slot>().Instance = value; }

    public SceneObject? EndRoad;
    public float OffsetCameraZ;
    public float OffsetCameraX;
    public Transform? cameraTransform;
    public Camera? MainCamer;
    public Transform? Plane;
    public object? animator;
    /// <summary>Target field of view and tween duration at the end of the level.</summary>
    public Vector2 FOV = new(90, 2);
    Vector3 scratch;

    /// <summary>
    /// The picker's framing: the camera comes down close behind the ball and looks at it from above
    /// the picker panel, so the character being tried on is seen large instead of under the panel.
    /// </summary>
    public static readonly Vector3 PreviewOffset = new(0, 5.2f, -8f);
    /// <summary>Where the ball stands on screen in the picker's framing (share of the height from the top).</summary>
    public const float PreviewScreenY = 0.36f;
    /// <summary>Seconds the camera takes to move into or out of the picker's framing.</summary>
    public const float PreviewSeconds = 0.35f;
    float previewBlend, previewTarget;
    Vector3 basePosition;
    Quaternion baseRotation;
    bool previewPoseKept;

    /// <summary>How far the camera is into the picker's framing, 0 (the run's) … 1.</summary>
    public float PreviewBlend => previewBlend;

    /// <summary>Moves the camera into (or back out of) the picker's framing over <see cref="PreviewSeconds"/>.</summary>
    public void SetPreviewFraming(bool on) => previewTarget = on ? 1 : 0;

    protected override void Awake()
    {
        Instance = this;
        EndRoad?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Init()
    {
        MainCamer = Camera.Main;
        cameraTransform = MainCamer?.Transform;
        var ball = PlayerMananger.Instance.player;
        if (cameraTransform != null && ball != null)
        {
            OffsetCameraZ = cameraTransform.Position.Z - ball.Transform.Position.Z;
            OffsetCameraX = cameraTransform.Position.X - ball.Transform.Position.X;
        }
        if (Plane == null) Plane = World.Current.Scenes.FindRoot("plane")?.Transform;
    }

    protected override void LateUpdate()
    {
        if (!GameManager.HasInstance || GameManager.Instance.Run.State == EGameState.eGameDie) return;
        if (cameraTransform == null || MainCamer == null || !MainCamer.IsAlive) return;
        var ball = PlayerMananger.Instance.player;
        if (ball == null || !ball.IsAlive) return;
        var bp = ball.Transform.Position;
        float k = Math.Clamp(2f * World.Current.Time.DeltaTime, 0f, 1f);
        // The follow works on the run's pose; the picker's framing is laid over it afterwards.
        if (previewPoseKept)
        {
            cameraTransform.Position = basePosition;
            cameraTransform.Rotation = baseRotation;
        }
        scratch = cameraTransform.Position;
        scratch.Z = bp.Z + OffsetCameraZ;
        scratch.X += (bp.X + OffsetCameraX - scratch.X) * k;
        cameraTransform.Position = scratch;
        FramePreview(bp);
        if (Plane != null)
        {
            var pp = Plane.Position;
            pp.Z += (bp.Z + OffsetCameraZ - pp.Z) * k;
            Plane.Position = pp;
        }
    }

    void FramePreview(Vector3 ball)
    {
        // A run never plays in the picker's framing.
        if (previewTarget == 0 && GameManager.Instance.IsGamePlaying()) previewBlend = 0;
        if (previewBlend == previewTarget && previewBlend == 0)
        {
            previewPoseKept = false;
            return;
        }
        float step = World.Current.Time.UnscaledDeltaTime / PreviewSeconds;
        previewBlend = previewTarget > previewBlend ? MathF.Min(previewTarget, previewBlend + step) : MathF.Max(previewTarget, previewBlend - step);
        var tr = cameraTransform!;
        basePosition = tr.Position;
        baseRotation = tr.Rotation;
        previewPoseKept = previewBlend > 0;
        if (!previewPoseKept) return;
        float e = previewBlend * previewBlend * (3 - 2 * previewBlend);
        var close = new Vector3(basePosition.X, ball.Y + PreviewOffset.Y, ball.Z + PreviewOffset.Z);
        // Pitch that puts the ball PreviewScreenY down the screen from this close point.
        float below = MathF.Atan2(PreviewOffset.Y, -PreviewOffset.Z);
        float half = MainCamer!.FieldOfView * MathF.PI / 360f;
        float aboveAxis = MathF.Atan((1 - 2 * PreviewScreenY) * MathF.Tan(half));
        var look = Quaternion.CreateFromAxisAngle(Vector3.UnitX, below + aboveAxis);
        tr.Position = Vector3.Lerp(basePosition, close, e);
        tr.Rotation = Quaternion.Slerp(baseRotation, look, e);
    }

    /// <summary>Puts the camera and the ground at once where they follow the ball to (the ball was placed down the road).</summary>
    public void SnapToBall()
    {
        var ball = PlayerMananger.HasInstance ? PlayerMananger.Instance.player : null;
        if (ball == null || !ball.IsAlive) return;
        if (previewPoseKept && cameraTransform != null)
        {
            cameraTransform.Position = basePosition;
            cameraTransform.Rotation = baseRotation;
        }
        previewBlend = previewTarget = 0;
        previewPoseKept = false;
        var bp = ball.Transform.Position;
        if (cameraTransform != null) cameraTransform.Position = cameraTransform.Position with { Z = bp.Z + OffsetCameraZ, X = bp.X + OffsetCameraX };
        if (Plane != null) Plane.Position = Plane.Position with { Z = bp.Z + OffsetCameraZ };
    }

    public void SetEndRoad(bool isActive, Vector3 position) => StartRoutine(ShowEndRoad(isActive, position));

    IEnumerator ShowEndRoad(bool isActive, Vector3 position)
    {
        yield return new WaitSeconds(2f);
        if (EndRoad == null || EndRoad.IsDestroyed) yield break;
        EndRoad.SetActive(isActive);
        EndRoad.Transform.Position = position;
        var model = EndRoad.Find("model");
        int speed = GameScene.MoveSpeedOrDefault;
        if (model != null) model.Transform.LocalPosition = new Vector3(0, 0, 2.5f * speed);
    }

    public void PlayStarAni(SceneObject star) => LevelScreens.Current.PlayStar(star);
}
