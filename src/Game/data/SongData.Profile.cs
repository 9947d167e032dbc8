using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>The per-song values kept in the player profile, under keys made of the decimal SongId and a suffix.</summary>
public static class SongDataProfile
{
    static PreferenceStore Prefs => World.Current.Prefs;

    static string SongKey(SongData song, string suffix) => song.SongId.ToString(CultureInfo.InvariantCulture) + suffix;

    extension(SongData song)
    {
        /// <summary>Best number of stars earned; a write only ever raises it.</summary>
        public int StarNum
        {
            get => Prefs.GetInt(SongKey(song, "_StarNum"), 0);
            set { if (value > song.StarNum) Prefs.SetInt(SongKey(song, "_StarNum"), value); }
        }

        /// <summary>Best score; a write only ever raises it.</summary>
        public int BestScore
        {
            get => Prefs.GetInt(SongKey(song, "_BestScore"), 0);
            set { if (value > song.BestScore) Prefs.SetInt(SongKey(song, "_BestScore"), value); }
        }

        /// <summary>Free songs are always unlocked; others once their stored flag is 1.</summary>
        public bool IsUnLock
        {
            get => song.UnlockType == (int)EUnlockType.eFree || Prefs.GetInt(SongKey(song, "_IsUnLock"), 0) == 1;
            set => Prefs.SetInt(SongKey(song, "_IsUnLock"), value ? 1 : 0);
        }

        public bool IsFav
        {
            get => Prefs.GetInt(SongKey(song, "_IsFav"), 0) == 1;
            set => Prefs.SetInt(SongKey(song, "_IsFav"), value ? 1 : 0);
        }
    }
}
