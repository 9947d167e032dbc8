/*
 * Tests that labels show their text in the interface language and that each language gets its
 * chain of fonts. The label tests create a World, set the language, build a UIText on an inactive
 * object, add a localisation component and only then activate it, because the component reads its
 * settings when it wakes. A World step runs one frame, so an assertion before a step checks what
 * happens at once and one after it checks what waits for a frame. The font tests query GameFonts
 * directly by language name. Both classes shut the current World down after each case, so no state
 * in it reaches the next one.
 */
using System.Text;
using PulseEngine;

namespace PulseRoad.Tests.i18n;

public class LocalizationTextTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// this runs even when an assertion has failed.
    /// </summary>
    public void Dispose() => World.ShutdownCurrent();

    static World NewWorld(string language = "English")
    {
        var w = World.Create();
        SetLanguage(language);
        return w;
    }

    /// <summary>
    /// Setting DataManager.Language only stores the choice; InitLanguage then applies it. Labels
    /// already awake are re-texted inside this call, which is why tests assert right after it
    /// without a step.
    /// </summary>
    static void SetLanguage(string language)
    {
        DataManager.Language = language;
        LanguagesManager.Instance.InitLanguage();
    }

    /// <summary>A label on an inactive object, so fields can be set before the component wakes.</summary>
    static UIText Label(string text = "")
    {
        var o = new SceneObject("Label");
        o.SetActive(false);
        var t = o.AddComponent<UIText>();
        t.Text = text;
        return t;
    }

    [Fact]
    public void Ex_label_gets_its_suffix_one_frame_later_and_again_after_a_language_change()
    {
        var w = NewWorld();
        var label = Label();
        var c = label.SceneObject.AddComponent<LocalizationTextEx>();
        c.key = "back";
        c.addString = "!";
        label.SceneObject.SetActive(true);                // created: texted at once
        Assert.Equal("Back", label.Text);
        w.Step();
        Assert.Equal("Back!", label.Text);
        w.Step();
        Assert.Equal("Back!", label.Text);                // appended once

        // The change replaces the whole text, so the suffix is gone until the next frame appends
        // it again: "Back!" becomes "Retour", then "Retour!".
        SetLanguage("French");
        Assert.Equal("Retour", label.Text);
        w.Step();
        Assert.Equal("Retour!", label.Text);
    }

    [Fact]
    public void Ex_label_can_drop_the_placeholder_and_change_its_key()
    {
        var w = NewWorld();
        var label = Label();
        // With the hide flag the placeholder is cut out of the text and the rest stays as it is,
        // including the space after the colon.
        var c = LocalizationTextEx.Attach(label, "revive_countdown", isHideSpecail: true);
        label.SceneObject.SetActive(true);
        Assert.Equal("Time left: ", label.Text);
        c.ChangeKey("ok");
        Assert.Equal("OK", label.Text);
        // No suffix was given, so the frame that would append one must leave the text alone.
        w.Step();
        Assert.Equal("OK", label.Text);
    }

    [Fact]
    public void Label_with_an_empty_key_takes_its_text_as_key_on_its_first_frame()
    {
        var w = NewWorld();
        var label = Label("back");
        label.SceneObject.AddComponent<LocalizationText>();
        label.SceneObject.SetActive(true);
        Assert.Equal("back", label.Text);                 // not before its first frame
        w.Step();
        Assert.Equal("Back", label.Text);
        // The label shows "Back" by now, while the key is "back". The component has to keep the
        // key it took on its first frame, not read the label again.
        SetLanguage("German");
        Assert.Equal("Zurück", label.Text);
    }

    [Fact]
    public void Label_change_key_re_texts_at_once()
    {
        var w = NewWorld();
        var label = Label();
        var c = label.SceneObject.AddComponent<LocalizationText>();
        c.key = "ok";
        label.SceneObject.SetActive(true);
        w.Step();
        Assert.Equal("OK", label.Text);
        // No step follows, so ChangeKey has to write the new text itself and not leave it to a
        // later frame.
        c.ChangeKey("back");
        Assert.Equal("Back", label.Text);
    }

    [Fact]
    public void Label_keeps_its_font_in_Thai_and_gets_its_own_back_elsewhere()
    {
        var w = NewWorld();
        var own = new FontRef("own", "own.ttf");
        var other = new FontRef("other", "other.ttf");
        var label = Label("ok");
        label.Font = own;
        label.SceneObject.AddComponent<LocalizationText>();
        label.SceneObject.SetActive(true);
        w.Step();
        Assert.Same(own, label.Font);

        // Swapping the font after the component has met the first one tells the two rules apart:
        // Thai leaves whatever font the label has now, while English puts back the one it had at
        // the start.
        label.Font = other;
        SetLanguage("Thai");
        Assert.Same(other, label.Font);
        Assert.Equal("ตกลง", label.Text);
        SetLanguage("English");
        Assert.Same(own, label.Font);
    }

    /// <summary>A wrapping label 200 wide in the Arabic interface, localised by either component.</summary>
    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "")]
    [InlineData(true, "*")]
    public void Wrapped_arabic_label_reads_top_line_first_with_its_suffix_at_the_end(bool ex, string suffix)
    {
        var w = NewWorld("Arabic");
        var label = Label();
        label.Wrap = true;
        label.FontSize = 24;
        // At font size 24 the tip is wider than 200 units, which forces the line breaks under
        // test.
        label.RectTransform.SizeDelta = new System.Numerics.Vector2(200, 100);
        if (ex) LocalizationTextEx.Attach(label, "tip_6", suffix);
        else label.SceneObject.AddComponent<LocalizationText>().key = "tip_6";
        label.SceneObject.SetActive(true);
        // The suffix comes a frame after the text, so the label is read only once that frame is
        // over. The extra step would also expose a suffix added twice.
        w.Step();
        w.Step();
        // The string is in visual order, left to right as drawn, so its last word is the one read
        // first.
        string visual = UILocalization.Name("tip_6");
        var words = visual.Split(' ');
        var lines = label.Text.Split('\n');
        // On a single line the first and last line would be the same and the checks below would
        // prove nothing about line order.
        Assert.True(lines.Length > 1, "the text wraps: " + label.Text);
        // The text's first word stands at the visual right end of the top line, its last at the left of the bottom one.
        Assert.EndsWith(words[^1], lines[0]);
        Assert.StartsWith(suffix + words[0], lines[^1]);
        // Bottom line first and joined again, the lines give back the visual string.
        string joined = string.Join(" ", lines.Reverse());
        // Replace throws on an empty search string, so the case without a suffix compares the
        // joined lines directly.
        Assert.Equal(visual, suffix.Length == 0 ? joined : joined.Replace(suffix, ""));
    }

    [Theory]
    // interface language, laid out as, the texts set in turn, the alignment drawn after each
    [InlineData("English", TextAlign.Left, "سلام|Back|سلام", "Right|Left|Right")]
    [InlineData("English", TextAlign.Center, "سلام|Back", "Center|Center")]
    [InlineData("English", TextAlign.Right, "سلام|Back", "Right|Right")]
    [InlineData("English", TextAlign.Left, "Back|\uFEE1\uFEFC\uFEB3", "Left|Right")]     // already shaped text counts too
    // A right-to-left interface is mirrored: the start is the right for every text, the end the left.
    [InlineData("Arabic", TextAlign.Left, "سلام|Back", "Right|Right")]
    [InlineData("Arabic", TextAlign.Right, "سلام|Back", "Left|Left")]
    [InlineData("Arabic", TextAlign.Center, "سلام|Back", "Center|Center")]
    public void Right_to_left_text_is_right_aligned_while_it_is_shown(string language, TextAlign designed, string texts, string expected)
    {
        NewWorld(language);
        var label = Label();
        label.Alignment = designed;
        // Select is lazy: the texts are set, in turn, only when the Join below walks the sequence.
        // Walking it a second time would set them all again.
        var got = texts.Split('|').Select(t => { RtlText.SetText(label, t); return label.DrawnAlignment.ToString(); });
        Assert.Equal(expected, string.Join("|", got));
        // The label keeps the alignment it was laid out with: a later language draws it afresh.
        Assert.Equal(designed, label.Alignment);
    }

    /// <summary>
    /// Append sees only the strings and no label, so the reading direction has to come from the
    /// characters. Latin text takes the suffix at its end; shaped Arabic takes it at the start of
    /// its last line, right after the line break.
    /// </summary>
    [Theory]
    [InlineData("Back", "!", "Back!")]
    [InlineData("\uFEB1\uFEE8\n\uFE8D\uFEDF", "!", "\uFEB1\uFEE8\n!\uFE8D\uFEDF")]   // visual order: reading ends at the left of the last line
    [InlineData("\uFEB1\uFEE8", "", "\uFEB1\uFEE8")]
    public void A_suffix_goes_where_reading_ends(string shown, string suffix, string expected) =>
        Assert.Equal(expected, RtlText.Append(shown, suffix));

    [Fact]
    public void Removed_labels_stop_following_the_language()
    {
        var w = NewWorld();
        var label = Label("ok");
        label.SceneObject.AddComponent<LocalizationText>();
        label.SceneObject.SetActive(true);
        var ex = Label();
        LocalizationTextEx.Attach(ex, "ok");
        ex.SceneObject.SetActive(true);
        w.Step();
        int messages = 0;
        // This listener is not a label, so the message must stay unsent even though somebody is
        // subscribed to it.
        w.Messages.Subscribe(Const.ChangeLanguages, _ => messages++);
        SceneObject.Destroy(label.SceneObject);
        SceneObject.Destroy(ex.SceneObject);
        // Gives the removals a frame to take effect before the language changes.
        w.Step();
        SetLanguage("French");
        Assert.Equal(0, messages);                       // no label left: no message
    }
}

