using System.Numerics;
using PulseEngine;
using static PulseRoad.RunTemplates;

namespace PulseRoad;

/// <summary>The tutorial pages' template ("UI/UIGuide") and the child the window uses.</summary>
public sealed partial class UIGuide
{
    public static class Nodes
    {
        /// <summary>"教程", the tutorial pages (page i on the screen of the i-th run).</summary>
        public static readonly UINode Pages = new("教程");
    }

    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var page0 = GuidePage(root, "Page0", "guide_drag", "guide_hold", true, keys: true);
        var page1 = GuidePage(root, "Page1", "guide_land", "tip_2", false);
        root.AddComponent<ParamList>().AddNodeArray(Nodes.Pages.Name, page0, page1);
    }

    /// <summary>
    /// A tutorial page over the lower screen: a hand that slides left and right and two lines of text,
    /// and on the first page the keyboard's way of playing under them.
    /// </summary>
    static SceneObject GuidePage(SceneObject root, string name, string line1, string line2, bool slide, bool keys = false)
    {
        // Between the title and the ball, clear of both.
        var page = UIFactory.Element(name, root);
        // The keys' line grows the card upwards: its bottom edge stays clear of the start button.
        int height = keys ? 270 : 230;
        page.Place(Centre, new Vector2(500, height), new Vector2(0, 70 + (height - 230) / 2), Centre);
        var o = page.SceneObject;
        var panel = UIFactory.Image("Panel", o, Color.White);
        panel.Texture = ScreenArt.Rounded("guidepanel" + height, 500, height, 26, Palette.Night.WithAlpha(0.72f), Palette.Dusk.WithAlpha(0.72f), Palette.PanelEdge.WithAlpha(0.8f));
        panel.RaycastTarget = false;
        panel.RectTransform.Stretch();
        var track = UIFactory.Image("Track", o, Palette.Text.WithAlpha(0.25f), 4);
        track.RaycastTarget = false;
        track.RectTransform.Place(Top, new Vector2(300, 8), new Vector2(0, -50), Top);
        var hand = UIFactory.Image("Hand", o, Palette.Text);
        hand.Texture = ScreenArt.Disc;
        hand.RaycastTarget = false;
        hand.RectTransform.Place(Top, new Vector2(46, 46), new Vector2(0, -32), Top);
        var halo = UIFactory.Image("Halo", hand.SceneObject, Color.White);
        halo.Texture = ScreenArt.Glow("guidehalo" + Palette.Cyan, Palette.Cyan.WithAlpha(0.6f));
        halo.RaycastTarget = false;
        halo.RectTransform.Place(Centre, new Vector2(100, 100), Vector2.Zero);
        var a = Label(o, "Line1", "", 28, Palette.Text, Top, new Vector2(480, 40), new Vector2(0, -108), bold: true);
        LocalizationTextEx.Attach(a, line1);
        var b = Label(o, "Line2", "", 22, Palette.SoftText, Top, new Vector2(460, 60), new Vector2(0, -152));
        b.Wrap = true;
        LocalizationTextEx.Attach(b, line2);
        if (keys) KeysLine(o, Top, new Vector2(0, -214));
        if (slide)
        {
            var anim = o.AddComponent<UIAnimator>();
            anim.AddState("Slide", 1.6f, loop: true)
                .Track("Hand", UIAnimProperty.Position).Key(0, 0, -32, ease: Ease.InOutSine).Key(0.4f, -130, -32, ease: Ease.InOutSine)
                .Key(1.2f, 130, -32, ease: Ease.InOutSine).Key(1.6f, 0, -32);
            anim.DefaultState = "Slide";
        }
        return o;
    }

    /// <summary>The localisation key of the keyboard's line: Space held plays, the arrows steer.</summary>
    public const string KeysKey = "guide_keys";

    /// <summary>
    /// "Keys": the keyboard's way of playing, for a player at a computer who has no screen to touch
    /// (Space held plays as a held finger does, the arrow keys steer as a drag does).
    /// </summary>
    internal static UIText KeysLine(SceneObject parent, Vector2 anchor, Vector2 offset)
    {
        var keys = Label(parent, "Keys", "", 20, Palette.Cyan, anchor, new Vector2(470, 44), offset);
        keys.Wrap = true;
        LocalizationTextEx.Attach(keys, KeysKey);
        return keys;
    }
}
