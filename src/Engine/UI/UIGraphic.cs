using System.Numerics;

namespace PulseEngine;

/// <summary>
/// Something a UI element draws. A graphic with <see cref="RaycastTarget"/> set is what the pointer
/// hits (even when fully transparent, so an invisible image makes a touch area).
/// </summary>
public abstract class UIGraphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into the colour by controls (pressed, disabled tints).</summary>
    internal Color transitionTint = Color.White;

    /// <summary>The colour as drawn, before canvas-group fading.</summary>
    public Color DrawColor => Color * transitionTint;

    public RectTransform RectTransform => SceneObject.GetOrAddComponent<RectTransform>();

    /// <summary>Draws even when its rectangle lies outside the clip (text overflowing its box).</summary>
    protected internal virtual bool DrawsOutsideRect => false;

    /// <summary>Adds this graphic's draws; <paramref name="ctx"/> gives its screen rectangle, alpha and clip.</summary>
    protected internal abstract void Draw(ref UIDrawContext ctx);

    /// <summary>Finer hit test inside the rectangle (a round image may refuse its corners).</summary>
    protected internal virtual bool IsRaycastHit(Vector2 screenPoint, Rect screenRect) => true;

    public Tween TweenColor(Color to, float duration) =>
        Tweens.To(() => Color, c => Color = c, to, duration, this).SetUnscaled();

    public Tween TweenAlpha(float to, float duration) =>
        Tweens.To(() => Color.A, a => Color = Color with { A = a }, to, duration, this).SetUnscaled();

    protected static Color Fade(Color c, float alpha) => c with { A = c.A * alpha };
}

public enum UIFillMethod { None, Horizontal, Vertical, Radial }

/// <summary>
/// A picture or a plain colour. Pictures may be cut from a texture (<see cref="SourceRect"/>), keep their
/// aspect inside the rectangle, and be partly filled: horizontally from the left or right, vertically from
/// the bottom or top, or radially clockwise from the top. Plain colour rectangles may have rounded corners
/// (<see cref="CornerRadius"/>, in layout units), drawn as stacked strips.
/// </summary>
public sealed class UIImage : UIGraphic
{
    float fill = 1f;

    public Texture? Texture { get; set; }
    /// <summary>Part of the texture in texture pixels; empty = all of it.</summary>
    public Rect SourceRect { get; set; }
    public bool PreserveAspect { get; set; }
    public UIFillMethod FillMethod { get; set; } = UIFillMethod.None;
    /// <summary>Horizontal: fill from the right instead of the left; vertical: from the top.</summary>
    public bool FillFromEnd { get; set; }
    public float CornerRadius { get; set; }
    /// <summary>
    /// The picture points along the reading direction (a chevron, a back arrow): in a right-to-left
    /// layout it is drawn mirrored. Other pictures (covers, icons, the play triangle) keep their look.
    /// </summary>
    public bool FlipsWithDirection { get; set; }

    public float FillAmount { get => fill; set => fill = Math.Clamp(value, 0f, 1f); }

    /// <summary>Sets the size to the picture's own size in pixels.</summary>
    public void SetNativeSize()
    {
        var (w, h) = NativeSize;
        if (w <= 0 || h <= 0) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(w, h);
    }

    public (float Width, float Height) NativeSize
    {
        get
        {
            if (Texture == null) return (0, 0);
            var s = SourceRect;
            return s.Width > 0 ? (s.Width, s.Height) : (Texture.Width, Texture.Height);
        }
    }

    public Tween TweenFill(float to, float duration) =>
        Tweens.To(() => FillAmount, v => FillAmount = v, to, duration, this).SetUnscaled();

