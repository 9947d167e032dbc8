using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Registers the templates of the run's screens ("UI/UIGameReady", "UI/UIGameMain", "UI/UIGamePause",
/// "UI/UIGameCountDown", "UI/UIGuide", "UI/UIGuidePause", "UI/UIGameRevive", "UI/UIGameSettlement"),
/// built in code for the 540 × 960 portrait screen, each beside its window (<c>*.Template.cs</c>, with
/// the name list its window reads as typed <c>Nodes</c>), using the helpers below.
/// </summary>
public static class RunTemplates
{
    internal static readonly Vector2 Centre = new(0.5f, 0.5f);
    internal static readonly Vector2 Top = new(0.5f, 1);
    internal static readonly Vector2 Bottom = new(0.5f, 0);

    /// <summary>Registers every template the content has not registered itself (and the framework's own). Safe to call again.</summary>
    public static void Register(World world)
    {
        var t = world.Templates;
        FrameworkTemplates.RegisterDefaults(t);
        void Add(string name, Action<SceneObject> build)
        {
            if (!t.Exists("UI/" + name)) t.Register("UI/" + name, build);
        }
        Add(UIGameReady.Template, UIGameReady.BuildTemplate);
        Add(UIGameMain.Template, UIGameMain.BuildTemplate);
        Add(UIGamePause.Template, UIGamePause.BuildTemplate);
        Add(UIGameCountDown.Template, UIGameCountDown.BuildTemplate);
        Add(UIGuide.Template, UIGuide.BuildTemplate);
        Add(UIGuidePause.Template, UIGuidePause.BuildTemplate);
        Add(UIGameRevive.Template, UIGameRevive.BuildTemplate);
        Add(UIGameSettlement.Template, UIGameSettlement.BuildTemplate);
        Add(UIPracticeEnd.Template, UIPracticeEnd.BuildTemplate);
    }

    // ---- the ready screen's picker (its template is beside UIGameReady) ----

    /// <summary>An item carousel across the picker with its cell template.</summary>
    internal static SceneObject Carousel(SceneObject panel, string name)
    {
        var area = UIFactory.Image(name, panel, Color.Clear);
        area.RectTransform.Place(Top, new Vector2(540, 210), new Vector2(0, -80), Top);
        area.SceneObject.AddComponent<UIRectMask>();
        var content = UIFactory.Element("Content", area.SceneObject);
        content.Place(Centre, new Vector2(10, 200), Vector2.Zero);
        var view = area.SceneObject.AddComponent<GameShopScrollView>();
        view.content = content;

        var cellRt = UIFactory.Element("CellTemplate", area.SceneObject);
        cellRt.Place(Centre, new Vector2(128, 196), Vector2.Zero);
        var cellObj = cellRt.SceneObject;
        cellObj.AddComponent<UICanvasGroup>();
        var hit = cellObj.AddComponent<UIImage>();
        hit.Color = Color.Clear;
        var button = cellObj.AddComponent<UIButton>();
        button.TargetGraphic = hit;
        var mark = UIFactory.Image("选中", cellObj, Color.White);
        mark.Texture = ScreenArt.Glow("cellglow" + Palette.Cyan, Palette.Cyan.WithAlpha(0.7f));
        mark.RaycastTarget = false;
        mark.RectTransform.Place(Top, new Vector2(170, 170), new Vector2(0, 20), Top);
        var plate = UIFactory.Image("Plate", cellObj, Color.White);
        plate.Texture = ScreenArt.Rounded("cellplate", 120, 120, 24, Palette.Panel, Palette.Dusk, Palette.PanelEdge);
        plate.RaycastTarget = false;
        plate.RectTransform.Place(Top, new Vector2(120, 120), new Vector2(0, -6), Top);
        var icon = UIFactory.Image("图标", cellObj, Color.White);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.RectTransform.Place(Top, new Vector2(92, 92), new Vector2(0, -20), Top);
        var selectIcon = UIFactory.Image("选中图标", cellObj, Color.White);
        selectIcon.RaycastTarget = false;
        selectIcon.PreserveAspect = true;
        selectIcon.RectTransform.Place(Top, new Vector2(104, 104), new Vector2(0, -14), Top);
        var lockShade = UIFactory.Image("锁", cellObj, Palette.Night.WithAlpha(0.55f), 24);
        lockShade.RaycastTarget = false;
        lockShade.RectTransform.Place(Top, new Vector2(120, 120), new Vector2(0, -6), Top);
        var lockBadge = UIFactory.Image("锁2", cellObj, Palette.Gold, 14);
        lockBadge.RaycastTarget = false;
        lockBadge.RectTransform.Place(Top, new Vector2(28, 28), new Vector2(44, -10), Top);
        var equipped = UIFactory.Image("装备中", cellObj, Palette.Cyan, 12);
        equipped.RaycastTarget = false;
        equipped.RectTransform.Place(Top, new Vector2(24, 24), new Vector2(-44, -10), Top);
        var label = Label(cellObj, "Name", "", 20, Palette.Text, Bottom, new Vector2(128, 30), new Vector2(0, 24));
        var cell = cellObj.AddComponent<GameShopCell>();
        cell.icon = icon;
        cell.selectIcon = selectIcon;
        cell.selectMark = mark.SceneObject;
        cell.lockMark = lockShade.SceneObject;
        cell.lockMark2 = lockBadge.SceneObject;
        cell.equippedMark = equipped.SceneObject;
        cell.button = button;
        cell.label = label;
        cellObj.SetActive(false);
        view.cellTemplate = cellObj;
        return area.SceneObject;
    }

