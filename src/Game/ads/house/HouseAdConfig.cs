using System.Globalization;

namespace PulseRoad;

/// <summary>How the house network fails on purpose.</summary>
public enum HouseFailure
{
    None,
    /// <summary>Every load fails.</summary>
    Load,
    /// <summary>Every show fails to display.</summary>
    Show,
}

/// <summary>The house network's behaviour, read from the "ads" settings.</summary>
public sealed class HouseAdConfig
{
    public double FillRate = 0.9;
    public double LoadLatency = 0.8;
    public HouseFailure Failure = HouseFailure.None;
    public double RewardTime = 5;
    public double CloseDelay = 2;
    public double BannerRefresh = 30;
    public double AutoClickRate = 0.1;
    public double NativeFillRate = 0.25;
    public int Seed;
    /// <summary>A viewer closes (and sometimes clicks) every advertisement as soon as it may: self-playing runs.</summary>
    public bool AutoView;
    /// <summary>Revenue per thousand impressions by country ("default" for the rest) and format name.</summary>
    public readonly Dictionary<string, Dictionary<string, double>> Ecpm = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Format names of the eCPM table.</summary>
    public const string Rewarded = "rewarded", Interstitial = "interstitial", Banner = "banner", AppOpen = "appopen", Native = "native";

    public static HouseAdConfig From(AdSettings s)
    {
        var c = new HouseAdConfig
        {
            FillRate = s.Number("ads.fillRate", 0.9, 0, 1),
            LoadLatency = s.Number("ads.loadLatency", 0.8, 0, 60),
            RewardTime = s.Number("ads.rewardTime", 5, 0, 120),
            CloseDelay = s.Number("ads.closeDelay", 2, 0, 60),
            BannerRefresh = s.Number("ads.bannerRefresh", 30, 1, 3600),
            AutoClickRate = s.Number("ads.autoClickRate", 0.1, 0, 1),
            NativeFillRate = s.Number("ads.nativeFillRate", 0.25, 0, 1),
            Seed = (int)s.Number("ads.seed", 0, int.MinValue, int.MaxValue),
        };
        string failure = s.String("ads.failure", "none").Trim().ToLowerInvariant();
        c.Failure = failure switch
        {
            "none" or "" => HouseFailure.None,
            "load" => HouseFailure.Load,
            "show" => HouseFailure.Show,
            _ => Warn(failure),
        };
        foreach (var (key, value) in s.Section("ads.ecpm"))
        {
            int dot = key.IndexOf('.');
            if (dot <= 0) continue;
            if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < 0)
            {
                GameDebug.LogWarning("Setting ads.ecpm." + key + " = " + value + " is not a price; ignored.");
                continue;
            }
            string country = key[..dot], format = key[(dot + 1)..];
            if (!c.Ecpm.TryGetValue(country, out var row)) c.Ecpm[country] = row = new(StringComparer.OrdinalIgnoreCase);
            row[format] = v;
        }
        return c;
    }

    static HouseFailure Warn(string text)
    {
        GameDebug.LogWarning("Setting ads.failure = " + text + " is not none, load or show; using none.");
        return HouseFailure.None;
    }

    /// <summary>Revenue of one impression in US dollars: the country's eCPM for the format (else the default row's) / 1000.</summary>
    public double RevenuePerImpression(string? country, string format)
    {
        if (!string.IsNullOrEmpty(country) && Ecpm.TryGetValue(country, out var row) && row.TryGetValue(format, out var e)) return e / 1000.0;
        if (Ecpm.TryGetValue("default", out var d) && d.TryGetValue(format, out var de)) return de / 1000.0;
        return 0;
    }
}
