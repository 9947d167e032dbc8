/*
 * Opens the settings screen in English, switches it to Arabic and back, and compares on-screen
 * rectangles, text alignment and chevron glyphs at each stage. Rects measures parts of the delay
 * and music rows, and the English measurement, taken first, is the reference for both later ones.
 * Switch changes the language in place, and DrawnText and the fixture's Texts read the last drawn
 * frame, so frames must run before measuring. A second test clicks the switch at its mirrored
 * place.
 */
using PulseEngine;

namespace PulseRoad.Tests.ui.settings;

/// <summary>
/// The settings in a right-to-left language are the mirror image of the left-to-right ones: each row's
/// label at the right, its value, switch and chevron at the left, the chevron pointing left; and the
/// same rows in English afterwards stand exactly where they stood before.
/// </summary>
public sealed class MirroredSettingsTests : IDisposable
{
    readonly SettingsFixture f = new();

    public void Dispose() => f.Dispose();

    static Rect At(SceneObject row, string child) => row.Find(child)!.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// Stores the language before InitLanguage, then runs two frames, so an open screen is laid out
    /// and drawn anew before a caller measures it.
    /// </summary>
    void Switch(string language)
    {
        DataManager.Language = language;
        LanguagesManager.Instance.InitLanguage();
        f.Frames(2);
    }

    (Rect Row, Rect Label, Rect Value, Rect Arrow, Rect Switcher) Rects()
    {
        var delay = SettingsFixture.Node(UISetting.I(), "音乐延迟");
        var music = SettingsFixture.Node(UISetting.I(), "背景音乐");
        return (delay.GetComponent<RectTransform>()!.ScreenRect, At(delay, "Text"), At(delay, "数值"), At(delay, "Arrow"), At(music, "Switcher"));
    }

    /// <summary>
    /// Single throws when the text was drawn twice or not at all, so this suits texts that appear
    /// once on the screen.
    /// </summary>
    Draw2D DrawnText(string text) => f.Backend.LastFrame!.Overlay.Single(d => d.Kind == Draw2DKind.Text && d.Text == text);

    [Fact]
    public void In_arabic_a_row_s_label_and_value_swap_sides_and_english_is_unchanged()
    {
        UISetting.I().Show();
        f.Frames(2);
        var ltr = Rects();
        Assert.True(ltr.Label.X < ltr.Value.X && ltr.Label.Center.X < ltr.Value.Center.X, "in English the label stands left of the value");
        Assert.True(ltr.Value.XMax <= ltr.Arrow.X, "and the chevron at the far right");
        Assert.True(ltr.Switcher.X > ltr.Row.Center.X, "the switch at the right");
        Assert.Equal(TextAlign.Left, DrawnText(UILocalization.Name("music_delay")).Align);
        int chevrons = f.Texts().Count(t => t == "›");
        Assert.True(chevrons > 0);
        Assert.DoesNotContain("‹", f.Texts());

        Switch("Arabic");
        var rtl = Rects();
        float width = f.World.DesignSize.X;
        // Reflects about the vertical middle of the design width: with a width of 1000, a rect
        // from 100 to 300 goes to X 700, which is 1000 − 300.
        Rect Mirror(Rect r) => new(width - r.XMax, r.Y, r.Width, r.Height);
        foreach (var (mirrored, original) in new[] { (rtl.Row, ltr.Row), (rtl.Label, ltr.Label), (rtl.Value, ltr.Value), (rtl.Arrow, ltr.Arrow), (rtl.Switcher, ltr.Switcher) })
        {
            Assert.Equal(Mirror(original).X, mirrored.X, 1);
            Assert.Equal(original.Y, mirrored.Y, 1);
            Assert.Equal(original.Width, mirrored.Width, 1);
        }
        Assert.True(rtl.Label.XMax > rtl.Value.XMax && rtl.Label.Center.X > rtl.Value.Center.X, "in Arabic the label stands right of the value");
        Assert.True(rtl.Arrow.XMax <= rtl.Value.X, "and the chevron at the far left");
        Assert.True(rtl.Switcher.XMax < rtl.Row.Center.X, "the switch at the left");
        // The label reads from the row's right edge; the value ends at its left.
        var label = DrawnText(UILocalization.Name("music_delay"));
        Assert.Equal(TextAlign.Right, label.Align);
        Assert.Equal(TextAlign.Left, DrawnText(SettingsFixture.Node(UISetting.I(), "音乐延迟").Find("数值")!.GetComponent<UIText>()!.Text).Align);
        Assert.Equal(chevrons, f.Texts().Count(t => t == "‹"));
        Assert.DoesNotContain("›", f.Texts());

        Switch("English");
        var again = Rects();
        // Compares the tuples without the rounding used for the mirror, so a shift left over from
        // Arabic, however small, fails.
        Assert.Equal(ltr, again);
        Assert.Equal(TextAlign.Left, DrawnText(UILocalization.Name("music_delay")).Align);
        Assert.Equal(chevrons, f.Texts().Count(t => t == "›"));
    }

    [Fact]
    public void A_press_on_the_mirrored_switch_turns_it()
    {
        // Starts from on, so one flip has to leave the stored switch off.
        DataManager.IsMusicOn = true;
        Switch("Arabic");
        UISetting.I().Show();
        f.Frames(2);
        var music = SettingsFixture.Node(UISetting.I(), "背景音乐");
        f.Click(music.Find("Switcher"));
        Assert.False(DataManager.IsMusicOn);
    }
}
