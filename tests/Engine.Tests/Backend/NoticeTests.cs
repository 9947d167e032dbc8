
namespace PulseEngine.Tests;

/// <summary>The notice window's text layout and its end, without a window.</summary>
public sealed class NoticeTests
{
    // One unit per character: a width of 10 holds ten characters.
    static float Chars(string s) => s.Length;

    [Theory]
    // text, width → lines joined by '|'
    [InlineData("short", 10, "short")]
    [InlineData("one two three four", 10, "one two|three four")]
    [InlineData("exactly10c", 10, "exactly10c")]
    [InlineData("a /very/long/folder/path b", 10, "a|/very/long|/folder/pa|th b")]
    [InlineData("first\n\nsecond", 10, "first||second")]
    [InlineData("spaced   out  ", 20, "spaced out")]
    [InlineData("", 10, "")]
    public void Text_wraps_at_spaces_and_a_word_too_wide_is_broken_between_characters(string text, float width, string expected)
    {
        var lines = Notice.Wrap(text, width, Chars);
        Assert.Equal(expected, string.Join("|", lines));
        Assert.All(lines, l => Assert.True(l.Length <= width, $"'{l}' is wider than {width}"));
    }

    [Fact]
    public void Wrapping_loses_no_character_of_a_long_message()
    {
        string text = "Another PulseRoad is running with the data folder /home/player/.local/share/pulseroad-with-a-long-name. Close it first.";
        var lines = Notice.Wrap(text, 17, Chars);
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
    }

    [Theory]
    // elapsed, button, key, close → end (timeout 15 s)
    [InlineData(0, false, false, false, NoticeEnd.None)]
    [InlineData(14.99, false, false, false, NoticeEnd.None)]
    [InlineData(15, false, false, false, NoticeEnd.TimedOut)]
    [InlineData(40, false, false, false, NoticeEnd.TimedOut)]
    [InlineData(0.1, true, false, false, NoticeEnd.Button)]
    [InlineData(3, false, true, false, NoticeEnd.Key)]
    [InlineData(3, false, false, true, NoticeEnd.Closed)]
    [InlineData(20, true, true, true, NoticeEnd.Closed)]
    public void The_window_ends_on_an_answer_or_by_itself_after_its_time(double elapsed, bool button, bool key, bool close, NoticeEnd expected) =>
        Assert.Equal(expected, Notice.Ending(elapsed, 15, button, key, close));

    [Theory]
    [InlineData(0, "OK (15)")]
    [InlineData(0.4, "OK (15)")]
    [InlineData(1, "OK (14)")]
    [InlineData(14.2, "OK (1)")]
    [InlineData(15, "OK (0)")]
    [InlineData(30, "OK (0)")]
    public void The_button_counts_the_seconds_down_to_zero(double elapsed, string label) =>
        Assert.Equal(label, Notice.ButtonLabel(elapsed, 15));
}

/// <summary>The notice in a real window: needs a display (run under xvfb-run), skipped without one.</summary>
public sealed class NoticeWindowTests
{
    [WindowFact]
    public void A_notice_nobody_answers_ends_by_itself_and_a_missing_font_falls_back()
    {
        // Nobody presses a key or the button: only its own time can end it.
        Assert.Equal(NoticeEnd.TimedOut, NoticeWindow.Show("Notice", "Nobody answers this one.", RepoFiles.Font("noto_sans.ttf"), 0.5));
        Assert.Equal(NoticeEnd.TimedOut, NoticeWindow.Show("Notice", "No font file here.", "/no/such/font.ttf", 0.2));
    }
}
