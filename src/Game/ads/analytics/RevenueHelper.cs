using System.Collections;
using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using System.Text.Json;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Turns every ad impression into the revenue reports: the impression events, five running totals
/// that report each time they pass 0.01 … 0.05 US dollars, the daily percentile events of the
/// player's country ("AdLTV_OneDay_Top50Percent" … "Top10Percent") by a threshold table fetched from
/// the remote configuration, and the first-day revenue milestones of the attribution service.
/// </summary>
public sealed class RevenueHelper : Component
{
    public const string RemotePath = "/android/public/Brennix.json.txt";
    public const string BuiltinResource = "LocalData/Brennix.json";

    /// <summary>Daily revenue percentile thresholds by country: top 10 %, 20 %, 30 %, 40 %, 50 %.</summary>
    public Dictionary<string, List<double>> _revenueDic = BuiltinTable();
    /// <summary>Today's revenue, in memory only.</summary>
    public double _totalRevenue;
    public static readonly ImmutableArray<string> _adjustRevenue = ImmutableArray.Create("001", "002", "003", "004", "005", "010", "015", "020", "025", "030", "035", "040", "045", "050");

    static readonly ImmutableArray<string> TotalKeys = ImmutableArray.Create("Total_Ads_Revenue", "Total_Ads_Revenue_002", "Total_Ads_Revenue_003", "Total_Ads_Revenue_004", "Total_Ads_Revenue_005");
    /// <summary>0.01 … 0.05 as single-precision numbers, compared as doubles.</summary>
    static readonly ImmutableArray<double> TotalThresholds = ImmutableArray.Create<double>(0.01f, 0.02f, 0.03f, 0.04f, 0.05f);

    sealed class Slot { public RevenueHelper? Instance; }

    static RevenueHelper? instance { get => World.Current.Get<Slot>().Instance; set => World.Current.Get<Slot>().Instance = value; }

    public static RevenueHelper? Instance => World.Exists && instance is { IsAlive: true } h ? h : null;

    static PreferenceStore Prefs => World.Current.Prefs;
    static DateTime Now => AdsContext.Current.Now();

    /// <summary>True once the remote table request has ended (answered or failed).</summary>
    public bool RemoteDone { get; private set; }

    public static Dictionary<string, List<double>> BuiltinTable() => new(StringComparer.Ordinal)
    {
        ["US"] = new() { 0.305, 0.193, 0.136, 0.1, 0.073 },
        ["VN"] = new() { 0.049, 0.03, 0.02, 0.015, 0.011 },
        ["RU"] = new() { 0.053, 0.033, 0.023, 0.017, 0.012 },
    };

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (World.Exists && ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        LoadStoredTable();
        StartRoutine(FetchRemote());
    }

    /// <summary>The stored table text, else the packaged one (then stored); an unreadable text leaves the built-in table.</summary>
    public void LoadStoredTable()
    {
        string text = Prefs.GetString("Brennix_Json_Data", "");
        if (string.IsNullOrEmpty(text))
        {
            var bytes = BuiltinResources.Load(BuiltinResource);
            text = bytes != null ? Encoding.UTF8.GetString(bytes) : "";
            if (text.Length > 0) Prefs.SetString("Brennix_Json_Data", text);
        }
        var table = ParseTable(text, out var error);
        if (table != null) _revenueDic = table;
        else if (text.Length > 0) GameDebug.LogError("Stored revenue threshold table unreadable (" + error + "); the built-in table stays");
    }

    IEnumerator FetchRemote()
    {
        string url = ContentSettings.ConfigHost + RemotePath;
        string? answer = null;
        bool done = false;
        WebRequest req;
        using (World.Current.PaceToWallClock())
        {
            req = WebRequest.GetText(url, TimeSpan.FromSeconds(10), (t, _) => { answer = t; done = true; });
            // Looked at every frame: while it is pending a headless world runs at real time, so
            // the answer (or a refused connection) must end that at once, not at the next tenth of a second.
            while (!done) yield return null;
        }
        RemoteDone = true;
        if (answer == null)
        {
            GameDebug.LogWarning("Revenue threshold table not fetched: " + req.Error);
            yield break;
        }
        ApplyRemote(answer);
    }

