using System.Numerics;
using PulseEngine;
using static PulseRoad.RunTemplates;

namespace PulseRoad;

/// <summary>
/// The ready screen's practice parts: the "Practice" button and its picker (start point over the song
/// with the star marks, speed, start), a bottom sheet with its own name list.
/// </summary>
public sealed partial class UIGameReady
{
    /// <summary>The children of the practice picker's own name list.</summary>
    public static class PracticeNodes
    {
        /// <summary>"StartAt", where the practice starts, with the speed.</summary>
        public static readonly UINode<UIText> StartAt = new("StartAt");
        /// <summary>"Slider", the start point over the song.</summary>
        public static readonly UINode<UISlider> Slider = new("Slider");
        /// <summary>"Stars", the star marks on its track, at their notes' times.</summary>
        public static readonly UINode Stars = new("Stars");
        /// <summary>"To", the song's length at the slider's right.</summary>
        public static readonly UINode<UIText> To = new("To");
        /// <summary>"From", "0:00.0" at its left.</summary>
        public static readonly UINode<UIText> From = new("From");
        /// <summary>"Speeds", the speed buttons, slowest first.</summary>
        public static readonly UINode Speeds = new("Speeds");
        /// <summary>"StartButton", starts the practice.</summary>
        public static readonly UINode<UIButton> StartButton = new("StartButton");
        /// <summary>"CloseButton", closes the picker.</summary>
        public static readonly UINode<UIButton> CloseButton = new("CloseButton");
    }

    /// <summary>The picker's panel height.</summary>
    public const float PracticePanelHeight = 400;
    /// <summary>Width of the start slider's track.</summary>
    public const float PracticeSliderWidth = 440;

    /// <summary>The ready screen's practice button (top right) and its picker panel (bottom sheet in <paramref name="body"/>).</summary>
    static (SceneObject Button, SceneObject Panel) BuildPracticeParts(SceneObject root, SceneObject body)
    {
        var button = PillButton(root, Nodes.PracticeButton.Name, "practice", new Vector2(1, 1), new Vector2(150, 46), new Vector2(-20, -24), Palette.Gold);

        var panelRt = UIFactory.Element(Nodes.PracticePanel.Name, body);
        panelRt.AnchorMin = Vector2.Zero;
        panelRt.AnchorMax = new Vector2(1, 0);
        panelRt.Pivot = Bottom;
        panelRt.SizeDelta = new Vector2(0, PracticePanelHeight);
        panelRt.AnchoredPosition = Vector2.Zero;
        var panel = panelRt.SceneObject;
        var back = UIFactory.Image("Panel", panel, Color.White);
        back.Texture = ScreenArt.Rounded("practicepanel", 540, (int)PracticePanelHeight, 28, Palette.Dusk.WithAlpha(0.96f), Palette.Night.WithAlpha(0.98f), Palette.PanelEdge);
        back.RectTransform.Stretch(0, 0, 0, -28);

        var title = Label(panel, "Title", "", 30, Palette.Text, Top, new Vector2(480, 42), new Vector2(0, -18), bold: true);
        LocalizationTextEx.Attach(title, "practice");
        var at = Label(panel, PracticeNodes.StartAt.Name, "", 24, Palette.Gold, Top, new Vector2(480, 34), new Vector2(0, -66), bold: true);

        var slider = UIFactory.Slider(PracticeNodes.Slider.Name, panel, Palette.Track, Palette.Gold, Palette.Text, 10, 34);
        slider.RectTransform.Place(Top, new Vector2(PracticeSliderWidth, 40), new Vector2(0, -112), Top);
        var fill = slider.FillRect!.SceneObject.GetComponent<UIImage>()!;
        fill.Texture = ScreenArt.HorizontalGradient("practicefill", Palette.Magenta, Palette.Gold);
        fill.Color = Color.White;
        // The star marks sit on the track at their notes' times (placed by the screen).
        var marks = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var mark = UIFactory.Image("Star" + i, slider.SceneObject, Palette.Gold);
            mark.Texture = ScreenArt.Star;
            mark.RaycastTarget = false;
            mark.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(22, 22), new Vector2(0, 24), Centre);
            marks[i] = mark.SceneObject;
        }
        slider.SceneObject.Find("Handle Slide Area")?.SetAsLastSibling();
        var zero = Label(panel, PracticeNodes.From.Name, "0:00.0", 18, Palette.Muted, Top, new Vector2(120, 26), new Vector2(-PracticeSliderWidth / 2 + 60, -168), align: TextAlign.Left);
        var end = Label(panel, PracticeNodes.To.Name, "", 18, Palette.Muted, Top, new Vector2(120, 26), new Vector2(PracticeSliderWidth / 2 - 60, -168), align: TextAlign.Right);

        var speedLabel = Label(panel, "SpeedLabel", "", 22, Palette.SoftText, Top, new Vector2(140, 40), new Vector2(-170, -206), bold: true);
        LocalizationTextEx.Attach(speedLabel, "practice_speed");
        var speeds = new SceneObject[PracticeStart.Speeds.Count];
        for (int i = 0; i < speeds.Length; i++)
        {
            var label = ToggleButton(panel, "Speed" + i, "speed", new Vector2(130, 44), new Vector2(-20 + i * 145, -204), Palette.Gold);
            LanguageFont.Attach(label);
            speeds[i] = label.SceneObject.Parent!;
        }

        var start = PillButton(panel, PracticeNodes.StartButton.Name, "practice_start", Bottom, new Vector2(280, 58), new Vector2(0, 82), Palette.Gold);
        var close = PillButton(panel, PracticeNodes.CloseButton.Name, "close", Bottom, new Vector2(170, 44), new Vector2(0, 20), Palette.Muted);

        panel.AddComponent<ParamList>()
            .Add(PracticeNodes.StartAt, at.SceneObject)
            .Add(PracticeNodes.Slider, slider.SceneObject)
            .AddNodeArray(PracticeNodes.Stars.Name, marks)
            .Add(PracticeNodes.To, end.SceneObject)
            .Add(PracticeNodes.From, zero.SceneObject)
            .AddNodeArray(PracticeNodes.Speeds.Name, speeds)
            .Add(PracticeNodes.StartButton, start.SceneObject)
            .Add(PracticeNodes.CloseButton, close.SceneObject);
        panel.SetActive(false);
        return (button.SceneObject, panel);
    }
}
