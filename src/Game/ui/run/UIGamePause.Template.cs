/*
 * Builds the pause dialog's scene tree in code: a dimming mask, a panel with the continue and back
 * buttons, and a second panel that asks before the run ends. BuildTemplate lists the finished
 * objects on the root's ParamList under the entries of Nodes. Init looks them up there to attach
 * the click handlers, so a button left out of that list would do nothing when pressed.
 */
using System.Numerics;
using PulseEngine;
using static PulseRoad.RunTemplates;

namespace PulseRoad;

/// <summary>The pause dialog's template ("UI/UIGamePause") and the children the dialog uses.</summary>
public sealed partial class UIGamePause
{
    public static class Nodes
    {
        /// <summary>"返回按钮", the back button: asks whether to end the run.</summary>
        public static readonly UINode<UIButton> Back = new("返回按钮");
        /// <summary>"继续按钮", the continue button.</summary>
        public static readonly UINode<UIButton> Continue = new("继续按钮");
        /// <summary>The panel of the two buttons above.</summary>
        public static readonly UINode Options = new("选项面板");
        /// <summary>The question "End this run? It counts as a game over." with its two answers.</summary>
        public static readonly UINode Ask = new("确认面板");
        /// <summary>
        /// Init wires this one to Back(), which leaves the run; the node named Back only leads to
        /// AskBack().
        /// </summary>
        public static readonly UINode<UIButton> EndRun = new("确认按钮");
        public static readonly UINode<UIButton> KeepPlaying = new("取消按钮");
    }

    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var mask = UIFactory.Image("蒙版", root, Color.Black.WithAlpha(0.6f));
        mask.RectTransform.Stretch();
        var panel = Dialog(root, "Panel", new Vector2(420, 300), new Vector2(0, 40));
        var title = Label(panel, "Title", "", 40, Palette.Text, Top, new Vector2(380, 56), new Vector2(0, -36), bold: true);
        LocalizationTextEx.Attach(title, "paused");
        var cont = PillButton(panel, Nodes.Continue.Name, "resume", Bottom, new Vector2(300, 60), new Vector2(0, 110), Palette.Cyan);
        var back = PillButton(panel, Nodes.Back.Name, "home", Bottom, new Vector2(300, 54), new Vector2(0, 36), Palette.Muted);
        var ask = Dialog(root, Nodes.Ask.Name, new Vector2(460, 300), new Vector2(0, 40));
        var question = UIFactory.Text("确认提示", ask, "", 28, Palette.Text, TextAlign.Center);
        question.RectTransform.Place(Top, new Vector2(400, 110), new Vector2(0, -30), Top);
        LocalizationTextEx.Attach(question, "end_run_ask");
        // Shares the "resume" text with the continue button, but CancelBack() only returns to the
        // first panel and the run stays paused.
        var keep = PillButton(ask, Nodes.KeepPlaying.Name, "resume", Bottom, new Vector2(300, 60), new Vector2(0, 110), Palette.Cyan);
        var end = PillButton(ask, Nodes.EndRun.Name, "end_run", Bottom, new Vector2(300, 54), new Vector2(0, 36), Palette.Muted);
        // Hidden from the start, so IsAsking is false until AskBack(); Show() hides it again
        // through CancelBack(), since Back() leaves it active.
        ask.SetActive(false);
        // The options panel's object is called "Panel", so Nodes.Options reaches it through its
        // entry here, not through the object's name.
        root.AddComponent<ParamList>()
            .Add(Nodes.Back, back.SceneObject)
            .Add(Nodes.Continue, cont.SceneObject)
            .Add(Nodes.Options, panel)
            .Add(Nodes.Ask, ask)
            .Add(Nodes.EndRun, end.SceneObject)
            .Add(Nodes.KeepPlaying, keep.SceneObject);
    }
}
