/*
 * Builds the look of one shop row and names the children that its logic needs. BuildTemplate draws
 * from back to front: panel, highlight, plate, picture, lock, name and then five pills in one
 * place at the right. Nothing here depends on an item; UIItemActor.Wire later finds the parts
 * through the ParamList, attaches the clicks and fills in texts and states. A child that the logic
 * uses therefore needs both its entry in Nodes and its Add at the end.
 */
using System.Numerics;
using PulseEngine;
using static PulseRoad.CatalogueArt;

namespace PulseRoad;

/// <summary>The shop's item row template, made inside each of the shop's lists, and the children the row uses.</summary>
public sealed partial class UIItemActor
{
    public static class Nodes
    {
        /// <summary>"图标", the item's picture.</summary>
        public static readonly UINode<UIImage> Icon = new("图标");
        /// <summary>"锁", the lock over a locked item.</summary>
        public static readonly UINode Lock = new("锁");
        /// <summary>"选中", the highlight of the chosen item.</summary>
        public static readonly UINode Selected = new("选中");
        /// <summary>"名称", the item's name.</summary>
        public static readonly UINode<UIText> Title = new("名称");
        /// <summary>"已装备按钮", shown on the equipped item.</summary>
        public static readonly UINode<UIButton> Equipped = new("已装备按钮");
        /// <summary>"装备按钮", equips an owned item.</summary>
        public static readonly UINode<UIButton> Equip = new("装备按钮");
        /// <summary>"广告按钮", unlocks by advertisements.</summary>
        public static readonly UINode<UIButton> Ad = new("广告按钮");
        /// <summary>"金币按钮", unlocks with coins.</summary>
        public static readonly UINode<UIButton> Coin = new("金币按钮");
        /// <summary>"活动解锁按钮", an event unlock (hidden).</summary>
        public static readonly UINode<UIButton> Activity = new("活动解锁按钮");
        /// <summary>"金币数量", the price.</summary>
        public static readonly UINode<UIText> CoinNum = new("金币数量");
        /// <summary>"广告数量", the advertisements watched of those needed.</summary>
        public static readonly UINode<UIText> AdNum = new("广告数量");
        /// <summary>"按钮", the whole row, a click chooses the item.</summary>
        public static readonly UINode<UIButton> Button = new("按钮");
        /// <summary>"Plate", the plate behind the picture.</summary>
        public static readonly UINode<UIImage> Plate = new("Plate");
    }

    /// <summary>
    /// Leaves 12 units above and below the 88-unit plate: (112 − 88) / 2.
    /// </summary>
    public const float CellHeight = 112;

