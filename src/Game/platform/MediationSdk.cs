using PulseEngine;

namespace PulseRoad;

/// <summary>The four formats of the mediation service.</summary>
public enum AdFormat
{
    Rewarded,
    Interstitial,
    AppOpen,
    Banner,
}

/// <summary>What the mediation service tells about one advertisement: unit, format name, network, placement, revenue in US dollars.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string Placement, double Revenue);

/// <summary>
/// The ad-mediation service as the game calls it: set up, load, ask, show, banner, debugging; and
/// the events it raises on the frame loop. <see cref="HouseAdSdk"/> is the service behind it here.
/// </summary>
public interface IMediationSdk
{
    bool IsInitialized { get; }
    void SetCreativeDebuggerEnabled(bool enabled);
    void SetSdkKey(string key);
    void InitializeSdk();
    void SetMuted(bool muted);
    void SetVerboseLogging(bool enabled);
    void ShowMediationDebugger();

    void Load(AdFormat format, string unit);
    bool IsReady(AdFormat format, string unit);
    void Show(AdFormat format, string unit, string? placement = null);

    void CreateBanner(string unit);
    void SetBannerBackgroundColor(string unit, Color color);
    void ShowBanner(string unit);
    void HideBanner(string unit);
    /// <summary>The banner strip's height in design pixels.</summary>
    float BannerHeight { get; }

    event Action? Initialized;
    event Action<AdFormat, string, AdInfo>? Loaded;
    event Action<AdFormat, string, string>? LoadFailed;
    event Action<AdFormat, string, AdInfo>? Displayed;
    event Action<AdFormat, string, string, AdInfo>? DisplayFailed;
    event Action<AdFormat, string, AdInfo>? Hidden;
    event Action<AdFormat, string, AdInfo>? Clicked;
    event Action<string, AdInfo>? RewardReceived;
    event Action<AdFormat, string, AdInfo>? RevenuePaid;
}
