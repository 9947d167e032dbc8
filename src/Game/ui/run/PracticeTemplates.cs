/*
 * Builds the practice controls of the ready screen and the dialog that ends a practice run, as
 * trees of UI objects made in code. RunTemplates.BuildReady calls BuildReadyParts and lists the
 * returned button and panel under ButtonNode and PanelNode, while RunTemplates.Register hands
 * BuildPracticeEnd to the template store as the builder for UIPracticeEnd. No click handlers or
 * live values are set here: each tree ends in a ParamList whose names give access to the parts
 * that change. A renamed key must therefore be changed wherever it is looked up too.
 */
using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The practice parts of the run's screens: the ready screen's "Practice" button and its picker
/// (start point over the song with the star marks, speed, start), and the practice end dialog.
/// </summary>
public static class PracticeTemplates
{
    /// <summary>
    /// Serves both as the object's name and as its key in the ready screen's ParamList, so the two
    /// cannot drift apart.
    /// </summary>
    public const string ButtonNode = "PracticeButton";
    public const string PanelNode = "PracticePanel";
    /// <summary>The picker's panel height.</summary>
    public const float PanelHeight = 400;
    /// <summary>Width of the start slider's track.</summary>
    public const float SliderWidth = 440;

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so offsets from Top are negative to
    /// go down and offsets from Bottom are positive to go up.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 Top = new(0.5f, 1);
    static readonly Vector2 Bottom = new(0.5f, 0);

