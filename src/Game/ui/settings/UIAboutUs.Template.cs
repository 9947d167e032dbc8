/*
 * Builds the about dialog: a dimmed backdrop, then a panel with title, game name, version line and
 * the close, privacy and terms buttons. SettingTemplates.Register registers BuildTemplate as
 * "UI/UIAboutUs" unless that name is taken, and the window's Show loads it. No click is bound
 * here; Init finds the children through Nodes and adds the listeners.
 */
using System.Numerics;
using PulseEngine;
using static PulseRoad.SettingTemplates;

namespace PulseRoad;

/// <summary>The about window's template ("UI/UIAboutUs") and the children the window uses.</summary>
public sealed partial class UIAboutUs
{
    public static class Nodes
    {
        /// <summary>"关闭按钮", the close button.</summary>
        public static readonly UINode<UIButton> Close = new("关闭按钮");
        /// <summary>"隐私", opens the privacy page.</summary>
        public static readonly UINode<UIButton> Privacy = new("隐私");
        /// <summary>"条款", opens the terms page.</summary>
        public static readonly UINode<UIButton> Terms = new("条款");
        /// <summary>"版本", the version text.</summary>
        public static readonly UINode<UIText> Version = new("版本");
    }

    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        Shade(root);
        var panel = Dialog(root, "Panel", new Vector2(450, 460), new Vector2(0, 30));
        var title = Label(panel, "Title", "", 32, Palette.Text, Top, new Vector2(340, 48), new Vector2(0, -26), bold: true);
        LocalizationTextEx.Attach(title, "about");
        var close = CloseButton(panel);
        var name = Label(panel, "Name", "PulseRoad", 46, Palette.Text, Top, new Vector2(400, 64), new Vector2(0, -104), bold: true);
        name.Font = GameFonts.BoldFor("English");
        var bar = UIFactory.Image("Bar", panel, Color.White);
        bar.Texture = ScreenArt.HorizontalGradient("abouttitle", Palette.Magenta, Palette.Cyan);
        bar.RaycastTarget = false;
        bar.RectTransform.Place(Top, new Vector2(110, 4), new Vector2(0, -172), Top);
        // Left empty here: the window writes VersionText() into it in Init and again on each Show.
        var version = Label(panel, Nodes.Version.Name, "", 22, Palette.Muted, Top, new Vector2(400, 32), new Vector2(0, -190));
        // Measured up from the panel's bottom: terms covers 38 to 94 and privacy 112 to 168, an
        // 18-unit gap.
        var privacy = PillButton(panel, Nodes.Privacy.Name, "privacy", Bottom, new Vector2(320, 56), new Vector2(0, 112), Palette.Cyan);
        var terms = PillButton(panel, Nodes.Terms.Name, "terms", Bottom, new Vector2(320, 56), new Vector2(0, 38), Palette.Violet);
        // Init looks the children up in this list and skips a null, so a button left out here
        // would ignore clicks without an error.
        root.AddComponent<ParamList>()
            .Add(Nodes.Close, close.SceneObject)
            .Add(Nodes.Privacy, privacy.SceneObject)
            .Add(Nodes.Terms, terms.SceneObject)
            .Add(Nodes.Version, version.SceneObject);
    }
}
