/*
 * Switches language while the settings screen and the language list are open, then inspects what
 * is drawn. One test takes the text items of the last frame and looks each character up in the
 * font chain that item was drawn with; the other follows the settings title through a switch and
 * back. Frames are run after each pick, because the checks read fonts as drawn.
 */
using System.Text;
using PulseEngine;

namespace PulseRoad.Tests.ui.settings;

/// <summary>
/// A language picked while screens are open: every label drawn afterwards must find each of its
/// characters in the font chain it is drawn with, and bold labels stay bold.
/// </summary>
public sealed class LiveLanguageSwitchTests : IDisposable
{
    readonly SettingsFixture f = new();
    readonly Dictionary<string, FontCoverage> coverage = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Passed to Pick as its test for a single font file. Each file is read and parsed once per
    /// test instance, then answered from the dictionary by path.
    /// </summary>
    bool Has(FontRef font, int cp)
    {
        if (!coverage.TryGetValue(font.Path, out var c)) coverage[font.Path] = c = FontCoverage.Read(File.ReadAllBytes(font.Path));
        return c.Contains(cp);
    }

    void OpenInEnglishThenPick(string code)
    {
        UISetting.I().Show();
        UILanguage.I().Show();
        f.Frames(2);
        UILanguage.I().itemList.Single(i => i.Code == code).Click();
        f.Frames(2);
    }

    [Theory]
    [InlineData("Japanese")]
    [InlineData("Korean")]
    [InlineData("ChineseTraditional")]
    [InlineData("Arabic")]
    [InlineData("Thai")]
    public void Every_label_drawn_after_a_live_switch_has_all_its_glyphs(string code)
    {
        OpenInEnglishThenPick(code);
        var missing = new StringBuilder();
        // Counts the labels looked at, since a frame without any text would otherwise pass with
        // nothing missing.
        int drawn = 0;
        foreach (var d in f.Backend.LastFrame!.Overlay.Where(d => d.Kind == Draw2DKind.Text && !string.IsNullOrEmpty(d.Text)))
        {
            drawn++;
            Assert.NotNull(d.Font);
            // Runes keep a surrogate pair together as one character. Spaces and control characters
            // (32 and below) are skipped, and a null from Pick means no font in the chain has the
            // character.
            var lacking = d.Text!.EnumerateRunes().Where(r => r.Value > 32 && d.Font!.Pick(r.Value, Has) == null).Select(r => r.ToString()).ToList();
            if (lacking.Count > 0) missing.Append($"'{d.Text}' in {d.Font!.Name} lacks {string.Join("", lacking)}\n");
        }
        Assert.True(drawn > 0);
        Assert.True(missing.Length == 0, "labels drawn without some glyph:\n" + missing);
    }

    [Theory]
    [InlineData("Japanese")]
    [InlineData("Korean")]
    [InlineData("ChineseTraditional")]
    [InlineData("Arabic")]
    public void Bold_labels_keep_their_weight_and_take_the_new_language_s_chain(string code)
    {
        UISetting.I().Show();
        f.Frames(2);
        var title = UISetting.I().formTranform!.Find("Title")!.GetComponent<UIText>()!;
        Assert.EndsWith(" bold", title.DrawnFont!.Name);
        UILanguage.I().Show();
        f.Frames(1);
        UILanguage.I().itemList.Single(i => i.Code == code).Click();
        f.Frames(1);
        Assert.Same(GameFonts.BoldFor(code), title.DrawnFont);
        // and back again
        UILanguage.I().itemList.Single(i => i.Code == "English").Click();
        f.Frames(1);
        Assert.Same(GameFonts.BoldFor("English"), title.DrawnFont);
    }
}
