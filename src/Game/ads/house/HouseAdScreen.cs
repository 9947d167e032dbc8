/*
 * Turns an advertisement's creative into scene objects and reports presses, leaving timing,
 * rewards and payment to its owner, HouseAdSdk. Open fills the card and pushes it on the window
 * stack. The owner then drives SetCountdown each frame, calls ShowClose when the wait is over, and
 * calls CloseFullScreen when the card is to go. Presses only raise Clicked or CloseClicked;
 * nothing is hidden until the owner answers. The banner has its own canvas and its own show and
 * hide calls, so it can stay up under a card.
 */
using System.Globalization;
using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Draws the house network's advertisements: the full-screen card (cover, title, artist, call to
/// action, a countdown and then a close button) over everything, and the banner strip at the
/// bottom of the screen. Both are canvases kept across scene loads, built on first use. The card is
/// a window of the <see cref="WindowStack"/> above every other: while it is up nothing beneath gets a
/// key or the pointer, and Escape (Backspace, a gamepad's East) closes it once its close button shows.
/// </summary>
public sealed class HouseAdScreen
{
    /// <summary>The card's place on the window stack: above every layer of the UI root.</summary>
    public const int StackLayer = 1000;

    /// <summary>
    /// Adapter that lets the window stack see the card. It holds no state of its own: whether it is
    /// open or may close is read from the screen at each question.
    /// </summary>
    sealed class CardWindow : IStackedWindow
    {
        readonly HouseAdScreen screen;
        public CardWindow(HouseAdScreen screen) { this.screen = screen; }
        public int Layer => StackLayer;
        public bool IsOpen => screen.IsFullScreenShown;
        /// <summary>
        /// The card is hidden in a single step by CloseFullScreen, so there is no closing phase to
        /// report.
        /// </summary>
        public bool IsClosing => false;

        /// <summary>
        /// Walks up the parents from the element until it meets the card's root. The countdown's
        /// text, for instance, goes Text, Countdown, root and gives true. With no live canvas the
        /// root is null, which the loop never compares with a null element, so the answer is false.
        /// </summary>
        public bool Owns(SceneObject element)
        {
            var root = screen.full is { IsAlive: true } f ? f.SceneObject : null;
            for (var o = element; o != null; o = o.Parent)
                if (o == root) return true;
            return false;
        }

        public void OnKeys(InputSystem input)
        {
            // The back key counts only once the close button shows, so it cannot cut short the
            // wait for a reward. It takes the same route as the button: the owner hides the card,
            // not this window.
            if (screen.IsCloseShown && new WindowKeys(input).Back) screen.CloseClicked?.Invoke();
        }
    }

    /// <summary>
    /// One window serves every opening, so the pop in CloseFullScreen names the same object that
    /// Open pushed.
    /// </summary>
    readonly CardWindow card;

    /// <summary>
    /// The card's order is above the banner's 900, so a banner still showing is covered by the
    /// card.
    /// </summary>
    public const int FullScreenOrder = 1000;
    public const int BannerOrder = 900;
    /// <summary>Height of the banner strip in design pixels.</summary>
    public const float BannerHeight = 84;

    readonly string name;
    /// <summary>
    /// The card's widgets below are assigned together by EnsureFull, and the banner's by
    /// EnsureBanner. They are null before the first build, so code using them with "!" must call
    /// the matching method first.
    /// </summary>
    Canvas? full;
    UIImage? cover;
    UIText? title, subtitle, countdown, badge;
    UIButton? cta, close;
    UIImage? progress;
    Canvas? banner;
    UIImage? bannerCover;
    UIText? bannerTitle, bannerPlay;

    /// <summary>The player pressed the call to action (of the full-screen card or the banner).</summary>
    public Action<bool>? Clicked;
    /// <summary>The player pressed close.</summary>
    public Action? CloseClicked;

    /// <summary>
    /// Builds no scene objects; the canvases wait for the first Open or ShowBanner.
    /// </summary>
    public HouseAdScreen(string name = "HouseAd")
    {
        this.name = name;
        card = new CardWindow(this);
    }

