using PulseEngine;

namespace PulseRoad;

/// <summary>About us: the version and its commit, and the privacy and terms pages opened in the system browser.</summary>
public sealed partial class UIAboutUs : UIBase
{
    public const string Template = "UIAboutUs";

    public static UIAboutUs I() => Client.Singleton<UIAboutUs>.Instance;

    public override void Init()
    {
        var p = paramList;
        if (p == null) return;
        Nodes.Close.In(p)?.OnClick.AddListener(Hide);
        Nodes.Privacy.In(p)?.OnClick.AddListener(() => SystemBrowser.Open(ContentSettings.PrivacyUrl));
        Nodes.Terms.In(p)?.OnClick.AddListener(() => SystemBrowser.Open(ContentSettings.TermsUrl));
        var version = Nodes.Version.In(p);
        if (version != null) version.Text = VersionText();
    }

    protected override void OnBack() => Hide();

    public override void Show()
    {
        LoadTemplate(Template, UILayer.Canvas2DMsg, false);
        base.Show();
        var version = Nodes.Version.In(paramList);
        if (version != null) version.Text = VersionText();
    }

    public override void Hide() => base.Hide();

    /// <summary>"Version 1.0.0 (commit 0b89176eef30)": the about window names the build exactly.</summary>
    public static string VersionText() => UILocalization.Name("version") + " " + GameVersion.Full;
}