    protected internal override void Draw(ref UIDrawContext ctx)
    {
        var c = Fade(DrawColor, ctx.Alpha);
        if (c.A <= 0.001f) return;
        var dst = ctx.Screen;
        if (dst.Width <= 0 || dst.Height <= 0) return;
        var tex = Texture;
        var src = SourceRect;
        if (tex != null && src.Width <= 0) src = new Rect(0, 0, tex.Width, tex.Height);

        if (tex != null && PreserveAspect && src.Width > 0 && src.Height > 0)
        {
            float ar = src.Width / src.Height;
            if (dst.Width / dst.Height > ar)
            {
                float w = dst.Height * ar;
                dst = new Rect(dst.X + (dst.Width - w) / 2, dst.Y, w, dst.Height);
            }
            else
            {
                float h = dst.Width / ar;
                dst = new Rect(dst.X, dst.Y + (dst.Height - h) / 2, dst.Width, h);
            }
        }

        float radial = 1f;
        bool mirrorFill = false;
        if (FillMethod == UIFillMethod.Horizontal || FillMethod == UIFillMethod.Vertical)
        {
            if (fill <= 0) return;
            bool horiz = FillMethod == UIFillMethod.Horizontal;
            // On screen y grows downwards: a vertical fill "from the bottom" keeps the lower part.
            // A right-to-left layout fills from the right what it fills from the left otherwise, with
            // the picture mirrored: the part shown is the same, its start at the right.
            mirrorFill = horiz && ctx.Mirrored;
            bool keepEnd = horiz ? FillFromEnd != mirrorFill : !FillFromEnd;
            dst = Cut(dst, fill, horiz, keepEnd);
            if (tex != null) src = Cut(src, fill, horiz, mirrorFill ? !keepEnd : keepEnd);
        }
        else if (FillMethod == UIFillMethod.Radial)
        {
            if (fill <= 0) return;
            radial = fill;
        }

        if (tex != null)
        {
            ctx.Add(new Draw2D { Kind = Draw2DKind.Image, Texture = tex, Rect = dst, Source = src, Color = c, RadialFill = radial, FlipX = ctx.Mirrored && (FlipsWithDirection || mirrorFill) });
            return;
        }
        float r = CornerRadius * ctx.ScaleY;
        if (r >= 1f && radial >= 1f) { DrawRounded(ref ctx, dst, r, c); return; }
        // A radial fill on a plain colour is passed on as a rect with RadialFill below 1.
        ctx.Add(new Draw2D { Kind = Draw2DKind.Rect, Rect = dst, Color = c, RadialFill = radial });
    }

    static Rect Cut(Rect r, float f, bool horizontal, bool keepEnd)
    {
        if (horizontal)
        {
            float w = r.Width * f;
            return new Rect(keepEnd ? r.XMax - w : r.X, r.Y, w, r.Height);
        }
        float h = r.Height * f;
        return new Rect(r.X, keepEnd ? r.YMax - h : r.Y, r.Width, h);
    }

    /// <summary>A rounded rectangle from non-overlapping strips, so translucent colours stay even.</summary>
    internal static void DrawRounded(ref UIDrawContext ctx, Rect r, float radius, Color c)
    {
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        int n = Math.Clamp((int)(radius / 2f), 2, 8);
        float band = radius / n;
        for (int i = 0; i < n; i++)
        {
            // Inset of the circle at the middle of this strip.
            float yMid = radius - (i + 0.5f) * band;
            float inset = radius - MathF.Sqrt(MathF.Max(0, radius * radius - yMid * yMid));
            ctx.Rect(new Rect(r.X + inset, r.Y + i * band, r.Width - 2 * inset, band), c);
            ctx.Rect(new Rect(r.X + inset, r.YMax - (i + 1) * band, r.Width - 2 * inset, band), c);
        }
        ctx.Rect(new Rect(r.X, r.Y + radius, r.Width, r.Height - 2 * radius), c);
    }
}

public enum UIVerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A text box: font, pixel size, colour, horizontal and vertical alignment, '\n' line breaks and, when
/// <see cref="Wrap"/> is set, wrapping at the box's width as measured by the backend's text measurer
/// (between words, and between characters for scripts without spaces or words too long for a line).
/// Lines are cached until the text, size, font or width changes. Not a raycast target by default.
/// </summary>
public sealed class UIText : UIGraphic
{
    string text = "";
    List<string> lines = new();
    string? cachedText;
    float cachedSize, cachedWidth;
    FontRef? cachedFont;
    bool cachedWrap;
    string? rtlFor;
    bool? cachedRtlText;

    public UIText() { RaycastTarget = false; }

    public string Text { get => text; set => text = value ?? ""; }
    public FontRef? Font { get; set; }
    public float FontSize { get; set; } = 24;
    public TextAlign Alignment { get; set; } = TextAlign.Left;
    public UIVerticalAlign VerticalAlignment { get; set; } = UIVerticalAlign.Middle;
    public bool Wrap { get; set; } = true;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;
    /// <summary>
    /// A rim drawn around every glyph (transparent: none), so text over a moving, bright scene stays
    /// readable whatever lies behind it. Its alpha fades with the text's.
    /// </summary>
    public Color Outline { get; set; } = Color.Clear;
    /// <summary>How far the rim reaches beyond the glyphs, in layout units.</summary>
    public float OutlineWidth { get; set; } = 2f;
    /// <summary>
    /// The text is a glyph pointing along the reading direction ("›", "←"): in a right-to-left layout
    /// each such glyph is drawn as its mirror partner ("‹", "→").
    /// </summary>
    public bool FlipsWithDirection { get; set; }