    /// <summary>
    /// A canvas can be destroyed while this reference remains, so being non-null is not enough: it
    /// must also be alive and active.
    /// </summary>
    public bool IsFullScreenShown => full is { IsAlive: true } && full.SceneObject.ActiveSelf;
    public bool IsBannerShown => banner is { IsAlive: true } && banner.SceneObject.ActiveSelf;
    /// <summary>
    /// Reads the button's own flag. Hiding the card leaves that flag as it was, and the next Open
    /// clears it.
    /// </summary>
    public bool IsCloseShown => close is { IsAlive: true } && close.SceneObject.ActiveSelf;
    public string CountdownText => countdown?.Text ?? "";
    public string TitleText => title?.Text ?? "";
    public string BannerTitleText => bannerTitle?.Text ?? "";

    /// <summary>Shows the card of <paramref name="c"/>; <paramref name="format"/> is the label in its corner.</summary>
    public void Open(HouseCreative c, string format)
    {
        // Must come first: it guarantees the widgets used below exist.
        EnsureFull();
        var font = GameFonts.Current;
        title!.Font = font;
        subtitle!.Font = font;
        // The song's title and artist as the song table has them (shaped when they are Arabic).
        RtlText.SetSongText(title, c.Title);
        RtlText.SetSongText(subtitle, c.Subtitle);
        cover!.Texture = ScreenArt.Cover(c.Cover);
        // White leaves the cover's own colours as they are; without a texture the square is filled
        // with violet instead.
        cover.Color = cover.Texture != null ? Color.White : Palette.Violet;
        var label = cta!.SceneObject.Find("Text")!.GetComponent<UIText>()!;
        label.Font = GameFonts.CurrentBold ?? font;
        label.Text = UILocalization.Name("play_now");
        // The card outlives a change of language: its close button is worded anew at each opening.
        var closeLabel = close!.SceneObject.Find("Text")!.GetComponent<UIText>()!;
        closeLabel.Font = font;
        closeLabel.Text = CloseText();
        badge!.Text = format;
        // The widgets are reused, so what the last showing left behind is cleared before the card
        // becomes visible: its countdown, full progress bar and close button.
        countdown!.Text = "";
        progress!.FillAmount = 0;
        close!.SceneObject.SetActive(false);
        full!.SceneObject.SetActive(true);
        // Pushed after the root is active, so IsOpen is already true when the stack receives the
        // window.
        WindowStack.Current.Push(card);
    }

    static string CloseText() => UILocalization.Name("close") + "  X";

    /// <summary>The seconds left in the corner (empty to hide) and how far the watch has come (0 … 1).</summary>
    public void SetCountdown(int secondsLeft, float fraction)
    {
        // Nothing to update until the card has been built once.
        if (countdown == null || progress == null) return;
        countdown.Text = secondsLeft > 0 ? secondsLeft.ToString(CultureInfo.InvariantCulture) : "";
        // The parent is the round backing, hidden with the number at zero. With a reward time of 5
        // and 1.2 seconds watched, HouseAdSdk passes 4 (3.8 rounded up) and 0.24.
        countdown.SceneObject.Parent!.SetActive(secondsLeft > 0);
        // The owner keeps calling after the wait has ended: 7 seconds watched of 5 gives 1.4, held
        // at 1.
        progress.FillAmount = Math.Clamp(fraction, 0, 1);
    }

    public void ShowClose()
    {
        // The close button takes the countdown's place in the top right corner, so one is shown as
        // the other is hidden.
        close?.SceneObject.SetActive(true);
        countdown?.SceneObject.Parent?.SetActive(false);
    }

    public void CloseFullScreen()
    {
        if (full is { IsAlive: true }) full.SceneObject.SetActive(false);
        // The pop does not depend on the canvas being alive, so a destroyed card still leaves the
        // stack. It is skipped when there is no world.
        if (World.Exists) WindowStack.Current.Pop(card);
    }

