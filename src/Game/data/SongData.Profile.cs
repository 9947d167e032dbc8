using System.Globalization;
using PulseEngine;

namespace PulseRoad;

// The per-song values kept in the player profile, under keys made of the decimal SongId and a suffix.
public partial class SongData
{
    static PreferenceStore Prefs => World.Current.Prefs;

    string SongKey(string suffix) => SongId.ToString(CultureInfo.InvariantCulture) + suffix;

    /// <summary>Best number of stars earned; a write only ever raises it.</summary>
    public int StarNum
    {
        get => Prefs.GetInt(SongKey("_StarNum"), 0);
        set { if (value > StarNum) Prefs.SetInt(SongKey("_StarNum"), value); }
    }

    /// <summary>Best score; a write only ever raises it.</summary>
    public int BestScore
    {
        get => Prefs.GetInt(SongKey("_BestScore"), 0);
        set { if (value > BestScore) Prefs.SetInt(SongKey("_BestScore"), value); }
    }

    /// <summary>Free songs are always unlocked; others once their stored flag is 1.</summary>
    public bool IsUnLock
    {
        get => UnlockType == (int)EUnlockType.eFree || Prefs.GetInt(SongKey("_IsUnLock"), 0) == 1;
        set => Prefs.SetInt(SongKey("_IsUnLock"), value ? 1 : 0);
    }

    public bool IsFav
    {
        get => Prefs.GetInt(SongKey("_IsFav"), 0) == 1;
        set => Prefs.SetInt(SongKey("_IsFav"), value ? 1 : 0);
    }
}
