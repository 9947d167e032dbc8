using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The rate-us dialog: five stars; a rating of 4 or 5 opens the in-app review, 1 to 3 only closes
/// the dialog. Built once: a later opening shows the rating chosen before.
/// </summary>
public sealed partial class UIRateUs : UIBase
{
    public const string Template = "UIRateUs";

    public StarFive? mStarFive;
    public int mRateStarNum;
    SceneObject? okButton;

    public static UIRateUs I() => Client.Singleton<UIRateUs>.Instance;

    public override void Init()
    {
        var p = paramList;
        if (p == null) return;
        mRateStarNum = 0;
        okButton = Nodes.Ok.In(p);
        okButton?.SetActive(false);
        okButton?.GetComponent<UIButton>()?.OnClick.AddListener(OnOk);
        Nodes.Close.In(p)?.OnClick.AddListener(Hide);
        mStarFive = new StarFive(OnStar);
        var stars = Nodes.Stars.In(p);
        for (int i = 0; i < 5; i++)
        {
            var star = stars?.Find("star_" + i);
            if (star == null) continue;
            var lit = star.Find("star");
            if (lit != null) mStarFive.Add(lit);
            var relay = EventTriggerListener.Get(star);
            var clicked = star;
            relay.onPointerClick += _ => mStarFive.Click(clicked.Name);
        }
        mStarFive.Light(0);
        ReviewUtils.Instance.Fetch();
    }

    protected override void OnBack() => Hide();

    public override void Show()
    {
        LoadTemplate(Template, UILayer.Canvas2DMsg, false);
        base.Show();
    }

    public override void Hide() => base.Hide();

    void OnStar(int n)
    {
        mRateStarNum = n;
        okButton?.SetActive(true);
    }

    public void OnOk()
    {
        if (mRateStarNum > 3)
        {
            ReviewUtils.Instance.Launch();
            Hide();
        }
        else if (mRateStarNum >= 1) Hide();
    }
}

/// <summary>The row of five stars: a click on "star_N" lights stars 0…N and reports the rating N + 1.</summary>
public sealed class StarFive
{
    public int mRateNum;
    public readonly List<SceneObject> lit = new();
    public readonly Action<int> onClick;

    public StarFive(Action<int> onClick) { this.onClick = onClick; }

    public void Add(SceneObject litPicture) => lit.Add(litPicture);

    /// <summary>A click on the star object named <paramref name="name"/> ("star_" + index).</summary>
    public void Click(string name)
    {
        int cut = name.LastIndexOf('_');
        if (cut < 0 || !int.TryParse(name.AsSpan(cut + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)) return;
        int n = Math.Clamp(index + 1, 1, 5);
        Light(n);
        mRateNum = n;
        onClick(n);
    }

    /// <summary>Lights the pictures of the stars below <paramref name="n"/>.</summary>
    public void Light(int n)
    {
        for (int i = 0; i < lit.Count; i++) lit[i].SetActive(i < n);
    }
}
