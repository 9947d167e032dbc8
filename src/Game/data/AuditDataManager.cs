using System.Text.Json;
using PulseEngine;

namespace PulseRoad;

/// <summary>The review switch file: one entry per app version.</summary>
public sealed class AmazonAuditJson
{
    public List<typeAmazonAuditInfo> auditLst { get; set; } = new();
}

#pragma warning disable IDE1006 // the name the game's data and callers use
public sealed class typeAmazonAuditInfo
#pragma warning restore IDE1006
{
    public string version { get; set; } = "";
    public string value { get; set; } = "";
}

/// <summary>
/// The remote review switch: while the store reviews a version, the content server can turn on a
/// reduced game (the review song table, no interstitial, banner or app-open advertisements).
/// Fetched once per home-scene start; off until then.
/// </summary>
public class AuditDataManager : Singleton<AuditDataManager>
{
    /// <summary>The review switch and its fetcher, kept in the world.</summary>
    sealed class Switch
    {
        public bool State;
        public bool Waiting;
        public Action<string, Action<string?>>? Fetch;
    }

    static Switch Current => World.Current.Get<Switch>();

    /// <summary>True while the app is under store review.</summary>
    public static bool AuditState
    {
        get => Current.State;
        set => Current.State = value;
    }

    /// <summary>
    /// True while the start-up waits for the switch: the song table's name is fixed only after the
    /// wait, so nothing may read the table meanwhile (advertisements use a plain card instead).
    /// </summary>
    public static bool Waiting
    {
        get => Current.Waiting;
        set => Current.Waiting = value;
    }

    public string url = "";

    /// <summary>How the file is fetched; the game's text download unless a test replaces it.</summary>
    public static Action<string, Action<string?>>? Fetch { get => Current.Fetch; set => Current.Fetch = value; }

    static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = false };

    /// <summary>Fetches the switch; <paramref name="finish"/> runs on a failed fetch and once per entry of this version.</summary>
    public void InitAuditState(Action finish)
    {
        url = ContentSettings.ContentServer.TrimEnd('/') + "/velmora/isReview_GP.json";
        var fetch = Fetch ?? DefaultFetch;
        fetch(url, text =>
        {
            if (text == null)
            {
                finish();
                return;
            }
            Apply(text, Device.AppVersion, finish);
        });
    }

    /// <summary>Reads the switch file for <paramref name="appVersion"/>. Invalid JSON is logged and changes nothing.</summary>
    public static void Apply(string text, string appVersion, Action finish)
    {
        AmazonAuditJson? data;
        try { data = JsonSerializer.Deserialize<AmazonAuditJson>(text, Json); }
        catch (JsonException ex)
        {
            GameDebug.LogError("isReview_GP.json is not valid: " + ex.Message);
            return;
        }
        AuditState = false;
        if (data?.auditLst == null) return;
        foreach (var entry in data.auditLst)
        {
            if (entry == null || entry.version != appVersion) continue;
            AuditState = entry.value == "1";
            finish();
        }
    }

    static void DefaultFetch(string address, Action<string?> done) =>
        ResourcesManager.Instance.urlDownload(address, done, 3);
}
