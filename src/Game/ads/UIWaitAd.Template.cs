/*
 * Builds the advertisement wait window in code as a tree of scene objects, with its layout,
 * artwork and animations. EnsureTemplate registers the builder under "UI/UIWaitAd" before Show
 * loads that template, then Init finds the count text through the ParamList filled here and
 * SetTime writes into it. One animator on the root plays the Show and Hide states, while a second
 * one on the panel keeps the glow pulsing.
 */
using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>The advertisement wait window's template ("UI/UIWaitAd"), registered on its first show, and the children it names.</summary>
public sealed partial class UIWaitAd
{
    /// <summary>
    /// These names serve both to create the children and to look them up. The Show and Hide tracks
    /// repeat two of them as literal strings, so a rename has to be made there as well.
    /// </summary>
    public static class Nodes
    {
        /// <summary>"时间", the seconds count.</summary>
        public static readonly UINode<UIText> Time = new("时间");
        /// <summary>"蒙版", the dimming mask.</summary>
        public static readonly UINode<UIImage> Mask = new("蒙版");
        /// <summary>"显示节点", the panel that scales in and out.</summary>
        public static readonly UINode Content = new("显示节点");
    }

    /// <summary>Builds the window's template: a dimming mask, a round panel with the count and the loading line.</summary>
    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var mask = UIFactory.Image(Nodes.Mask.Name, root, new Color(0.02f, 0.01f, 0.06f, MaskAlpha));
        mask.RectTransform.Stretch();
        // The panel is a sibling of the mask, not its parent, so scaling the panel leaves the
        // full-screen mask at full size.
        var node = UIFactory.Element(Nodes.Content.Name, root);
        node.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 300), new Vector2(0, 40));
        node.SceneObject.AddComponent<UICanvasGroup>();
        var glow = UIFactory.Image("Glow", node.SceneObject, Color.White);
        glow.Texture = ScreenArt.Glow("waitad", Palette.Cyan.WithAlpha(0.45f));
        glow.RaycastTarget = false;
        glow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(420, 420), new Vector2(0, 30));
        var panel = UIFactory.Image("Panel", node.SceneObject, Color.White);
        panel.Texture = ScreenArt.Rounded("waitad", 320, 310, 28, Palette.Dusk, Palette.Panel, Palette.PanelEdge);
        panel.RaycastTarget = false;
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(320, 310), new Vector2(0, -10));
        var ring = UIFactory.Image("Ring", node.SceneObject, Palette.Cyan);
        ring.Texture = ScreenArt.Disc;
        ring.RaycastTarget = false;
        ring.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(180, 180), new Vector2(0, 30));
        // A 160 disc centred on the 180 ring leaves a cyan rim 10 wide.
        var core = UIFactory.Image("Core", node.SceneObject, Palette.Night);
        core.Texture = ScreenArt.Disc;
        core.RaycastTarget = false;
        core.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(160, 160), new Vector2(0, 30));
        var time = UIFactory.Text(Nodes.Time.Name, node.SceneObject, "3", 84, Palette.Text, TextAlign.Center);
        time.Wrap = false;
        time.Font = GameFonts.BoldFor("English");
        time.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(180, 110), new Vector2(0, 20));
        var line = UIFactory.Text("Loading", node.SceneObject, "", 24, Palette.Text, TextAlign.Center);
        line.Wrap = false;
        line.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 40), new Vector2(0, -105));
        LocalizationTextEx.Attach(line, "ad_loading");

        var spin = node.SceneObject.AddComponent<UIAnimator>();
        // Unscaled time keeps the pulse moving at time scale 0, like the countdown in AdsManager,
        // which also adds up unscaled time.
        spin.UseUnscaledTime = true;
        // The first and last keys are both 0.9, so the loop restarts without a jump.
        spin.AddState("Pulse", 1f, loop: true)
            .Track("Glow", UIAnimProperty.Scale).Key(0, 0.9f, 0.9f, ease: Ease.InOutSine).Key(0.5f, 1.08f, 1.08f, ease: Ease.InOutSine).Key(1f, 0.9f, 0.9f);
        spin.DefaultState = "Pulse";

        var anim = root.AddComponent<UIAnimator>();
        anim.UseUnscaledTime = true;
        var show = anim.AddState("Show", 0.25f);
        // Scaling takes the full 0.25 s but the fade ends at 0.15 s, so the panel settles while
        // already opaque.
        show.Track("显示节点", UIAnimProperty.Scale).Key(0, 0.8f, 0.8f, ease: Ease.OutBack).Key(0.25f, 1, 1);
        show.Track("显示节点", UIAnimProperty.Alpha).Key(0, 0, ease: Ease.OutQuad).Key(0.15f, 1);
        // Ends at MaskAlpha, the opacity the mask was built with, not at 1.
        show.Track("蒙版", UIAnimProperty.Alpha).Key(0, 0).Key(0.15f, MaskAlpha);
        // The event time equals the state's length, so change both together; Hide pairs its 0.15 s
        // the same way.
        show.Event(0.25f, AnimatorActionRelay.FunctionName, "Show");
        var hide = anim.AddState("Hide", 0.15f);
        hide.Track("显示节点", UIAnimProperty.Alpha).Key(0, 1).Key(0.15f, 0);
        hide.Track("蒙版", UIAnimProperty.Alpha).Key(0, MaskAlpha).Key(0.15f, 0);
        hide.Event(0.15f, AnimatorActionRelay.FunctionName, "Hide");

        root.AddComponent<ParamList>()
            .Add(Nodes.Time, time.SceneObject)
            .Add(Nodes.Mask, mask.SceneObject)
            .Add(Nodes.Content, node.SceneObject);
    }
}
