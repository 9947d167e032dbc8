using PulseEngine;

namespace PulseRoad;

/// <summary>Where the banner of an ad source stands.</summary>
public enum BANNER_STATUS
{
    LOADING = 0,
    LOADED = 1,
    SHOWED = 2,
    HIDE = 3,
    FAILED = 4,
}

/// <summary>
/// An ad source adapter. The base does nothing and has nothing to show (except that it claims an
/// interstitial is always available); <see cref="AdMax"/> is the one the game uses.
/// </summary>
public class AdNetwork : Component
{
    /// <summary>The manager's record that the banner is shown.</summary>
    public bool IsBannerShow;
    public BANNER_STATUS bannerStatus = BANNER_STATUS.LOADING;
    /// <summary>An interstitial is on screen.</summary>
    public bool isInterShow;
    public bool initialized;

    public bool Inited => initialized;

    public virtual void Init() { }
    public virtual bool isAdVideoAvailable() => false;
    public virtual void cacheAdVideo() { }
    public virtual void showAdVideo() { }
    public virtual void showAdVideo(string adUnit) { }
    public virtual bool isInterstitialVideoAvailable() => true;
    public virtual void cacheInterstitialVideo() { }
    public virtual void showInterstitialVideo(AdType type) { }
    public virtual void cacheBanner() { }
    public virtual void showBanner() { }
    public virtual void hideBanner() { }
    public virtual void showDebugView() { }
    /// <summary>Height of the banner strip in design pixels, so screens can keep clear of it.</summary>
    public virtual float GetBannerHeight() => 50;
    public virtual void showMRec() { }
    public virtual void hideMRec() { }
    public virtual void loadOpenAd() { }
    public virtual void showOpenAd() { }
}