    /// <summary>A remote answer: a readable table with at least one country replaces the table and is stored; anything else is logged and ignored.</summary>
    public bool ApplyRemote(string text)
    {
        var table = ParseTable(text, out var error);
        if (table == null || table.Count == 0)
        {
            GameDebug.LogError("Error getting response " + (error ?? "no country in the table"));
            return false;
        }
        _revenueDic = table;
        Prefs.SetString("Brennix_Json_Data", text);
        return true;
    }

    /// <summary>
    /// Reads a threshold table: a JSON object of country codes, each an array of five numbers written
    /// as decimal fractions ("0.305"). Anything else (a whole number, a missing number, not an object) gives null.
    /// </summary>
    public static Dictionary<string, List<double>>? ParseTable(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "empty text"; return null; }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return null; }
            var table = new Dictionary<string, List<double>>(StringComparer.Ordinal);
            foreach (var c in doc.RootElement.EnumerateObject())
            {
                if (c.Value.ValueKind != JsonValueKind.Array) { error = c.Name + " is not a list"; return null; }
                var list = new List<double>();
                foreach (var n in c.Value.EnumerateArray())
                {
                    if (n.ValueKind != JsonValueKind.Number || !n.GetRawText().Contains('.') || !n.TryGetDouble(out var d))
                    {
                        error = c.Name + ": " + n.GetRawText() + " is not a decimal fraction";
                        return null;
                    }
                    list.Add(d);
                }
                if (list.Count != 5) { error = c.Name + " has " + list.Count + " thresholds, not 5"; return null; }
                table[c.Name] = list;
            }
            return table;
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>The device locale's country (setting "analytics.localeCountry" overrides it); "Error …" when there is none.</summary>
    public static string GetISOCountryCode()
    {
        string set = AdsContext.Current.Settings.String("analytics.localeCountry");
        if (set.Length > 0) return set.ToUpperInvariant();
        try
        {
            string name = Device.CultureName;
            if (string.IsNullOrEmpty(name)) return "Error no locale";
            return new RegionInfo(CultureInfo.GetCultureInfo(name).Name).TwoLetterISORegionName.ToUpperInvariant();
        }
        catch (ArgumentException ex)
        {
            return "Error " + ex.Message;
        }
    }

    // ---- impressions ----

    /// <summary>One mediation impression: impression events, running totals, daily percentile, milestones, revenue record.</summary>
    public static void ReportRevenue(AdInfo info)
    {
        var h = Instance;
        if (h == null) return;
        try
        {
            double r = info.Revenue;
            ReportAdImpressionRevenue(info);
            ReportTotals(r);
            h.ReportAdsRevenueTop(r);
            ReportTotalAdjustAdRevenue(r);
            AnalyticHelper.AdjustAdRevenue("applovin_max_sdk", r, info.NetworkName, info.AdUnitIdentifier, info.Placement, info.AdFormat);
        }
        catch (Exception ex)
        {
            GameDebug.Log("Revenue report stopped: " + ex.Message);
        }
    }

    /// <summary>One native impression (revenue above 0): revenue record, impression events, running totals, milestones.</summary>
    public static void ReportNativeRevenue(double revenue, string network, string unitName, string format, string placement)
    {
        if (Instance == null) return;
        try
        {
            AnalyticHelper.AdjustAdRevenue("applovin_max_sdk", revenue, null, null, null, format);
            ImpressionEvents(network, unitName, format, revenue);
            ReportTotals(revenue);
            ReportTotalAdjustAdRevenue(revenue);
        }
        catch (Exception ex)
        {
            GameDebug.Log("Native revenue report stopped: " + ex.Message);
        }
    }

    public static void ReportAdImpressionRevenue(AdInfo info) =>
        ImpressionEvents(info.NetworkName, info.AdUnitIdentifier, info.AdFormat, info.Revenue);

    static void ImpressionEvents(string network, string unit, string format, double r)
    {
        var p = new Dictionary<string, object>
        {
            ["ad_platform"] = "AppLovin",
            ["ad_source"] = network ?? "",
            ["ad_unit_name"] = unit ?? "",
            ["ad_format"] = format ?? "",
            ["value"] = r,
            ["currency"] = "USD",
        };
        AnalyticHelper.TrackEvent("ad_impression_" + (format ?? "").ToLowerInvariant(), p);
        AnalyticHelper.TrackEvent("ad_impression_value", p);
        AnalyticHelper.TrackEvent("ad_impression", p);
        AnalyticHelper.AdjustEvent(Event_Adjust_Type.Token(Event_Adjust_Type.ad_impression_value));
    }

    // ---- running totals ----

    public static void ReportTotalAdRevenue001(double r) => ReportTotal(0, r);
    public static void ReportTotalAdRevenue002(double r) => ReportTotal(1, r);
    public static void ReportTotalAdRevenue003(double r) => ReportTotal(2, r);
    public static void ReportTotalAdRevenue004(double r) => ReportTotal(3, r);
    public static void ReportTotalAdRevenue005(double r) => ReportTotal(4, r);

    static void ReportTotals(double r)
    {
        for (int i = 0; i < TotalKeys.Length; i++) ReportTotal(i, r);
    }

    /// <summary>Total i += r; at its threshold it reports "Total_Ads_Revenue_00(i+1)" with the total and starts again from 0.</summary>
    static void ReportTotal(int i, double r)
    {
        string key = TotalKeys[i];
        double total = ReadStoredDouble(key) + r;
        if (total >= TotalThresholds[i])
        {
            AnalyticHelper.TrackEvent("Total_Ads_Revenue_00" + (i + 1).ToString(CultureInfo.InvariantCulture),
                new Dictionary<string, object> { ["currency"] = "USD", ["value"] = total });
            total = 0;
        }
        Prefs.SetString(key, total.ToString("R", CultureInfo.InvariantCulture));
    }

    static double ReadStoredDouble(string key)
    {
        string text = Prefs.GetString(key, "0");
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) return d;
        GameDebug.LogError("Stored " + key + " is not a number: " + text + "; counted as 0");
        return 0;
    }

    // ---- daily percentile ----

    /// <summary>Today's revenue of the player's country against its thresholds: at most one event per impression, top 50 % first.</summary>
    public void ReportAdsRevenueTop(double r)
    {
        string c = GetISOCountryCode();
        if (!_revenueDic.TryGetValue(c, out var thresholds)) return;
        var today = Now.Date;
        var last = DataManager.ReadShortDate(Prefs.GetString("lastRevDate", DataManager.ShortDate(new DateTime(2000, 1, 1))), new DateTime(2000, 1, 1));
        if (today > last.Date)
        {
            _totalRevenue = 0;
            Prefs.SetInt("UpRevenueIndex", 4);
            Prefs.SetString("lastRevDate", DataManager.ShortDate(today));
        }
        _totalRevenue += r;
        int k = Prefs.GetInt("UpRevenueIndex", 4);
        if (k < 0 || k >= thresholds.Count) return;
        if (_totalRevenue > thresholds[k])
        {
            AnalyticHelper.TrackEvent("AdLTV_OneDay_Top" + (k * 10 + 10).ToString(CultureInfo.InvariantCulture) + "Percent",
                new Dictionary<string, object> { ["currency"] = "USD", ["value"] = _totalRevenue });
            Prefs.SetInt("UpRevenueIndex", k - 1);
        }
    }

    // ---- first-day milestones ----

    /// <summary>Revenue since install; on the calendar day of the first play each milestone passed is sent once.</summary>
    public static void ReportTotalAdjustAdRevenue(double r)
    {
        double total = ReadStoredDouble("Total_Ads_Revenue_New") + r;
        Prefs.SetString("Total_Ads_Revenue_New", total.ToString("R", CultureInfo.InvariantCulture));
        GameDebug.Log("adjust_revenue one: " + r.ToString("R", CultureInfo.InvariantCulture) + "adjust_revenue total: " + total.ToString("R", CultureInfo.InvariantCulture));
        var first = GameDataManager.UserFirstGamePlayedDate.Date;
        if ((Now - first).TotalHours >= 24) return;
        foreach (var m in _adjustRevenue)
        {
            string key = "IsReport_Ads_Revenue_" + m;
            if (Prefs.GetString(key, "0") == "1") continue;
            float threshold = int.Parse(m, CultureInfo.InvariantCulture) / 100f;
            if (total < threshold) continue;
            Prefs.SetString(key, "1");
            string token = Event_Adjust_Type.Token(Event_Adjust_Type.Milestone(m));
            AnalyticHelper.AdjustEvent(token);
            GameDebug.Log("adjust_revenue type complete:" + token);
        }
    }
}
