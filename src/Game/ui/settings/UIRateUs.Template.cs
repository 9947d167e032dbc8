using System.Numerics;
using PulseEngine;
using static PulseRoad.SettingTemplates;

namespace PulseRoad;

/// <summary>The rate-us dialog's template ("UI/UIRateUs") and the children the dialog uses.</summary>
public sealed partial class UIRateUs
{
    public static class Nodes
    {
        /// <summary>"关闭按钮", the close button.</summary>
        public static readonly UINode<UIButton> Close = new("关闭按钮");
        /// <summary>"确定按钮", the OK button (shown once a star is chosen).</summary>
        public static readonly UINode Ok = new("确定按钮");
        /// <summary>"星星", the row of stars "star_0" … "star_4".</summary>
        public static readonly UINode Stars = new("星星");
    }

    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        Shade(root);
        var panel = Dialog(root, "Panel", new Vector2(460, 430), new Vector2(0, 30));
        var title = Label(panel, "Title", "", 32, Palette.Text, Top, new Vector2(360, 48), new Vector2(0, -34), bold: true);
        LocalizationTextEx.Attach(title, "rate_us_title");
        var hint = Label(panel, "Hint", "", 22, Palette.Muted, Top, new Vector2(400, 32), new Vector2(0, -92));
        LocalizationTextEx.Attach(hint, "rate_us_hint");
        var close = CloseButton(panel);
        var stars = StarRow(panel, new Vector2(0, -150), Palette.PanelEdge);
        var ok = PillButton(panel, Nodes.Ok.Name, "ok", Bottom, new Vector2(240, 58), new Vector2(0, 40), Palette.Cyan);
        root.AddComponent<ParamList>()
            .Add(Nodes.Close, close.SceneObject)
            .Add(Nodes.Ok, ok.SceneObject)
            .Add(Nodes.Stars, stars);
    }
}
