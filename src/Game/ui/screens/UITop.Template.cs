/*
 * Builds the top bar in code: a strip along the parent's top edge with two counters, stars on the
 * left and coins on the right. BuildTemplate has Pill make each counter and registers the returned
 * labels in a ParamList, from which Init takes them. After that, Refresh writes the balances into
 * those labels.
 */
using System.Numerics;
using PulseEngine;
using static PulseRoad.ScreenTemplates;

namespace PulseRoad;

/// <summary>The top bar's template ("UI/UITop") and the children the bar uses.</summary>
public sealed partial class UITop
{
    public static class Nodes
    {
        /// <summary>"星星", the star count.</summary>
        public static readonly UINode<UIText> Stars = new("星星");
        /// <summary>"金币", the coin count.</summary>
        public static readonly UINode<UIText> Coins = new("金币");
    }

    internal static void BuildTemplate(SceneObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        // The anchors already span the parent's width, so a width delta of 0 keeps the full width;
        // the pivot at the top makes the 84 of height hang downwards.
        rt.SizeDelta = new Vector2(0, 84);
        var stars = Pill(root, "StarPill", new Vector2(0, 1), new Vector2(18, -18), ScreenArt.Star, Nodes.Stars.Name);
        var coins = Pill(root, "CoinPill", new Vector2(1, 1), new Vector2(-18, -18), ScreenArt.Coin, Nodes.Coins.Name);
        root.AddComponent<ParamList>().Add(Nodes.Stars, stars.SceneObject).Add(Nodes.Coins, coins.SceneObject);
    }

    /// <summary>A rounded counter: a thin bright edge, a dark body, an icon on the left and the count.</summary>
    static UIText Pill(SceneObject root, string name, Vector2 corner, Vector2 pos, Texture icon, string labelName)
    {
        var size = new Vector2(158, 46);
        var edge = UIFactory.Image(name, root, Color.White);
        edge.Texture = ScreenArt.Rounded("pill", (int)size.X, (int)size.Y, size.Y / 2, Palette.Dusk, Palette.Panel, Palette.PanelEdge);
        // The corner is both anchor and pivot, so pos is the gap between matching corners: (-18,
        // -18) at (1, 1) puts the coin pill 18 in from the right and 18 down.
        edge.RectTransform.Place(corner, size, pos, corner);
        var img = UIFactory.Image("Icon", edge.SceneObject, Color.White);
        img.Texture = icon;
        img.RaycastTarget = false;
        img.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(38, 38), new Vector2(5, 0));
        var label = UIFactory.Text(labelName, edge.SceneObject, "0", 25, Palette.Text, TextAlign.Center);
        label.Font = GameFonts.BoldFor("English");
        label.Wrap = false;
        label.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(104, 40), new Vector2(46, 0), new Vector2(0, 0.5f));
        return label;
    }
}