    // ---- the tutorial pages ----

    /// <summary>A tutorial page over the lower screen: a hand that slides left and right and two lines of text.</summary>
    internal static SceneObject GuidePage(SceneObject root, string name, string line1, string line2, bool slide)
    {
        // Between the title and the ball, clear of both.
        var page = UIFactory.Element(name, root);
        page.Place(Centre, new Vector2(500, 230), new Vector2(0, 70), Centre);
        var o = page.SceneObject;
        var panel = UIFactory.Image("Panel", o, Color.White);
        panel.Texture = ScreenArt.Rounded("guidepanel", 500, 230, 26, Palette.Night.WithAlpha(0.72f), Palette.Dusk.WithAlpha(0.72f), Palette.PanelEdge.WithAlpha(0.8f));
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


    // ---- result screen's song rows (its template is beside UIGameSettlement) ----

    /// <summary>A recommended song row: cover, title, artist and a play button.</summary>
    /// <summary>A dark, rounded backing for words drawn over the moving scene, so bright scenery never runs through them.</summary>
    internal static UIImage TextBacking(SceneObject parent, Vector2 size)
    {
        var back = UIFactory.Image("Backing", parent, Color.White);
        var fill = Palette.Night.WithAlpha(0.78f);
        back.Texture = ScreenArt.Rounded("textbacking" + (int)size.X + "x" + (int)size.Y, (int)size.X, (int)size.Y, size.Y / 2, fill, fill, Palette.PanelEdge.WithAlpha(0.6f));
        back.RaycastTarget = false;
        back.RectTransform.Place(Centre, size, Vector2.Zero);
        return back;
    }

    internal static SceneObject SongCell(SceneObject content)
    {
        var cell = UIFactory.Image("SongCell", content, Color.White);
        cell.Texture = ScreenArt.Rounded("songcell", 480, 92, 18, Palette.Panel, Palette.Dusk, Palette.PanelEdge);
        cell.RectTransform.Place(Top, new Vector2(480, 92), Vector2.Zero, Top);
        var o = cell.SceneObject;
        var icon = UIFactory.Image("图标", o, Palette.Violet, 12);
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(72, 72), new Vector2(12, 0), new Vector2(0, 0.5f));
        var name = Label(o, "歌名", "", 24, Palette.Text, new Vector2(0, 0.5f), new Vector2(250, 32), new Vector2(98, 14), bold: true, pivot: new Vector2(0, 0.5f), align: TextAlign.Left);
        var singer = Label(o, "歌手", "", 18, Palette.Muted, new Vector2(0, 0.5f), new Vector2(250, 26), new Vector2(98, -16), pivot: new Vector2(0, 0.5f), align: TextAlign.Left);
        EllipsisText.Attach(name, 250);
        EllipsisText.Attach(singer, 250);
        var play = PillButton(o, "按钮", "play", new Vector2(1, 0.5f), new Vector2(100, 46), new Vector2(-14, 0), Palette.Cyan, pivot: new Vector2(1, 0.5f));
        o.AddComponent<ParamList>()
            .AddNode("图标", icon.SceneObject)
            .AddNode("歌名", name.SceneObject)
            .AddNode("歌手", singer.SceneObject)
            .AddNode("按钮", play.SceneObject);
        return o;
    }

    // ---- helpers ----

