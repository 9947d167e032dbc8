/*
 * Builds the shop window's UI objects and hands them on through name tables. BuildShop makes the
 * painted lower part, coin bar, tabs, two scroll lists and a set of hidden buttons, and calls
 * ItemCell once per list for that list's row template. Both methods end by filling a ParamList:
 * UIShop.Init reads the window's and UIItemActor.Wire reads the row's. Lookups are by plain
 * string, so a name they use must change on both sides. Click listeners are attached by those two
 * readers, not here.
 */
using System.Numerics;
using PulseEngine;
using static PulseRoad.CatalogueArt;

namespace PulseRoad;

/// <summary>
/// The shop's template ("UI/UIShop"): the coin bar, the two tabs, an open stage at the top where the
/// 3D previews of the chosen character and road skin show through, and the two item lists below.
/// </summary>
public static class ShopTemplates
{
    public const float CellHeight = 112;
    /// <summary>Top of the item lists below the screen's top; the preview stage is above.</summary>
    public const float ListTop = 468;

    /// <summary>
    /// Children are added from back to front, so the order of the calls is part of the layout. The
    /// lists get a template but no rows; UIShop.OpenTab asks for those later.
    /// </summary>
    public static void BuildShop(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        // Only the lower part is painted: the preview stage above lets the 3D models show.
        var lower = UIFactory.Image("Lower", root, Color.White);
        lower.Texture = ScreenArt.Gradient("cshoplower", Palette.Dusk, Palette.Night);
        lower.RaycastTarget = false;
        // Starts at 468 − 16 = 452 below the top, so the paint reaches 16 units above the lists.
        lower.RectTransform.Stretch(0, ListTop - 16, 0, 0);
        var shade = Picture(root, "StageShade", ScreenArt.Gradient("cshopshade", Palette.Night.WithAlpha(0.7f), Palette.Night.WithAlpha(0)), Color.White, Top, new Vector2(540, 200), Vector2.Zero);
        var coinBar = UIFactory.Element("金币条", root);
        coinBar.Place(Top, new Vector2(540, 84), Vector2.Zero, Top);

        // Localization keys of the tabs; the index is the tab number UIShop uses, 0 for characters
        // and 1 for road skins.
        string[] keys = { "characters", "roads" };
        var tabs = new SceneObject?[2];
        for (int i = 0; i < 2; i++)
        {
            var b = UIFactory.Button("Tab" + i, root, "", Color.Clear, Palette.Text, 22);
            // Two tabs 220 wide, centred at −118 and 118, leave a gap of 236 − 220 = 16. Their top
            // edge at 96 clears the 84-high coin bar by 12.
            b.RectTransform.Place(Top, new Vector2(220, 46), new Vector2(i == 0 ? -118 : 118, -96), Top);
            var on = Picture(b.SceneObject, "On", ScreenArt.Rounded("ctabon", 220, 46, 23, Color.Lerp(Palette.Cyan, Palette.Dusk, 0.45f), Color.Lerp(Palette.Cyan, Palette.Night, 0.65f), Palette.Cyan), Color.White, Centre, new Vector2(220, 46), Vector2.Zero);
            var off = Picture(b.SceneObject, "Off", ScreenArt.Rounded("ctaboff", 220, 46, 23, Palette.Panel, Palette.Panel, Palette.PanelEdge, 2), Color.White, Centre, new Vector2(220, 46), Vector2.Zero);
            var label = b.SceneObject.Find("Text")!;
            // On and Off were added after the button's own Text and would cover it, so the label
            // moves to the last place among the children.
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
        var stageName = Label(root, "ItemName", "", 30, Palette.Text, Top, new Vector2(480, 44), new Vector2(0, -ListTop + 62), bold: true);

        var actors = ListView<UICircularScrollView>(root, "滚动", 20, ListTop, 20, 100, 10);
        actors.m_CellTemplates.Add(ItemCell(actors.m_ScrollRect!.Content!.SceneObject));
        var roads = ListView<UICircularScrollView>(root, "块滚动", 20, ListTop, 20, 100, 10);
        roads.m_CellTemplates.Add(ItemCell(roads.m_ScrollRect!.Content!.SceneObject));
        // Both lists fill the same area, so only one may be active; characters are the first tab.
        roads.SceneObject.SetActive(false);

        // The window's own buttons: the cells carry the buttons the player uses, so these stay hidden.
        var own = UIFactory.Element("OwnButtons", root);
        own.Place(Bottom, new Vector2(10, 10), Vector2.Zero);
        // The nodes must still exist: UIShop.Init finds them by name and attaches listeners to the
        // equip and coin buttons.
        own.SceneObject.SetActive(false);
        var equipped = Pill(own.SceneObject, "已装备按钮", "selected", Centre, new Vector2(200, 56), Vector2.Zero, Palette.Muted);
        var equip = Pill(own.SceneObject, "装备按钮", "select", Centre, new Vector2(200, 56), Vector2.Zero, Palette.Cyan);
        var coin = Pill(own.SceneObject, "金币按钮", "", Centre, new Vector2(200, 56), Vector2.Zero, Palette.Gold);
        var coinNum = Label(coin.SceneObject, "金币数量", "", 24, Palette.Gold, Centre, new Vector2(120, 36), Vector2.Zero);
        var ad = Pill(own.SceneObject, "广告按钮", "", Centre, new Vector2(200, 56), Vector2.Zero, Palette.Magenta);

        // The button names appear again in each row's table. The tables are separate, so the
        // window's lookup finds these hidden buttons and a row's lookup finds its own.
        root.AddComponent<ParamList>()
            .AddNode("金币条", coinBar.SceneObject)
            .AddNodeArray("选项", tabs)
            .AddNode("滚动", actors.SceneObject)
            .AddNode("块滚动", roads.SceneObject)
            .AddNode("ItemName", stageName.SceneObject)
            .AddNode("StageShade", shade.SceneObject)
            .AddNode("已装备按钮", equipped.SceneObject)
            .AddNode("装备按钮", equip.SceneObject)
            .AddNode("金币按钮", coin.SceneObject)
            .AddNode("广告按钮", ad.SceneObject)
            .AddNode("金币数量", coinNum.SceneObject);
    }

    /// <summary>One item row: icon with its lock, name, the selected highlight and the one button of its state.</summary>
    static SceneObject ItemCell(SceneObject content)
    {
        const float w = 500;
        var cell = UIFactory.Image("ItemCell", content, Color.White);
        cell.Texture = ScreenArt.Rounded("citemcell", (int)w, (int)CellHeight, 22, Palette.Panel, Palette.Dusk, Palette.PanelEdge);
        cell.RectTransform.Place(Top, new Vector2(w, CellHeight), Vector2.Zero, Top);
        var o = cell.SceneObject;
        var button = o.AddComponent<UIButton>();
        button.TargetGraphic = cell;
        // A resting row is slightly darkened and a highlighted one gets its full colour. The press
        // scale of 1 keeps the wide row from changing size when pressed.
        button.NormalTint = new Color(0.85f, 0.85f, 0.9f);
        button.HighlightTint = Color.White;
        button.PressedScale = 1;
        var selected = Picture(o, "选中", ScreenArt.Rounded("citemsel", (int)w, (int)CellHeight, 22, Palette.Cyan.WithAlpha(0.18f), Palette.Cyan.WithAlpha(0.08f), Palette.Cyan, 3),
            Color.White, Centre, new Vector2(w, CellHeight), Vector2.Zero);
        selected.SceneObject.SetActive(false);
        var plate = Picture(o, "Plate", ScreenArt.Rounded("citemplate", 88, 88, 18, Palette.Dusk, Palette.Night, Palette.PanelEdge), Color.White, Left, new Vector2(88, 88), new Vector2(14, 0), Left);
        var icon = Picture(o, "图标", null, Color.White, Left, new Vector2(72, 72), new Vector2(22, 0), Left);
        icon.PreserveAspect = true;
        // Shade, shackle and body share one parent, so UIItemActor shows or hides the whole lock
        // with one SetActive call. It comes after the icon in order to draw over it.
        var lockMark = UIFactory.Element("锁", o);
        lockMark.Place(Left, new Vector2(88, 88), new Vector2(14, 0), Left);
        Picture(lockMark.SceneObject, "Shade", null, Palette.Night.WithAlpha(0.45f), Centre, new Vector2(88, 88), Vector2.Zero).CornerRadius = 18;
        Picture(lockMark.SceneObject, "Shackle", ScreenArt.Ring("lock", 0.28f), Palette.Gold, Centre, new Vector2(22, 22), new Vector2(0, 8));
        Picture(lockMark.SceneObject, "Body", null, Palette.Gold, Centre, new Vector2(28, 20), new Vector2(0, -6)).CornerRadius = 4;
        var name = Label(o, "名称", "", 26, Palette.Text, Left, new Vector2(220, 36), new Vector2(118, 0), bold: true, pivot: Left, align: TextAlign.Left);

        // The state buttons all occupy the same spot at the right edge, so no two should be active
        // together.
        var equipped = Pill(o, "已装备按钮", "selected", Right, new Vector2(150, 52), new Vector2(-14, 0), Palette.Muted, Right);
        equipped.Interactable = false;
        var equip = Pill(o, "装备按钮", "select", Right, new Vector2(150, 52), new Vector2(-14, 0), Palette.Cyan, Right);
        var coin = Pill(o, "金币按钮", "", Right, new Vector2(150, 52), new Vector2(-14, 0), Palette.Gold, Right);
        Picture(coin.SceneObject, "Icon", ScreenArt.Coin, Color.White, Centre, new Vector2(28, 28), new Vector2(-40, 0));
        var coinNum = Label(coin.SceneObject, "金币数量", "", 22, Palette.Gold, Centre, new Vector2(90, 30), new Vector2(16, 0), bold: true);
        var ad = Pill(o, "广告按钮", "", Right, new Vector2(150, 52), new Vector2(-14, 0), Palette.Magenta, Right);
        AdBadge(ad.SceneObject, "Icon", 30, Centre, new Vector2(-42, 0));
        var adNum = Label(ad.SceneObject, "广告数量", "", 22, Palette.Text, Centre, new Vector2(90, 30), new Vector2(16, 0), bold: true);
        var activity = Pill(o, "活动解锁按钮", "coming_soon", Right, new Vector2(150, 52), new Vector2(-14, 0), Palette.Violet, Right);
        // Until data arrives the row shows the equipped button alone; UIItemActor.SetBtn then
        // picks one. The activity button is not in the list SetBtn walks, so it stays hidden
        // there.
        foreach (var b in new[] { equip, coin, ad, activity }) b.SceneObject.SetActive(false);

        // The row object itself is entered as 按钮, because the whole row is the button that chooses
        // the item.
        o.AddComponent<ParamList>()
            .AddNode("图标", icon.SceneObject)
            .AddNode("锁", lockMark.SceneObject)
            .AddNode("选中", selected.SceneObject)
            .AddNode("名称", name.SceneObject)
            .AddNode("已装备按钮", equipped.SceneObject)
            .AddNode("装备按钮", equip.SceneObject)
            .AddNode("广告按钮", ad.SceneObject)
            .AddNode("金币按钮", coin.SceneObject)
            .AddNode("活动解锁按钮", activity.SceneObject)
            .AddNode("金币数量", coinNum.SceneObject)
            .AddNode("广告数量", adNum.SceneObject)
            .AddNode("按钮", o)
            .AddNode("Plate", plate.SceneObject);
        return o;
    }
}
