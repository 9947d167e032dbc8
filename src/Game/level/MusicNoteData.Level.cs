using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>What the level does with a chart row: prepares it and makes its tile.</summary>
public static class MusicNoteDataLevel
{
    extension(MusicNoteData note)
    {
        /// <summary>The live tile of this note, typed.</summary>
        public RoadObj? Road => note.roadObj as RoadObj;

        /// <summary>Prepares a chart row once: seconds instead of milliseconds, its list index, its road type.</summary>
        public void Init(int index)
        {
            if (note.inited) return;
            note.Prepare(index);
            note.SetRoadType(note.Item);
        }

        /// <summary>The same as <see cref="Init"/> without telling the level's star slots (nothing outside the row changes).</summary>
        public void Prepare(int index)
        {
            if (note.inited) return;
            note.Index = index;
            note.inited = true;
            note.StartTime /= 1000f;
            float end = note.EndTime / 1000f;
            note.EndTime = end > 0 ? end : note.StartTime;
            note.eRoadType = ERoadType.RoadNormal;
        }

        public void SetRoadType(string str)
        {
            // The star slots are the level's: a note list read where no level is being built marks none.
            if (str == "S" && MusicNoteDataManager.HasInstance) MusicNoteDataManager.Instance.SetStarIndex(note.Index);
            note.eRoadType = ERoadType.RoadNormal;
        }

        /// <summary>World position of this note's tile at road height <paramref name="roadY"/>.</summary>
        public Vector3 TilePosition(float roadY, int moveSpeed) =>
            new((note.Line - 256) * 0.0186f, roadY, note.StartTime * moveSpeed);

        /// <summary>Spawns (or respawns) the tile of this note and places it on the road.</summary>
        public void CreatRoad(bool isInit, int selectid)
        {
            if (note.Road is { } old)
            {
                old.Recycle();
                note.roadObj = null;
            }
            var row = RoadDataManager.Instance.GetItem(DataManager.sceneBlockId);
            var template = (note.IsHit == 3 ? row?.resObj2 : row?.resObj) as SceneObject;
            if (template == null)
            {
                GameDebug.LogError("Road template missing for road block " + DataManager.sceneBlockId + " (note " + note.Index + ")");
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
            note.roadObj = tile;
            tile.nodeData = note;
            var road = RoadMananger.Instance;
            obj.Transform.Position = note.TilePosition(road.RoadY, GameScene.MoveSpeedOrDefault);
            obj.Transform.Rotation = Quaternion.Identity;
            if (!isInit) tile.MoveEff();
            if (note.Index == note.Count - 1)
            {
                var p = obj.Transform.Position;
                GameSceneManager.Instance?.SetEndRoad(true, new Vector3(0, p.Y, p.Z));
            }
            tile.Create();
        }
    }
}
