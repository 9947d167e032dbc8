/*
 * Builds the object tree of the drag-speed dialog and names the children its window code looks up.
 * BuildTemplate lays out four entry buttons, a value label, a slider and a default button, then
 * registers them in a ParamList on the root. Init later reads that list through the same Nodes,
 * attaches the click and drag handlers and sets the slider's range, so the tree built here has no
 * behaviour of its own. The entry order is shared state: position i selects the label key, the
 * preset speed and the stored DragMoveNumber.
 */
using System.Collections.Immutable;
using System.Numerics;
using PulseEngine;
using static PulseRoad.SettingTemplates;

namespace PulseRoad;

/// <summary>The drag-speed window's template ("UI/UISetDragSpeed") and the children the window uses.</summary>
public sealed partial class UISetDragSpeed
{
    public static class Nodes
    {
        /// <summary>"关闭按钮", the close button.</summary>
        public static readonly UINode<UIButton> Close = new("关闭按钮");
        /// <summary>"按钮", presets 0, 1, 2 and the custom entry 3.</summary>
        public static readonly UINode Entries = new("按钮");
        /// <summary>"默认按钮", the default button.</summary>
        public static readonly UINode<UIButton> Default = new("默认按钮");
        /// <summary>"滑动条", the slider.</summary>
        public static readonly UINode Slider = new("滑动条");
        /// <summary>"滑动条数值", the slider value.</summary>
        public static readonly UINode<UIText> Value = new("滑动条数值");
    }

    /// <summary>The labels of the drag-speed entries 0 … 3.</summary>
    internal static readonly ImmutableArray<string> DragKeys = ImmutableArray.Create("drag_slow", "drag_normal", "drag_fast", "drag_custom");

    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        Shade(root);
        var panel = Dialog(root, "Panel", new Vector2(470, 560), new Vector2(0, 40));
        var title = Label(panel, "Title", "", 32, Palette.Text, Top, new Vector2(360, 48), new Vector2(0, -26), bold: true);
        LocalizationTextEx.Attach(title, "drag_speed");
        var close = CloseButton(panel);

        var entries = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            // Two columns, filled row by row: entry 3 gets column 1 and row 1, so it sits at x
            // 104, y -102 - 78 = -180.
            int col = i % 2, rowIndex = i / 2;
            var b = UIFactory.Button(Nodes.Entries.Name + i, panel, "", Color.Clear, Palette.Text, 24);
            b.RectTransform.Place(Top, new Vector2(196, 64), new Vector2(col == 0 ? -104 : 104, -102 - rowIndex * 78), Top);
            var on = UIFactory.Image("On", b.SceneObject, Color.White);
            on.Texture = ScreenArt.Rounded("dragon", 196, 64, 18, Palette.CyanLight, Palette.Cyan, Palette.CyanGlow, 1);
            // The picture covers the whole button, so it must not take the press meant for the
            // button beneath.
            on.RaycastTarget = false;
            on.RectTransform.Stretch();
            var off = UIFactory.Image("Off", b.SceneObject, Color.White);
            off.Texture = ScreenArt.Rounded("dragoff", 196, 64, 18, Palette.Dusk, Palette.Panel, Palette.PanelEdge);
            off.RaycastTarget = false;
            off.RectTransform.Stretch();
            var label = b.SceneObject.Find("Text")!;
            // The button made its text before the two pictures were added; moving it last keeps
            // the words drawn over them.
            label.SetSiblingIndex(b.SceneObject.Children.Count - 1);
            var text = label.GetComponent<UIText>()!;
            // Presets keep 18 units free for the speed number; the custom entry has none and uses
            // the full height.
            text.RectTransform.Stretch(0, 0, 0, i < 3 ? 18 : 0);
            LocalizationTextEx.Attach(text, DragKeys[i]);
            if (i < 3)
            {
                // Gives 15, 20 and 25, which must match the window's array of preset speeds.
                // Highlight finds this label by the name "Speed" to recolour it.
                var speed = Label(b.SceneObject, "Speed", (15 + 5 * i).ToString(System.Globalization.CultureInfo.InvariantCulture), 16, Palette.SoftText, Bottom, new Vector2(180, 22), new Vector2(0, 6));
                speed.RaycastTarget = false;
            }
            // The Switcher sits on the button itself because Highlight searches for "Text" and
            // "Speed" from the Switcher's own object.
            var sw = b.SceneObject.AddComponent<Switcher>();
            sw.turnOn = on.SceneObject;
            sw.turnOff = off.SceneObject;
            entries[i] = b.SceneObject;
        }

        var value = Label(panel, Nodes.Value.Name, "", 30, Palette.Cyan, Top, new Vector2(300, 44), new Vector2(0, -270), bold: true);
        value.Font = GameFonts.BoldFor("English");
        var slider = UIFactory.Slider(Nodes.Slider.Name, panel, Palette.Track, Palette.Cyan, Palette.Text, 10, 34);
        slider.RectTransform.Place(Top, new Vector2(380, 44), new Vector2(0, -326), Top);
        // These end labels are plain text; the real limits are MinSpeed and MaxSpeed, set in Init,
        // so a change there needs one here too.
        var low = Label(panel, "Min", "10", 18, Palette.Muted, Top, new Vector2(60, 26), new Vector2(-190, -372));
        var high = Label(panel, "Max", "30", 18, Palette.Muted, Top, new Vector2(60, 26), new Vector2(190, -372));
        low.RaycastTarget = false;
        high.RaycastTarget = false;
        var def = PillButton(panel, Nodes.Default.Name, "default", Bottom, new Vector2(240, 58), new Vector2(0, 40), Palette.Magenta);

        root.AddComponent<ParamList>()
            .Add(Nodes.Close, close.SceneObject)
            .AddNodeArray(Nodes.Entries.Name, entries)
            .Add(Nodes.Default, def.SceneObject)
            .Add(Nodes.Slider, slider.SceneObject)
            .Add(Nodes.Value, value.SceneObject);
    }
}
