using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The store review: fetch the review information ahead of time, then launch the review flow.
/// The store here is our own <see cref="InAppReviewManager"/>; it decides whether its review form is
/// shown and tells the game nothing of the outcome.
/// </summary>
public sealed class ReviewUtils : MonoSingleton<ReviewUtils>
{
    InAppReviewManager? manager;
    InAppReviewInfo? info;

    /// <summary>The review manager, made on the component's first frame (or at the first fetch before it).</summary>
    public InAppReviewManager? Manager => manager;
    public InAppReviewInfo? Info => info;

    protected override void Start() => manager ??= new InAppReviewManager();

    /// <summary>Asks the store for a review flow now and keeps its information when it comes without error.</summary>
    public void Fetch()
    {
        manager ??= new InAppReviewManager();
        manager.RequestReviewFlow((result, error) =>
        {
            if (error == null) info = result;
            else GameDebug.LogWarning("Review flow request failed: " + error);
        });
    }

    /// <summary>Launches the review flow with the information fetched, then forgets it.</summary>
    public void Launch()
    {
        if (info == null)
        {
            GameDebug.LogError("未初始话Google套件 先初始化");
            return;
        }
        if (manager == null)
        {
            GameDebug.LogError("ReviewUtils 未绑定Obj");
            return;
        }
        var used = info;
        manager.LaunchReviewFlow(used, () => { if (info == used) info = null; });
    }
}

/// <summary>The information of one review flow; good for one launch.</summary>
public sealed class InAppReviewInfo
{
    public readonly long Serial;
    public bool Used;
    public InAppReviewInfo(long serial) { Serial = serial; }
}

/// <summary>
/// Our in-app review service: a request is answered on the next frame; a launch shows the review
/// form over the game (<see cref="UIInAppReview"/>) unless one was shown in the last
/// <see cref="QuotaDays"/> days, as stores limit how often they ask. Finishing never says whether
/// the player rated.
/// </summary>
public sealed class InAppReviewManager
{
    public const int QuotaDays = 30;
    const string LastShownKey = "InAppReviewShown";
    long serial;

    public void RequestReviewFlow(Action<InAppReviewInfo?, string?> done)
    {
        var info = new InAppReviewInfo(++serial);
        MainThread.Post(() => done(info, null));
    }

    public void LaunchReviewFlow(InAppReviewInfo info, Action finished)
    {
        if (info.Used)
        {
            GameDebug.LogWarning("Review flow information already used; request a new one.");
            finished();
            return;
        }
        info.Used = true;
        if (!QuotaAllows())
        {
            GameDebug.Log("In-app review not shown: one was shown in the last " + QuotaDays + " days.");
            finished();
            return;
        }
        World.Current.Prefs.SetString(LastShownKey, Device.Now.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
        UIInAppReview.I().Open(finished);
    }

    static bool QuotaAllows()
    {
        string last = World.Current.Prefs.GetString(LastShownKey, "");
        if (last.Length == 0 || !DateTime.TryParse(last, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out var at)) return true;
        return (Device.Now - at).TotalDays >= QuotaDays || Device.Now < at;
    }
}

/// <summary>The review form of our store: stars, submit and not now. What the player gives stays with the store (the log).</summary>
public sealed partial class UIInAppReview : UIBase
{
    public const string Template = "UIInAppReview";
    Action? finished;
    readonly StarFive stars;
    SceneObject? submit;

    public UIInAppReview() { stars = new StarFive(_ => submit?.SetActive(true)); }

    public static UIInAppReview I() => Client.Singleton<UIInAppReview>.Instance;

    /// <summary>The stars the player has chosen on the form (0 = none).</summary>
    public int Rating => stars.mRateNum;

    public override void Init()
    {
        var p = paramList;
        if (p == null) return;
        submit = Nodes.Submit.In(p);
        submit?.SetActive(false);
        submit?.GetComponent<UIButton>()?.OnClick.AddListener(Submit);
        Nodes.Close.In(p)?.OnClick.AddListener(Close);
        var row = Nodes.Stars.In(p);
        for (int i = 0; i < 5; i++)
        {
            var star = row?.Find("star_" + i);
            if (star == null) continue;
            if (star.Find("star") is { } lit) stars.Add(lit);
            var name = star.Name;
            EventTriggerListener.Get(star).onPointerClick += _ => stars.Click(name);
        }
    }

    public void Open(Action done)
    {
        finished = done;
        LoadTemplate(Template, UILayer.Canvas2DTop, false);
        stars.mRateNum = 0;
        stars.Light(0);
        submit?.SetActive(false);
        base.Show();
    }

    protected override void OnBack() => Close();

    public void Submit()
    {
        if (stars.mRateNum > 0) GameDebug.Log("In-app review given: " + stars.mRateNum + " stars");
        Close();
    }

    public void Close()
    {
        Hide();
        var f = finished;
        finished = null;
        f?.Invoke();
    }
}
