using System.Numerics;

namespace PulseEngine;

/// <summary>
/// Builds common controls from plain elements, for templates made in code. Every element starts
/// centred in its parent at 100 × 100; place it with the returned rect transform. Child names are
/// fixed ("Text", "Background", "Fill", "Handle", "Checkmark", "Label", "Viewport", "Content",
/// "Placeholder") so screens can find the parts.
/// </summary>
public static class UIFactory
{
    /// <summary>A root canvas with a full-screen rectangle.</summary>
    public static Canvas Canvas(string name, int sortOrder, SceneObject? parent = null)
    {
        var o = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    public static RectTransform Element(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<RectTransform>();
    }

    /// <summary>An element filling its parent (with insets left, top, right, bottom).</summary>
    public static RectTransform Stretched(string name, SceneObject parent, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var rt = Element(name, parent);
        rt.Stretch(left, top, right, bottom);
        return rt;
    }

    public static UIImage Image(string name, SceneObject parent, Color color, float cornerRadius = 0)
    {
        var rt = Element(name, parent);
        var img = rt.SceneObject.AddComponent<UIImage>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    public static UIText Text(string name, SceneObject parent, string text, float size, Color color, TextAlign align = TextAlign.Left)
    {
        var rt = Element(name, parent);
        var t = rt.SceneObject.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        return t;
    }

    /// <summary>A button with a background and a centred "Text" label.</summary>
    public static UIButton Button(string name, SceneObject parent, string label, Color background, Color labelColor, float fontSize = 24, float cornerRadius = 12)
    {
        var img = Image(name, parent, background, cornerRadius);
        var o = img.SceneObject;
        var b = o.AddComponent<UIButton>();
        b.TargetGraphic = img;
        var t = Text("Text", o, label, fontSize, labelColor, TextAlign.Center);
        t.RectTransform.Stretch();
        t.Wrap = false;
        return b;
    }

    /// <summary>A horizontal slider: "Background" track, "Fill Area/Fill", "Handle Slide Area/Handle".</summary>
    public static UISlider Slider(string name, SceneObject parent, Color track, Color fill, Color handle, float height = 8, float handleSize = 28)
    {
        var rt = Element(name, parent);
        var o = rt.SceneObject;
        rt.SizeDelta = new Vector2(300, handleSize);
        // An invisible full-size hit area, so a press anywhere on the slider's height counts.
        var hit = o.AddComponent<UIImage>();
        hit.Color = Color.Clear;

        var bg = Image("Background", o, track, height / 2);
        bg.RaycastTarget = false;
        bg.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        bg.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        bg.RectTransform.SizeDelta = new Vector2(0, height);

        var area = Element("Fill Area", o);
        area.AnchorMin = new Vector2(0, 0.5f);
        area.AnchorMax = new Vector2(1, 0.5f);
        area.SizeDelta = new Vector2(0, height);
        var f = Image("Fill", area.SceneObject, fill, height / 2);
        f.RaycastTarget = false;
        f.RectTransform.AnchorMin = Vector2.Zero;
        f.RectTransform.AnchorMax = new Vector2(0, 1);
        f.RectTransform.SizeDelta = Vector2.Zero;
        f.RectTransform.Pivot = new Vector2(0, 0.5f);

        var slide = Element("Handle Slide Area", o);
        slide.Stretch();
        var h = Image("Handle", slide.SceneObject, handle, handleSize / 2);
        h.RaycastTarget = false;
        h.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        h.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        h.RectTransform.SizeDelta = new Vector2(handleSize, handleSize);

        var s = o.AddComponent<UISlider>();
        s.TargetGraphic = h;
        s.FillRect = f.RectTransform;
        s.HandleRect = h.RectTransform;
        s.UpdateVisuals();
        return s;
    }

    /// <summary>A toggle: a "Background" box with a "Checkmark" inside and a "Label" to its right.</summary>
    public static UIToggle Toggle(string name, SceneObject parent, string label, Color box, Color check, Color labelColor, float fontSize = 24, float boxSize = 32)
    {
        var rt = Element(name, parent);
        var o = rt.SceneObject;
        rt.SizeDelta = new Vector2(260, boxSize);
        var hit = o.AddComponent<UIImage>();
        hit.Color = Color.Clear;

        var bg = Image("Background", o, box, boxSize * 0.3f);
        bg.RaycastTarget = false;
        bg.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(boxSize, boxSize), Vector2.Zero);
        var mark = Image("Checkmark", bg.SceneObject, check, boxSize * 0.2f);
        mark.RaycastTarget = false;
        mark.RectTransform.Stretch(6, 6, 6, 6);

        var t = Text("Label", o, label, fontSize, labelColor);
        t.RectTransform.Stretch(boxSize + 12, 0, 0, 0);
        t.Wrap = false;

        var tg = o.AddComponent<UIToggle>();
        tg.TargetGraphic = bg;
        tg.Graphic = mark.SceneObject;
        tg.SetIsOnWithoutNotify(false);
        mark.SceneObject.SetActive(false);
        return tg;
    }

    /// <summary>A vertical scroll area: a clipping "Viewport" filling it and a top-anchored "Content".</summary>
    public static UIScrollArea ScrollArea(string name, SceneObject parent, Color background, bool vertical = true, bool horizontal = false)
    {
        var img = Image(name, parent, background);
        var o = img.SceneObject;
        var view = Stretched("Viewport", o);
        view.SceneObject.AddComponent<UIRectMask>();
        var content = Element("Content", view.SceneObject);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(0, 0);
        content.AnchoredPosition = Vector2.Zero;
        var s = o.AddComponent<UIScrollArea>();
        s.Viewport = view;
        s.Content = content;
        s.Vertical = vertical;
        s.Horizontal = horizontal;
        return s;
    }

    /// <summary>A text box: background, "Text" and "Placeholder" inset by <paramref name="padding"/>.</summary>
    public static UIInputField InputField(string name, SceneObject parent, string placeholder, Color background, Color textColor, Color placeholderColor, float fontSize = 24, float padding = 14, float cornerRadius = 10)
    {
        var img = Image(name, parent, background, cornerRadius);
        var o = img.SceneObject;
        var ph = Text("Placeholder", o, placeholder, fontSize, placeholderColor);
        ph.RectTransform.Stretch(padding, 0, padding, 0);
        ph.Wrap = false;
        var t = Text("Text", o, "", fontSize, textColor);
        t.RectTransform.Stretch(padding, 0, padding, 0);
        t.Wrap = false;
        var f = o.AddComponent<UIInputField>();
        f.TargetGraphic = img;
        f.TextComponent = t;
        f.Placeholder = ph.SceneObject;
        f.CaretColor = textColor;
        return f;
    }
}