    /// <summary>The ready screen's practice button (top right) and its picker panel (bottom sheet in <paramref name="body"/>).</summary>
    public static (SceneObject Button, SceneObject Panel) BuildReadyParts(SceneObject root, SceneObject body)
    {
        // The button hangs on the root while the panel goes into the body, so a banner lifts the
        // panel and leaves the button in its corner.
        var button = RunTemplates.PillButton(root, ButtonNode, "practice", new Vector2(1, 1), new Vector2(150, 46), new Vector2(-20, -24), Palette.Gold);

        var panelRt = UIFactory.Element(PanelNode, body);
        // The anchors span the parent's full width, so a width delta of 0 means "as wide as the
        // body"; with the pivot at the bottom, the height grows upwards from the body's lower
        // edge.
        panelRt.AnchorMin = Vector2.Zero;
        panelRt.AnchorMax = new Vector2(1, 0);
        panelRt.Pivot = Bottom;
        panelRt.SizeDelta = new Vector2(0, PanelHeight);
        panelRt.AnchoredPosition = Vector2.Zero;
        var panel = panelRt.SceneObject;
        var back = UIFactory.Image("Panel", panel, Color.White);
        back.Texture = ScreenArt.Rounded("practicepanel", 540, (int)PanelHeight, 28, Palette.Dusk.WithAlpha(0.96f), Palette.Night.WithAlpha(0.98f), Palette.PanelEdge);
        // The negative bottom inset equals the corner radius of 28, which pushes the lower rounded
        // corners below the panel's edge and leaves a sheet rounded at the top.
        back.RectTransform.Stretch(0, 0, 0, -28);

        var title = RunTemplates.Label(panel, "Title", "", 30, Palette.Text, Top, new Vector2(480, 42), new Vector2(0, -18), bold: true);
        LocalizationTextEx.Attach(title, "practice");
        // This label has no localisation key and starts empty, so its text has to be written
        // through the "StartAt" node.
        var at = RunTemplates.Label(panel, "StartAt", "", 24, Palette.Gold, Top, new Vector2(480, 34), new Vector2(0, -66), bold: true);

        var slider = UIFactory.Slider("Slider", panel, Palette.Track, Palette.Gold, Palette.Text, 10, 34);
        slider.RectTransform.Place(Top, new Vector2(SliderWidth, 40), new Vector2(0, -112), Top);
        // The tint goes to white so that the gradient shows its own colours instead of being
        // coloured by the gold given to the slider.
        var fill = slider.FillRect!.SceneObject.GetComponent<UIImage>()!;
        fill.Texture = ScreenArt.HorizontalGradient("practicefill", Palette.Magenta, Palette.Gold);
        fill.Color = Color.White;
        // The star marks sit on the track at their notes' times (placed by the screen).
        var marks = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var mark = UIFactory.Image("Star" + i, slider.SceneObject, Palette.Gold);
            mark.Texture = ScreenArt.Star;
            // Marks must not take the pointer, or a drag that begins on a star would miss the
            // slider.
            mark.RaycastTarget = false;
            mark.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(22, 22), new Vector2(0, 24), Centre);
            marks[i] = mark.SceneObject;
        }
        // The marks were added after the slider's own children and would be drawn over the handle;
        // moving the handle area to the end puts it back on top.
        slider.SceneObject.Find("Handle Slide Area")?.SetAsLastSibling();
        // The 120 wide boxes are centred 60 inside the track's ends: -220 + 60 = -160 covers -220
        // to -100, so the left-aligned text starts exactly at the track's edge. "To" mirrors this
        // on the right.
        var zero = RunTemplates.Label(panel, "From", "0:00.0", 18, Palette.Muted, Top, new Vector2(120, 26), new Vector2(-SliderWidth / 2 + 60, -168), align: TextAlign.Left);
        var end = RunTemplates.Label(panel, "To", "", 18, Palette.Muted, Top, new Vector2(120, 26), new Vector2(SliderWidth / 2 - 60, -168), align: TextAlign.Right);

        var speedLabel = RunTemplates.Label(panel, "SpeedLabel", "", 22, Palette.SoftText, Top, new Vector2(140, 40), new Vector2(-170, -206), bold: true);
        LocalizationTextEx.Attach(speedLabel, "practice_speed");
        var speeds = new SceneObject[PracticeStart.Speeds.Count];
        for (int i = 0; i < speeds.Length; i++)
        {
            // A step of 145 for buttons 130 wide leaves gaps of 15; the first covers -85 to 45,
            // which is also 15 clear of the speed caption ending at -100.
            var label = RunTemplates.ToggleButton(panel, "Speed" + i, "speed", new Vector2(130, 44), new Vector2(-20 + i * 145, -204), Palette.Gold);
            LanguageFont.Attach(label);
            // ToggleButton returns the label, so its parent is the button itself, the object that
            // carries the Switcher.
            speeds[i] = label.SceneObject.Parent!;
        }

        var start = RunTemplates.PillButton(panel, "StartButton", "practice_start", Bottom, new Vector2(280, 58), new Vector2(0, 82), Palette.Gold);
        var close = RunTemplates.PillButton(panel, "CloseButton", "close", Bottom, new Vector2(170, 44), new Vector2(0, 20), Palette.Muted);

        // The panel has a ParamList of its own, so its names are looked up on the panel and not on
        // the ready screen's root.
        panel.AddComponent<ParamList>()
            .AddNode("StartAt", at.SceneObject)
            .AddNode("Slider", slider.SceneObject)
            .AddNodeArray("Stars", marks)
            .AddNode("To", end.SceneObject)
            .AddNode("From", zero.SceneObject)
            .AddNodeArray("Speeds", speeds)
            .AddNode("StartButton", start.SceneObject)
            .AddNode("CloseButton", close.SceneObject);
        // The picker starts hidden, because the ready screen opens with the start area free.
        panel.SetActive(false);
        return (button.SceneObject, panel);
    }

    /// <summary>The practice end dialog: practice title, how it ended, the score, "nothing is saved", again / for real / back.</summary>
    public static void BuildPracticeEnd(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var mask = UIFactory.Image("Mask", root, Color.Black.WithAlpha(0.55f));
        mask.RectTransform.Stretch();
        var panel = RunTemplates.Dialog(root, "Panel", new Vector2(460, 520), new Vector2(0, 30));
        var title = RunTemplates.Label(panel, "Title", "", 40, Palette.Gold, Top, new Vector2(420, 56), new Vector2(0, -30), bold: true);
        LocalizationTextEx.Attach(title, "practice");
        // From, Outcome and Score depend on the run and stay empty until they are filled through
        // the ParamList below; the title and the "not saved" line are filled by their localisers
        // and need no entry there.
        var from = RunTemplates.Label(panel, "From", "", 22, Palette.SoftText, Top, new Vector2(420, 32), new Vector2(0, -88));
        var outcome = RunTemplates.Label(panel, "Outcome", "", 28, Palette.Text, Top, new Vector2(420, 40), new Vector2(0, -134), bold: true);
        var score = RunTemplates.Label(panel, "Score", "", 48, Palette.Text, Top, new Vector2(420, 60), new Vector2(0, -184), bold: true);
        var saved = RunTemplates.Label(panel, "NotSaved", "", 20, Palette.Muted, Top, new Vector2(420, 30), new Vector2(0, -248));
        LocalizationTextEx.Attach(saved, "practice_not_saved");
        var again = RunTemplates.PillButton(panel, "AgainButton", "practice_again", Bottom, new Vector2(320, 60), new Vector2(0, 174), Palette.Gold);
        var real = RunTemplates.PillButton(panel, "RealButton", "play_for_real", Bottom, new Vector2(320, 56), new Vector2(0, 104), Palette.Cyan);
        var back = RunTemplates.PillButton(panel, "BackButton", "back", Bottom, new Vector2(200, 48), new Vector2(0, 36), Palette.Muted);
        root.AddComponent<ParamList>()
            .AddNode("From", from.SceneObject)
            .AddNode("Outcome", outcome.SceneObject)
            .AddNode("Score", score.SceneObject)
            .AddNode("AgainButton", again.SceneObject)
            .AddNode("RealButton", real.SceneObject)
            .AddNode("BackButton", back.SceneObject);
    }
}
