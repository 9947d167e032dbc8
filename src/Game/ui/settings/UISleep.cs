using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The sleep screen: after a while without touches it covers the game, silences the music and
/// shows the banner; one tap anywhere takes it away, puts the music volume back and may show a
/// native advertisement.
/// </summary>
public sealed partial class UISleep : UIBase
{
    public const string Template = "UISleep";
    public const string NativePlacement = "welcomwndclose";

    /// <summary>The banner was already showing when the sleep screen opened.</summary>
    public bool isCurrentBanner;

    public static UISleep I() => Client.Singleton<UISleep>.Instance;

    public override void Init()
    {
        var mask = Nodes.Mask.In(paramList) ?? formTranform;
        if (mask != null) EventTriggerListener.Get(mask).onPointerClick += _ => OnClick();
    }

    /// <summary>Every key wakes the game, as a tap does; none reaches the window beneath.</summary>
    protected internal override void OnKeys(WindowKeys keys)
    {
        if (keys.Any) OnClick();
    }

    public override void Show()
    {
        LoadTemplate(Template, UILayer.Canvas2DTop, false);
        formTranform?.SetAsLastSibling();
        var ads = AdsManager.Instance;
        isCurrentBanner = ads?.adn?.IsBannerShow == true;
        if (!isCurrentBanner) ads?.ShowBanner();
        SoundManager.Instance.SetMusicVolume(0);
        base.Show();
    }

    public override void Hide()
    {
        base.Hide();
        SoundManager.Instance.SetMusicVolume(SoundManager.MusicVolume);
    }

    public void OnClick()
    {
        if (!isShow) return;
        Hide();
        var props = new Dictionary<string, object> { ["type"] = NativePlacement };
        AnalyticDataHelper.Track("ad_native_request", props);
        if (NativeAdManager.IsNativeReady())
        {
            AnalyticDataHelper.Track("ad_native_shouldshow", props);
            NativeAdManager.ShowNative(NativePlacement);
        }
        if (!isCurrentBanner) AdsManager.Instance?.HideBanner();
    }
}
