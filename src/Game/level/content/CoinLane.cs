using System.Numerics;
using PulseEngine;
using static PulseRoad.ContentKit;

namespace PulseRoad;

/// <summary>
/// Coins along the road: a few coin objects placed at the top of the ball's flight between two
/// notes, ahead of the ball; a coin left behind is moved on to the next free place.
/// </summary>
public class CoinLane : Component
{
    public int Every = 6;
    public float MinGap = 0.3f;
    public int Live = 5;
    readonly List<SceneObject> coins = new();
    readonly Queue<int> free = new();
    readonly Dictionary<SceneObject, float> placedZ = new();
    int nextNote = 1;
    List<MusicNoteData>? notes;

    protected override void Start()
    {
        var gold = Hex("#FFD54A");
        for (int i = 0; i < Live; i++)
        {
            var coin = new SceneObject("Coin" + i, SceneObject);
            coin.SetActive(false);
            var spin = Empty(coin, "spin", Vector3.Zero);
            var disc = Mesh(spin, "disc", MeshKind.Cylinder, Vector3.Zero, new Vector3(0.9f, 0.12f, 0.9f), gold, gold * 0.7f);
            disc.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            Mesh(spin, "face", MeshKind.Cylinder, Vector3.Zero, new Vector3(0.55f, 0.14f, 0.55f), Hex("#FFF3B0"), Hex("#FFF3B0"), unlit: true)
                .Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            spin.AddComponent<Bob>().SpinDegreesPerSecond = 180;
            coin.AddComponent<BoxVolume>().Size = new Vector3(1.6f, 3f, 1.6f);
            coin.AddComponent<CoinTigger>();
            coins.Add(coin);
            free.Enqueue(i);
        }
    }

    /// <summary>
    /// The list entry after which the first coin goes: every <paramref name="every"/>th note of the
    /// song, counted from its first note also when a practice run leaves the notes before its point out.
    /// </summary>
    public static int FirstCoinNote(int every)
    {
        int skipped = PracticeStart.Current?.FirstNote - 1 ?? 0;
        if (every <= 0) return 1;
        int songNote = Math.Max(every, (skipped + 1 + every - 1) / every * every);
        return songNote - skipped;
    }

    protected override void Update()
    {
        var road = RoadMananger.HasInstance ? RoadMananger.Instance : null;
        var carrier = PlayerMananger.HasInstance ? PlayerMananger.Instance.parent : null;
        if (road == null || carrier == null || carrier.IsDestroyed) return;
        if (!ReferenceEquals(notes, road.mMusicNoteDatas)) { notes = road.mMusicNoteDatas; nextNote = FirstCoinNote(Every); }
        float ballZ = carrier.Transform.Position.Z;
        int speed = GameScene.MoveSpeedOrDefault;
        // Free the coins the ball has left behind.
        for (int i = 0; i < coins.Count; i++)
        {
            var c = coins[i];
            if (placedZ.TryGetValue(c, out float z) && z < ballZ - 6)
            {
                placedZ.Remove(c);
                c.SetActive(false);
                free.Enqueue(i);
            }
        }
        while (free.Count > 0 && nextNote + 1 < notes.Count)
        {
            var a = notes[nextNote];
            var b = notes[nextNote + 1];
            nextNote += Every;
            float gap = b.StartTime - a.StartTime;
            if (gap < MinGap || b.IsHit == 5) continue;
            float midZ = (a.StartTime + b.StartTime) * 0.5f * speed;
            if (midZ < ballZ + 4) continue;
            if (midZ > ballZ + 90) { nextNote -= Every; break; }
            float peak = 45f * gap * gap / (8f * (gap * gap + 0.1f));
            var coin = coins[free.Dequeue()];
            var pa = a.TilePosition(road.RoadY, speed);
            var pb = b.TilePosition(road.RoadY, speed);
            coin.Transform.Position = new Vector3((pa.X + pb.X) * 0.5f, road.RoadY + 0.5f + peak * 0.95f, midZ);
            coin.SetActive(true);
            placedZ[coin] = midZ;
        }
    }
}
