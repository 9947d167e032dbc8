using System.Numerics;
using PulseEngine;
using static PulseRoad.SettingTemplates;

namespace PulseRoad;

/// <summary>The language list's template ("UI/UILanguage") and the children the list uses.</summary>
public sealed partial class UILanguage
{
    public static class Nodes
    {
        /// <summary>"关闭按钮", the close button.</summary>
        public static readonly UINode<UIButton> Close = new("关闭按钮");
        /// <summary>"列表父节点", where the entries go.</summary>
        public static readonly UINode ListParent = new("列表父节点");
        /// <summary>"子节点", the template of an entry.</summary>
        public static readonly UINode Item = new("子节点");
    }

    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        Shade(root);
        var panel = Dialog(root, "Panel", new Vector2(470, 840), new Vector2(0, 0));
        var title = Label(panel, "Title", "", 32, Palette.Text, Top, new Vector2(360, 48), new Vector2(0, -26), bold: true);
        LocalizationTextEx.Attach(title, "language");
        var close = CloseButton(panel);

        var scroll = UIFactory.ScrollArea("List", panel, Color.Clear);
        scroll.SceneObject.GetComponent<RectTransform>()!.Stretch(24, 96, 24, 24);
        var content = scroll.Content!;
        content.SizeDelta = new Vector2(0, 0);

        // The entry template: a row button with the name and the mark of the chosen language.
        var item = UIFactory.Button(Nodes.Item.Name, content.SceneObject, "", Color.White, Palette.Text, 24);
        var img = item.TargetGraphic!.GetComponent<UIImage>()!;
        img.Texture = ScreenArt.Rounded("langrow", 420, (int)UILanguage.ItemHeight, 16, Palette.Dusk, Palette.Panel, Palette.PanelEdge);
        item.RectTransform.AnchorMin = new Vector2(0, 1);
        item.RectTransform.AnchorMax = new Vector2(1, 1);
        item.RectTransform.Pivot = Top;
        item.RectTransform.SizeDelta = new Vector2(0, UILanguage.ItemHeight);
        item.RectTransform.AnchoredPosition = Vector2.Zero;
        item.PressedScale = 0.98f;
        item.SceneObject.Find("Text")!.SetActive(false);
        var name = UIFactory.Text("名字", item.SceneObject, "", 24, Palette.Text, TextAlign.Left);
        name.Wrap = false;
        // The box runs to just before the mark: a name in a right-to-left script stands at its right end,
        // beside the mark, instead of in the middle of the row.
        name.RectTransform.Stretch(24, 2, 56, 2);
        var mark = UIFactory.Image("选中", item.SceneObject, Palette.Cyan);
        mark.Texture = ScreenArt.Disc;
        mark.RaycastTarget = false;
        mark.RectTransform.Place(Right, new Vector2(24, 24), new Vector2(-20, 0), Right);
        var dot = UIFactory.Image("Dot", mark.SceneObject, Palette.Night);
        dot.Texture = ScreenArt.Disc;
        dot.RaycastTarget = false;
        dot.RectTransform.Place(Centre, new Vector2(10, 10), Vector2.Zero);

        root.AddComponent<ParamList>()
            .Add(Nodes.Close, close.SceneObject)
            .Add(Nodes.ListParent, content.SceneObject)
            .Add(Nodes.Item, item.SceneObject);
    }
}