    /// <summary>
    /// Where the lines stand as drawn. <see cref="TextAlign.Left"/> is the reading start: the right in a
    /// right-to-left layout, and the right too for right-to-left text (Arabic or Hebrew letters) in a
    /// left-to-right one. <see cref="TextAlign.Right"/> is the reading end of the layout: the left when it
    /// is right to left. Centred text stays centred.
    /// </summary>
    public static TextAlign Resolve(TextAlign align, bool mirroredLayout, bool rightToLeftText) => align switch
    {
        TextAlign.Left => mirroredLayout || rightToLeftText ? TextAlign.Right : TextAlign.Left,
        TextAlign.Right => mirroredLayout ? TextAlign.Left : TextAlign.Right,
        _ => align,
    };

    /// <summary>The alignment the text is drawn with now (see <see cref="Resolve"/>).</summary>
    public TextAlign DrawnAlignment => Resolve(Alignment, IsMirrored, IsRightToLeftText(text));

    bool IsMirrored => RectTransform.IsMirrored;

    /// <summary>True for text holding a letter of a right-to-left script (Hebrew, Arabic, Syriac, Thaana, N'Ko and their presentation forms).</summary>
    public static bool IsRightToLeftText(string s)
    {
        foreach (char c in s)
            if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF') return true;
        return false;
    }

    /// <summary>Each glyph of <paramref name="s"/> that points one way replaced by its partner pointing the other.</summary>
    public static string FlipGlyphs(string s)
    {
        Span<char> buf = s.Length <= 256 ? stackalloc char[s.Length] : new char[s.Length];
        for (int i = 0; i < s.Length; i++) buf[i] = Partner(s[i]);
        return new string(buf);
    }

    static char Partner(char c) => c switch
    {
        '‹' => '›', '›' => '‹', '«' => '»', '»' => '«', '<' => '>', '>' => '<',
        '←' => '→', '→' => '←', '◀' => '▶', '▶' => '◀', '◂' => '▸', '▸' => '◂',
        '❮' => '❯', '❯' => '❮', '(' => ')', ')' => '(', '[' => ']', ']' => '[',
        _ => c,
    };

    protected internal override bool DrawsOutsideRect => true;

    protected internal override void OnCloned(Component original)
    {
        lines = new List<string>();
        cachedText = null;
    }

    static readonly ITextMeasurer Fallback = new ApproximateTextMeasurer();

    // The current world, as drawing uses: a text kept from a closed world must not reach that
    // world's backend, whose fonts are gone.
    static World? OwnWorld => World.Exists ? World.Current : null;

    static ITextMeasurer Measurer => OwnWorld?.Backend.TextMeasurer ?? Fallback;

    /// <summary>
    /// The font the text is drawn with: its own, else the overlay's default. Wrapping and sizes are
    /// measured with it too, so lines break where the drawn glyphs actually end.
    /// </summary>
    public FontRef? DrawnFont => Font ?? OwnWorld?.Overlay.DefaultFont;

    /// <summary>The lines as laid out for a box <paramref name="width"/> wide (layout units).</summary>
    public IReadOnlyList<string> GetLines(float width)
    {
        var font = DrawnFont;
        if (!ReferenceEquals(cachedText, text) || cachedSize != FontSize || cachedWidth != width || cachedFont != font || cachedWrap != Wrap)
        {
            cachedText = text; cachedSize = FontSize; cachedWidth = width; cachedFont = font; cachedWrap = Wrap;
            lines.Clear();
            Layout(text, font, FontSize, Wrap ? width : 0, Measurer, lines);
        }
        return lines;
    }

    /// <summary>The lines laid out for this element's current width.</summary>
    public IReadOnlyList<string> Lines => GetLines(RectTransform.Width);

    /// <summary>Height of the text laid out at the current width.</summary>
    public float PreferredHeight => Lines.Count * FontSize * LineSpacing;

    /// <summary>Width of the widest '\n'-separated line, unwrapped.</summary>
    public float PreferredWidth
    {
        get
        {
            float w = 0;
            var font = DrawnFont;
            foreach (var line in text.Split('\n')) w = MathF.Max(w, Measurer.Measure(line, font, FontSize).X);
            return w;
        }
    }

    /// <summary>Width of one line as the measurer sees it.</summary>
    public float MeasureWidth(string s) => Measurer.Measure(s, DrawnFont, FontSize).X;

