namespace PulseRoad.Tests.i18n;

public class ArabicShaperTests
{
    // Expected outputs are written as presentation-form code points in visual (left-to-right) order.
    [Theory]
    // salam: seen initial, lam-alef final, meem isolated (alef never joins forward)
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]
    // lam-alef alone is the isolated ligature
    [InlineData("لا", "\uFEFB")]
    // marhaban: reh breaks the join, so hah starts a new joined group
    [InlineData("مرحبا", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]
    // al-arabiyya: isolated alef, lam initial, teh marbuta final
    [InlineData("العربية", "\uFE94\uFEF4\uFE91\uFEAE\uFECC\uFEDF\uFE8D")]
    // harakat (damma, fatha, shadda) are dropped and do not break the joining
    [InlineData("مُحَمَّد", "\uFEAA\uFEE4\uFEA4\uFEE3")]
    // lam with hamza-alef and madda-alef ligatures
    [InlineData("لأن", "\uFEE5\uFEF7")]
    [InlineData("الآن", "\uFEE5\uFEF5\uFE8D")]
    // alef maksura at a word end takes its final form
    [InlineData("على", "\uFEF0\uFEE0\uFECB")]
    // yeh with hamza after alef starts a new group (initial form)
    [InlineData("سائق", "\uFED6\uFE8B\uFE8E\uFEB3")]
    public void Shape_joins_letters_and_orders_them_visually(string logical, string expected)
    {
        Assert.Equal(expected, ArabicShaper.Shape(logical));
    }

    [Theory]
    // Western digits become Arabic-Indic and the number keeps its reading order
    [InlineData("عدد 25", "\u0662\u0665 \uFEA9\uFEAA\uFECB")]
    // a Latin word inside Arabic keeps its spelling and lands on the left
    [InlineData("أهلا PulseRoad", "PulseRoad \uFEFC\uFEEB\uFE83")]
    // digits inside a Latin word are part of its name and stay Western
    [InlineData("ملف MP3", "MP3 \uFED2\uFEE0\uFEE3")]
    // a Latin word in the middle of the line, blanks around it kept
    [InlineData("اضغط OK للبدء", "\uFE80\uFEAA\uFE92\uFEE0\uFEDF OK \uFEC2\uFED0\uFEBF\uFE8D")]
    // two Latin words with a blank between them form one run
    [InlineData("غنّ Pulse Road", "Pulse Road \uFEE6\uFECF")]
    // a format placeholder is neither converted nor turned round
    [InlineData("{0} نقطة", "\uFE94\uFEC4\uFED8\uFEE7 {0}")]
    [InlineData("الوقت {0:F2}", "{0:F2} \uFE96\uFED7\uFEEE\uFEDF\uFE8D")]
    // brackets are mirrored in right-to-left text
    [InlineData("(سلام)", "(\uFEE1\uFEFC\uFEB3)")]
    // every line is shaped and ordered on its own
    [InlineData("لا\nسلام", "\uFEFB\n\uFEE1\uFEFC\uFEB3")]
    [InlineData("لا\r\nسلام", "\uFEFB\n\uFEE1\uFEFC\uFEB3")]
    public void Shape_handles_digits_latin_placeholders_and_lines(string logical, string expected)
    {
        Assert.Equal(expected, ArabicShaper.Shape(logical));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("Hello, World!", "Hello, World!")]
    [InlineData("Level 3", "Level \u0663")]
    public void Shape_leaves_lines_without_arabic_in_place(string logical, string expected)
    {
        Assert.Equal(expected, ArabicShaper.Shape(logical));
    }

    [Fact]
    public void Shape_of_null_is_empty()
    {
        Assert.Equal("", ArabicShaper.Shape(null!));
    }

    [Theory]
    [InlineData("Shape of You", false)]
    [InlineData("", false)]
    [InlineData("Love \u0628 Song", true)]
    [InlineData("\u0600", true)]
    [InlineData("\u06FF", true)]
    [InlineData("\u0700", false)] // Syriac lies between the two ranges
    [InlineData("\u0800", true)]
    [InlineData("\u08FF", true)]
    [InlineData("\u0900", false)]
    [InlineData("\uFEFB", false)] // presentation forms are not matched
    [InlineData("日本語", false)]
    public void IsArabic_matches_the_two_ranges(string text, bool expected)
    {
        Assert.Equal(expected, ArabicShaper.IsArabic(text));
    }
}
