/*
 * Builds the node tree of the revive offer in code and names the children that its logic looks up.
 * BuildTemplate lays out the dimmed backdrop, the panel, the countdown ring and two buttons, then
 * registers four of them in a ParamList on the root. Init later resolves those same Nodes entries
 * through that list to attach click handlers and keep the countdown text.
 */
using System.Numerics;
using PulseEngine;
using static PulseRoad.RunTemplates;

namespace PulseRoad;

/// <summary>The revive offer's template ("UI/UIGameRevive") and the children the offer uses.</summary>
public sealed partial class UIGameRevive
{
    /// <summary>
    /// BuildTemplate and Init share these entries, so a renamed node stays matched on both sides.
    /// </summary>
    public static class Nodes
    {
        /// <summary>"广告按钮", the ad button: watch a video to continue.</summary>
        public static readonly UINode<UIButton> Ad = new("广告按钮");
        /// <summary>"谢谢按钮", the no-thanks button (shown from 3 s left).</summary>
        public static readonly UINode<UIButton> NoThanks = new("谢谢按钮");
        /// <summary>"倒计时", the seconds left.</summary>
        public static readonly UINode<UIText> Count = new("倒计时");
        /// <summary>"AdIcon", the advertisement mark on the ad button.</summary>
        public static readonly UINode AdIcon = new("AdIcon");
    }

    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var mask = UIFactory.Image("蒙版", root, Color.Black.WithAlpha(0.65f));
        mask.RectTransform.Stretch();
        var panel = Dialog(root, "Panel", new Vector2(440, 470), new Vector2(0, 60));
        var title = Label(panel, "Title", "", 38, Palette.Text, Top, new Vector2(400, 52), new Vector2(0, -34), bold: true);
        LocalizationTextEx.Attach(title, "revive_title");
        var ringBack = UIFactory.Image("Ring", panel, Palette.Magenta.WithAlpha(0.9f));
        // The ratio follows the 170-unit size placed below: 12 / 170 is about 0.07, so resizing
        // the ring means changing the divisor too.
        ringBack.Texture = ScreenArt.Ring("revivering", 12f / 170f);
        ringBack.RaycastTarget = false;
        ringBack.RectTransform.Place(Top, new Vector2(170, 170), new Vector2(0, -104), Top);
        // The "5" equals Seconds and is overwritten with index when Count first runs.
        var count = Label(ringBack.SceneObject, Nodes.Count.Name, "5", 84, Palette.Text, Centre, new Vector2(160, 110), Vector2.Zero, bold: true);
        var ad = PillButton(panel, Nodes.Ad.Name, "continue", Bottom, new Vector2(320, 66), new Vector2(0, 110), Palette.Magenta);
        var adLabel = ad.SceneObject.Find("Text")!.GetComponent<UIText>()!;
        adLabel.RectTransform.Stretch(40, 0, 0, 0);
        var adIcon = AdBadge(ad.SceneObject, Nodes.AdIcon.Name, 38, new Vector2(0, 0.5f), new Vector2(26, 0));
        // Created active; Count hides it at once and shows it again when index reaches 3.
        var thanks = UIFactory.Button(Nodes.NoThanks.Name, panel, "", Color.Clear, Palette.Muted, 24);
        thanks.RectTransform.Place(Bottom, new Vector2(260, 48), new Vector2(0, 40), Bottom);
        LocalizationTextEx.Attach(thanks.SceneObject.Find("Text")!.GetComponent<UIText>()!, "no_thanks");
        root.AddComponent<ParamList>()
            .Add(Nodes.Ad, ad.SceneObject)
            .Add(Nodes.NoThanks, thanks.SceneObject)
            .Add(Nodes.Count, count.SceneObject)
            .Add(Nodes.AdIcon, adIcon);
    }
}
