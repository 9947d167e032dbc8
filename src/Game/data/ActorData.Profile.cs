using System.Globalization;
using PulseEngine;

namespace PulseRoad;

// The per-row values of characters and road skins kept in the player profile.
public partial class ActorData
{
    static PreferenceStore Prefs => World.Current.Prefs;

    string IdText => Id.ToString(CultureInfo.InvariantCulture);

    /// <summary>1 when free, otherwise the stored unlock flag (absent 0).</summary>
    public int IsUnlock
    {
        get => UnlockType == (int)LockType.Free ? 1 : Prefs.GetInt("Actor_" + IdText + "_isUnlock", 0);
        set => Prefs.SetInt("Actor_" + IdText + "_isUnlock", value);
    }

    /// <summary>Rewarded ads already watched towards unlocking this row.</summary>
    public int AdPlayCount
    {
        get => Prefs.GetInt("AdPlayCount_" + IdText + "_LockType", 0);
        set => Prefs.SetInt("AdPlayCount_" + IdText + "_LockType", value);
    }
}