    internal static UIText Label(SceneObject parent, string name, string text, float size, Color c, Vector2 anchor, Vector2 box, Vector2 pos,
        bool bold = false, Vector2? pivot = null, TextAlign align = TextAlign.Center)
    {
        var t = UIFactory.Text(name, parent, text, size, c, align);
        t.Wrap = false;
        if (bold) LanguageFont.Attach(t);
        t.RectTransform.Place(anchor, box, pos, pivot ?? anchor);
        return t;
    }

    /// <summary>A rounded button with a localised label (empty key: no label text).</summary>
    internal static UIButton PillButton(SceneObject parent, string name, string key, Vector2 anchor, Vector2 size, Vector2 pos, Color accent,
        bool interactable = true, Vector2? pivot = null)
    {
        var b = UIFactory.Button(name, parent, "", Color.White, Palette.Text, size.Y > 50 ? 26 : 22);
        var img = b.TargetGraphic!.GetComponent<UIImage>()!;
        img.Texture = ScreenArt.Rounded("pill" + name + size.X + "x" + size.Y + accent, (int)size.X, (int)size.Y, size.Y / 2,
            Color.Lerp(accent, Palette.Dusk, 0.55f), Color.Lerp(accent, Palette.Night, 0.7f), accent);
        b.RectTransform.Place(anchor, size, pos, pivot ?? anchor);
        b.Interactable = interactable;
        var label = b.SceneObject.Find("Text")!.GetComponent<UIText>()!;
        LanguageFont.Attach(label);
        if (key.Length > 0) LocalizationTextEx.Attach(label, key);
        return b;
    }

    /// <summary>
    /// A two-state button (a tab, a choice): a lit "On" and a plain "Off" picture under its label,
    /// shown by a <see cref="Switcher"/>; placed from the top of <paramref name="parent"/>. Returns the label.
    /// </summary>
    internal static UIText ToggleButton(SceneObject parent, string name, string art, Vector2 size, Vector2 pos, Color accent)
    {
        var b = UIFactory.Button(name, parent, "", Color.Clear, Palette.Text, 22);
        b.RectTransform.Place(Top, size, pos, Top);
        int w = (int)size.X, h = (int)size.Y;
        var on = UIFactory.Image("On", b.SceneObject, Color.White);
        on.Texture = ScreenArt.Rounded(art + "on", w, h, h / 2, Color.Lerp(accent, Palette.Dusk, 0.45f), Color.Lerp(accent, Palette.Night, 0.65f), accent);
        on.RaycastTarget = false;
        on.RectTransform.Stretch();
        var off = UIFactory.Image("Off", b.SceneObject, Color.White);
        off.Texture = ScreenArt.Rounded(art + "off", w, h, h / 2, Palette.Panel, Palette.Panel, Palette.PanelEdge, 2);
        off.RaycastTarget = false;
        off.RectTransform.Stretch();
        var label = b.SceneObject.Find("Text")!;
        label.SetSiblingIndex(b.SceneObject.Children.Count - 1);
        var sw = b.SceneObject.AddComponent<Switcher>();
        sw.turnOn = on.SceneObject;
        sw.turnOff = off.SceneObject;
        return label.GetComponent<UIText>()!;
    }

    /// <summary>The advertisement mark: a magenta disc with a white play triangle.</summary>
    internal static SceneObject AdBadge(SceneObject parent, string name, float size, Vector2 anchor, Vector2 pos, Vector2? pivot = null)
    {
        var disc = UIFactory.Image(name, parent, Palette.Magenta);
        disc.Texture = ScreenArt.Disc;
        disc.RaycastTarget = false;
        disc.RectTransform.Place(anchor, new Vector2(size, size), pos, pivot ?? anchor);
        var tri = UIFactory.Image("Play", disc.SceneObject, Palette.Text);
        tri.Texture = ScreenArt.Play;
        tri.RaycastTarget = false;
        tri.RectTransform.Place(Centre, new Vector2(size * 0.6f, size * 0.6f), new Vector2(size * 0.04f, 0));
        return disc.SceneObject;
    }

    internal static SceneObject Dialog(SceneObject parent, string name, Vector2 size, Vector2 pos, Vector2? anchor = null, Vector2? at = null)
    {
        var panel = UIFactory.Image(name, parent, Color.White);
        panel.Texture = ScreenArt.Rounded("dialog" + size.X + "x" + size.Y, (int)size.X, (int)size.Y, 28, Palette.Dusk, Palette.Panel, Palette.PanelEdge);
        var a = anchor ?? Centre;
        panel.RectTransform.Place(a, size, at ?? pos, a);
        return panel.SceneObject;
    }
}
