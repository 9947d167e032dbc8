using System.Numerics;
using PulseEngine;
using static PulseRoad.RunTemplates;

namespace PulseRoad;

/// <summary>The practice end dialog's template ("UI/UIPracticeEnd") and the children the dialog uses.</summary>
public sealed partial class UIPracticeEnd
{
    public static class Nodes
    {
        /// <summary>"From", where the practice started and at what speed.</summary>
        public static readonly UINode<UIText> From = new("From");
        /// <summary>"Outcome", how it ended.</summary>
        public static readonly UINode<UIText> Outcome = new("Outcome");
        /// <summary>"Score", its score.</summary>
        public static readonly UINode<UIText> Score = new("Score");
        /// <summary>"AgainButton", the same practice again.</summary>
        public static readonly UINode<UIButton> Again = new("AgainButton");
        /// <summary>"RealButton", the song played for real.</summary>
        public static readonly UINode<UIButton> Real = new("RealButton");
        /// <summary>"BackButton", back to the song list.</summary>
        public static readonly UINode<UIButton> Back = new("BackButton");
    }

    /// <summary>The practice end dialog: practice title, how it ended, the score, "nothing is saved", again / for real / back.</summary>
    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var mask = UIFactory.Image("Mask", root, Color.Black.WithAlpha(0.55f));
        mask.RectTransform.Stretch();
        var panel = Dialog(root, "Panel", new Vector2(460, 520), new Vector2(0, 30));
        var title = Label(panel, "Title", "", 40, Palette.Gold, Top, new Vector2(420, 56), new Vector2(0, -30), bold: true);
        LocalizationTextEx.Attach(title, "practice");
        var from = Label(panel, Nodes.From.Name, "", 22, Palette.SoftText, Top, new Vector2(420, 32), new Vector2(0, -88));
        var outcome = Label(panel, Nodes.Outcome.Name, "", 28, Palette.Text, Top, new Vector2(420, 40), new Vector2(0, -134), bold: true);
        var score = Label(panel, Nodes.Score.Name, "", 48, Palette.Text, Top, new Vector2(420, 60), new Vector2(0, -184), bold: true);
        var saved = Label(panel, "NotSaved", "", 20, Palette.Muted, Top, new Vector2(420, 30), new Vector2(0, -248));
        LocalizationTextEx.Attach(saved, "practice_not_saved");
        var again = PillButton(panel, Nodes.Again.Name, "practice_again", Bottom, new Vector2(320, 60), new Vector2(0, 174), Palette.Gold);
        var real = PillButton(panel, Nodes.Real.Name, "play_for_real", Bottom, new Vector2(320, 56), new Vector2(0, 104), Palette.Cyan);
        var back = PillButton(panel, Nodes.Back.Name, "back", Bottom, new Vector2(200, 48), new Vector2(0, 36), Palette.Muted);
        root.AddComponent<ParamList>()
            .Add(Nodes.From, from.SceneObject)
            .Add(Nodes.Outcome, outcome.SceneObject)
            .Add(Nodes.Score, score.SceneObject)
            .Add(Nodes.Again, again.SceneObject)
            .Add(Nodes.Real, real.SceneObject)
            .Add(Nodes.Back, back.SceneObject);
    }
}
