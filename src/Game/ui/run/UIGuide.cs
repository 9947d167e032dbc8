using PulseEngine;

namespace PulseRoad;

/// <summary>The tutorial page of the first two runs: page 0 (drag to steer, keep holding) in the first run, page 1 in the second.</summary>
public sealed partial class UIGuide : UIBase
{
    /// <summary>A picture over the run's screens; the screen beneath keeps the keys.</summary>
    protected override bool IsStacked => false;

    public const string Template = "UIGuide";

    public static UIGuide I() => Client.Singleton<UIGuide>.Instance;

    SceneObject?[] pages = Array.Empty<SceneObject?>();

    /// <summary>The index of the page shown, −1 for none.</summary>
    public int ShownPage => Array.FindIndex(pages, p => p is { ActiveSelf: true });

    public override void Init() => pages = paramList?.FindNodeArray(Nodes.Pages.Name) ?? Array.Empty<SceneObject?>();

    public override void Show()
    {
        LoadTemplate(Template, UILayer.Canvas2DMsg, false);
        base.Show();
        int opened = DataManager.OpenSettlementCount;
        for (int i = 0; i < pages.Length; i++) pages[i]?.SetActive(i == opened);
        if (opened == 0) AnalyticDataHelper.Track(EventName.nu_enter_ingame);
    }
}

/// <summary>The hold-to-play overlay of the first run: shown while the finger is off the screen.</summary>
public sealed partial class UIGuidePause : UIBase
{
    /// <summary>A picture over the run's screens; the screen beneath keeps the keys.</summary>
    protected override bool IsStacked => false;

    public const string Template = "UIGuidePause";

    public static UIGuidePause I() => Client.Singleton<UIGuidePause>.Instance;

    public override void Show()
    {
        LoadTemplate(Template, UILayer.Canvas2DMsg, false);
        base.Show();
    }
}
