/*
 * Builds the music delay window: a track with a sweeping line and a mark, the delay readout and
 * slider, a pad for tapping along, and the reset, cancel and save buttons. BuildTemplate lays
 * these out from the top of a fixed 500 × 900 panel, except the last three, which hang from its
 * bottom. It then hands the moving and changing parts to a MusicDelayTool by direct reference, and
 * lists the controls in a ParamList under the keys in Nodes, for the window to find and bind.
 */
using System.Numerics;
using PulseEngine;
using static PulseRoad.SettingTemplates;

namespace PulseRoad;

/// <summary>The latency window's template ("UI/UIMusicDelayTime") and the children the window uses.</summary>
public sealed partial class UIMusicDelayTime
{
    /// <summary>
    /// Keys shared by BuildTemplate, which files the objects under them, and the window, which
    /// looks them up. A key with a type argument yields that component; a plain one such as TapPad
    /// yields the scene object.
    /// </summary>
    public static class Nodes
    {
        /// <summary>"处理工具", the latency tool that runs while the window is up.</summary>
        public static readonly UINode<MusicDelayTool> Tool = new("处理工具");
        /// <summary>"滑动条", the delay slider.</summary>
        public static readonly UINode<UISlider> Slider = new("滑动条");
        /// <summary>"减少按钮", a hundredth of a second less.</summary>
        public static readonly UINode<UIButton> StepDown = new("减少按钮");
        /// <summary>"增加按钮", a hundredth of a second more.</summary>
        public static readonly UINode<UIButton> StepUp = new("增加按钮");
        /// <summary>"敲击按钮", the pad to tap along with the clicks.</summary>
        public static readonly UINode TapPad = new("敲击按钮");
        /// <summary>"使用结果按钮", takes the tapped measurement.</summary>
        public static readonly UINode<UIButton> UseResult = new("使用结果按钮");
        /// <summary>"保存按钮", stores the delay and closes.</summary>
        public static readonly UINode<UIButton> Save = new("保存按钮");
        /// <summary>"取消按钮", closes without storing.</summary>
        public static readonly UINode<UIButton> Cancel = new("取消按钮");
        /// <summary>"默认按钮", stores 0 and closes.</summary>
        public static readonly UINode<UIButton> Default = new("默认按钮");
    }

    /// <summary>
    /// Inner size of the track; the frame adds 16 to each. The rows below move down with
    /// TrackHeight while the panel and its bottom buttons stay put. At 340 the lowest row ends 774
    /// below the panel's top and the bottom buttons start at 816, so more than 42 extra would make
    /// them overlap.
    /// </summary>
    public const float TrackWidth = 300, TrackHeight = 340;

    static UIButton StepButton(SceneObject parent, string name, string glyph, Vector2 pos)
    {
        var b = UIFactory.Button(name, parent, glyph, Color.White, Palette.Text, 30);
        b.TargetGraphic!.GetComponent<UIImage>()!.Texture = ScreenArt.Rounded("step", 52, 52, 26, Palette.Dusk, Palette.Panel, Palette.PanelEdge);
        // The buttons are 52 high and the slider 44, both hung by their top edge from the same y.
        // Raising the button by 4, half the difference, puts both centres on one line, at y - 112
        // in BuildTemplate.
        b.RectTransform.Place(Top, new Vector2(52, 52), pos + new Vector2(0, 4), Top);
        b.SceneObject.Find("Text")!.GetComponent<UIText>()!.Font = GameFonts.BoldFor("English");
        return b;
    }

    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        Shade(root);
        var panel = Dialog(root, "Panel", new Vector2(500, 900), Vector2.Zero);
        var title = Label(panel, "Title", "", 32, Palette.Text, Top, new Vector2(420, 46), new Vector2(0, -22), bold: true);
        LocalizationTextEx.Attach(title, "music_delay");
        // Made without Label, which turns wrapping off: this sentence may need the two lines its
        // 50-high box has room for.
        var hint = UIFactory.Text("Hint", panel, "", 19, Palette.Muted, TextAlign.Center);
        hint.RectTransform.Place(Top, new Vector2(440, 50), new Vector2(0, -72), Top);
        LocalizationTextEx.Attach(hint, "calibration_hint");

