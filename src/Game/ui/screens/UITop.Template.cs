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
        rt.SizeDelta = new Vector2(0, 84);
        var stars = Pill(root, "StarPill", new Vector2(0, 1), new Vector2(18, -18), ScreenArt.Star, Nodes.Stars.Name);
        var coins = Pill(root, "CoinPill", new Vector2(1, 1), new Vector2(-18, -18), ScreenArt.Coin, Nodes.Coins.Name);
        root.AddComponent<ParamList>().Add(Nodes.Stars, stars.SceneObject).Add(Nodes.Coins, coins.SceneObject);
    }
}
