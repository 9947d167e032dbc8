namespace PulseRoad;

/// <summary>
/// One song of the catalogue: a row of the song tables. The game adds the stored per-song values
/// (stars, best score, unlock, favourite) in its data/SongData.Profile.cs.
/// </summary>
public class SongData : ITableItem
{
    public int SongId;
    public int SortId;
    public string Name = "";
    public string Author = "";
    /// <summary>0 none, 1 hot, 2 new.</summary>
    public int CornerLabe;
    public string Cover = "";
    /// <summary>0 easy, 1 hard, 2 expert, 3 mad.</summary>
    public int DifficultyLevel;
    /// <summary>An <see cref="EUnlockType"/> value.</summary>
    public int UnlockType;
    /// <summary>Coin price when <see cref="UnlockType"/> is eCoin.</summary>
    public int UnlockNum;
    public string Note = "";
    public string MP3 = "";
    public int Recommend;
    public float TryStart;
    public float TryEnd;
    public bool isPlaying;
    public int Scene;
    /// <summary>True while the song list shows a download of this song.</summary>
    public bool isDownLoad;

    public int Key() => SortId;

    public EUnlockType LockType => (EUnlockType)UnlockType;
}
