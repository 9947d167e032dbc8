/*
 * Builds the countdown screen: a shade, a disc, a ring over its track, the number and a line of
 * text below. RunTemplates.Register registers BuildTemplate unless that template name is already
 * taken. Show loads the template, Init finds the number and ring through the ParamList filled
 * here, and Count then drives those two.
 */
using System.Numerics;
using PulseEngine;
using static PulseRoad.RunTemplates;

namespace PulseRoad;

/// <summary>The countdown's template ("UI/UIGameCountDown") and the children the countdown uses.</summary>
public sealed partial class UIGameCountDown
{
    public static class Nodes
    {
        /// <summary>"倒计时", the countdown number.</summary>
        public static readonly UINode<UIText> Number = new("倒计时");
        /// <summary>"倒计时图片", the radially filled ring.</summary>
        public static readonly UINode<UIImage> Ring = new("倒计时图片");
    }

    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var shade = UIFactory.Image("蒙版", root, Color.Black.WithAlpha(0.25f));
        // Takes pointer hits over the whole screen, so a press does not reach what lies beneath
        // during the count.
        shade.RaycastTarget = true;
        shade.RectTransform.Stretch();
        var backing = UIFactory.Image("Backing", root, Palette.Night.WithAlpha(0.75f));
        backing.Texture = ScreenArt.Disc;
        backing.RaycastTarget = false;
        // At 214 against the ring's 220, the disc's edge stays 3 units inside the ring's outer
        // edge.
        backing.RectTransform.Place(Centre, new Vector2(214, 214), new Vector2(0, 40));
        var track = UIFactory.Image("Track", root, Palette.Track.WithAlpha(0.9f));
        track.Texture = ScreenArt.Ring("countring", 16f / 220f);
        track.RaycastTarget = false;
        track.RectTransform.Place(Centre, new Vector2(220, 220), new Vector2(0, 40));
        // Shares the track's texture, size and position, so the filled part covers the track
        // exactly.
        var fill = UIFactory.Image(Nodes.Ring.Name, root, Palette.Cyan);
        fill.Texture = ScreenArt.Ring("countring", 16f / 220f);
        fill.RaycastTarget = false;
        fill.FillMethod = UIFillMethod.Radial;
        // Count raises this to 1/3, 2/3 and then 1.
        fill.FillAmount = 0;
        fill.RectTransform.Place(Centre, new Vector2(220, 220), new Vector2(0, 40));
        var number = Label(root, Nodes.Number.Name, "3", 110, Palette.Text, Centre, new Vector2(200, 140), new Vector2(0, 40), bold: true);
        var readyBack = TextBacking(root, new Vector2(360, 48));
        // TextBacking places itself at the centre, so it is moved here to sit behind the label.
        readyBack.RectTransform.AnchoredPosition = new Vector2(0, -110);
        var ready = Label(root, "GetReady", "", 28, Palette.Text, Centre, new Vector2(480, 40), new Vector2(0, -110));
        LocalizationTextEx.Attach(ready, "get_ready");
        root.AddComponent<ParamList>().Add(Nodes.Number, number.SceneObject).Add(Nodes.Ring, fill.SceneObject);
    }
}
