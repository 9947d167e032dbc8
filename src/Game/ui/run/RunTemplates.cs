using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Registers the templates of the run's screens ("UI/UIGameReady", "UI/UIGameMain", "UI/UIGamePause",
/// "UI/UIGameCountDown", "UI/UIGuide", "UI/UIGuidePause", "UI/UIGameRevive", "UI/UIGameSettlement"),
/// built in code for the 540 × 960 portrait screen, each beside its window (<c>*.Template.cs</c>, with
/// the name list its window reads as typed <c>Nodes</c>), using the helpers below that several share.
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

    // ---- helpers ----

    internal static UIText Label(SceneObject parent, string name, string text, float size, Color c, Vector2 anchor, Vector2 box, Vector2 pos,
        bool bold = false, Vector2? pivot = null, TextAlign align = TextAlign.Center)
    {
        var t = UIFactory.Text(name, parent, text, size, c, align);
        t.Wrap = false;
        // A bold label gets a component that follows the interface language and sets the font at
        // once; other labels keep the font UIFactory gave them.
        if (bold) LanguageFont.Attach(t);
        // Without a pivot the anchor is used for both. Top with y = -92 and a height of 56
        // therefore covers 92 to 148 below the parent's top.
        t.RectTransform.Place(anchor, box, pos, pivot ?? anchor);
        return t;
    }

    /// <summary>A rounded button with a localised label (empty key: no label text).</summary>
    internal static UIButton PillButton(SceneObject parent, string name, string key, Vector2 anchor, Vector2 size, Vector2 pos, Color accent,
        bool interactable = true, Vector2? pivot = null)
    {
        // The text size follows the height: a button 58 high gets 26, and one of 50 or less gets
        // 22.
        var b = UIFactory.Button(name, parent, "", Color.White, Palette.Text, size.Y > 50 ? 26 : 22);
        var img = b.TargetGraphic!.GetComponent<UIImage>()!;
        // The picture's name contains the node name, the size and the accent, so buttons that
        // differ in look ask for different pictures. A radius of half the height makes the ends
        // round.
        img.Texture = ScreenArt.Rounded("pill" + name + size.X + "x" + size.Y + accent, (int)size.X, (int)size.Y, size.Y / 2,
            Color.Lerp(accent, Palette.Dusk, 0.55f), Color.Lerp(accent, Palette.Night, 0.7f), accent);
        b.RectTransform.Place(anchor, size, pos, pivot ?? anchor);
        b.Interactable = interactable;
        var label = b.SceneObject.Find("Text")!.GetComponent<UIText>()!;
        // The bold font is set before the localiser is attached. LanguageFont updates a localiser
        // just when one is present as the language changes, so the localiser attached next has to
        // meet a label that is already bold.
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
        // The button's own face is clear; what is seen are the two pictures below, with the
        // Switcher deciding between them.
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
        // The label was made together with the button, before both pictures, and would be hidden
        // under them; as the last child it is drawn on top.
        label.SetSiblingIndex(b.SceneObject.Children.Count - 1);
        var sw = b.SceneObject.AddComponent<Switcher>();
        sw.turnOn = on.SceneObject;
        sw.turnOff = off.SceneObject;
        // Callers go on to attach a localiser or font to the label, and reach the button as its
        // parent.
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

    /// <summary>
    /// Makes a rounded panel whose anchor is also its pivot, the screen's middle by default. "at"
    /// replaces "pos" when given, which the score panel uses together with a Top anchor.
    /// </summary>
    internal static SceneObject Dialog(SceneObject parent, string name, Vector2 size, Vector2 pos, Vector2? anchor = null, Vector2? at = null)
    {
        var panel = UIFactory.Image(name, parent, Color.White);
        panel.Texture = ScreenArt.Rounded("dialog" + size.X + "x" + size.Y, (int)size.X, (int)size.Y, 28, Palette.Dusk, Palette.Panel, Palette.PanelEdge);
        var a = anchor ?? Centre;
        panel.RectTransform.Place(a, size, at ?? pos, a);
        return panel.SceneObject;
    }
}
