using System.Numerics;
using PulseEngine;
using static PulseRoad.RunTemplates;

namespace PulseRoad;

/// <summary>The hold-to-play overlay's template ("UI/UIGuidePause"); the overlay names no children.</summary>
public sealed partial class UIGuidePause
{
    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var mask = UIFactory.Image("蒙版", root, Color.Black.WithAlpha(0.45f));
        mask.RaycastTarget = false;
        mask.RectTransform.Stretch();
        var ring = UIFactory.Image("Ring", root, Color.White);
        ring.Texture = ScreenArt.Glow("holdring" + Palette.Cyan, Palette.Cyan.WithAlpha(0.7f));
        ring.RaycastTarget = false;
        ring.RectTransform.Place(Centre, new Vector2(180, 180), new Vector2(0, -60));
        var dot = UIFactory.Image("Dot", ring.SceneObject, Palette.Text);
        dot.Texture = ScreenArt.Disc;
        dot.RaycastTarget = false;
        dot.RectTransform.Place(Centre, new Vector2(56, 56), Vector2.Zero);
        // Below where the ball lands (77 % down the screen), so the ball's hop never crosses the words.
        var text = Label(root, "Text", "", 30, Palette.Text, Centre, new Vector2(480, 48), new Vector2(0, -356), bold: true);
        LocalizationTextEx.Attach(text, "guide_paused");
        var keys = UIGuide.KeysLine(root, Centre, new Vector2(0, -408));
        // The words stand on the road's bright grid lines: a dark rim keeps them readable.
        foreach (var t in new[] { text, keys })
        {
            t.Outline = Palette.Night.WithAlpha(0.9f);
            t.OutlineWidth = 2.5f;
        }
        var anim = root.AddComponent<UIAnimator>();
        anim.AddState("Pulse", 1f, loop: true)
            .Track("Ring", UIAnimProperty.Scale).Key(0, 0.85f, 0.85f, ease: Ease.InOutSine).Key(0.5f, 1.1f, 1.1f, ease: Ease.InOutSine).Key(1f, 0.85f, 0.85f);
        anim.DefaultState = "Pulse";
        root.AddComponent<ParamList>();
    }
}
