using System.Numerics;
using PulseEngine;
using static PulseRoad.SettingTemplates;

namespace PulseRoad;

/// <summary>The store review form's template ("UI/UIInAppReview") and the children the form uses.</summary>
public sealed partial class UIInAppReview
{
    public static class Nodes
    {
        /// <summary>"提交按钮", submit (shown once a star is chosen).</summary>
        public static readonly UINode Submit = new("提交按钮");
        /// <summary>"关闭按钮", not now.</summary>
        public static readonly UINode<UIButton> Close = new("关闭按钮");
        /// <summary>"星星", the row of stars.</summary>
        public static readonly UINode Stars = new("星星");
    }

    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        Shade(root);
        // The store's own sheet: light, at the bottom, unlike the game's dialogs.
        var sheet = UIFactory.Image("Sheet", root, Color.White);
        sheet.Texture = ScreenArt.Rounded("reviewsheet", 540, 420, 30, Palette.Text, Palette.SoftText, Palette.Muted, 1);
        sheet.RectTransform.Place(Bottom, new Vector2(540, 420), new Vector2(0, -30), Bottom);
        var s = sheet.SceneObject;
        var app = Label(s, "App", "PulseRoad", 30, Palette.Ink, Top, new Vector2(460, 44), new Vector2(0, -34), bold: true);
        app.Font = GameFonts.BoldFor("English");
        var ask = Label(s, "Ask", "", 22, Palette.Dusk, Top, new Vector2(460, 32), new Vector2(0, -84));
        LocalizationTextEx.Attach(ask, "review_ask");
        var stars = StarRow(s, new Vector2(0, -136), Palette.Muted.WithAlpha(0.6f));
        var submit = PillButton(s, Nodes.Submit.Name, "review_submit", Bottom, new Vector2(220, 56), new Vector2(-120, 64), Palette.Violet);
        var later = PillButton(s, Nodes.Close.Name, "review_later", Bottom, new Vector2(220, 56), new Vector2(120, 64), Palette.Muted);
        root.AddComponent<ParamList>()
            .Add(Nodes.Submit, submit.SceneObject)
            .Add(Nodes.Close, later.SceneObject)
            .Add(Nodes.Stars, stars);
    }
}
