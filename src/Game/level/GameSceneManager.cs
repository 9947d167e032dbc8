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
        scratch = cameraTransform.Position;
        scratch.Z = bp.Z + OffsetCameraZ;
        scratch.X += (bp.X + OffsetCameraX - scratch.X) * k;
        cameraTransform.Position = scratch;
        if (Plane != null)
        {
            var pp = Plane.Position;
            pp.Z += (bp.Z + OffsetCameraZ - pp.Z) * k;
            Plane.Position = pp;
        }
    }

    /// <summary>Puts the camera and the ground at once where they follow the ball to (the ball was placed down the road).</summary>
    public void SnapToBall()
    {
        var ball = PlayerMananger.HasInstance ? PlayerMananger.Instance.player : null;
        if (ball == null || !ball.IsAlive) return;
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
