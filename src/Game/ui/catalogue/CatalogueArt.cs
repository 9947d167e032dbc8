using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>Small building blocks shared by the catalogue, search, reward and shop templates.</summary>
public static class CatalogueArt
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 Bottom = new(0.5f, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopRight = new(1, 1);

    /// <summary>A one-line label placed by anchor, box and position.</summary>
    public static UIText Label(SceneObject parent, string name, string text, float size, Color c, Vector2 anchor, Vector2 box, Vector2 pos,
        bool bold = false, Vector2? pivot = null, TextAlign align = TextAlign.Center)
    {
        var t = UIFactory.Text(name, parent, text, size, c, align);
        t.Wrap = false;
        if (bold) LanguageFont.Attach(t);
        t.RectTransform.Place(anchor, box, pos, pivot ?? anchor);
        return t;
    }

    /// <summary>A localised one-line label.</summary>
    public static UIText KeyLabel(SceneObject parent, string name, string key, float size, Color c, Vector2 anchor, Vector2 box, Vector2 pos,
        bool bold = false, Vector2? pivot = null, TextAlign align = TextAlign.Center)
    {
        var t = Label(parent, name, "", size, c, anchor, box, pos, bold, pivot, align);
        LocalizationTextEx.Attach(t, key);
        return t;
    }

    /// <summary>A rounded button with an accent edge and an optional localised label.</summary>
    public static UIButton Pill(SceneObject parent, string name, string key, Vector2 anchor, Vector2 size, Vector2 pos, Color accent,
        Vector2? pivot = null, float fontSize = 0)
    {
        var b = UIFactory.Button(name, parent, "", Color.White, Palette.Text, fontSize > 0 ? fontSize : size.Y > 50 ? 26 : 22);
        var img = b.TargetGraphic!.GetComponent<UIImage>()!;
        img.Texture = ScreenArt.Rounded("cpill" + size.X + "x" + size.Y + accent, (int)size.X, (int)size.Y, size.Y / 2,
            Color.Lerp(accent, Palette.Dusk, 0.55f), Color.Lerp(accent, Palette.Night, 0.7f), accent);
        // A hover that can be seen: the resting button is dimmed, the hovered one is drawn as painted.
        b.NormalTint = new Color(0.82f, 0.82f, 0.86f);
        b.HighlightTint = Color.White;
        b.RectTransform.Place(anchor, size, pos, pivot ?? anchor);
        var label = b.SceneObject.Find("Text")!.GetComponent<UIText>()!;
        label.Wrap = false;
        LanguageFont.Attach(label);
        if (key.Length > 0) LocalizationTextEx.Attach(label, key);
        return b;
    }

    /// <summary>A picture that takes no clicks.</summary>
    public static UIImage Picture(SceneObject parent, string name, Texture? texture, Color tint, Vector2 anchor, Vector2 size, Vector2 pos, Vector2? pivot = null)
    {
        var img = UIFactory.Image(name, parent, tint);
        img.Texture = texture;
        img.RaycastTarget = false;
        img.RectTransform.Place(anchor, size, pos, pivot ?? anchor);
        return img;
    }

    /// <summary>The advertisement mark: a magenta disc with a white play triangle.</summary>
    public static SceneObject AdBadge(SceneObject parent, string name, float size, Vector2 anchor, Vector2 pos)
    {
        var disc = Picture(parent, name, ScreenArt.Disc, Palette.Magenta, anchor, new Vector2(size, size), pos);
        Picture(disc.SceneObject, "Play", ScreenArt.Play, Palette.Text, Centre, new Vector2(size * 0.6f, size * 0.6f), new Vector2(size * 0.04f, 0));
        return disc.SceneObject;
    }

    /// <summary>A small rounded tag with a localised word ("hot", "new").</summary>
    public static SceneObject Tag(SceneObject parent, string name, string key, Color accent, Vector2 anchor, Vector2 size, Vector2 pos)
    {
        var tag = Picture(parent, name, ScreenArt.Rounded("ctag" + accent + size.X, (int)size.X, (int)size.Y, size.Y / 2, accent, Color.Lerp(accent, Palette.Night, 0.3f), accent, 0),
            Color.White, anchor, size, pos);
        KeyLabel(tag.SceneObject, "Text", key, size.Y * 0.62f, Palette.Night, Centre, size, Vector2.Zero, bold: true);
        return tag.SceneObject;
    }

    /// <summary>
    /// A vertical scroll area filling <paramref name="parent"/> (with margins) whose content holds
    /// <paramref name="cellTemplate"/>'s rows, and the plain or grouped list view on it.
    /// </summary>
    public static T ListView<T>(SceneObject parent, string name, float left, float top, float right, float bottom, float spacing)
        where T : UICircularScrollViewPlus, new()
    {
        var area = UIFactory.ScrollArea(name, parent, Color.Clear);
        area.SceneObject.GetComponent<RectTransform>()!.Stretch(left, top, right, bottom);
        area.ScrollSensitivity = 60;
        var view = area.SceneObject.AddComponent<T>();
        view.m_Spacing = spacing;
        view.m_ScrollRect = area;
        return view;
    }

    /// <summary>A colour for each difficulty level, used where the level has no picture of its own.</summary>
    public static Color LevelColour(int level) => level switch
    {
        0 => Palette.Cyan,
        1 => Palette.Gold,
        2 => Palette.Magenta,
        _ => Palette.Violet,
    };
}