/// <summary>
/// Checks the font chains: a chain is a FontRef for the first file with the others as its
/// fallbacks, and its Chain lists them all in order. Changes to GameFonts.Folder are static and
/// outlive a World, so a test that sets it must put it back.
/// </summary>
public class GameFontsTests : IDisposable
{
    public void Dispose() => World.ShutdownCurrent();

    [Theory]
    [InlineData("English", "noto_sans.ttf", 1f, false)]
    [InlineData("Russian", "noto_sans.ttf", 1f, false)]
    [InlineData("Arabic", "noto_arabic.ttf", GameFonts.ArabicScale, false)]
    [InlineData("Thai", "noto_thai.ttf", 1f, true)]
    [InlineData("Japanese", "noto_jp.otf", 1f, false)]
    [InlineData("ChineseTraditional", "noto_tc.otf", 1f, false)]
    [InlineData("Klingon", "noto_sans.ttf", 1f, false)]          // not in the table: English's fonts
    public void Each_language_has_its_own_font_first(string language, string first, float scale, bool zeroWidthMarks)
    {
        World.Create();
        var chain = GameFonts.For(language)!;
        Assert.Equal(first, Path.GetFileName(chain.Path));
        Assert.Equal(scale, chain.SizeScale);
        Assert.Equal(zeroWidthMarks, chain.ZeroWidthCombining);
        // The first file is the chain itself and only the rest count as fallbacks, so four files
        // give three.
        Assert.Equal(GameFonts.FilesFor(language).Count - 1, chain.Fallbacks.Count);
        Assert.All(chain.Chain, f => Assert.True(File.Exists(f.Path), f.Path + " ships beside the program"));
    }