        // The track: the line sweeps down it, the mark sits where the click should be heard.
        var frame = UIFactory.Image("TrackFrame", panel, Color.White);
        frame.Texture = ScreenArt.Rounded("delaytrack", (int)TrackWidth + 16, (int)TrackHeight + 16, 16, Palette.Ink, Palette.Night, Palette.PanelEdge);
        frame.RaycastTarget = false;
        frame.RectTransform.Place(Top, new Vector2(TrackWidth + 16, TrackHeight + 16), new Vector2(0, -130), Top);
        var viewport = UIFactory.Element("Viewport", frame.SceneObject);
        // Half of the frame's 16 extra units, which leaves an 8-unit border above and below;
        // centring gives the same at the sides.
        viewport.Place(Top, new Vector2(TrackWidth, TrackHeight), new Vector2(0, -8), Top);
        // Seven lines cut the track into eight equal bands of 42.5 units, from -42.5 down to
        // -297.5. The top and bottom edges get none.
        for (int k = 1; k < 8; k++)
        {
            var tick = UIFactory.Image("Grid" + k, viewport.SceneObject, Palette.Rule.WithAlpha(0.08f));
            tick.RaycastTarget = false;
            tick.RectTransform.Place(Top, new Vector2(TrackWidth - 40, 1), new Vector2(0, -TrackHeight * k / 8f), Top);
        }
        var content = UIFactory.Element("Content", viewport.SceneObject);
        content.Place(Top, new Vector2(TrackWidth, 0), Vector2.Zero, Top);
        var markHolder = UIFactory.Element("Mark", content.SceneObject);
        // Zero height and a centred pivot make the holder's position the exact centre of the mark,
        // and the pictures inside are centred on that point. They therefore move together when the
        // holder moves.
        markHolder.Place(Top, new Vector2(TrackWidth, 0), Vector2.Zero, Centre);
        var target = UIFactory.Image("Target", markHolder.SceneObject, Palette.Magenta.WithAlpha(0.35f), 3);
        target.RaycastTarget = false;
        target.RectTransform.Place(Centre, new Vector2(TrackWidth - 20, 6), Vector2.Zero);
        var markImg = UIFactory.Image("MarkImage", markHolder.SceneObject, Palette.Magenta);
        markImg.Texture = ScreenArt.Disc;
        markImg.RaycastTarget = false;
        markImg.RectTransform.Place(Centre, new Vector2(34, 34), Vector2.Zero);
        var burst = UIFactory.Image("Burst", markHolder.SceneObject, Palette.Gold);
        burst.Texture = ScreenArt.Ring("burst", 0.16f);
        burst.RaycastTarget = false;
        burst.RectTransform.Place(Centre, new Vector2(44, 44), Vector2.Zero);
        // Sits on the holder rather than on a picture, and gets the disc and the ring by
        // reference. The tool receives this component below as m_MusicAdjustmentBlock.
        var mark = markHolder.SceneObject.AddComponent<MusicAdjustmentLine>();
        mark.m_img = markImg;
        mark.m_effect = burst;
        var line = UIFactory.Image("Line", viewport.SceneObject, Palette.Cyan, 2);
        line.RaycastTarget = false;
        // Anchored to the track's top with a centred pivot, like the mark's holder, so while the
        // content sits at zero equal offsets put line and mark at the same height.
        line.RectTransform.Place(Top, new Vector2(TrackWidth, 4), Vector2.Zero, Centre);
        var lineGlow = UIFactory.Image("Glow", line.SceneObject, Palette.Cyan.WithAlpha(0.25f), 6);
        lineGlow.RaycastTarget = false;
        lineGlow.RectTransform.Place(Centre, new Vector2(TrackWidth, 14), Vector2.Zero);

        // Bottom of the frame plus a 14-unit gap: -130 - 356 - 14 = -500. The readout, slider, pad
        // and tap rows are placed relative to it, so they follow a change of TrackHeight.
        float y = -130 - TrackHeight - 16 - 14;
        var value = Label(panel, "DelayText", "+0.00s", 40, Palette.Text, Top, new Vector2(300, 52), new Vector2(0, y), bold: true);
        value.Font = GameFonts.BoldFor("English");
        var direction = Label(panel, "Direction", "", 19, Palette.Cyan, Top, new Vector2(460, 28), new Vector2(0, y - 52));
        direction.Font = null;