    /// <summary>
    /// Breaks <paramref name="text"/> into lines: at every '\n', and (width above 0) wherever the next
    /// word would pass <paramref name="width"/>. The space at a break is dropped.
    /// </summary>
    public static void Layout(string text, FontRef? font, float size, float width, ITextMeasurer m, List<string> output)
    {
        int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            string para = text.Substring(start, end - start);
            if (para.EndsWith('\r')) para = para[..^1];
            if (width <= 0 || m.Measure(para, font, size).X <= width) output.Add(para);
            else WrapParagraph(para, font, size, width, m, output);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    static bool IsWide(char c) => c >= 0x2E80;

    static void WrapParagraph(string p, FontRef? font, float size, float width, ITextMeasurer m, List<string> output)
    {
        int lineStart = 0;
        while (lineStart < p.Length)
        {
            // Find the longest run from lineStart that fits, preferring to end at a break opportunity.
            int lastBreak = -1;     // index where the next line would start
            int lastBreakEnd = -1;  // end (exclusive) of this line at that break
            int i = lineStart;
            int fitEnd = lineStart;
            while (i < p.Length)
            {
                int next = i + 1;
                if (char.IsHighSurrogate(p[i]) && next < p.Length) next++;
                if (m.Measure(p.Substring(lineStart, next - lineStart), font, size).X > width && next - lineStart > 1) break;
                fitEnd = next;
                if (p[i] == ' ') { lastBreak = next; lastBreakEnd = i; }
                else if (IsWide(p[i]) || (next < p.Length && IsWide(p[next]))) { lastBreak = next; lastBreakEnd = next; }
                i = next;
            }
            if (fitEnd >= p.Length)
            {
                output.Add(p.Substring(lineStart));
                break;
            }
            // The character after the fitting run is a space: break there.
            if (p[fitEnd] == ' ') { lastBreak = fitEnd + 1; lastBreakEnd = fitEnd; }
            if (lastBreak > lineStart)
            {
                output.Add(p.Substring(lineStart, lastBreakEnd - lineStart).TrimEnd(' '));
                lineStart = lastBreak;
            }
            else
            {
                output.Add(p.Substring(lineStart, fitEnd - lineStart));
                lineStart = fitEnd;
            }
            while (lineStart < p.Length && p[lineStart] == ' ') lineStart++;
        }
    }

    protected internal override void Draw(ref UIDrawContext ctx)
    {
        if (text.Length == 0) return;
        var c = Fade(DrawColor, ctx.Alpha);
        if (c.A <= 0.001f) return;
        var ls = GetLines(ctx.Layout.Width);
        if (cachedRtlText is not { } rtlText || !ReferenceEquals(rtlFor, text)) { rtlFor = text; cachedRtlText = rtlText = IsRightToLeftText(text); }
        var align = Resolve(Alignment, ctx.Mirrored, rtlText);
        bool flip = FlipsWithDirection && ctx.Mirrored;
        float scale = ctx.ScaleY;
        float size = FontSize * scale;
        float lineH = size * LineSpacing;
        float total = ls.Count == 0 ? 0 : lineH * (ls.Count - 1) + size;
        var r = ctx.Screen;
        float y = VerticalAlignment switch
        {
            UIVerticalAlign.Top => r.Y,
            UIVerticalAlign.Bottom => r.YMax - total,
            _ => r.Y + (r.Height - total) / 2,
        };
        var rim = Outline.A > 0.001f ? Fade(Outline, c.A) : Color.Clear;
        for (int i = 0; i < ls.Count; i++)
        {
            if (ls[i].Length > 0)
                ctx.Add(new Draw2D
                {
                    Kind = Draw2DKind.Text, Text = flip ? FlipGlyphs(ls[i]) : ls[i], Rect = new Rect(r.X, y, r.Width, size), FontSize = size,
                    Color = c, Align = align, Font = DrawnFont, RadialFill = 1f,
                    Outline = rim, OutlineWidth = rim.A > 0.001f ? OutlineWidth * scale : 0,
                });
            y += lineH;
        }
    }

    /// <summary>Where the end of the text lies on the screen (for a caret): x, top y and line height.</summary>
    internal (float X, float Y, float H) EndOfText(in Rect screen, float scale)
    {
        var ls = GetLines(RectTransform.Width);
        float size = FontSize * scale;
        float lineH = size * LineSpacing;
        int n = Math.Max(ls.Count, 1);
        float total = lineH * (n - 1) + size;
        float y0 = VerticalAlignment switch
        {
            UIVerticalAlign.Top => screen.Y,
            UIVerticalAlign.Bottom => screen.YMax - total,
            _ => screen.Y + (screen.Height - total) / 2,
        };
        string last = ls.Count == 0 ? "" : ls[^1];
        float w = Measurer.Measure(last, DrawnFont, FontSize).X * scale;
        float x = DrawnAlignment switch
        {
            TextAlign.Center => screen.X + (screen.Width - w) / 2 + w,
            TextAlign.Right => screen.XMax,
            _ => screen.X + w,
        };
        return (x, y0 + lineH * (n - 1), size);
    }
}