    /// <summary>One item row: icon with its lock, name, the selected highlight and the one button of its state.</summary>
    internal static SceneObject BuildTemplate(SceneObject content)
    {
        const float w = 500;
        var cell = UIFactory.Image("ItemCell", content, Color.White);
        cell.Texture = ScreenArt.Rounded("citemcell", (int)w, (int)CellHeight, 22, Palette.Panel, Palette.Dusk, Palette.PanelEdge);
        cell.RectTransform.Place(Top, new Vector2(w, CellHeight), Vector2.Zero, Top);
        var o = cell.SceneObject;
        var button = o.AddComponent<UIButton>();
        // The button sits on the panel itself, so the whole row takes the click and the panel
        // carries the tints.
        button.TargetGraphic = cell;
        button.NormalTint = new Color(0.85f, 0.85f, 0.9f);
        button.HighlightTint = Color.White;
        // A scale of 1 keeps the wide row at its size while pressed.
        button.PressedScale = 1;
        // Made before the plate and the picture so that it tints the panel without covering them.
        var selected = Picture(o, Nodes.Selected.Name, ScreenArt.Rounded("citemsel", (int)w, (int)CellHeight, 22, Palette.Cyan.WithAlpha(0.18f), Palette.Cyan.WithAlpha(0.08f), Palette.Cyan, 3),
            Color.White, Centre, new Vector2(w, CellHeight), Vector2.Zero);
        // Starts hidden; UIItemActor shows it for the chosen row, or at the start for the equipped
        // one.
        selected.SceneObject.SetActive(false);
        var plate = Picture(o, Nodes.Plate.Name, ScreenArt.Rounded("citemplate", 88, 88, 18, Palette.Dusk, Palette.Night, Palette.PanelEdge), Color.White, Left, new Vector2(88, 88), new Vector2(14, 0), Left);
        // Centred on the plate: 22 + 72 / 2 = 58, as is 14 + 88 / 2. The picture is set later, by
        // RefreshData.
        var icon = Picture(o, Nodes.Icon.Name, null, Color.White, Left, new Vector2(72, 72), new Vector2(22, 0), Left);
        icon.PreserveAspect = true;
        // An empty parent the size of the plate, so that one SetActive shows or hides shade,
        // shackle and body together. It comes after the picture, which the shade has to darken.
        var lockMark = UIFactory.Element(Nodes.Lock.Name, o);
        lockMark.Place(Left, new Vector2(88, 88), new Vector2(14, 0), Left);
        Picture(lockMark.SceneObject, "Shade", null, Palette.Night.WithAlpha(0.45f), Centre, new Vector2(88, 88), Vector2.Zero).CornerRadius = 18;
        Picture(lockMark.SceneObject, "Shackle", ScreenArt.Ring("lock", 0.28f), Palette.Gold, Centre, new Vector2(22, 22), new Vector2(0, 8));
        Picture(lockMark.SceneObject, "Body", null, Palette.Gold, Centre, new Vector2(28, 20), new Vector2(0, -6)).CornerRadius = 4;
        var name = Label(o, Nodes.Title.Name, "", 26, Palette.Text, Left, new Vector2(220, 36), new Vector2(118, 0), bold: true, pivot: Left, align: TextAlign.Left);

        // The five pills share one position and size, so no more than one may be active at a time;
        // SetBtn keeps that rule for the four in btnList, and Wire hides the activity pill.
        var equipped = Pill(o, Nodes.Equipped.Name, "selected", Right, new Vector2(150, 52), new Vector2(-14, 0), Palette.Muted, Right);
        // Only states that the item is in use: Wire gives this pill no click action.
        equipped.Interactable = false;
        var equip = Pill(o, Nodes.Equip.Name, "select", Right, new Vector2(150, 52), new Vector2(-14, 0), Palette.Cyan, Right);
        var coin = Pill(o, Nodes.Coin.Name, "", Right, new Vector2(150, 52), new Vector2(-14, 0), Palette.Gold, Right);
        Picture(coin.SceneObject, "Icon", ScreenArt.Coin, Color.White, Centre, new Vector2(28, 28), new Vector2(-40, 0));
        // The pill's own caption is empty because this label carries the price. As a child of the
        // pill it is hidden along with it.
        var coinNum = Label(coin.SceneObject, Nodes.CoinNum.Name, "", 22, Palette.Gold, Centre, new Vector2(90, 30), new Vector2(16, 0), bold: true);
        var ad = Pill(o, Nodes.Ad.Name, "", Right, new Vector2(150, 52), new Vector2(-14, 0), Palette.Magenta, Right);
        AdBadge(ad.SceneObject, "Icon", 30, Centre, new Vector2(-42, 0));
        // Filled in like the price, through the adNum that BtnRefresh passes on.
        var adNum = Label(ad.SceneObject, Nodes.AdNum.Name, "", 22, Palette.Text, Centre, new Vector2(90, 30), new Vector2(16, 0), bold: true);
        var activity = Pill(o, Nodes.Activity.Name, "coming_soon", Right, new Vector2(150, 52), new Vector2(-14, 0), Palette.Violet, Right);
        // The equipped pill is left out and stays active until the first BtnRefresh picks the
        // button for the item.
        foreach (var b in new[] { equip, coin, ad, activity }) b.SceneObject.SetActive(false);

        // Wire looks the parts up here, so a child missing from the list would be null there and
        // its updates skipped. Button maps to the row object itself, not to a child.
        o.AddComponent<ParamList>()
            .Add(Nodes.Icon, icon.SceneObject)
            .Add(Nodes.Lock, lockMark.SceneObject)
            .Add(Nodes.Selected, selected.SceneObject)
            .Add(Nodes.Title, name.SceneObject)
            .Add(Nodes.Equipped, equipped.SceneObject)
            .Add(Nodes.Equip, equip.SceneObject)
            .Add(Nodes.Ad, ad.SceneObject)
            .Add(Nodes.Coin, coin.SceneObject)
            .Add(Nodes.Activity, activity.SceneObject)
            .Add(Nodes.CoinNum, coinNum.SceneObject)
            .Add(Nodes.AdNum, adNum.SceneObject)
            .Add(Nodes.Button, o)
            .Add(Nodes.Plate, plate.SceneObject);
        return o;
    }
}