    [Theory]
    // language, its bold chain's files in order
    [InlineData("French", "noto_sans_bold.ttf noto_sc.otf noto_arabic.ttf noto_thai.ttf")]
    [InlineData("Japanese", "noto_sans_bold.ttf noto_jp.otf noto_arabic.ttf noto_thai.ttf")]
    [InlineData("Korean", "noto_sans_bold.ttf noto_kr.otf noto_arabic.ttf noto_thai.ttf")]
    [InlineData("Thai", "noto_sans_bold.ttf noto_thai.ttf noto_sc.otf noto_arabic.ttf")]
    [InlineData("Arabic", "noto_arabic.ttf noto_sans_bold.ttf noto_sc.otf noto_thai.ttf")]
    public void Bold_chains_draw_latin_letters_and_digits_from_the_bold_cut(string language, string files)
    {
        World.Create();
        var chain = GameFonts.BoldFor(language)!;
        Assert.Equal(files, string.Join(" ", chain.Chain.Select(f => Path.GetFileName(f.Path))));
        // Both weights share one size scale, so bold and regular text of a language keep matching
        // sizes.
        Assert.Equal(GameFonts.For(language)!.SizeScale, chain.SizeScale);
    }

    [Fact]
    public void A_language_chain_follows_a_change_with_its_weight_and_other_fonts_stay()
    {
        World.Create();
        var own = new FontRef("own", "own.ttf");
        // Same compares references, so For and BoldFor must return one shared object per language
        // and weight, not build a new chain on each call.
        Assert.Same(GameFonts.BoldFor("Korean"), GameFonts.Follow(GameFonts.BoldFor("English"), "Korean"));
        Assert.Same(GameFonts.For("Korean"), GameFonts.Follow(GameFonts.For("Japanese"), "Korean"));
        // The regular and the bold Arabic chain both begin with noto_arabic.ttf, so the weight
        // cannot be told from the first file alone.
        Assert.Same(GameFonts.BoldFor("English"), GameFonts.Follow(GameFonts.BoldFor("Arabic"), "English"));
        Assert.Same(own, GameFonts.Follow(own, "Korean"));
        Assert.Null(GameFonts.Follow(null, "Korean"));
    }

