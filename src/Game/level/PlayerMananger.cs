/*
 * Builds a fresh carrier for each level load and spawns the selected character on it from the
 * pool. Player then moves the carrier forward while drags shift it sideways.
 * RoadMananger.StartLoad takes the road height from the ball and places the carrier on the first
 * tile, so this load has to come before it.
 */
using System.Collections;
using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>Makes the ball's carrier at level start and puts the chosen character on it.</summary>
public class PlayerMananger : MonoSingleton<PlayerMananger>, IManager
{
    public Player? player;
    public SceneObject? parent;

    public IEnumerator StartLoad()
    {
        GameDebug.Log(SceneObject.Name + " Init Start");
        // Dropped first so that ChangeModel does not recycle a ball left from an earlier load.
        player = null;
        parent = new SceneObject("PlayerParent");
        var row = ActorDataManager.Instance.GetItem(DataManager.SelectActor);
        if (row == null) GameDebug.LogError("Character " + DataManager.SelectActor + " is not in the character table");
        ChangeModel(row);
        var drag = parent.AddComponent<PlayerDragMove>();
        // Replaces the previous handler, so drags reach the new carrier.
        InputManager.Instance.SetDragHandler(drag.DragMove);
        GameSceneManager.Instance?.Init();
        GameDebug.Log(SceneObject.Name + " Init End");
        yield break;
    }

    /// <summary>Replaces the character on the carrier.</summary>
    public void ChangeModel(ActorData? data)
    {
        if (player != null && player.IsAlive)
        {
            World.Current.Pools.Recycle(player.SceneObject);
        }
        // Stays null when the carrier or template is missing; RoadMananger then keeps its old
        // RoadY.
        player = null;
        if (parent == null || parent.IsDestroyed) return;
        if (data?.resObj is not SceneObject template)
        {
            GameDebug.LogError("Character template missing: " + (data?.Model ?? "(no row)"));
            return;
        }
        var model = World.Current.Pools.Spawn(template, parent);
        model.Transform.LocalPosition = template.Transform.LocalPosition;
        model.Transform.LocalRotation = Quaternion.Identity;
        Player.SetLayer(model.Transform, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var p = model.GetComponent<Player>() ?? model.AddComponent<Player>();
        // Without this link Player.Update bounces the ball but never advances the carrier.
        p.mParent = parent;
        // A pooled ball can return with its last run's state, so a leftover jump is cancelled
        // here.
        p.mIsJump = false;
        p.speedRate = 1;
        p.EndRoadAction = null;
        player = p;
    }
}
