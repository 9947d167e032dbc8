using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The one unlock button a character or road skin shows, shared by the shop's cells and the ready
/// screen's picker: 0 in use, 1 use, 2 buy with coins (the price on it), 3 watch advertisements (the
/// count so far, or "Free"), -1 none. The two differ only in the lock kinds that cannot be unlocked
/// there (free but locked, try): the shop shows no button, the picker leaves the in-use one.
/// </summary>
public static class UnlockButton
{
    /// <summary>The character or road skin in use is this item.</summary>
    public static bool IsEquipped(ActorData d) =>
        d.Id < 2000 ? DataManager.SelectActor == d.Id : d.Id < 3000 && DataManager.SelectRoad == d.Id;

    /// <summary>Shows the button that fits <paramref name="data"/> through <paramref name="setBtn"/> and writes its price.</summary>
    public static void Refresh(ActorData? data, Action<int> setBtn, UIText? coinNum, UIText? adNum, int otherKinds)
    {
        setBtn(0);
        if (data == null)
        {
            GameDebug.LogError("ActorData data == null");
            return;
        }
        if (IsEquipped(data)) return;
        if (data.IsUnlock == 1)
        {
            setBtn(1);
            return;
        }
        switch ((LockType)data.UnlockType)
        {
            case LockType.Coin:
                setBtn(2);
                if (coinNum != null) coinNum.Text = data.UnlockNum;
                break;
            case LockType.Adv:
                setBtn(3);
                if (adNum != null)
                    adNum.Text = data.GetUnlockNum(0) == 1
                        ? UILocalization.Name("Free")
                        : data.AdPlayCount.ToString(CultureInfo.InvariantCulture) + "/" + data.UnlockNum;
                break;
            case (LockType)3:
            case LockType.Activty:
                setBtn(-1);
                break;
            default:
                if (otherKinds != 0) setBtn(otherKinds);
                break;
        }
    }
}