    [Fact]
    public void Font_table_lines_without_a_language_or_fonts_are_skipped()
    {
        World.Create();
        using var log = Log.Capture();
        // The first two rows are headings. "Broken" has no tab and "German" has nothing after it,
        // which makes the two logged lines; the blank row is passed over silently. Spaces around
        // the bar are trimmed from the file names.
        var t = GameFonts.Parse(new[] { "names", "Language\tFonts", "English\ta.ttf | b.otf", "Broken", "German\t", "" });
        Assert.Equal(new[] { "English" }, t.Keys);
        Assert.Equal(new[] { "a.ttf", "b.otf" }, t["English"]);
        Assert.Equal(2, log.Count("Font table line"));
    }

    [Fact]
    public void A_missing_font_file_is_left_out_of_the_chain()
    {
        World.Create();
        // The random name keeps test runs at the same time out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "pulseroad-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // gone.ttf is listed but never created, so noto_sans.ttf moves up to first place and
            // has no fallbacks.
            File.WriteAllText(Path.Combine(dir, GameFonts.TableFile), "names\nLanguage\tFonts\nEnglish\tgone.ttf|noto_sans.ttf\n");
            File.Copy(Path.Combine(AppContext.BaseDirectory, "fonts", "noto_sans.ttf"), Path.Combine(dir, "noto_sans.ttf"));
            GameFonts.Folder = dir;
            var chain = GameFonts.For("English")!;
            Assert.Equal("noto_sans.ttf", Path.GetFileName(chain.Path));
            Assert.Empty(chain.Fallbacks);
        }
        finally
        {
            // Restored before the folder is deleted, or later tests would look for their fonts in
            // a directory that no longer exists.
            GameFonts.Folder = Path.Combine(AppContext.BaseDirectory, "fonts");
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Every text of the language table, in each language, finds every character in that language's chain.</summary>
    [Fact]
    public void Every_language_table_text_renders_without_a_missing_glyph()
    {
        World.Create();
        // The chains share files, so each font's coverage is read once and kept by path.
        var coverage = new Dictionary<string, FontCoverage>();
        bool Has(FontRef f, int cp)
        {
            if (!coverage.TryGetValue(f.Path, out var c)) coverage[f.Path] = c = FontCoverage.Read(File.ReadAllBytes(f.Path));
            return c.Contains(cp);
        }
        var manager = LanguagesManager.Instance;
        manager.InitLanguage();
        // Copied before the loop, which initialises the same manager again for every language.
        var languages = manager.SupportedList.ToList();
        var names = manager.SupportedListShow.ToList();
        // Guards against a short or empty list, with which the loop would pass without checking
        // much.
        Assert.True(languages.Count >= 15);
        var missing = new StringBuilder();
        foreach (var lang in languages)
        {
            manager.Initialize("Languages", lang);
            var chain = GameFonts.For(lang);
            Assert.NotNull(chain);
            // The language list shows every language's own name in every language.
            var texts = manager.GetAllItem().Values.Concat(names).Append(UILoading.ProgressLabel(UILocalization.Name(UILoading.LoadingKey), 100));
            // Holds each missing code point once, in order. Runes join surrogate pairs into one
            // character, and those below 32, such as line breaks, need no glyph.
            var lacking = new SortedSet<int>();
            foreach (var text in texts)
                foreach (var r in text.EnumerateRunes())
                    if (r.Value >= 32 && chain!.Pick(r.Value, Has) == null) lacking.Add(r.Value);
            if (lacking.Count > 0) missing.Append(lang + ": " + string.Join(" ", lacking.Select(c => $"U+{c:X4}")) + "\n");
        }
        // Asserted after the loop, so one failure lists the gaps of all languages together.
        Assert.True(missing.Length == 0, "characters no font of the chain has:\n" + missing);
    }
}
