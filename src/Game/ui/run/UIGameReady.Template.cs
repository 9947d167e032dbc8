using System.Numerics;
using PulseEngine;
using static PulseRoad.RunTemplates;

namespace PulseRoad;

/// <summary>The ready screen's template ("UI/UIGameReady") with its picker, and the children the screen uses.</summary>
public sealed partial class UIGameReady
{
    public static class Nodes
    {
        /// <summary>"歌名", the current song's name.</summary>
        public static readonly UINode<UIText> SongName = new("歌名");
        /// <summary>"最高分", "Best: " and the best score.</summary>
        public static readonly UINode<UIText> Best = new("最高分");
        /// <summary>"开始游戏按钮", starts the run on pointer down.</summary>
        public static readonly UINode Start = new("开始游戏按钮");
        /// <summary>"返回按钮", back to the menu scene.</summary>
        public static readonly UINode<UIButton> Back = new("返回按钮");
        /// <summary>"角色选择按钮", opens the picker.</summary>
        public static readonly UINode<UIButton> PickerButton = new("角色选择按钮");
        /// <summary>"角色选择", the picker panel, with its own name list (<see cref="PickerNodes"/>).</summary>
        public static readonly UINode Picker = new("角色选择");
        /// <summary>"隐藏", the parts the picker hides.</summary>
        public static readonly UINode Hide = new("隐藏");
        /// <summary>An imported song's level: its name; a press plays the song at the next level.</summary>
        public static readonly UINode<UIButton> Level = new("LevelButton");
        /// <summary>Opens the practice picker.</summary>
        public static readonly UINode<UIButton> PracticeButton = new("PracticeButton");
        /// <summary>The practice picker, with its own name list (<see cref="PracticeNodes"/>).</summary>
        public static readonly UINode PracticePanel = new("PracticePanel");
    }

    /// <summary>The children of the picker panel's own name list.</summary>
    public static class PickerNodes
    {
        /// <summary>"选项", the two tab buttons (characters, road skins).</summary>
        public static readonly UINode Tabs = new("选项");
        /// <summary>"滚动", the character list.</summary>
        public static readonly UINode<GameShopScrollView> Actors = new("滚动");
        /// <summary>"块滚动", the road-skin list.</summary>
        public static readonly UINode<GameShopScrollView> Roads = new("块滚动");
        /// <summary>"返回按钮", closes the picker.</summary>
        public static readonly UINode<UIButton> Back = new("返回按钮");
        /// <summary>"已装备按钮", the equipped marker.</summary>
        public static readonly UINode Equipped = new("已装备按钮");
        /// <summary>"装备按钮", the equip button.</summary>
        public static readonly UINode Equip = new("装备按钮");
        /// <summary>"广告按钮", the ad button.</summary>
        public static readonly UINode Ad = new("广告按钮");
        /// <summary>"金币按钮", the coin button.</summary>
        public static readonly UINode Coin = new("金币按钮");
        /// <summary>"金币数量", the price on the coin button.</summary>
        public static readonly UINode<UIText> CoinAmount = new("金币数量");
        /// <summary>"广告数量", the views on the ad button.</summary>
        public static readonly UINode<UIText> AdAmount = new("广告数量");
        /// <summary>"金币条", where the top bar sits while the picker is open.</summary>
        public static readonly UINode CoinBar = new("金币条");
    }

    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var shade = UIFactory.Image("TopShade", root, Color.White);
        shade.Texture = ScreenArt.Gradient("readyshade", Palette.Night.WithAlpha(0.85f), Palette.Night.WithAlpha(0));
        shade.RaycastTarget = false;
        shade.RectTransform.Place(Top, new Vector2(540, 300), Vector2.Zero, Top);
        var bottomShade = UIFactory.Image("BottomShade", root, Color.White);
        bottomShade.Texture = ScreenArt.Gradient("readyshadebottom", Palette.Night.WithAlpha(0), Palette.Night.WithAlpha(0.8f));
        bottomShade.RaycastTarget = false;
        bottomShade.RectTransform.Place(Bottom, new Vector2(540, 300), Vector2.Zero, Bottom);

