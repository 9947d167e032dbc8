using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace PulseEngine;

/// <summary>
/// Font atlases for the window backend, and text layout shared by drawing and measuring so both
/// agree to the pixel. An atlas holds the codepoints seen so far (plus ASCII and, when the font is
/// small enough, the rest of each Unicode block touched) and is rebuilt when new ones appear.
/// A missing or unreadable font file falls back to raylib's built-in font with one warning.
/// Main thread only.
/// </summary>
internal sealed unsafe class RaylibFonts : ITextMeasurer, IDisposable
{
    /// <summary>Line advance of multi-line text, in multiples of the pixel size.</summary>
    public const float LineSpacing = 1.2f;
    const int Padding = 4;
    const int MaxExpandedGlyphs = 1500;

    sealed class Entry
    {
        public required string Name, Path;
        public int BaseSize;
        public byte[]? Data;
        public FontCoverage? Coverage;
        public Font Font;
        public bool Built;
        public readonly HashSet<int> Codepoints = new();
        public readonly Dictionary<int, int> Index = new();
        public readonly HashSet<int> ReportedMissing = new();
        public int Rebuilds;
        public bool IsDefault => Data == null;
    }

    readonly Dictionary<(string Path, int Size), Entry> fonts = new();
    readonly Entry fallback;
    readonly List<int> pending = new();

    public RaylibFonts()
    {
        fallback = new Entry { Name = "raylib default", Path = "", BaseSize = 10, Font = GetFontDefault(), Built = true };
        IndexGlyphs(fallback);
    }

    /// <summary>How often a font's atlas was built (tests and diagnostics).</summary>
    public int BuildCount(FontRef font) => fonts.TryGetValue((font.Path, font.BaseSize), out var e) ? e.Rebuilds : 0;

    /// <summary>True when the font is drawn with raylib's built-in font instead of its file.</summary>
    public bool UsesFallback(FontRef? font) => font == null || Get(font).IsDefault;

    Entry Get(FontRef? font)
    {
        if (font == null) return fallback;
        if (fonts.TryGetValue((font.Path, font.BaseSize), out var e)) return e;
        e = new Entry { Name = font.Name, Path = font.Path, BaseSize = Math.Max(4, font.BaseSize) };
        fonts[(font.Path, font.BaseSize)] = e;
        try
        {
            var data = File.ReadAllBytes(font.Path);
            e.Coverage = FontCoverage.Read(data);
            e.Data = data;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            string why = ex is FormatException ? ex.Message : ex is FileNotFoundException or DirectoryNotFoundException ? "file not found" : ex.Message;
            Log.Warning($"Font '{font.Name}' ({font.Path}) cannot be used ({why}); drawing its text with the built-in font.");
            e.Font = fallback.Font;
            e.Built = true;
            foreach (var kv in fallback.Index) e.Index[kv.Key] = kv.Value;
        }
        return e;
    }

