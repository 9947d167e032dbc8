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
/// A font with fallbacks draws each character from the first font of its chain that has it (each
/// font keeps its own atlas; baselines are lined up with the first font's). A missing or unreadable
/// font file falls back to raylib's built-in font with one warning. Main thread only.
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
        /// <summary>Baseline below the top of a line, as a fraction of the pixel size (ascent / (ascent − descent)).</summary>
        public float Baseline = 0.8f;
        public bool IsDefault => Data == null;
    }

    readonly Dictionary<(string Path, int Size), Entry> fonts = new();
    readonly Entry fallback;
    readonly Dictionary<Entry, List<int>> pending = new();
    readonly Func<FontRef, int, bool> hasGlyph;

    public RaylibFonts()
    {
        fallback = new Entry { Name = "raylib default", Path = "", BaseSize = 10, Font = GetFontDefault(), Built = true };
        IndexGlyphs(fallback);
        hasGlyph = (f, cp) => Get(f) is { IsDefault: false, Coverage: { } c } && c.Contains(cp);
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
            e.Baseline = ReadBaseline(data);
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

    /// <summary>The font of <paramref name="font"/>'s chain that draws <paramref name="cp"/>, whether its
    /// combining marks take no room, and its size against the chain's (a fallback draws at its own
    /// <see cref="FontRef.SizeScale"/>); the first font (drawing a blank) when no font of the chain has it.</summary>
    (Entry E, bool Zwc, float Rel) Resolve(FontRef? font, Entry primary, int cp)
    {
        bool zwc = font?.ZeroWidthCombining ?? false;
        if (font == null || font.Fallbacks.Count == 0) return (primary, zwc, 1f);
        if (!primary.IsDefault && primary.Coverage!.Contains(cp)) return (primary, zwc, 1f);
        var f = font.Pick(cp, hasGlyph);
        if (f == null) return (primary, zwc, 1f);
        var e = Get(f);
        return (e, zwc || f.ZeroWidthCombining, ReferenceEquals(e, primary) ? 1f : f.SizeScale / font.SizeScale);
    }

    /// <summary>Makes sure the atlases have every drawable codepoint of <paramref name="text"/>; rebuilds each once when some are new.</summary>
    void Ensure(FontRef? font, Entry primary, string text)
    {
        if (primary.IsDefault && (font == null || font.Fallbacks.Count == 0)) return;
        pending.Clear();
        List<int>? missing = null;
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp < 32) continue;
            var e = Resolve(font, primary, cp).E;
            if (e.IsDefault || e.Codepoints.Contains(cp)) continue;
            if (!e.Coverage!.Contains(cp))
            {
                if (e.ReportedMissing.Add(cp)) (missing ??= new()).Add(cp);
                continue;
            }
            if (!pending.TryGetValue(e, out var list)) pending[e] = list = new List<int>();
            if (!list.Contains(cp)) list.Add(cp);
        }
        if (missing != null)
            Log.Warning($"Font '{primary.Name}'{(font is { Fallbacks.Count: > 0 } ? " and its fallbacks have" : " has")} no glyph for {string.Join(", ", missing.Select(c => $"U+{c:X4}"))}; those characters draw as blanks.");
        if (!primary.IsDefault && !primary.Built && !pending.ContainsKey(primary)) pending[primary] = new List<int>();
        foreach (var (e, list) in pending)
            if (list.Count > 0 || !e.Built) Build(e, list);
    }

    void Build(Entry e, List<int> pending)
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
        var tex = MipmappedTexture.Upload(ref atlas);
        UnloadImage(atlas);

        // Glyphs of the old atlas may still wait in the render batch this frame: draw them before it goes.
        if (e.Built && !e.IsDefault && e.Font.Glyphs != null)
        {
            Rlgl.DrawRenderBatchActive();
            UnloadFont(e.Font);
        }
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

    /// <summary>The baseline fraction from the hhea table (what stb_truetype scales by); 0.8 when it cannot be read.</summary>
    static float ReadBaseline(byte[] data)
    {
        try
        {
            var span = data.AsSpan();
            int numTables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
            for (int i = 0; i < numTables; i++)
            {
                int rec = 12 + i * 16;
                if (System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(span[rec..]) != 0x68686561) continue; // "hhea"
                int at = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 8)..]);
                int ascent = System.Buffers.Binary.BinaryPrimitives.ReadInt16BigEndian(span[(at + 4)..]);
                int descent = System.Buffers.Binary.BinaryPrimitives.ReadInt16BigEndian(span[(at + 6)..]);
                return ascent - descent > 0 ? (float)ascent / (ascent - descent) : 0.8f;
            }
        }
        catch (ArgumentOutOfRangeException) { }
        return 0.8f;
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

    float LineWidth(FontRef? font, Entry primary, ReadOnlySpan<char> line, float size)
    {
        float w = 0, lastSpacing = 0;
        bool any = false;
        foreach (var r in line.EnumerateRunes())
        {
            var (e, zwc, rel) = Resolve(font, primary, r.Value);
            lastSpacing = Spacing(e, size * rel);
            w += Advance(e, r.Value, r, size * rel / e.BaseSize, lastSpacing, zwc);
            any = true;
        }
        return any ? w - lastSpacing : 0f;
    }

    public Vector2 Measure(string text, FontRef? font, float size)
    {
        size *= font?.SizeScale ?? 1f;
        var e = Get(font);
        Ensure(font, e, text);
        float w = 0;
        int lines = 0;
        foreach (var line in text.AsSpan().EnumerateLines()) { w = MathF.Max(w, LineWidth(font, e, line, size)); lines++; }
        return new Vector2(w, size + (Math.Max(1, lines) - 1) * size * LineSpacing);
    }

    /// <summary>
    /// Draws text in design pixels: top of the first line at Rect.Y, aligned within Rect.Width when positive
    /// (else anchored at Rect.X). A font drawn larger than the pixel size (<see cref="FontRef.SizeScale"/>)
    /// is centred on the line of the pixel size by its own ascent and descent: its taller line reaches
    /// above and below the box alike, so its letters sit where the box's middle is, not below it.
    /// </summary>
    public void Draw(in Draw2D d)
    {
        if (string.IsNullOrEmpty(d.Text)) return;
        var font = d.Font;
        float nominal = d.FontSize > 0 ? d.FontSize : d.Rect.Height;
        float size = nominal * (font?.SizeScale ?? 1f);
        if (size <= 0) return;
        var primary = Get(font);
        Ensure(font, primary, d.Text);
        var tint = RaylibBackend.ToRl(d.Color);
        float y = d.Rect.Y - (size - nominal) / 2;
        foreach (var line in d.Text.AsSpan().EnumerateLines())
        {
            float w = LineWidth(font, primary, line, size);
            float x = d.Align switch
            {
                TextAlign.Center => d.Rect.Width > 0 ? d.Rect.X + (d.Rect.Width - w) / 2 : d.Rect.X - w / 2,
                TextAlign.Right => d.Rect.Width > 0 ? d.Rect.XMax - w : d.Rect.X - w,
                _ => d.Rect.X,
            };
            foreach (var r in line.EnumerateRunes())
            {
                int cp = r.Value;
                var (e, zwc, rel) = Resolve(font, primary, cp);
                float glyphSize = size * rel;
                float scale = glyphSize / e.BaseSize;
                if (cp > 32 && e.Index.TryGetValue(cp, out int i))
                {
                    var g = e.Font.Glyphs[i];
                    var rec = e.Font.Recs[i];
                    float pad = e.Font.GlyphPadding;
                    // A glyph from a fallback font sits on the first font's baseline.
                    float dy = ReferenceEquals(e, primary) ? 0 : primary.Baseline * size - e.Baseline * glyphSize;
                    var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                    var dst = new Rectangle(x + (g.OffsetX - pad) * scale, y + dy + (g.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
                    DrawTexturePro(e.Font.Texture, src, dst, Vector2.Zero, 0f, tint);
                }
                x += Advance(e, cp, r, scale, Spacing(e, glyphSize), zwc);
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
