using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The fonts of each interface language, from "fonts/fonts.tsv" beside the program: a language's
/// font files in fallback order ('|'-separated). The first file is the language's own font; the
/// later ones draw what it lacks (song titles and language names in other scripts, blanks and
/// punctuation for Thai). Arabic is drawn larger, Thai with combining marks that take no room.
/// A language missing from the table uses English's fonts; a missing file is left out with a warning.
/// </summary>
public static class GameFonts
{
    public const string TableFile = "fonts.tsv";
    public const string BoldFile = "noto_sans_bold.ttf";
    public const string ThaiLanguage = "Thai";
    public const string ArabicLanguage = "Arabic";
    /// <summary>Pixel size of the glyph atlases.</summary>
    public const int AtlasSize = 48;
    /// <summary>
    /// Arabic is drawn this much larger than the pixel size. Fonts are fitted to the pixel size by
    /// ascent to descent, which is 2112 units in the Arabic font (room for stacked marks) against
    /// 1362 in the Latin one, so at 1.0 Arabic letters come out at 0.64 of their designed size beside
    /// Latin (a letter body at 0.45 of the Latin x-height). At 1.65 the alef stands as tall as a Latin
    /// ascender and the body is 0.74 of the x-height, the proportion the two designs were drawn in.
    /// </summary>
    public const float ArabicScale = 1.65f;

    /// <summary>The world's font folder, table and the chains made from it.</summary>
    sealed class Fonts
    {
        public string Folder = Path.Combine(AppContext.BaseDirectory, "fonts");
        public Dictionary<string, string[]>? Table;
        public readonly Dictionary<string, FontRef?> Chains = new(StringComparer.Ordinal);
        public readonly Dictionary<string, FontRef> Files = new(StringComparer.Ordinal);
        public readonly HashSet<string> Reported = new(StringComparer.Ordinal);
        public string? AppliedLanguage;
    }

    static Fonts State => World.Current.Get<Fonts>();

    /// <summary>The folder holding the font files and their table; "fonts" beside the program unless set.</summary>
    public static string Folder
    {
        get => State.Folder;
        set => World.Current.Set(new Fonts { Folder = value });
    }

    /// <summary>The font files of <paramref name="language"/> in fallback order (English's for a language the table lacks).</summary>
    public static IReadOnlyList<string> FilesFor(string language)
    {
        var t = Table();
        if (t.TryGetValue(language, out var list)) return list;
        return t.TryGetValue("English", out var en) ? en : Array.Empty<string>();
    }

    /// <summary>The font chain of <paramref name="language"/>; null (the built-in font) when none of its files can be had.</summary>
    public static FontRef? For(string language) => Chain(language, bold: false);

    /// <summary>As <see cref="For"/>, with the bold Latin font first for the languages written in Latin or Cyrillic.</summary>
    public static FontRef? BoldFor(string language) => Chain(language, bold: true);

    /// <summary>
    /// The font for <paramref name="text"/> on a label drawn with <paramref name="current"/>: in the Arabic
    /// interface a text without Arabic letters (a Latin song title, "42%") is drawn with the Latin chain at
    /// its own size, so its words keep their spaces and every glyph of the line has one size; Arabic text
    /// keeps the Arabic chain. Other languages, and labels with a font of their own, keep their font.
    /// </summary>
    public static FontRef? ForText(FontRef? current, string text)
    {
        if (DataManager.Language != ArabicLanguage) return current;
        bool bold = current?.Name.EndsWith(" bold", StringComparison.Ordinal) ?? false;
        var arabic = Chain(ArabicLanguage, bold);
        var latin = Chain("English", bold);
        bool ours = current == null || current == arabic || current == latin;
        if (!ours) return current;
        if (!RtlText.IsRightToLeft(text)) return latin;
        // A label without a font of its own already draws Arabic in the interface's default font.
        return current == null ? null : arabic;
    }

    /// <summary>
    /// The font a label keeps across a language change: a language chain (of any language, as a label
    /// made in another language holds) becomes <paramref name="language"/>'s chain of the same weight;
    /// any other font, and null (the interface default), stays as it is.
    /// </summary>
    public static FontRef? Follow(FontRef? font, string language)
    {
        if (font == null) return null;
        foreach (var (key, chain) in State.Chains)
            if (ReferenceEquals(chain, font)) return Chain(language, key.StartsWith("b:", StringComparison.Ordinal));
        return font;
    }

    /// <summary>The chain of the current interface language.</summary>
    public static FontRef? Current => For(DataManager.Language);

    public static FontRef? CurrentBold => BoldFor(DataManager.Language);