        var name = Label(root, Nodes.SongName.Name, "", 40, Palette.Text, Top, new Vector2(480, 56), new Vector2(0, -92), bold: true);
        // A player's file can carry a title of any length: it stays on the screen.
        EllipsisText.Attach(name, 480);
        var best = Label(root, Nodes.Best.Name, "", 24, Palette.Gold, Top, new Vector2(480, 34), new Vector2(0, -152));
        // Both stand on the scene itself, whose colours change with the song (gold on the desert's sand
        // could hardly be read): a dark rim, as the run's words have.
        foreach (var t in new[] { name, best })
        {
            t.Outline = Palette.Night.WithAlpha(0.9f);
            t.OutlineWidth = 2;
        }

        // The start area: everything between the title and the bottom buttons starts on a press.
        // The lower part keeps clear of the banner advertisement.
        var body = UIFactory.Stretched("Body", root).SceneObject;
        body.AddComponent<BannerInset>();
        var start = UIFactory.Image(Nodes.Start.Name, body, Color.Clear);
        start.RectTransform.Stretch(0, 210, 0, 150);
        // Measured from the top, between the tutorial page and the ball: the bottom of this area moves
        // up with the banner, and a label kept at the bottom would land on the ball and its tile.
        var tapGroup = UIFactory.Element("TapToStart", start.SceneObject);
        tapGroup.Place(Top, new Vector2(480, 60), new Vector2(0, -322), Top);
        // A dark pill behind the words: the road's bright lines run through this part of the screen.
        TextBacking(tapGroup.SceneObject, new Vector2(440, 58));
        var tap = Label(tapGroup.SceneObject, "Text", "", 30, Palette.Text, Centre, new Vector2(480, 44), Vector2.Zero, bold: true);
        LocalizationTextEx.Attach(tap, "tap_to_start");
        var pulse = tapGroup.SceneObject.AddComponent<UIAnimator>();
        pulse.AddState("Pulse", 1.2f, loop: true)
            .Track("Text", UIAnimProperty.Scale).Key(0, 0.94f, 0.94f, ease: Ease.InOutSine).Key(0.6f, 1.06f, 1.06f, ease: Ease.InOutSine).Key(1.2f, 0.94f, 0.94f);
        pulse.DefaultState = "Pulse";

        var back = PillButton(root, Nodes.Back.Name, "back", new Vector2(0, 1), new Vector2(124, 46), new Vector2(20, -24), Palette.Cyan);
        var pick = PillButton(body, Nodes.PickerButton.Name, "choose_character", Bottom, new Vector2(280, 58), new Vector2(0, 64), Palette.Magenta);

