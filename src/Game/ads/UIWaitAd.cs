/*
 * Shows a countdown while a rewarded request waits for its advertisement, and builds its own
 * template in code. The window keeps no clock: AdsManager.WaitForReward shows it, pushes each
 * number through SetTime and hides it. Show registers the template if the current world lacks it,
 * loads it and then runs the base class's show. Init finds the count's text by the name Build gave
 * it, so the two must agree.
 */
using System.Globalization;
using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The wait window shown while a rewarded advertisement is still loading: a seconds count ("时间")
/// over a dimmed screen, with the localised "Loading video..." line. Animated in and out.
/// </summary>
public sealed class UIWaitAd : UIBaseAni
{
    public const string Template = "UIWaitAd";
    /// <summary>How much the dimming mask covers the screen below.</summary>
    const float MaskAlpha = 0.62f;

    /// <summary>
    /// Null until Init finds the node; SetTime and TimeText accept that, so a number set earlier is
    /// dropped.
    /// </summary>
    UIText? time;

    public static UIWaitAd I() => Client.Singleton<UIWaitAd>.Instance;

    /// <summary>The seconds shown now (for tests and diagnostics).</summary>
    public string TimeText => time?.Text ?? "";

    public override void Init()
    {
        // The key must match the AddNode name at the end of Build, or the count stays at its
        // initial text.
        time = paramList?.FindNode<UIText>("时间");
    }

    public override void Show() => Show(UILayer.Canvas2DMsg);

    public override void Show(UILayer layer)
    {
        // Registration has to come before LoadTemplate, which asks for the template by name.
        EnsureTemplate();
        LoadTemplate(Template, layer, false);
        base.Show();
    }

    /// <summary>
    /// Shows the number as given, without clamping. AdsManager passes (int)(4 - timer), so 0.5 s
    /// into the wait shows 3 and 2.5 s shows 1.
    /// </summary>
    public void SetTime(int i)
    {
        if (time != null) time.Text = i.ToString(CultureInfo.InvariantCulture);
    }

    static void EnsureTemplate()
    {
        var t = World.Current.Templates;
        // Templates belong to the world, so a new world registers again, while later shows in the
        // same one skip it.
        if (!t.Exists("UI/" + Template)) t.Register("UI/" + Template, Build);
    }

    /// <summary>Builds the window's template: a dimming mask, a round panel with the count and the loading line.</summary>
    public static void Build(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var mask = UIFactory.Image("蒙版", root, new Color(0.02f, 0.01f, 0.06f, MaskAlpha));
        mask.RectTransform.Stretch();
        // A sibling of the mask, not its child, so the opening scale from 0.8 to 1 never uncovers
        // the screen's edges.
        var node = UIFactory.Element("显示节点", root);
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
        // A 160 disc over the 180 one at the same centre leaves a cyan ring 10 wide.
        var core = UIFactory.Image("Core", node.SceneObject, Palette.Night);
        core.Texture = ScreenArt.Disc;
        core.RaycastTarget = false;
        core.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(160, 160), new Vector2(0, 30));
        var time = UIFactory.Text("时间", node.SceneObject, "3", 84, Palette.Text, TextAlign.Center);
        time.Wrap = false;
        time.Font = GameFonts.BoldFor("English");
        time.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(180, 110), new Vector2(0, 20));
        var line = UIFactory.Text("Loading", node.SceneObject, "", 24, Palette.Text, TextAlign.Center);
        line.Wrap = false;
        line.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 40), new Vector2(0, -105));
        LocalizationTextEx.Attach(line, "ad_loading");

        // The endless pulse has its own animator, apart from the root's Show and Hide states. Its
        // first and last keys are both 0.9, so the loop has no jump.
        var spin = node.SceneObject.AddComponent<UIAnimator>();
        spin.UseUnscaledTime = true;
        spin.AddState("Pulse", 1f, loop: true)
            .Track("Glow", UIAnimProperty.Scale).Key(0, 0.9f, 0.9f, ease: Ease.InOutSine).Key(0.5f, 1.08f, 1.08f, ease: Ease.InOutSine).Key(1f, 0.9f, 0.9f);
        spin.DefaultState = "Pulse";

        var anim = root.AddComponent<UIAnimator>();
        // Unscaled, because the wait also runs while the game's time scale is 0.
        anim.UseUnscaledTime = true;
        var show = anim.AddState("Show", 0.25f);
        show.Track("显示节点", UIAnimProperty.Scale).Key(0, 0.8f, 0.8f, ease: Ease.OutBack).Key(0.25f, 1, 1);
        show.Track("显示节点", UIAnimProperty.Alpha).Key(0, 0, ease: Ease.OutQuad).Key(0.15f, 1);
        show.Track("蒙版", UIAnimProperty.Alpha).Key(0, 0).Key(0.15f, MaskAlpha);
        // Fires at the state's full length, with the last scale key; change the three 0.25 values
        // together. Hide does the same at 0.15.
        show.Event(0.25f, AnimatorActionRelay.FunctionName, "Show");
        var hide = anim.AddState("Hide", 0.15f);
        hide.Track("显示节点", UIAnimProperty.Alpha).Key(0, 1).Key(0.15f, 0);
        // Starts from the alpha where Show ended, so the dimming doesn't jump.
        hide.Track("蒙版", UIAnimProperty.Alpha).Key(0, MaskAlpha).Key(0.15f, 0);
        hide.Event(0.15f, AnimatorActionRelay.FunctionName, "Hide");

        root.AddComponent<ParamList>()
            .AddNode("时间", time.SceneObject)
            .AddNode("蒙版", mask.SceneObject)
            .AddNode("显示节点", node.SceneObject);
    }
}