    /// <summary>
    /// Also called at each banner refresh while the strip is up; the same widgets then just take
    /// the new song.
    /// </summary>
    public void ShowBanner(HouseCreative c)
    {
        EnsureBanner();
        bannerTitle!.Font = GameFonts.Current;
        RtlText.SetSongText(bannerTitle, c.Title);
        // Like the card, the banner outlives a change of language.
        bannerPlay!.Text = UILocalization.Name("play");
        bannerCover!.Texture = ScreenArt.Cover(c.Cover);
        bannerCover.Color = bannerCover.Texture != null ? Color.White : Palette.Violet;
        banner!.SceneObject.SetActive(true);
    }

    public void HideBanner()
    {
        if (banner is { IsAlive: true }) banner.SceneObject.SetActive(false);
    }

    /// <summary>Drops both canvases (the next use builds them again).</summary>
    public void Destroy()
    {
        if (full is { IsAlive: true }) SceneObject.Destroy(full.SceneObject);
        if (banner is { IsAlive: true }) SceneObject.Destroy(banner.SceneObject);
        // Clearing the references makes the next EnsureFull or EnsureBanner build afresh and
        // reassign the widgets.
        full = null;
        banner = null;
    }

    void EnsureFull()
    {
        // Tests for a live canvas, not just a reference, so one destroyed from outside is built
        // again.
        if (full is { IsAlive: true }) return;
        full = UIFactory.Canvas(name, FullScreenOrder);
        var root = full.SceneObject;
        SceneObject.DontDestroyOnLoad(root);
        // Unlike the decoration after it, the backdrop does not give up its raycast target, so
        // presses beside the buttons land on the card.
        var back = UIFactory.Image("Backdrop", root, Color.White);
        back.Texture = ScreenArt.Gradient("housead", Palette.Dusk, Palette.Night);
        back.RectTransform.Stretch();
        var glow = UIFactory.Image("Glow", root, Color.White);
        glow.Texture = ScreenArt.Glow("housead", Palette.Magenta.WithAlpha(0.55f));
        glow.RaycastTarget = false;
        glow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(620, 620), new Vector2(0, 120));

        var badgeBack = UIFactory.Image("Badge", root, Palette.Gold, 8);
        badgeBack.RaycastTarget = false;
        badgeBack.RectTransform.Place(new Vector2(0, 1), new Vector2(120, 34), new Vector2(24, -28), new Vector2(0, 1));
        badge = UIFactory.Text("Text", badgeBack.SceneObject, "", 18, Palette.Night, TextAlign.Center);
        badge.RectTransform.Stretch(0, 6, 0, 4);
        badge.Wrap = false;

        var ring = UIFactory.Image("Countdown", root, Palette.Night.WithAlpha(0.8f), 26);
        ring.RaycastTarget = false;
        ring.RectTransform.Place(new Vector2(1, 1), new Vector2(52, 52), new Vector2(-24, -20), new Vector2(1, 1));
        countdown = UIFactory.Text("Text", ring.SceneObject, "", 26, Palette.Text, TextAlign.Center);
        countdown.RectTransform.Stretch(0, 11, 0, 6);
        countdown.Wrap = false;

        close = UIFactory.Button("Close", root, CloseText(), Palette.Night.WithAlpha(0.85f), Palette.Text, 20, 22);
        close.RectTransform.Place(new Vector2(1, 1), new Vector2(150, 44), new Vector2(-24, -24), new Vector2(1, 1));
        // The callback is looked up at the moment of the press, so a handler assigned or replaced
        // after the build still works.
        close.OnClick.AddListener(() => CloseClicked?.Invoke());
        close.SceneObject.SetActive(false);