        // The object's name differs from its key, Nodes.Slider; the ParamList entry at the end
        // joins them. The same goes for the step buttons, the pad and "UseTap".
        var slider = UIFactory.Slider("Slider", panel, Palette.Track, Palette.Magenta, Palette.Text, 10, 34);
        slider.RectTransform.Place(Top, new Vector2(300, 44), new Vector2(0, y - 90), Top);
        // The slider reaches 150 to each side of the centre and a step button starts at 170,
        // leaving 20 units between them.
        var minus = StepButton(panel, "StepDown", "–", new Vector2(-196, y - 90));
        var plus = StepButton(panel, "StepUp", "+", new Vector2(196, y - 90));

        var tapPad = UIFactory.Button("TapPad", panel, "", Color.White, Palette.Text, 22);
        // The picture is drawn at the 440 × 70 the pad is placed at, so change both together.
        tapPad.TargetGraphic!.GetComponent<UIImage>()!.Texture = ScreenArt.Rounded("tappad", 440, 70, 20, Palette.Violet.WithAlpha(0.55f), Palette.Dusk, Palette.Violet);
        tapPad.RectTransform.Place(Top, new Vector2(440, 70), new Vector2(0, y - 150), Top);
        var padLabel = tapPad.SceneObject.Find("Text")!.GetComponent<UIText>()!;
        LocalizationTextEx.Attach(padLabel, "tap_hint");
        var tapText = UIFactory.Text("TapText", panel, "", 19, Palette.SoftText, TextAlign.Center);
        tapText.RectTransform.Place(Top, new Vector2(300, 48), new Vector2(-70, y - 226), Top);
        // Shares a row with the tap text: the text spans -220 to 80 and this button 95 to 225. Its
        // height of 44 gives it PillButton's smaller label, size 20, where the 56-high buttons
        // below get 24.
        var use = PillButton(panel, "UseTap", "use_result", Top, new Vector2(130, 44), new Vector2(160, y - 228), Palette.Gold);

        // The three buttons are 140 wide with centres 156 apart, so 16 units separate them and the
        // row spans -226 to 226 of the panel's ±250.
        var reset = PillButton(panel, Nodes.Default.Name, "reset", Bottom, new Vector2(140, 56), new Vector2(-156, 28), Palette.Muted);
        var cancel = PillButton(panel, Nodes.Cancel.Name, "cancel", Bottom, new Vector2(140, 56), new Vector2(0, 28), Palette.Violet);
        var save = PillButton(panel, Nodes.Save.Name, "save", Bottom, new Vector2(140, 56), new Vector2(156, 28), Palette.Cyan);

        var toolObj = new SceneObject(Nodes.Tool.Name, panel);
        toolObj.AddComponent<RectTransform>().Stretch();
        // The tool works on the references set below, not on names, so a part replaced in this
        // layout must be assigned here too.
        var tool = toolObj.AddComponent<MusicDelayTool>();
        tool.delayText = value;
        tool.delaySlider = slider;
        tool.line = line.RectTransform;
        tool.viewport = viewport;
        tool.content = content;
        tool.m_MusicAdjustmentBlock = mark;
        tool.directionText = direction;
        tool.tapText = tapText;
        // The tool gets the button's scene object, while the window reaches the same button
        // through Nodes.UseResult.
        tool.useTapButton = use.SceneObject;
        // Switched off only after its fields are filled; the tool has to be activated before it
        // can run.
        toolObj.SetActive(false);
        // The buttons and the slider are bound to the tool by the window, on each instance.
        root.AddComponent<ParamList>()
            .Add(Nodes.Tool, toolObj)
            .Add(Nodes.Slider, slider.SceneObject)
            .Add(Nodes.StepDown, minus.SceneObject)
            .Add(Nodes.StepUp, plus.SceneObject)
            .Add(Nodes.TapPad, tapPad.SceneObject)
            .Add(Nodes.UseResult, use.SceneObject)
            .Add(Nodes.Save, save.SceneObject)
            .Add(Nodes.Cancel, cancel.SceneObject)
            .Add(Nodes.Default, reset.SceneObject);
    }
}