        var picker = BuildPicker(body);
        var (practiceBtn, practicePanel) = BuildPracticeParts(root, body);
        // Under the practice button.
        var level = PillButton(root, Nodes.Level.Name, "", new Vector2(1, 1), new Vector2(150, 46), new Vector2(-20, -80), Palette.Cyan);
        root.AddComponent<ParamList>()
            .Add(Nodes.Level, level.SceneObject)
            .Add(Nodes.PracticeButton, practiceBtn)
            .Add(Nodes.PracticePanel, practicePanel)
            .Add(Nodes.SongName, name.SceneObject)
            .Add(Nodes.Best, best.SceneObject)
            .Add(Nodes.Start, start.SceneObject)
            .Add(Nodes.Back, back.SceneObject)
            .Add(Nodes.PickerButton, pick.SceneObject)
            .Add(Nodes.Picker, picker)
            .AddNodeArray(Nodes.Hide.Name, start.SceneObject, pick.SceneObject);
    }

    static SceneObject BuildPicker(SceneObject root)
    {
        const float height = 430;
        var panelRt = UIFactory.Element("角色选择", root);
        panelRt.AnchorMin = Vector2.Zero;
        panelRt.AnchorMax = new Vector2(1, 0);
        panelRt.Pivot = Bottom;
        panelRt.SizeDelta = new Vector2(0, height);
        panelRt.AnchoredPosition = Vector2.Zero;
        var panel = panelRt.SceneObject;
        var back = UIFactory.Image("Panel", panel, Color.White);
        back.Texture = ScreenArt.Rounded("picker", 540, (int)height, 28, Palette.Dusk.WithAlpha(0.96f), Palette.Night.WithAlpha(0.98f), Palette.PanelEdge);
        back.RectTransform.Stretch(0, 0, 0, -28);

        var tabs = new SceneObject[2];
        string[] keys = { "characters", "roads" };
        for (int i = 0; i < 2; i++)
        {
            var text = ToggleButton(panel, "Tab" + i, "tab", new Vector2(220, 46), new Vector2(i == 0 ? -118 : 118, -20), Palette.Cyan);
            LocalizationTextEx.Attach(text, keys[i]);
            tabs[i] = text.SceneObject.Parent!;
        }

        var actors = Carousel(panel, PickerNodes.Actors.Name);
        var roads = Carousel(panel, PickerNodes.Roads.Name);

        var equipped = PillButton(panel, PickerNodes.Equipped.Name, "selected", Bottom, new Vector2(260, 58), new Vector2(0, 92), Palette.Muted, interactable: false);
        var equip = PillButton(panel, PickerNodes.Equip.Name, "select", Bottom, new Vector2(260, 58), new Vector2(0, 92), Palette.Cyan);
        var coin = PillButton(panel, PickerNodes.Coin.Name, "", Bottom, new Vector2(260, 58), new Vector2(0, 92), Palette.Gold);
        var coinIcon = UIFactory.Image("Icon", coin.SceneObject, Color.White);
        coinIcon.Texture = ScreenArt.Coin;
        coinIcon.RaycastTarget = false;
        coinIcon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(34, 34), new Vector2(-44, 0));
        var coinNum = Label(coin.SceneObject, PickerNodes.CoinAmount.Name, "", 26, Palette.Gold, Centre, new Vector2(120, 40), new Vector2(24, 0), bold: true);
        var ad = PillButton(panel, PickerNodes.Ad.Name, "", Bottom, new Vector2(260, 58), new Vector2(0, 92), Palette.Magenta);
        AdBadge(ad.SceneObject, "Icon", 30, new Vector2(0.5f, 0.5f), new Vector2(-52, 0), Centre);
        var adNum = Label(ad.SceneObject, PickerNodes.AdAmount.Name, "", 24, Palette.Text, Centre, new Vector2(130, 40), new Vector2(22, 0), bold: true);

        var close = PillButton(panel, PickerNodes.Back.Name, "close", Bottom, new Vector2(170, 44), new Vector2(0, 26), Palette.Muted);

        // Where the top bar sits while the picker is open: just above the panel.
        var coinBar = UIFactory.Element(PickerNodes.CoinBar.Name, panel);
        coinBar.Place(Top, new Vector2(540, 84), new Vector2(0, 84), Top);

        var anim = panel.AddComponent<UIAnimator>();
        var open = anim.AddState("Open", 0.25f);
        open.Track("", UIAnimProperty.Position).Key(0, 0, -height, ease: Ease.OutCubic).Key(0.25f, 0, 0);
        var over = anim.AddState("Over", 0.2f);
        over.Track("", UIAnimProperty.Position).Key(0, 0, 0, ease: Ease.InQuad).Key(0.2f, 0, -height);
        over.Track("", UIAnimProperty.Position).Key(0.2f, 0, 0);
        over.Event(0.2f, AnimatorActionRelay.FunctionName, "Over");

        panel.AddComponent<ParamList>()
            .AddNodeArray(PickerNodes.Tabs.Name, tabs)
            .Add(PickerNodes.Actors, actors)
            .Add(PickerNodes.Roads, roads)
            .Add(PickerNodes.Back, close.SceneObject)
            .Add(PickerNodes.Equipped, equipped.SceneObject)
            .Add(PickerNodes.Equip, equip.SceneObject)
            .Add(PickerNodes.Ad, ad.SceneObject)
            .Add(PickerNodes.Coin, coin.SceneObject)
            .Add(PickerNodes.CoinAmount, coinNum.SceneObject)
            .Add(PickerNodes.AdAmount, adNum.SceneObject)
            .Add(PickerNodes.CoinBar, coinBar.SceneObject);
        return panel;
    }

    /// <summary>An item carousel across the picker with its cell template.</summary>
    static SceneObject Carousel(SceneObject panel, string name)
    {
        var area = UIFactory.Image(name, panel, Color.Clear);
        area.RectTransform.Place(Top, new Vector2(540, 210), new Vector2(0, -80), Top);
        area.SceneObject.AddComponent<UIRectMask>();
        var content = UIFactory.Element("Content", area.SceneObject);
        content.Place(Centre, new Vector2(10, 200), Vector2.Zero);
        var view = area.SceneObject.AddComponent<GameShopScrollView>();
        view.content = content;

        var cellRt = UIFactory.Element("CellTemplate", area.SceneObject);
        cellRt.Place(Centre, new Vector2(128, 196), Vector2.Zero);
        var cellObj = cellRt.SceneObject;
        cellObj.AddComponent<UICanvasGroup>();
        var hit = cellObj.AddComponent<UIImage>();
        hit.Color = Color.Clear;
        var button = cellObj.AddComponent<UIButton>();
        button.TargetGraphic = hit;
        var mark = UIFactory.Image("选中", cellObj, Color.White);
        mark.Texture = ScreenArt.Glow("cellglow" + Palette.Cyan, Palette.Cyan.WithAlpha(0.7f));
        mark.RaycastTarget = false;
        mark.RectTransform.Place(Top, new Vector2(170, 170), new Vector2(0, 20), Top);
        var plate = UIFactory.Image("Plate", cellObj, Color.White);
        plate.Texture = ScreenArt.Rounded("cellplate", 120, 120, 24, Palette.Panel, Palette.Dusk, Palette.PanelEdge);
        plate.RaycastTarget = false;
        plate.RectTransform.Place(Top, new Vector2(120, 120), new Vector2(0, -6), Top);
        var icon = UIFactory.Image("图标", cellObj, Color.White);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.RectTransform.Place(Top, new Vector2(92, 92), new Vector2(0, -20), Top);
        var selectIcon = UIFactory.Image("选中图标", cellObj, Color.White);
        selectIcon.RaycastTarget = false;
        selectIcon.PreserveAspect = true;
        selectIcon.RectTransform.Place(Top, new Vector2(104, 104), new Vector2(0, -14), Top);
        var lockShade = UIFactory.Image("锁", cellObj, Palette.Night.WithAlpha(0.55f), 24);
        lockShade.RaycastTarget = false;
        lockShade.RectTransform.Place(Top, new Vector2(120, 120), new Vector2(0, -6), Top);
        var lockBadge = UIFactory.Image("锁2", cellObj, Palette.Gold, 14);
        lockBadge.RaycastTarget = false;
        lockBadge.RectTransform.Place(Top, new Vector2(28, 28), new Vector2(44, -10), Top);
        var equipped = UIFactory.Image("装备中", cellObj, Palette.Cyan, 12);
        equipped.RaycastTarget = false;
        equipped.RectTransform.Place(Top, new Vector2(24, 24), new Vector2(-44, -10), Top);
        var label = Label(cellObj, "Name", "", 20, Palette.Text, Bottom, new Vector2(128, 30), new Vector2(0, 24));
        var cell = cellObj.AddComponent<GameShopCell>();
        cell.icon = icon;
        cell.selectIcon = selectIcon;
        cell.selectMark = mark.SceneObject;
        cell.lockMark = lockShade.SceneObject;
        cell.lockMark2 = lockBadge.SceneObject;
        cell.equippedMark = equipped.SceneObject;
        cell.button = button;
        cell.label = label;
        cellObj.SetActive(false);
        view.cellTemplate = cellObj;
        return area.SceneObject;
    }
}
