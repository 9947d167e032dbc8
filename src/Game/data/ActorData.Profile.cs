using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>The per-row values of characters and road skins kept in the player profile.</summary>
public static class ActorDataProfile
{
    static PreferenceStore Prefs => World.Current.Prefs;

    static string IdText(ActorData actor) => actor.Id.ToString(CultureInfo.InvariantCulture);

    extension(ActorData actor)
    {
        /// <summary>1 when free, otherwise the stored unlock flag (absent 0).</summary>
        public int IsUnlock
        {
            get => actor.UnlockType == (int)LockType.Free ? 1 : Prefs.GetInt("Actor_" + IdText(actor) + "_isUnlock", 0);
            set => Prefs.SetInt("Actor_" + IdText(actor) + "_isUnlock", value);
        }

        /// <summary>Rewarded ads already watched towards unlocking this row.</summary>
        public int AdPlayCount
        {
            get => Prefs.GetInt("AdPlayCount_" + IdText(actor) + "_LockType", 0);
            set => Prefs.SetInt("AdPlayCount_" + IdText(actor) + "_LockType", value);
        }
    }
}
