using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The tracking-authorisation record. This platform never asks the player; it only keeps the day
/// of the last request and books a status message when one arrives.
/// </summary>
public sealed class ATTManager : MonoSingleton<ATTManager>
{
    static PreferenceStore Prefs => World.Current.Prefs;

    public static int RequestDay { get => Prefs.GetInt("Att_Request_Day", -1); set => Prefs.SetInt("Att_Request_Day", value); }

    static int TodayNumber
    {
        get
        {
            var d = AdsContext.Current.Now();
            return d.Year * 100 + d.Day;
        }
    }

    /// <summary>True unless a request was recorded today.</summary>
    public bool CheckRequestAtt()
    {
        int day = RequestDay;
        GameDebug.Log("[AttManager] Get Record " + day.ToString(CultureInfo.InvariantCulture));
        return day != TodayNumber;
    }

    public void RecordRequestAtt()
    {
        int day = TodayNumber;
        RequestDay = day;
        GameDebug.Log("[AttManager] Set Record " + day.ToString(CultureInfo.InvariantCulture));
    }

    public void OnReceiveCallback(string status)
    {
        GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "Tracking status at start: {0}", status));
        bool allowed = status == "3";
        GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "Tracking status at start-2: {0}", allowed ? "btn_allow_success" : "btn_allow_failed"));
        Prefs.SetInt("ATTResult", allowed ? 1 : 0);
    }

    /// <summary>0: not determined.</summary>
    public int GetAuthorizationTrackingStatus() => 0;

    public void RequestAuthorizationTracking() =>
        GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "Tracking status at start: {0}", GetAuthorizationTrackingStatus()));
}
