/*
 * Builds the tip window in code: a dimming backdrop, a card with the message and an OK button, and
 * the two animations that open and close it. BuildTemplate names the main children from Nodes, the
 * animation tracks find their targets by those same names, and the ParamList filled at the end
 * hands the children to Init, which hooks up the clicks. The message is left empty here because
 * ShowTip writes it.
 */
using System.Numerics;
using PulseEngine;
using static PulseRoad.ScreenTemplates;

namespace PulseRoad;

/// <summary>The tip's template ("UI/UITips") and the children the tip uses.</summary>
public sealed partial class UITips
{
    public static class Nodes
    {
        /// <summary>"显示节点", the display node (the card).</summary>
        public static readonly UINode Node = new("显示节点");
        /// <summary>"显示内容2", the message text.</summary>
        public static readonly UINode<UIText> Content = new("显示内容2");
        /// <summary>"蒙版", the full-screen backdrop: a click closes the tip.</summary>
        public static readonly UINode Mask = new("蒙版");
        /// <summary>"确定按钮", the OK button.</summary>
        public static readonly UINode<UIButton> Ok = new("确定按钮");
    }

    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var mask = UIFactory.Image(Nodes.Mask.Name, root, Color.Black.WithAlpha(0.6f));
        mask.RectTransform.Stretch();

        var node = UIFactory.Element(Nodes.Node.Name, root);
        node.Place(Centre, new Vector2(448, 268), new Vector2(0, 20));
        node.SceneObject.AddComponent<UICanvasGroup>();
        Glow(node.SceneObject, "Glow", Palette.Violet.WithAlpha(0.5f), Centre, 620, Vector2.Zero);
        var panel = UIFactory.Image("Panel", node.SceneObject, Color.White);
        panel.Texture = ScreenArt.Rounded("tip", 448, 268, 26, Palette.Dusk, Palette.Panel, Palette.PanelEdge);
        panel.RectTransform.Stretch();
        var accent = UIFactory.Image("Accent", node.SceneObject, Color.White);
        accent.Texture = ScreenArt.HorizontalGradient("tipaccent", Palette.Magenta, Palette.Cyan);
        accent.RaycastTarget = false;
        accent.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(96, 4), new Vector2(0, -16), new Vector2(0.5f, 1));

        var text = UIFactory.Text(Nodes.Content.Name, node.SceneObject, "", 24, Palette.Text, TextAlign.Center);
        // The button below tops out at 26 + 52 = 78 above the card's bottom edge, so the inset of
        // 92 keeps the message 14 clear of it.
        text.RectTransform.Stretch(32, 34, 32, 92);
        text.LineSpacing = 1.3f;

        var ok = UIFactory.Button(Nodes.Ok.Name, node.SceneObject, "", Color.White, Palette.Ink, 24);
        ok.TargetGraphic!.GetComponent<UIImage>()!.Texture = ScreenArt.Rounded("ok", 210, 52, 26, Palette.CyanLight, Palette.Cyan, Palette.CyanGlow, 1);
        ok.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(210, 52), new Vector2(0, 26), new Vector2(0.5f, 0));
        // The caption starts empty and comes from the localisation key "ok". The lookup needs the
        // button's label child to be named "Text" and throws if there is none.
        var okLabel = ok.SceneObject.Find("Text")!.GetComponent<UIText>()!;
        LocalizationTextEx.Attach(okLabel, "ok");

        var anim = root.AddComponent<UIAnimator>();
        var show = anim.AddState("Show", 0.32f);
        show.Track(Nodes.Node.Name, UIAnimProperty.Scale).Key(0, 0.72f, 0.72f, ease: Ease.OutBack).Key(0.32f, 1, 1);
        show.Track(Nodes.Node.Name, UIAnimProperty.Alpha).Key(0, 0, ease: Ease.OutQuad).Key(0.2f, 1);
        // Ends at the 0.6 alpha of the backdrop's own colour, and the Hide track starts from it;
        // change all three together or the dimming jumps.
        show.Track(Nodes.Mask.Name, UIAnimProperty.Alpha).Key(0, 0).Key(0.2f, 0.6f);
        // Fires at the state's full length and leads to ShowAction, which sets isShowOver; until
        // then Hide returns early and the tip cannot be closed.
        show.Event(0.32f, AnimatorActionRelay.FunctionName, "Show");
        var hide = anim.AddState("Hide", 0.2f);
        hide.Track(Nodes.Node.Name, UIAnimProperty.Scale).Key(0, 1, 1, ease: Ease.InQuad).Key(0.2f, 0.86f, 0.86f);
        hide.Track(Nodes.Node.Name, UIAnimProperty.Alpha).Key(0, 1).Key(0.2f, 0);
        hide.Track(Nodes.Mask.Name, UIAnimProperty.Alpha).Key(0, 0.6f).Key(0.2f, 0);
        // Leads to HideAction, which runs OKAction, so it must not come before the fade has ended.
        hide.Event(0.2f, AnimatorActionRelay.FunctionName, "Hide");

        root.AddComponent<ParamList>()
            .Add(Nodes.Node, node.SceneObject)
            .Add(Nodes.Content, text.SceneObject)
            .Add(Nodes.Mask, mask.SceneObject)
            .Add(Nodes.Ok, ok.SceneObject);
    }
}
