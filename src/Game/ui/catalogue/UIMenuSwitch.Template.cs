/*
 * Builds the bottom-anchored bar that Init, Click and Refresh drive. The three buttons go into a
 * ParamList array, from which Init takes them and binds each click to its array index. Refresh
 * then finds the two state groups under each button by name and shows one of them.
 */
using System.Numerics;
using PulseEngine;
using static PulseRoad.CatalogueArt;

namespace PulseRoad;

/// <summary>The menu bar's template ("UI/UIMenuSwitch"): three entries, each lit ("Enable") or dim ("Disabled").</summary>
public sealed partial class UIMenuSwitch
{
    public static class Nodes
    {
        /// <summary>"按钮", the entries: song list, shop, settings.</summary>
        public static readonly UINode Buttons = new("按钮");
    }

    internal static void BuildTemplate(SceneObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = Bottom;
        rt.SizeDelta = new Vector2(0, 92);
        var back = root.AddComponent<UIImage>();
        back.Color = Palette.Night.WithAlpha(0.96f);
        Picture(root, "Rule", null, Palette.PanelEdge, Top, new Vector2(540, 2), Vector2.Zero, Top);
        // The order must match eMenu, because the array index reaches Click as the entry: songs 0,
        // shop 1, settings 2.
        string[] keys = { "songs", "shop", "settings" };
        Texture[] marks = { ScreenArt.Play, ScreenArt.Star, ScreenArt.Ring("gear", 0.3f) };
        var buttons = new SceneObject?[3];
        for (int i = 0; i < 3; i++)
        {
            var b = UIFactory.Button("Menu" + i, root, "", Color.Clear, Palette.Text);
            // Anchors sit mid-third at 1/6, 1/2 and 5/6, so a 540-wide bar centres its entries at
            // 90, 270 and 450.
            b.RectTransform.Place(new Vector2((i + 0.5f) / 3f, 0.5f), new Vector2(170, 84), Vector2.Zero);
            b.SceneObject.Find("Text")!.SetActive(false);
            // Refresh looks up these two names, so a renamed group would no longer be switched.
            foreach (var (state, colour) in new[] { ("Enable", Palette.Cyan), ("Disabled", Palette.Muted) })
            {
                var group = UIFactory.Element(state, b.SceneObject);
                group.Stretch();
                Picture(group.SceneObject, "Mark", marks[i], colour, Top, new Vector2(30, 30), new Vector2(0, -10), Top);
                KeyLabel(group.SceneObject, "Text", keys[i], 20, colour, Bottom, new Vector2(170, 30), new Vector2(0, 8), bold: state == "Enable");
            }
            buttons[i] = b.SceneObject;
        }
        root.AddComponent<ParamList>().AddNodeArray(Nodes.Buttons.Name, buttons);
    }
}
