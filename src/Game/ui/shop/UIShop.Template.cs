using System.Numerics;
using PulseEngine;
using static PulseRoad.CatalogueArt;

namespace PulseRoad;

/// <summary>
/// The shop's template ("UI/UIShop"): the coin bar, the two tabs, an open stage at the top where the
/// 3D previews of the chosen character and road skin show through, and the two item lists below; and
/// the children the shop uses.
/// </summary>
public sealed partial class UIShop
{
    public static class Nodes
    {
        /// <summary>"金币条", where the top bar sits.</summary>
        public static readonly UINode CoinBar = new("金币条");
        /// <summary>"选项", the characters and roads tabs.</summary>
        public static readonly UINode Tabs = new("选项");
        /// <summary>"滚动", the characters list.</summary>
        public static readonly UINode<UICircularScrollView> Actors = new("滚动");
        /// <summary>"块滚动", the road skins list.</summary>
        public static readonly UINode<UICircularScrollView> Roads = new("块滚动");
        /// <summary>"ItemName", the chosen item's name over the stage.</summary>
        public static readonly UINode<UIText> ItemName = new("ItemName");
        /// <summary>"StageShade", the shade at the top of the stage.</summary>
        public static readonly UINode<UIImage> StageShade = new("StageShade");
        /// <summary>"已装备按钮", the window's own equipped button (hidden: the cells carry the buttons).</summary>
        public static readonly UINode<UIButton> Equipped = new("已装备按钮");
        /// <summary>"装备按钮", its equip button.</summary>
        public static readonly UINode<UIButton> Equip = new("装备按钮");
        /// <summary>"金币按钮", its pay-coins button.</summary>
        public static readonly UINode<UIButton> Coin = new("金币按钮");
        /// <summary>"广告按钮", its advertisement button.</summary>
        public static readonly UINode<UIButton> Ad = new("广告按钮");
        /// <summary>"金币数量", the price on its coins button.</summary>
        public static readonly UINode<UIText> CoinNum = new("金币数量");
    }

    /// <summary>Top of the item lists below the screen's top; the preview stage is above.</summary>
    public const float ListTop = 468;

    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        // Only the lower part is painted: the preview stage above lets the 3D models show.
        var lower = UIFactory.Image("Lower", root, Color.White);
        lower.Texture = ScreenArt.Gradient("cshoplower", Palette.Dusk, Palette.Night);
        lower.RaycastTarget = false;
        lower.RectTransform.Stretch(0, ListTop - 16, 0, 0);
        var shade = Picture(root, Nodes.StageShade.Name, ScreenArt.Gradient("cshopshade", Palette.Night.WithAlpha(0.7f), Palette.Night.WithAlpha(0)), Color.White, Top, new Vector2(540, 200), Vector2.Zero);
        var coinBar = UIFactory.Element(Nodes.CoinBar.Name, root);
        coinBar.Place(Top, new Vector2(540, 84), Vector2.Zero, Top);

        string[] keys = { "characters", "roads" };
        var tabs = new SceneObject?[2];
        for (int i = 0; i < 2; i++)
        {
            var b = UIFactory.Button("Tab" + i, root, "", Color.Clear, Palette.Text, 22);
            b.RectTransform.Place(Top, new Vector2(220, 46), new Vector2(i == 0 ? -118 : 118, -96), Top);
            var on = Picture(b.SceneObject, "On", ScreenArt.Rounded("ctabon", 220, 46, 23, Color.Lerp(Palette.Cyan, Palette.Dusk, 0.45f), Color.Lerp(Palette.Cyan, Palette.Night, 0.65f), Palette.Cyan), Color.White, Centre, new Vector2(220, 46), Vector2.Zero);
            var off = Picture(b.SceneObject, "Off", ScreenArt.Rounded("ctaboff", 220, 46, 23, Palette.Panel, Palette.Panel, Palette.PanelEdge, 2), Color.White, Centre, new Vector2(220, 46), Vector2.Zero);
            var label = b.SceneObject.Find("Text")!;
            label.SetSiblingIndex(b.SceneObject.Children.Count - 1);
            var text = label.GetComponent<UIText>()!;
            text.Wrap = false;
            LanguageFont.Attach(text);
            LocalizationTextEx.Attach(text, keys[i]);
            var sw = b.SceneObject.AddComponent<Switcher>();
            sw.turnOn = on.SceneObject;
            sw.turnOff = off.SceneObject;
            tabs[i] = b.SceneObject;
        }
        var stageName = Label(root, Nodes.ItemName.Name, "", 30, Palette.Text, Top, new Vector2(480, 44), new Vector2(0, -ListTop + 62), bold: true);

        var actors = ListView<UICircularScrollView>(root, Nodes.Actors.Name, 20, ListTop, 20, 100, 10);
        actors.m_CellTemplates.Add(UIItemActor.BuildTemplate(actors.m_ScrollRect!.Content!.SceneObject));
        var roads = ListView<UICircularScrollView>(root, Nodes.Roads.Name, 20, ListTop, 20, 100, 10);
        roads.m_CellTemplates.Add(UIItemActor.BuildTemplate(roads.m_ScrollRect!.Content!.SceneObject));
        roads.SceneObject.SetActive(false);

        // The window's own buttons: the cells carry the buttons the player uses, so these stay hidden.
        var own = UIFactory.Element("OwnButtons", root);
        own.Place(Bottom, new Vector2(10, 10), Vector2.Zero);
        own.SceneObject.SetActive(false);
        var equipped = Pill(own.SceneObject, Nodes.Equipped.Name, "selected", Centre, new Vector2(200, 56), Vector2.Zero, Palette.Muted);
        var equip = Pill(own.SceneObject, Nodes.Equip.Name, "select", Centre, new Vector2(200, 56), Vector2.Zero, Palette.Cyan);
        var coin = Pill(own.SceneObject, Nodes.Coin.Name, "", Centre, new Vector2(200, 56), Vector2.Zero, Palette.Gold);
        var coinNum = Label(coin.SceneObject, Nodes.CoinNum.Name, "", 24, Palette.Gold, Centre, new Vector2(120, 36), Vector2.Zero);
        var ad = Pill(own.SceneObject, Nodes.Ad.Name, "", Centre, new Vector2(200, 56), Vector2.Zero, Palette.Magenta);

        root.AddComponent<ParamList>()
            .Add(Nodes.CoinBar, coinBar.SceneObject)
            .AddNodeArray(Nodes.Tabs.Name, tabs)
            .Add(Nodes.Actors, actors.SceneObject)
            .Add(Nodes.Roads, roads.SceneObject)
            .Add(Nodes.ItemName, stageName.SceneObject)
            .Add(Nodes.StageShade, shade.SceneObject)
            .Add(Nodes.Equipped, equipped.SceneObject)
            .Add(Nodes.Equip, equip.SceneObject)
            .Add(Nodes.Coin, coin.SceneObject)
            .Add(Nodes.Ad, ad.SceneObject)
            .Add(Nodes.CoinNum, coinNum.SceneObject);
    }
}