        // Same centre as the cover but 372 against 360 wide, which leaves a gradient border of 6
        // on each side.
        var frame = UIFactory.Image("CoverFrame", root, Color.White, 0);
        frame.Texture = ScreenArt.Gradient("houseframe", Palette.Cyan, Palette.Magenta);
        frame.RaycastTarget = false;
        frame.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(372, 372), new Vector2(0, 130));
        cover = UIFactory.Image("Cover", root, Color.White);
        cover.RaycastTarget = false;
        cover.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(360, 360), new Vector2(0, 130));

        title = UIFactory.Text("Title", root, "", 42, Palette.Text, TextAlign.Center);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(500, 56), new Vector2(0, -100));
        title.Wrap = false;
        subtitle = UIFactory.Text("Subtitle", root, "", 24, Palette.Muted, TextAlign.Center);
        subtitle.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(500, 34), new Vector2(0, -150));
        subtitle.Wrap = false;

        cta = UIFactory.Button("CallToAction", root, "", Color.White, Palette.Night, 30, 0);
        cta.TargetGraphic!.GetComponent<UIImage>()!.Texture = ScreenArt.Rounded("housecta", 360, 84, 42, Palette.Cyan, Palette.Magenta, Color.White.WithAlpha(0.6f));
        cta.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(360, 84), new Vector2(0, -250));
        // False tells the owner that the press came from the card; the banner's button passes
        // true.
        cta.OnClick.AddListener(() => Clicked?.Invoke(false));

        var track = UIFactory.Image("Track", root, Color.White.WithAlpha(0.15f));
        track.RaycastTarget = false;
        track.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(540, 6), Vector2.Zero, new Vector2(0.5f, 0));
        progress = UIFactory.Image("Progress", root, Color.White);
        progress.Texture = ScreenArt.HorizontalGradient("houseprogress", Palette.Magenta, Palette.Cyan);
        progress.RaycastTarget = false;
        progress.FillMethod = UIFillMethod.Horizontal;
        progress.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(540, 6), Vector2.Zero, new Vector2(0.5f, 0));
        // Built hidden; Open activates it only after the song, label and colours are set.
        root.SetActive(false);
    }

    void EnsureBanner()
    {
        if (banner is { IsAlive: true }) return;
        banner = UIFactory.Canvas(name + "Banner", BannerOrder);
        var root = banner.SceneObject;
        SceneObject.DontDestroyOnLoad(root);
        var strip = UIFactory.Image("Strip", root, Color.White);
        strip.Texture = ScreenArt.HorizontalGradient("housebanner", Palette.Dusk, Color.FromHex("#3B1E5E"));
        // Anchored from the left to the right bottom corner with a width delta of 0, the strip
        // follows the screen's width and keeps a height of BannerHeight.
        strip.RectTransform.AnchorMin = Vector2.Zero;
        strip.RectTransform.AnchorMax = new Vector2(1, 0);
        strip.RectTransform.Pivot = new Vector2(0.5f, 0);
        strip.RectTransform.SizeDelta = new Vector2(0, BannerHeight);
        strip.RectTransform.AnchoredPosition = Vector2.Zero;
        var s = strip.SceneObject;
        var edge = UIFactory.Image("Edge", s, Palette.Cyan.WithAlpha(0.7f));
        edge.RaycastTarget = false;
        edge.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(540, 2), Vector2.Zero, new Vector2(0.5f, 1));
        bannerCover = UIFactory.Image("Cover", s, Color.White, 6);
        bannerCover.RaycastTarget = false;
        bannerCover.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(12, 0), new Vector2(0, 0.5f));
        var mark = UIFactory.Image("Badge", s, Palette.Gold, 4);
        mark.RaycastTarget = false;
        mark.RectTransform.Place(new Vector2(0, 1), new Vector2(30, 18), new Vector2(86, -10), new Vector2(0, 1));
        var markText = UIFactory.Text("Text", mark.SceneObject, "Ad", 13, Palette.Night, TextAlign.Center);
        markText.RectTransform.Stretch(0, 2, 0, 1);
        markText.Wrap = false;
        bannerTitle = UIFactory.Text("Title", s, "", 24, Palette.Text);
        // Starts at 86, level with the badge: the cover ends at 12 + 64 = 76, plus a gap of 10.
        // Widening it eats into the space before the play button.
        bannerTitle.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(270, 34), new Vector2(86, -10), new Vector2(0, 0.5f));
        bannerTitle.Wrap = false;
        var play = UIFactory.Button("CallToAction", s, UILocalization.Name("play"), Palette.Cyan, Palette.Night, 22, 20);
        play.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(132, 46), new Vector2(-14, 0), new Vector2(1, 0.5f));
        // Kept so that ShowBanner can reword the button at each showing.
        bannerPlay = play.SceneObject.Find("Text")!.GetComponent<UIText>()!;
        play.OnClick.AddListener(() => Clicked?.Invoke(true));
        root.SetActive(false);
    }
}