    static FontRef? Chain(string language, bool bold)
    {
        string cacheKey = (bold ? "b:" : "r:") + language;
        var chains = State.Chains;
        if (chains.TryGetValue(cacheKey, out var cached)) return cached;
        var names = FilesFor(language).ToList();
        // Only the Latin font has a bold cut: a Latin-script language takes it in its place; Chinese,
        // Japanese, Korean and Thai put it first, so digits and Latin letters of a bold label stay bold
        // while their own script falls through to their font. Arabic keeps its font first: it draws
        // the spaces and digits of Arabic text (Latin text there takes the Latin chain, see ForText).
        if (bold && names.Count > 0)
        {
            int latin = names.IndexOf("noto_sans.ttf");
            if (latin == 0 || language == ArabicLanguage && latin > 0) names[latin] = BoldFile;
            else if (latin > 0)
            {
                names.RemoveAt(latin);
                names.Insert(0, BoldFile);
            }
        }
        var refs = new List<FontRef>();
        foreach (var n in names)
            if (FileRef(n) is { } f) refs.Add(f);
        FontRef? chain = null;
        if (refs.Count > 0)
        {
            var first = refs[0];
            chain = new FontRef(language + (bold ? " bold" : ""), first.Path, AtlasSize)
            {
                Fallbacks = refs.Skip(1).ToArray(),
                SizeScale = language == ArabicLanguage ? ArabicScale : 1f,
                ZeroWidthCombining = language == ThaiLanguage || first.ZeroWidthCombining,
            };
        }
        chains[cacheKey] = chain;
        return chain;
    }

    /// <summary>One font file as a fallback entry (shared by every chain, so its atlas is built once).</summary>
    static FontRef? FileRef(string name)
    {
        var state = State;
        if (state.Files.TryGetValue(name, out var f)) return f;
        string path = Path.Combine(state.Folder, name);
        if (!System.IO.File.Exists(path))
        {
            if (state.Reported.Add(name)) GameDebug.LogWarning("Font file {0} is missing; its characters fall to the next font of the chain.", path);
            return null;
        }
        // Thai marks sit on their letter whichever chain draws them.
        // Arabic letters drawn as a fallback (an Arabic title in a Latin label) keep the Arabic size, and
        // Latin ones in an Arabic label draw at the Latin size.
        f = new FontRef(Path.GetFileNameWithoutExtension(name), path, AtlasSize)
        {
            ZeroWidthCombining = name.Contains("thai", StringComparison.OrdinalIgnoreCase),
            SizeScale = name.Contains("arabic", StringComparison.OrdinalIgnoreCase) ? ArabicScale : 1f,
        };
        state.Files[name] = f;
        return f;
    }

    static Dictionary<string, string[]> Table()
    {
        var state = State;
        if (state.Table != null) return state.Table;
        state.Table = new Dictionary<string, string[]>(StringComparer.Ordinal);
        string path = Path.Combine(state.Folder, TableFile);
        string[] lines;
        try { lines = System.IO.File.ReadAllLines(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogWarning("Font table {0} could not be read ({1}); texts use the built-in font.", path, ex.Message);
            return state.Table;
        }
        state.Table = Parse(lines);
        return state.Table;
    }

    /// <summary>
    /// Reads the font table: a line of names for people, the headings "Language" and "Fonts", then one
    /// language a line. Lines without both cells are skipped with a warning.
    /// </summary>
    public static Dictionary<string, string[]> Parse(IEnumerable<string> lines)
    {
        var result = new Dictionary<string, string[]>(StringComparer.Ordinal);
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            if (n <= 2 || raw.Trim().Length == 0) continue;
            var cells = raw.Split('\t');
            string lang = cells[0].Trim();
            var fontFiles = cells.Length > 1
                ? cells[1].Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                : Array.Empty<string>();
            if (lang.Length == 0 || fontFiles.Length == 0)
            {
                GameDebug.LogWarning("Font table line {0} has no language or no fonts: '{1}'", n, raw);
                continue;
            }
            result[lang] = fontFiles;
        }
        return result;
    }

    /// <summary>
    /// Languages written right to left: their interface is laid out mirrored (the engine's UI reflects
    /// every screen, so windows do not turn themselves; the language load sets it). Names as in the
    /// language table.
    /// </summary>
    public static readonly IReadOnlySet<string> RightToLeftLanguages = new HashSet<string>(StringComparer.Ordinal) { ArabicLanguage, "Hebrew" };

    public static bool IsRightToLeft(string language) => RightToLeftLanguages.Contains(language);

    /// <summary>Makes the overlay's default font follow the interface language (checked at the start of every frame).</summary>
    public static void Install(World world)
    {
        world.Get<Fonts>().AppliedLanguage = null;
        Apply(world);
        world.BeforeUpdate += () => Apply(world);
    }

    static void Apply(World world)
    {
        var state = world.Get<Fonts>();
        string lang = DataManager.Language;
        if (lang == state.AppliedLanguage) return;
        state.AppliedLanguage = lang;
        world.Overlay.DefaultFont = For(lang);
    }
}
