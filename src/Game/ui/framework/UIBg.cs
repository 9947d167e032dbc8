namespace PulseRoad;

/// <summary>The full-screen background shown with the list, settings, shop and result screens.</summary>
public sealed partial class UIBg : UIBase
{
    /// <summary>Shown beside another window, which owns its part of the pointer; it takes no keys.</summary>
    protected override bool IsStacked => false;

    public const string Template = "UIBg";

    public static UIBg I() => Client.Singleton<UIBg>.Instance;

    public override void Show()
    {
        LoadTemplate(Template, UILayer.Canvas2DBase, false);
        base.Show();
    }

    public override void Hide() => base.Hide();
}
