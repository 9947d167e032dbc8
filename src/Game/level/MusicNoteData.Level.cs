using System.Numerics;
using PulseEngine;

namespace PulseRoad;

public partial class MusicNoteData
{
    /// <summary>The live tile of this note, typed.</summary>
    public RoadObj? Road => roadObj as RoadObj;

    /// <summary>Prepares a chart row once: seconds instead of milliseconds, its list index, its road type.</summary>
    public void Init(int index)
    {
        if (inited) return;
        Index = index;
        inited = true;
        StartTime /= 1000f;
        float end = EndTime / 1000f;
        EndTime = end > 0 ? end : StartTime;
        SetRoadType(Item);
    }

    public void SetRoadType(string str)
    {
        if (str == "S") MusicNoteDataManager.Instance.SetStarIndex(Index);
        eRoadType = ERoadType.RoadNormal;
    }

    /// <summary>World position of this note's tile at road height <paramref name="roadY"/>.</summary>
    public Vector3 TilePosition(float roadY, int moveSpeed) =>
        new((Line - 256) * 0.0186f, roadY, StartTime * moveSpeed);

    /// <summary>Spawns (or respawns) the tile of this note and places it on the road.</summary>
    public void CreatRoad(bool isInit, int selectid)
    {
        if (Road is { } old)
        {
            old.Recycle();
            roadObj = null;
        }
        var row = RoadDataManager.Instance.GetItem(DataManager.sceneBlockId);
        var template = (IsHit == 3 ? row?.resObj2 : row?.resObj) as SceneObject;
        if (template == null)
        {
            GameDebug.LogError("Road template missing for road block " + DataManager.sceneBlockId + " (note " + Index + ")");
            return;
        }
        var obj = World.Current.Pools.Spawn(template);
        var tile = obj.GetComponent<RoadObj>();
        if (tile == null)
        {
            GameDebug.LogError("Road template " + template.Name + " has no tile component");
            World.Current.Pools.Recycle(obj);
            return;
        }
        roadObj = tile;
        tile.nodeData = this;
        var road = RoadMananger.Instance;
        obj.Transform.Position = TilePosition(road.RoadY, GameScene.MoveSpeedOrDefault);
        obj.Transform.Rotation = Quaternion.Identity;
        if (!isInit) tile.MoveEff();
        if (Index == Count - 1)
        {
            var p = obj.Transform.Position;
            GameSceneManager.Instance?.SetEndRoad(true, new Vector3(0, p.Y, p.Z));
        }
        tile.Create();
    }
}
