using System.Collections;
using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The revive offer after a death outside the first run: five seconds, a tick each second, "no
/// thanks" from 3 on; continuing costs one granted rewarded advertisement. A refused advertisement
/// lets the count run on from where it stood; the count running out ends the run.
/// </summary>
public sealed partial class UIGameRevive : UIBase, IAdRewarded
{
    public const string Template = "UIGameRevive";
    public const int Seconds = 5;

    public static UIGameRevive I() => Client.Singleton<UIGameRevive>.Instance;

    SceneObject? adBtn, thanksBtn;
    UIText? countText;
    /// <summary>Seconds left.</summary>
    public int index = Seconds;
    /// <summary>
    /// The running countdown, or null when none runs, as while an advertisement is awaited.
    /// </summary>
    Routine? counting;

    public bool IsThanksShown => thanksBtn is { ActiveSelf: true };
    public string CountText => countText?.Text ?? "";
    public bool IsCounting => counting is { IsDone: false };

    public override void Init()
    {
        var p = paramList;
        adBtn = Nodes.Ad.In(p)?.SceneObject;
        thanksBtn = Nodes.NoThanks.In(p)?.SceneObject;
        countText = Nodes.Count.In(p);
        Nodes.AdIcon.In(p)?.SetActive(true);
        adBtn?.GetComponent<UIButton>()?.OnClick.AddListener(AdClicked);
        thanksBtn?.GetComponent<UIButton>()?.OnClick.AddListener(NoThanks);
    }

    public override void Show()
    {
        LoadTemplate(Template, UILayer.Canvas2DMain, false);
        base.Show();
        var host = RoutineHost();
        if (host != null && host.SceneObject.ActiveInHierarchy) host.StartRoutine(InterstitialLater());
        AdsManager.Instance?.ShowBanner();
        // Must precede StartCount: Count reads index at once, and the shared instance still holds
        // the value of the last offer.
        index = Seconds;
        StartCount();
        AnalyticDataHelper.Track(EventName.enter_revive, new Dictionary<string, object>
        {
            ["songid"] = DataManager.mCurrentSong?.SongId ?? 0,
            ["percent"] = RoadMananger.HasInstance ? RoadMananger.Instance.GetProgress() : 0f,
        });
    }

    static IEnumerator InterstitialLater()
    {
        // No handle to this routine is kept, so StopCount does not cancel it.
        yield return new WaitSeconds(0.1f);
        AdsManager.Instance?.ShowInterstitialVideo(AdType.ShowInts);
    }

    public override void Hide()
    {
        AdsManager.Instance?.HideBanner();
        StopCount();
        base.Hide();
    }

    void StartCount()
    {
        // Stopping any earlier count first keeps two routines from both lowering index.
        StopCount();
        var host = RoutineHost();
        if (host != null && host.SceneObject.ActiveInHierarchy) counting = host.StartRoutine(Count());
    }

    void StopCount()
    {
        counting?.Stop();
        counting = null;
    }

    IEnumerator Count()
    {
        thanksBtn?.SetActive(false);
        while (true)
        {
            if (index == 3) thanksBtn?.SetActive(true);
            // Passes at 5, 4, 3, 2 and 1 each tick and wait a second; the pass at 0 ends the run
            // without a tick.
            if (index <= 0)
            {
                // Cleared before Hide, whose StopCount would otherwise stop the very routine that
                // still has to reach EndRun.
                counting = null;
                Hide();
                EndRun();
                yield break;
            }
            if (countText != null) countText.Text = index.ToString(CultureInfo.InvariantCulture);
            SoundManager.Instance.PlaySound("daojishi", 1);
            yield return new WaitSeconds(1f);
            // Lowered only after the full wait, so a count stopped partway through 4 resumes at 4
            // with a whole second.
            index -= 1;
        }
    }

    static void EndRun()
    {
        if (GameManager.HasInstance) GameManager.Instance.GameOver(false);
    }

    /// <summary>Space or Enter watch the video; Escape says no thanks once that button is shown.</summary>
    protected internal override void OnKeys(WindowKeys keys)
    {
        if (keys.Go) AdClicked();
        else if (keys.Back && IsThanksShown) NoThanks();
    }

    /// <summary>The ad button: the count stops while the advertisement is asked for.</summary>
    public void AdClicked()
    {
        if (!isShow) return;
        StopCount();
        UIMask.I().Show();
        var song = DataManager.mCurrentSong;
        AnalyticDataHelper.Track(EventName.click_revive, new Dictionary<string, object> { ["songid"] = song?.SongId ?? 0 });
        if (song == null)
        {
            GameDebug.LogError("mCurrentSong Is Null");
            // No advertisement is coming: the count runs on, so the offer can still lapse.
            StartCount();
            return;
        }
        AnalyticDataHelper.Track(EventName.ad_reward_click, new Dictionary<string, object> { ["type"] = AdType.Revive });
        Global.ShowRewardAd(AdType.UnlockSong, null, this);
    }

    public void NoThanks()
    {
        if (!isShow) return;
        // Hiding first stops the count, so it cannot end the run a second time.
        Hide();
        EndRun();
    }

    public void OnAdRewarded(bool rewarded, AdType type)
    {
        // An answer that arrives after the offer has closed is ignored.
        if (!isShow) return;
        if (rewarded)
        {
            Hide();
            if (GameManager.HasInstance) GameManager.Instance.GameRevive();
        }
        else StartCount();
    }
}
