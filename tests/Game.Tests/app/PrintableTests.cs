/*
 * Checks Printable's two methods against one table of inputs; their results differ only where the
 * text holds a line feed, which Line escapes and Lines keeps.
 */
namespace PulseRoad.Tests.app;

/// <summary>Text from a file printed on a terminal: control characters escaped, everything else as it is.</summary>
public sealed class PrintableTests
{
    [Theory]
    [InlineData("Neon Drive", "Neon Drive", "Neon Drive")]
    [InlineData("a\u001b[2Jb", @"a\x1b[2Jb", @"a\x1b[2Jb")]
    [InlineData("nul\0bell\u0007del\u007f", @"nul\x00bell\x07del\x7f", @"nul\x00bell\x07del\x7f")]
    [InlineData("c1\u009b31m", @"c1\x9b31m", @"c1\x9b31m")]
    [InlineData("tab\there", @"tab\x09here", @"tab\x09here")]
    [InlineData("one\ntwo\r", @"one\x0atwo\x0d", "one\ntwo\\x0d")]
    [InlineData("sep\u2028par\u2029", @"sep\u2028par\u2029", @"sep\u2028par\u2029")]
    [InlineData("العربية 日本語 Ünïcödé", "العربية 日本語 Ünïcödé", "العربية 日本語 Ünïcödé")]
    [InlineData("", "", "")]
    public void Control_characters_are_escaped_and_other_text_is_kept(string text, string line, string lines)
    {
        Assert.Equal(line, Printable.Line(text));
        Assert.Equal(lines, Printable.Lines(text));
    }
}
