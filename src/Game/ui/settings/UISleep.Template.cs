/*
 * Builds the sleep screen under the given root, a dark mask with a crescent moon and a pulsing
 * text, and registers the mask so that UISleep.Init can attach the waking click.
 */
using System.Numerics;
using PulseEngine;
using static PulseRoad.SettingTemplates;

namespace PulseRoad;

/// <summary>The sleep screen's template ("UI/UISleep") and the child the screen uses.</summary>
public sealed partial class UISleep
{
    public static class Nodes
    {
        /// <summary>"蒙版", the full-screen mask: a click anywhere wakes the game.</summary>
        public static readonly UINode Mask = new("蒙版");
    }

    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var mask = UIFactory.Image(Nodes.Mask.Name, root, Palette.Night.WithAlpha(0.9f));
        mask.RectTransform.Stretch();
        var moon = UIFactory.Image("Moon", root, Palette.Gold);
        moon.Texture = ScreenArt.Disc;
        // The moon lies over the mask as its sibling, so it must let clicks through to the mask's
        // listener.
        moon.RaycastTarget = false;
        moon.RectTransform.Place(Centre, new Vector2(120, 120), new Vector2(0, 90));
        // Made after the moon to cover it: shifted by 34 and 112 − 90 = 22, it leaves a crescent.
        var bite = UIFactory.Image("Shadow", root, Palette.Night);
        bite.Texture = ScreenArt.Disc;
        bite.RaycastTarget = false;
        bite.RectTransform.Place(Centre, new Vector2(104, 104), new Vector2(34, 112));
        var text = Label(root, "Text", "", 28, Palette.Text, Centre, new Vector2(480, 44), new Vector2(0, -40));
        LocalizationTextEx.Attach(text, "sleep_tap");
        text.RaycastTarget = false;
        var pulse = text.SceneObject.AddComponent<UIAnimator>();
        // Alpha runs 1, 0.45, 1 over two seconds; equal ends let the loop repeat without a jump.
        pulse.AddState("Pulse", 2f, loop: true)
            .Track("", UIAnimProperty.Alpha).Key(0, 1f, ease: Ease.InOutSine).Key(1f, 0.45f, ease: Ease.InOutSine).Key(2f, 1f);
        pulse.DefaultState = "Pulse";
        root.AddComponent<ParamList>().Add(Nodes.Mask, mask.SceneObject);
    }
}