    /// <summary>Makes sure the atlas has every drawable codepoint of <paramref name="text"/>; rebuilds it once when some are new.</summary>
    void Ensure(Entry e, string text)
    {
        if (e.IsDefault) return;
        pending.Clear();
        List<int>? missing = null;
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp < 32 || e.Codepoints.Contains(cp)) continue;
            if (!e.Coverage!.Contains(cp))
            {
                if (e.ReportedMissing.Add(cp)) (missing ??= new()).Add(cp);
                continue;
            }
            if (!pending.Contains(cp)) pending.Add(cp);
        }
        if (missing != null)
            Log.Warning($"Font '{e.Name}' has no glyph for {string.Join(", ", missing.Select(c => $"U+{c:X4}"))}; those characters draw as blanks.");
        if (pending.Count > 0 || !e.Built) Build(e);
    }

    void Build(Entry e)
    {
        var set = new HashSet<int>(e.Codepoints);
        foreach (int c in e.Coverage!.In(32, 126)) set.Add(c);
        foreach (int c in pending) set.Add(c);
        // Take the rest of each touched block too, so a new screen of text rarely needs another build.
        foreach (int c in pending)
        {
            int first = c & ~0x7F;
            var block = e.Coverage.In(first, first + 0x7F).ToList();
            if (set.Count + block.Count > MaxExpandedGlyphs) continue;
            foreach (int b in block) set.Add(b);
        }
        var cps = set.OrderBy(c => c).ToArray();

        GlyphInfo* glyphs;
        fixed (byte* data = e.Data)
        fixed (int* cp = cps)
            glyphs = LoadFontData(data, e.Data!.Length, e.BaseSize, cp, cps.Length, FontType.Default);
        if (glyphs == null)
        {
            Log.Warning($"Font '{e.Name}' ({e.Path}) could not be rasterised; drawing its text with the built-in font.");
            e.Data = null;
            e.Font = fallback.Font;
            e.Built = true;
            foreach (var kv in fallback.Index) e.Index[kv.Key] = kv.Value;
            return;
        }
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, cps.Length, e.BaseSize, Padding, 1);
        var tex = LoadTextureFromImage(atlas);
        UnloadImage(atlas);
        GenTextureMipmaps(&tex);
        SetTextureFilter(tex, TextureFilter.Trilinear);

        if (e.Built && !e.IsDefault && e.Font.Glyphs != null) UnloadFont(e.Font);
        e.Font = new Font { BaseSize = e.BaseSize, GlyphCount = cps.Length, GlyphPadding = Padding, Texture = tex, Recs = recs, Glyphs = glyphs };
        e.Built = true;
        e.Codepoints.Clear();
        foreach (int c in cps) e.Codepoints.Add(c);
        IndexGlyphs(e);
        e.Rebuilds++;
        Log.Debug($"Font '{e.Name}' atlas built with {cps.Length} glyphs ({tex.Width}×{tex.Height}, build {e.Rebuilds}).");
        if (e.Rebuilds == 8) Log.Warning($"Font '{e.Name}' atlas was rebuilt 8 times; give it its characters up front.");
    }

    static void IndexGlyphs(Entry e)
    {
        e.Index.Clear();
        for (int i = 0; i < e.Font.GlyphCount; i++) e.Index[e.Font.Glyphs[i].Value] = i;
    }

    // ---- layout ----

    static float Spacing(Entry e, float size) => e.IsDefault ? size / 10f : 0f;

    /// <summary>Pen advance of one codepoint at <paramref name="scale"/> (atlas pixels to screen pixels).</summary>
    static float Advance(Entry e, int cp, Rune r, float scale, float spacing, bool zeroWidthCombining)
    {
        if (zeroWidthCombining && Rune.GetUnicodeCategory(r) == UnicodeCategory.NonSpacingMark) return 0f;
        if (!e.Index.TryGetValue(cp, out int i)) return e.BaseSize * 0.5f * scale + spacing;
        var g = e.Font.Glyphs[i];
        return (g.AdvanceX == 0 ? e.Font.Recs[i].Width : g.AdvanceX) * scale + spacing;
    }

    float LineWidth(Entry e, ReadOnlySpan<char> line, float size, bool zwc)
    {
        float scale = size / e.BaseSize, spacing = Spacing(e, size), w = 0;
        bool any = false;
        foreach (var r in line.EnumerateRunes()) { w += Advance(e, r.Value, r, scale, spacing, zwc); any = true; }
        return any ? w - spacing : 0f;
    }

    public Vector2 Measure(string text, FontRef? font, float size)
    {
        size *= font?.SizeScale ?? 1f;
        var e = Get(font);
        Ensure(e, text);
        bool zwc = font?.ZeroWidthCombining ?? false;
        float w = 0;
        int lines = 0;
        foreach (var line in text.AsSpan().EnumerateLines()) { w = MathF.Max(w, LineWidth(e, line, size, zwc)); lines++; }
        return new Vector2(w, size + (Math.Max(1, lines) - 1) * size * LineSpacing);
    }

    /// <summary>Draws text in design pixels: top of the first line at Rect.Y, aligned within Rect.Width when positive (else anchored at Rect.X).</summary>
    public void Draw(in Draw2D d)
    {
        if (string.IsNullOrEmpty(d.Text)) return;
        var font = d.Font;
        float size = (d.FontSize > 0 ? d.FontSize : d.Rect.Height) * (font?.SizeScale ?? 1f);
        if (size <= 0) return;
        var e = Get(font);
        Ensure(e, d.Text);
        bool zwc = font?.ZeroWidthCombining ?? false;
        float scale = size / e.BaseSize, spacing = Spacing(e, size);
        var tint = RaylibBackend.ToRl(d.Color);
        var tex = e.Font.Texture;
        float pad = e.Font.GlyphPadding;
        float y = d.Rect.Y;
        foreach (var line in d.Text.AsSpan().EnumerateLines())
        {
            float w = LineWidth(e, line, size, zwc);
            float x = d.Align switch
            {
                TextAlign.Center => d.Rect.Width > 0 ? d.Rect.X + (d.Rect.Width - w) / 2 : d.Rect.X - w / 2,
                TextAlign.Right => d.Rect.Width > 0 ? d.Rect.XMax - w : d.Rect.X - w,
                _ => d.Rect.X,
            };
            foreach (var r in line.EnumerateRunes())
            {
                int cp = r.Value;
                if (cp > 32 && e.Index.TryGetValue(cp, out int i))
                {
                    var g = e.Font.Glyphs[i];
                    var rec = e.Font.Recs[i];
                    var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                    var dst = new Rectangle(x + (g.OffsetX - pad) * scale, y + (g.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
                    DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, tint);
                }
                x += Advance(e, cp, r, scale, spacing, zwc);
            }
            y += size * LineSpacing;
        }
    }

    public void Dispose()
    {
        foreach (var e in fonts.Values)
            if (!e.IsDefault && e.Built && e.Font.Glyphs != null) UnloadFont(e.Font);
        fonts.Clear();
    }
}
