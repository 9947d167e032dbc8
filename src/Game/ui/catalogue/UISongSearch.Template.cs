/*
 * Builds the node tree of the search window in code and names the children that the rest of the
 * class looks up. BuildTemplate creates the backdrop, the top row of controls and the list, then
 * registers the named children in a ParamList on the root. Init later resolves them from that
 * ParamList through the same Nodes entries. The list's row templates are tied to the row constants
 * by their order, which Match relies on when it fills the row types.
 */
using System.Numerics;
using PulseEngine;
using static PulseRoad.CatalogueArt;

namespace PulseRoad;

/// <summary>The search window's template ("UI/UISongSearch") and the children the search uses.</summary>
public sealed partial class UISongSearch
{
    /// <summary>
    /// Each entry serves twice: its Name is given to the object built below, and the entry itself
    /// is the key Init resolves with In. The type argument is the component the lookup yields.
    /// </summary>
    public static class Nodes
    {
        /// <summary>"金币条", where the top bar sits.</summary>
        public static readonly UINode CoinBar = new("金币条");
        /// <summary>"返回按钮", closes the search.</summary>
        public static readonly UINode<UIButton> Back = new("返回按钮");
        /// <summary>"输入", the search text.</summary>
        public static readonly UINode<UIInputField> Input = new("输入");
        /// <summary>"清除按钮", empties it.</summary>
        public static readonly UINode<UIButton> Clear = new("清除按钮");
        /// <summary>"滚动", the matches, the heading and the most popular songs.</summary>
        public static readonly UINode<RandomGroupCircularScrollViewPlus> List = new("滚动");
    }

    /// <summary>Row templates of the search list: a song cell, the most-popular heading, the "no match" row.</summary>
    public const int SongRow = 0, HeadingRow = 1, NoMatchRow = 2;

    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        // The search covers the catalogue below it on its own backdrop.
        var backdrop = root.AddComponent<UIImage>();
        backdrop.Texture = ScreenArt.Gradient("csearchbg", Palette.BackgroundTop, Palette.Night);
        var coinBar = UIFactory.Element(Nodes.CoinBar.Name, root);
        coinBar.Place(Top, new Vector2(540, 84), Vector2.Zero, Top);

        // The three controls share one row centred 120 below the top edge: back spans x 16 to 120,
        // the input 130 to 460, clear 470 to 522. Widening one means moving its neighbours.
        var back = Pill(root, Nodes.Back.Name, "back", TopLeft, new Vector2(104, 48), new Vector2(16, -96), Palette.Muted, TopLeft, 20);
        var input = UIFactory.InputField(Nodes.Input.Name, root, "", Palette.Panel, Palette.Text, Palette.Muted, 24, 20, 24);
        input.RectTransform.Place(TopLeft, new Vector2(330, 52), new Vector2(130, -94), TopLeft);
        input.CharacterLimit = 40;
        LocalizationTextEx.Attach(input.Placeholder!.GetComponent<UIText>()!, "search_placeholder");
        var clear = UIFactory.Button(Nodes.Clear.Name, root, "x", Palette.Track, Palette.Text, 24, 22);
        clear.RectTransform.Place(TopLeft, new Vector2(52, 52), new Vector2(470, -94), TopLeft);

        var list = ListView<RandomGroupCircularScrollViewPlus>(root, Nodes.List.Name, 20, 164, 20, 16, UIItemSongBtn.CellGap);
        var content = list.m_ScrollRect!.Content!.SceneObject;
        // A template's position in m_CellTemplates is its row type, so the order of the three Add
        // calls must stay song 0, heading 1, no match 2.
        list.m_CellTemplates.Add(UIItemSongBtn.BuildTemplate(content));
        // The heading and "no match" rows hold fixed labels: Match gives them a null song, so
        // NormalCallBack leaves them unbound.
        var heading = UIFactory.Element("Heading", content);
        heading.Place(Top, new Vector2(UIItemSongBtn.CellWidth, 56), Vector2.Zero, Top);
        KeyLabel(heading.SceneObject, "Text", "recommended", 26, Palette.Text, Left, new Vector2(480, 40), new Vector2(8, -6), bold: true, pivot: Left, align: TextAlign.Left);
        Picture(heading.SceneObject, "Rule", null, Palette.PanelEdge, Bottom, new Vector2(UIItemSongBtn.CellWidth, 2), new Vector2(0, 2));
        list.m_CellTemplates.Add(heading.SceneObject);
        var none = UIFactory.Element("NoMatch", content);
        none.Place(Top, new Vector2(UIItemSongBtn.CellWidth, 90), Vector2.Zero, Top);
        var noneText = KeyLabel(none.SceneObject, "Text", "no_results", 24, Palette.Muted, Centre, new Vector2(480, 70), Vector2.Zero);
        noneText.Wrap = true;
        list.m_CellTemplates.Add(none.SceneObject);

        // A child missing here cannot be resolved by Init; the row templates are left out because
        // the list reaches them by index.
        root.AddComponent<ParamList>()
            .Add(Nodes.CoinBar, coinBar.SceneObject)
            .Add(Nodes.Back, back.SceneObject)
            .Add(Nodes.Input, input.SceneObject)
            .Add(Nodes.Clear, clear.SceneObject)
            .Add(Nodes.List, list.SceneObject);
    }
}
